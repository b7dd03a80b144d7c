using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Notifications;

namespace Lantern.Host;

/// <summary>Second boot step: the loading screen, the managers, then the setting, config and update steps.</summary>
public class PreloadCommand : SimpleCommand
{
    public override void Execute(INotification notification)
    {
        var facade = AppFacade.Instance;
        var layer = facade.AddManager<LayerManager>();

        var template = Resources.Load<Template>(PreloadView.TEMPLATE)
            ?? throw new FileNotFoundException("the packaged template is missing: " + PreloadView.TEMPLATE);
        var view = template.Instantiate(layer.Popup).GetComponent<PreloadView>()
            ?? throw new InvalidOperationException(PreloadView.TEMPLATE + " has no PreloadView on its root");
        facade.RegisterMediator(new PreloadMediator(view));
        StartupTrace.Step("boot: loading screen made");
        var group = view.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.alpha = 0f;
            group.TweenFade(1f, SplashCommand.FADE);
        }

        // The asset manager first: the Lua state's file loader, made when its manager is attached, uses it.
        facade.AddManager<AssetManager>();
        facade.AddManager<LuaManager>();
        StartupTrace.Step("boot: Lua state built");
        facade.AddManager<AudioManager>();
        facade.AddManager<NetworkManager>();

        facade.AddManager<LangManager>().Initialize();
        facade.AddManager<GameManager>().Initialize();
        StartupTrace.Step("boot: managers made");
    }
}
