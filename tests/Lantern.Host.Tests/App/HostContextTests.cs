/*
 * Runs one check over several pieces of host state: each must be separate per engine context and
 * fresh after a reset. STATE pairs an action that changes a piece with a test that it is
 * untouched, and AssertKeptPerContext from the base class uses both.
 */
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.App;

/// <summary>The host keeps its settings, config, facade and work queue in the engine context.</summary>
public sealed class HostContextTests : TwoContexts
{
    /// <summary>
    /// To cover more state, add an entry whose action makes its own isFresh return false; otherwise
    /// the check proves nothing.
    /// </summary>
    public static readonly Dictionary<string, (Action change, Func<bool> isFresh)> STATE = new()
    {
        ["Const"] = (() => { Const.AppVersion = "2.0"; Const.IsDebug = false; }, () => Const.AppVersion == "" && Const.IsDebug),
        ["Config"] = (() => Config.Set("ASSET#http://cdn/"), () => Config.dict.Count == 0 && Const.AssetBundleURI == "android/"),
        ["LuaConst"] = (() => LuaConst.luaDir = "/elsewhere", () => LuaConst.luaDir == Application.DataPath + "/Game/Lua"),
        ["facade"] = (() => AppFacade.Instance.MainObject = new Node("Main"), () => !AppFacade.IsCreated),
        ["work queue"] = (() => new Node("Workers").AddComponent<ThreadManager>().AddEvent(new ThreadEvent(), null), () => ThreadManager.QueuedEvents == 0),
    };

    /// <summary>
    /// Only the names are theory data; the test looks the delegates up by name.
    /// </summary>
    public static TheoryData<string> StateNames => new(STATE.Keys);

    [Theory]
    [MemberData(nameof(StateNames))]
    public void EachContextHasItsOwnAndResetGivesAFreshOne(string name)
    {
        var (change, isFresh) = STATE[name];
        AssertKeptPerContext(change, isFresh);
    }

    [Fact]
    public void AManagerReachesTheFacadeOfItsOwnContext()
    {
        var facade = AppFacade.Instance;
        facade.MainObject = new Node("Main");
        var audio = facade.AddManager<AudioManager>();
        // From here AppFacade.Instance is a different facade, yet the manager must still return
        // the one that added it.
        EngineContext.Enter(mB);
        Assert.NotSame(facade, AppFacade.Instance);
        Assert.Same(facade, audio.facade);
    }
}
