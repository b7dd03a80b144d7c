/*
 * Prepares the UI layers and hands the boot to PreloadCommand by notification: at once when the
 * splash is off, otherwise from the fade-out's completion callback, after Execute has returned.
 */
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Notifications;

namespace Lantern.Host;

/// <summary>First boot step: the layers, then the optional splash (fade in 0.5 s, out from 2 s), then "Preload".</summary>
public class SplashCommand : SimpleCommand
{
    public const string TEMPLATE = "SplashView";
    public const float FADE = 0.5f;
    public const float FADE_OUT_AT = 2f;

    public override void Execute(INotification notification)
    {
        var layer = AppFacade.Instance.AddManager<LayerManager>();
        // AddManager only attaches the manager; PreloadCommand later fetches this same instance
        // and uses its Popup without initialising it.
        layer.Initialize();
        StartupTrace.Step("boot: UI layers set up");
        if (!Const.IsShowSplash)
        {
            SendNotification(Note.PRELOAD);
            return;
        }
        var template = Resources.Load<Template>(TEMPLATE)
            ?? throw new FileNotFoundException("the packaged template is missing: " + TEMPLATE);
        var splash = template.Instantiate(layer.Root);
        var group = splash.GetComponent<CanvasGroup>()
            ?? throw new InvalidOperationException(TEMPLATE + " has no canvas group on its root");
        group.alpha = 0f;
        group.TweenFade(1f, FADE);
        var facade = Facade;
        // Starts after the 2 s delay and takes 0.5 s, so the splash is destroyed and Preload sent
        // at about 2.5 s.
        group.TweenFade(0f, FADE).SetDelay(FADE_OUT_AT).OnComplete(() =>
        {
            EngineObject.Destroy(splash);
            facade.SendNotification(Note.PRELOAD);
        });
    }
}
