namespace Lantern.Host;

/// <summary>
/// Tells the loading screen how far a boot step is: one record per sender, changed in place and
/// sent with every "UpdateProgress".
/// </summary>
public sealed class LoadingProgress
{
    readonly AppFacade mFacade;
    readonly PreloadViewData mData = new();

    public LoadingProgress(AppFacade facade) => mFacade = facade;

    /// <summary>Shows <paramref name="label"/> at <paramref name="progress"/> (at most 1).</summary>
    public void Show(string label, float progress)
    {
        mData.label = label;
        mData.progress = System.Math.Min(1f, progress);
        mFacade.SendNotification(Note.UPDATE_PROGRESS, mData);
    }
}
