/*
 * Checks how the facade, the Main entry component and the managers work together: Main starts the
 * application once, managers live as components on its node, and the facade hands them out by
 * type. StartMain plays the part of the first scene by adding Main to a node and stepping one
 * frame. Tests that need a main node call it first; the others use the facade without one.
 */
using Lantern.Engine;
using Lantern.Host.Notifications;
using Lantern.Host;

namespace Lantern.Host.Tests.App;

public class AppFacadeTests : HostSandbox
{
    /// <summary>
    /// The frame step is what lets Main do its start-up work, so callers can assert on the result
    /// straight away.
    /// </summary>
    Node StartMain()
    {
        var node = new Node("Main");
        node.AddComponent<Main>();
        FrameLoop.Step();
        return node;
    }

    [Fact]
    public void TheEntryStartsTheApplicationOnce()
    {
        var splashes = new SplashCounter();
        // The mediator must be registered before Main starts, or the splash notification would
        // pass uncounted.
        AppFacade.Instance.RegisterMediator(splashes);
        Application.Identifier = "com.example.game";

        var main = StartMain();

        Assert.Same(main, AppFacade.Instance.MainObject);
        Assert.True(SceneManager.IsKeptAcrossLoads(main));
        Assert.True(StreamingAssets.IsReady);
        Assert.Equal("com.example.game", Const.AppID);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.ScreenNeverSleeps);
        Assert.Equal(1, splashes.Count);

        // A second entry (the first scene loaded again) removes its own node and touches nothing.
        Application.TargetFrameRate = 30;
        // These values differ from those the first start left behind, so a second start-up that
        // ran again would overwrite them and show.
        Application.ScreenNeverSleeps = false;
        Const.AppID = "from-setting";
        var second = StartMain();
        // StartMain returns a real reference, so this holds only because Node's == treats a
        // destroyed node as null. Assert.Null would test the reference itself and fail.
        Assert.True(second == null);
        Assert.True(main != null);
        Assert.Equal(1, splashes.Count);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.False(Application.ScreenNeverSleeps);
        Assert.Equal("from-setting", Const.AppID);
    }

    [Fact]
    public void ManagersAreCreatedOnceOnTheMainNodeAndKeyedByClassName()
    {
        var main = StartMain();
        var facade = AppFacade.Instance;

        Assert.Null(facade.GetManager<FixManager>());
        var first = facade.AddManager<AssetManager>();
        var again = facade.AddManager<AssetManager>();
        Assert.Same(first, again);
        Assert.Single(main.GetComponents<AssetManager>());
        Assert.Same(first, facade.GetManager<AssetManager>());
        Assert.Same(facade, first.facade);
        Assert.False(first.isInit); // adding never initialises

        var lua = facade.AddManager<LuaManager>(); // implements the interface without the base class
        Assert.Same(lua, facade.GetManager<LuaManager>());

        facade.RemoveManager<ThreadManager>(); // never added: nothing happens
        facade.RemoveManager<AssetManager>();
        Assert.Null(facade.GetManager<AssetManager>());
        // The facade forgets the manager at once, but the component is only expected to be gone
        // from the node after a frame.
        FrameLoop.Step();
        Assert.Empty(main.GetComponents<AssetManager>());
    }

    [Fact]
    public void AddingAManagerBeforeStartupNamesTheProblem()
    {
        // No StartMain here, so there is no main node to hold the component; the message must name
        // the manager class.
        var ex = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<AudioManager>());
        Assert.Contains("AudioManager", ex.Message);
    }

    [Fact]
    public void MakingAManagerMakesNoFacadeItFindsItsFacadeOnFirstUse()
    {
        var managers = new Manager[] { new AudioManager(), new GameManager(), new LayerManager(), new ThreadManager() };
        // This has to come before the facade property is read, since AppFacade.Instance creates
        // the facade on first use.
        Assert.False(AppFacade.IsCreated);
        Assert.All(managers, m => Assert.Same(AppFacade.Instance, m.facade));
    }

    [Fact]
    public void ConcurrentFirstUseCreatesOneFacade()
    {
        var seen = new AppFacade[16];
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, seen.Length, i => seen[i] = AppFacade.Instance);
        Assert.All(seen, f => Assert.Same(seen[0], f));
    }

    [Fact]
    public void TheBootNotificationsReachTheirCommands()
    {
        // Getting the instance is enough for the three commands to be registered; no Main has run.
        var facade = AppFacade.Instance;
        Assert.True(facade.HasCommand(Note.SPLASH));
        Assert.True(facade.HasCommand(Note.PRELOAD));
        Assert.True(facade.HasCommand(Note.STARTUP));
        var data = new NotiData("name", 42);
        Assert.Equal("name", data.evName);
        Assert.Equal(42, data.evParam);
    }

    sealed class SplashCounter : Mediator
    {
        public int Count;
        public SplashCounter() : base("SplashCounter") { }
        public override string[] ListNotificationInterests() => new[] { Note.SPLASH };
        public override void HandleNotification(INotification n) => Count++;
    }
}
