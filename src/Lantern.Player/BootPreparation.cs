using System.Runtime.ExceptionServices;

namespace Lantern.Player;

/// <summary>
/// Start-up steps that need neither the window nor its GL context, on a thread of their own while
/// the window opens on the main thread. Nothing else touches the engine until <see cref="Wait"/>
/// returns, which hands their results (and any failure) to the main thread.
/// </summary>
public sealed class BootPreparation
{
    readonly Thread mThread;
    Exception mFailure;

    BootPreparation(Action steps)
    {
        mThread = new Thread(() =>
        {
            try { steps(); }
            catch (Exception ex) { mFailure = ex; }
        }) { Name = "boot preparation", IsBackground = true };
    }

    public static BootPreparation Start(Action steps)
    {
        var p = new BootPreparation(steps ?? throw new ArgumentNullException(nameof(steps)));
        p.mThread.Start();
        return p;
    }

    /// <summary>Waits for the steps; their failure is raised here, on the caller's thread.</summary>
    public void Wait()
    {
        mThread.Join();
        if (mFailure is not null) ExceptionDispatchInfo.Capture(mFailure).Throw();
    }
}
