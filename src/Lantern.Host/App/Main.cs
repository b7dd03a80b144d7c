using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The entry component of the first scene. The first one keeps its node as the main node and starts
/// the application; a later copy (the first scene loaded again) removes its own node.
/// </summary>
public class Main : Behaviour
{
    protected override void Start()
    {
        var facade = AppFacade.Instance;
        if (facade.MainObject != null)
        {
            Destroy(Node);
            return;
        }
        StartupTrace.Step("boot: first frame, entry component started");
        SceneManager.KeepAcrossLoads(Node);
        StreamingAssets.Initialize();
        Const.AppID = Application.Identifier;
        Application.TargetFrameRate = Const.FPS;
        Application.ScreenNeverSleeps = true;
        facade.Startup(Node);
    }
}
