/*
 * Checks order and timing of the start-up notifications around the splash screen. Boot registers
 * Watch and loads the first scene; frame steps then let it run, while Watch stores each SPLASH and
 * PRELOAD with its game time in mNotes. The tests read that list and look for the splash node by
 * name.
 */
using Lantern.Engine;
using Lantern.Host.Notifications;
using Lantern.Host;

namespace Lantern.Host.Tests.App;

public class SplashTests : HostSandbox
{
    readonly List<(string name, float at)> mNotes = new();

    sealed class Watch : Mediator
    {
        readonly SplashTests mTest;
        public Watch(SplashTests t) : base("Watch") { mTest = t; }
        public override string[] ListNotificationInterests() => new[] { Note.SPLASH, Note.PRELOAD };
        public override void HandleNotification(INotification n)
        {
            mTest.mNotes.Add((n.Name, Time.GameTime));
            // Whoever hears PRELOAD may rely on the layer root, so it must exist at the moment of
            // delivery, not merely by the end of the frame.
            if (n.Name == Note.PRELOAD) Assert.NotNull(AppFacade.Instance.GetManager<LayerManager>()?.Root);
        }
    }

    void Boot()
    {
        // Registered before the scene loads, so that no early notification is missed.
        AppFacade.Instance.RegisterMediator(new Watch(this));
        SceneManager.SetBuildScenes(HostScenes.ALL);
        SceneManager.LoadSceneNow(HostScenes.FIRST);
    }

    static Node Splash() => Node.FindAllWithTag(Node.UNTAGGED).FirstOrDefault(n => n.Name == SplashCommand.TEMPLATE);

    [Fact]
    public void WithoutTheSplashTheLayersAreReadyBeforePreloadAndNoSplashIsMade()
    {
        Boot();
        FrameLoop.Step(0.1f);
        // Preload is sent from inside the Splash command, so it is heard first.
        Assert.Equal(new[] { Note.PRELOAD, Note.SPLASH }, mNotes.Select(n => n.name));
        Assert.NotNull(AppFacade.Instance.GetManager<LayerManager>());
        Assert.Null(Splash());
    }

    [Fact]
    public void TheSplashFadesInAndOutAndPreloadFollowsAfterTwoAndAHalfSeconds()
    {
        Const.IsShowSplash = true;
        Boot();
        var alphas = new List<(float t, float a)>();
        // Stops at PRELOAD or after 30 steps, 3 s of game time, so a missing notification fails
        // the test instead of hanging it.
        for (int i = 0; i < 30 && mNotes.All(n => n.name != Note.PRELOAD); i++)
        {
            FrameLoop.Step(0.1f);
            var s = Splash();
            if (s != null) alphas.Add((Time.GameTime, s.GetComponent<Lantern.Engine.UI.CanvasGroup>().alpha));
        }
        var splashAt = mNotes.Single(n => n.name == Note.SPLASH).at;
        var preloadAt = mNotes.Single(n => n.name == Note.PRELOAD).at;
        // Time moves in steps of 0.1 s, so the 2.5 s delay may be noticed up to one step late;
        // 0.01 absorbs rounding.
        Assert.InRange(preloadAt - splashAt, 2.5f - 0.01f, 2.6f + 0.01f);
        Assert.Contains(alphas, x => x.a == 1f);
        Assert.True(alphas.First().a < 0.5f, "fading in from 0");
        FrameLoop.Step(0.1f);
        Assert.Null(Splash());
    }
}
