using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Notifications;

namespace Lantern.Host;

/// <summary>Last boot step: the managers set up for the game, the scripts run, the loading screen fades out.</summary>
public class StartupCommand : SimpleCommand
{
    public override void Execute(INotification notification)
    {
        var facade = AppFacade.Instance;
        var assets = facade.GetManager<AssetManager>();
        var lang = facade.GetManager<LangManager>();
        var lua = facade.GetManager<LuaManager>();
        var network = facade.GetManager<NetworkManager>();
        var audio = facade.GetManager<AudioManager>();

        StartupTrace.Step("boot: setting, config and update done");
        assets?.Initialize();
        lang?.Initialize();
        StartupTrace.Step("boot: assets and language ready");
        try
        {
            lua?.Initialize();
        }
        catch (Exception ex)
        {
            // A script error in main is the game's, not the boot's: it is logged with its
            // traceback and the boot finishes, so the screen does not stay on the loading view.
            ScriptErrors.BootError(ex);
        }
        StartupTrace.Step("boot: scripts started (main.lua and main)");
        network?.Initialize();
        audio?.Initialize();
        StartupTrace.Step("boot: network and audio ready");

        if (facade.RetrieveMediator(PreloadMediator.NAME) is not PreloadMediator mediator) return;
        if (mediator.ViewComponent is not BaseView view || view == null)
        {
            mediator.Remove(); // its screen is gone already
            return;
        }
        var group = view.GetComponent<CanvasGroup>();
        if (group == null)
        {
            EngineObject.Destroy(view.Node);
            mediator.Remove();
            return;
        }
        // Only this mediator goes: by the time the fade ends a restart may have registered the next one.
        group.TweenFade(0f, SplashCommand.FADE).OnComplete(() =>
        {
            EngineObject.Destroy(view.Node);
            mediator.Remove();
        });
    }
}
