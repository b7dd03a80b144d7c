using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// The classes scripts reach: the host's own under their bare names, the engine's under their
/// namespace tables. One line per class; the generator writes the glue.
/// </summary>
[LuaBinder(GlobalNamespaces = new[] { "Lantern.Host" })]
// engine
[LuaBind(typeof(EngineObject), NoConstructor = true)]
[LuaBind(typeof(Node))]
[LuaBind(typeof(Component))]
[LuaBind(typeof(Behaviour))]
[LuaBind(typeof(Transform))]
[LuaBind(typeof(RectTransform))]
[LuaBind(typeof(Time))]
[LuaBind(typeof(Application))]
[LuaBind(typeof(Scene))]
[LuaBind(typeof(SceneManager))]
[LuaBind(typeof(Resources))]
[LuaBind(typeof(Prefs))]
[LuaBind(typeof(Asset))]
[LuaBind(typeof(TextAsset))]
[LuaBind(typeof(AudioClip))]
[LuaBind(typeof(FrameTask))]
// host
[LuaBind(typeof(Manager))]
[LuaBind(typeof(Const))]
[LuaBind(typeof(Config))]
[LuaBind(typeof(GameManager))]
[LuaBind(typeof(AssetManager))]
[LuaBind(typeof(LuaManager))]
[LuaBind(typeof(LayerManager))]
[LuaBind(typeof(LangManager))]
[LuaBind(typeof(AudioManager))]
[LuaBind(typeof(NetworkManager))]
[LuaBind(typeof(ByteBuffer))]
[LuaBind(typeof(ThreadManager))]
[LuaBind(typeof(Util))]
[LuaBind(typeof(Helper), PlainTable = true)]
[LuaBind(typeof(NotiData))]
public static partial class HostBindings
{
}
