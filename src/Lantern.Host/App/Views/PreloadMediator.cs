using Lantern.Host.Notifications;

namespace Lantern.Host;

/// <summary>Hands every progress notification to the loading screen.</summary>
public class PreloadMediator : Mediator
{
    public const string NAME = "PreloadMediator";

    public PreloadMediator(BaseView view) : base(NAME, view) { }

    public PreloadView View => ViewComponent as PreloadView;

    public override void OnRegister()
    {
        if (View != null) View.mMediator = this;
    }

    /// <summary>Leaves the facade when it is still the one registered under <see cref="NAME"/>.</summary>
    public void Remove()
    {
        if (Facade != null && ReferenceEquals(Facade.RetrieveMediator(NAME), this)) Facade.RemoveMediator(NAME);
    }

    public override string[] ListNotificationInterests() => new[] { Note.UPDATE_PROGRESS, Note.UPDATE_FINISH };

    public override void HandleNotification(INotification notification)
    {
        switch (notification.Name)
        {
            case Note.UPDATE_PROGRESS:
            case Note.UPDATE_FINISH:
                if (View != null) View.Data = notification.Body;
                break;
        }
    }
}
