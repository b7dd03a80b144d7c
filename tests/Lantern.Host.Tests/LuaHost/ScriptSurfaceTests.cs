using Lantern.Lua;

namespace Lantern.Host.Tests.LuaHost;

/// <summary>
/// The names scripts are written against, kept here as data: every own class with its members and
/// their kinds, and every engine and run-time kind by the Lua name it has. The walk runs in a real
/// state of the host and looks where Lua itself looks (class tables, their metatables, the objects'
/// member tables); whether an operation is static or an instance one comes from the bindings'
/// description, which the glue is generated from.
/// </summary>
public class ScriptSurfaceTests : ContextFixture
{
    // One class per line: "Class: kind names | kind names ...". Kinds: new (constructor), static
    // (class operation), op (instance operation), fn (a function of a plain table), const, and the
    // properties r, rw, w (instance) and static-r, static-rw (class).
    const string OWN_CLASSES = @"
Manager: op Initialize
Const: new New | static-rw OS BundleMode AppURI AppVersion AppID AppChannel AppBuild IsDebug IsShowSplash IsMultiLanguage | static-r VersionName XVersionName CachePath DataPath AssetsPath SettingPath ConfigPath AssetBundleURI DataURI Is32Bit | const FPS
Config: static Set Get | new New
GameManager: op Initialize ExitGame RepairGame
AssetManager: op Initialize Clear GetAssetPath AddAssetFlag GetAssetBundleName LoadAssetBundle UnloadAssetBundle UnloadAllAssetBundle LoadDatabase LoadAsset LoadSprite LoadSprites LoadTexture LoadText LoadMaterial LoadAudioClip LoadAll LoadUncachedAsset LoadStreamingBytes LoadStreamingText | r FONT_NAME
LuaManager: op Initialize Restart GetFunction
LayerManager: op Initialize | r ScreenSize ScreenScale Root Background Module Window Popup Effect
LangManager: op Initialize GetBuildInText Change Current Currency Font Enabled | r ZH_CN ZH_HK EN
AudioManager: op PlayMusic PlayMusicSet PauseMusic UnPauseMusic StopMusic BackMusic PlaySound PlayLoopSound StopLoopSound | rw SEnable MEnable | r CLICK_SOUND
NetworkManager: op Initialize AddEvent Connect Disconnect SendMessage IsConnected
ByteBuffer: new New | op Close WriteByte WriteInt WriteShort WriteLong WriteFloat WriteDouble WriteString WriteBytes WriteBuffer WritePackage ReadByte ReadInt ReadShort ReadLong ReadFloat ReadDouble ReadString ReadBytes ReadBuffer ToBytes Flush Clean
ThreadManager: op AddEvent
SDKAdapter: static GetInstance | op LoadTexture LoadText CopyText GetDeviceID Login Logout Upload Bind Help PlayAD
Util: static ClampInt RandomInt Random GetTime Find Child Peer AddChild MD5 MD5File GetFileSize GetFileText CreateFolder ClearChild ClearMemory Log LogWarning LogError LogFile ScreenPointToLocal ScreenPointToWorld PlayMovie PlayMovie2 PlayMovie3 PlayBonex Base64ToSprite | new New
Helper: fn GetType GetLangManager GetLayerManager GetAssetManager GetNetManager GetAudioManager GetGameManager
LuaListener: static Get | op OnPointerClick | rw onStart onDestroy onClick data
PointerListener: static Get | op OnPointerDown OnPointerUp | rw PointerDown PointerUp PointerMove PointerDown2 PointerUp2 data
DragListener: static Get | op OnBeginDrag OnDrag OnEndDrag OnDrop | rw onBeginDrag onDrag onEndDrag onDrop
TextListener: static Get | op OnPointerClick | rw onLink
TriggerListener: static Get | rw onTriggerEnter onTriggerExit onTriggerStay data
UIListener: static Get | rw onChange onSubmit data
UILayout: op InvalidateBounds InvalidateRender InvalidateData Refresh Rebuild Clear SetDataCount | rw onCreate onUpdate padding DataCount ItemRenderer
UIScrollPage: op MoveToPage OnBeginDrag OnEndDrag | rw currentPage nextPageThreshold springStrength offset isAbsolute onBegin onEnd onFinish
UIPageScale: op SetDataCount MovePage OnBeginDrag OnEndDrag | rw padding varyScale cellSpace nextPageThreshold animTime onFinish onCreate onUpdate | w ItemRender
UINaviPage: op Init Refresh MoveToPage OnBeginDrag OnEndDrag | rw currentPage nextPageThreshold springStrength offset isAbsolute onBegin onEnd onFinish
UIAnimationData: op GetSprites Contains | rw data
UIAnimation: op Contains Play | rw image animationData action fps isPlay isLoop isFreeze onComplete
UISpriteAnimation: op RebuildData RebuildSprite RebuildAll Play Stop SetSprites | rw onComplete sprites fps isPlay isLoop isSnap isDestroyOnFinish | r Length
UIParticleAnimation: op SetScale SetOrder Play | rw duration isLoop onComplete
UINumberAnimation: op SetNumber To | rw showFlag
UINumberRollAnim: op OnPlay | rw OnComplete
UIGradientText: op ModifyMesh SetPixel | rw topColor bottomColor
UIHollowMask: op Play Set
UIMaterialGraphic: op SetWhiteList | rw whiteList material
UIComponentGroup: op Get | rw items
UIComponentGroupItem: new New | rw key type value
UIDelayCall: static Get | op Call | rw onFinish delayTime data
UIPassClickEvent: op OnPointerClick | rw isPass
UISortingOrder: op Reset SetOrder | rw orderInParent
UIWebRawImage: op Load
";

    // Engine, package and run-time kinds, by the Lua name each has here. Of the binding layer's own
    // helpers only the event object has a class: out parameters come back as extra results, and
    // the glue is generated, so there are no reflection wrappers, injection types or debugger hook.
    const string KINDS = @"
run time: System.Object System.String System.Array System.Collections.Generic.List_object System.Collections.Generic.List_int System.Collections.Generic.List_string System.Collections.Generic.Dictionary_string_object System.Collections.Generic.Dictionary_string_object.KeyCollection System.Collections.Generic.Dictionary_string_object.ValueCollection System.Collections.Generic.KeyValuePair_string_object System.Collections.IEnumerator System.Collections.ObjectModel.ReadOnlyCollection_object System.Delegate System.Enum System.Type System.IO.Path
binding layer: Lantern.Lua.LuaEvent
engine: Lantern.Engine.EngineObject Lantern.Engine.Node Lantern.Engine.Component Lantern.Engine.Behaviour Lantern.Engine.Transform Lantern.Engine.RectTransform Lantern.Engine.RectTransform.Axis Lantern.Engine.UI.Canvas Lantern.Engine.UI.CanvasGroup Lantern.Engine.UI.Camera Lantern.Engine.UI.Renderer Lantern.Engine.UI.SpriteRenderer Lantern.Engine.Sprite Lantern.Engine.Texture Lantern.Engine.Texture2D Lantern.Engine.Material Lantern.Engine.Shader Lantern.Engine.AudioClip Lantern.Engine.Animation Lantern.Engine.Animator Lantern.Engine.Collider2D Lantern.Engine.BoxCollider2D Lantern.Engine.Application Lantern.Engine.Time Lantern.Engine.Screen Lantern.Engine.Resources Lantern.Engine.Prefs Lantern.Engine.Debug Lantern.Engine.AsyncOperation Lantern.Engine.FrameTask Lantern.Engine.Events.AbstractEventData Lantern.Engine.Events.BaseEventData Lantern.Engine.Events.PointerEventData Lantern.Engine.Events.UIBehaviour Lantern.Engine.WebRequest Lantern.Engine.WebRequestAsyncOperation Lantern.Engine.DownloadHandler Lantern.Engine.WebRequestResult
UI kit: Lantern.Engine.UI.Graphic Lantern.Engine.UI.MaskableGraphic Lantern.Engine.UI.Image Lantern.Engine.UI.RawImage Lantern.Engine.UI.Text Lantern.Engine.UI.Button Lantern.Engine.UI.Selectable Lantern.Engine.UI.Toggle Lantern.Engine.UI.Slider Lantern.Engine.UI.ScrollView Lantern.Engine.UI.InputField Lantern.Engine.UI.ContentSizeFitter Lantern.Engine.UI.Outline Lantern.Engine.UI.Shadow Lantern.Engine.UI.BaseMeshEffect
rich text: Lantern.Engine.UI.RichText Lantern.Engine.UI.RichInputField
tweens: Lantern.Engine.Tweens Lantern.Engine.Tween Lantern.Engine.TweenerFloat Lantern.Engine.Sequence Lantern.Engine.Ease Lantern.Engine.LoopType Lantern.Engine.PathMode Lantern.Engine.PathType Lantern.Engine.RotateMode Lantern.Engine.TweenAnimation Lantern.Engine.TweenAnimationBase
skeletons: Lantern.Engine.Skeletons.Animation Lantern.Engine.Skeletons.AnimationState Lantern.Engine.Skeletons.TrackEntry Lantern.Engine.Skeletons.SkeletonData Lantern.Engine.Skeletons.SkeletonGraphic
";

    // What other work binds and has not landed yet: "Class.member", or a kind's Lua name. The list
    // shrinks as they land; an entry that is reachable by now fails the test, so it is taken out.
    static readonly HashSet<string> EXPECTED_LATER = new(StringComparer.Ordinal)
    {
    };

    // Looks a member up the way Lua does and names its kind: "op" (a function), "const", or the
    // property marks; static members through the class table and its bases, instance ones in the
    // member tables of the objects' metatable (found in the registry by its name).
    const string WALK = @"
local function at(name)
  local t = _G
  for part in name:gmatch('[^.]+') do
    if type(t) ~= 'table' then return nil end
    t = rawget(t, part)
  end
  return t
end
local function objects(name)
  for _, v in pairs(debug.getregistry()) do
    if type(v) == 'table' and rawget(v, '__name') == name and rawget(v, '__gc') and type(rawget(v, '__index')) == 'function' then
      local _, members = debug.getupvalue(v.__index, 1)
      local _, setters = debug.getupvalue(v.__newindex, 1)
      return members, setters
    end
  end
end
function surface_kind(class, member, static)
  local cls = at(class)
  if type(cls) ~= 'table' then return 'no class' end
  local mt = getmetatable(cls)
  if mt == nil then
    local v = rawget(cls, member)
    return type(v) == 'function' and 'fn' or 'missing'
  end
  if member == 'New' then return type(rawget(cls, 'New')) == 'function' and 'new' or 'missing' end
  if static then
    local t = cls
    while type(t) == 'table' do
      local m = getmetatable(t)
      local v = rawget(t, member)
      if type(v) == 'function' then return 'static' end
      if v ~= nil then return 'const' end
      local g, s = m[2][member] ~= nil, m[3][member] ~= nil
      if g or s then return 'static-' .. (g and 'r' or '') .. (s and 'w' or '') end
      t = m[4]
    end
    return 'missing'
  end
  local members, setters = objects(class)
  if members == nil then return 'no objects' end
  local v = members[member]
  if type(v) == 'function' then return 'op' end
  local g, s = type(v) == 'userdata', type(setters[member]) == 'userdata'
  if g or s then return (g and 'r' or '') .. (s and 'w' or '') end
  if v ~= nil then return 'const' end
  return 'missing'
end
";

    sealed record Expected(string Class, string Member, string Kind);

    static IEnumerable<Expected> OwnMembers()
    {
        foreach (var line in OWN_CLASSES.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = line.IndexOf(':');
            var cls = line[..colon];
            foreach (var group in line[(colon + 1)..].Split('|', StringSplitOptions.TrimEntries))
            {
                var words = group.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                foreach (var name in words.Skip(1)) yield return new Expected(cls, name, words[0]);
            }
        }
    }

    /// <summary>The bindings' own description: per Lua class name, its base and its methods' staticness.</summary>
    sealed class Description
    {
        readonly Dictionary<string, string> mBase = new();
        readonly Dictionary<string, Dictionary<string, HashSet<string>>> mMethods = new();

        public Description(params string[] texts)
        {
            string cls = null;
            foreach (var text in texts)
                foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var f = line.Split('\t');
                    if (f[0] == "class") { cls = f[1]; mBase[cls] = f[2]; mMethods[cls] = new(); }
                    else if (f[0] == "method")
                    {
                        if (!mMethods[cls].TryGetValue(f[1], out var set)) mMethods[cls][f[1]] = set = new();
                        set.Add(f[2]);
                    }
                }
        }

        /// <summary>True when the class or one of its bases has the operation with that staticness.</summary>
        public bool Has(string cls, string member, bool isStatic)
        {
            for (var c = cls; c != null && mMethods.ContainsKey(c); c = mBase.GetValueOrDefault(c))
                if (mMethods[c].TryGetValue(member, out var set) && set.Contains(isStatic ? "static" : "instance")) return true;
            return false;
        }
    }

    static (LuaState lua, Description api) Walker(LuaHostSandbox s)
    {
        var manager = s.AddLua();
        manager.State.Start();
        manager.State.DoString(WALK);
        return (manager.State, new Description(LuaCoreBindings.LUA_API, HostBindings.LUA_API));
    }

    /// <summary>What is wrong with one member, or null when it is reachable with its kind.</summary>
    static string Check(LuaState lua, Description api, Expected e)
    {
        bool isStatic = e.Kind is "static" or "static-r" or "static-rw" or "const";
        lua["surface_class"] = e.Class;
        lua["surface_member"] = e.Member;
        lua["surface_static"] = isStatic;
        var found = lua.DoString<string>("return surface_kind(surface_class, surface_member, surface_static)");
        var wanted = e.Kind switch
        {
            "static-rw" => "static-rw",
            "static-r" => found == "const" ? "const" : "static-r",
            "r" => found == "const" ? "const" : "r",   // a constant reads as a read-only member
            _ => e.Kind,
        };
        if (found != wanted) return $"{e.Class}.{e.Member}: {e.Kind} expected, found {found}";
        if ((e.Kind is "static" or "op") && !api.Has(e.Class, e.Member, e.Kind == "static"))
            return $"{e.Class}.{e.Member}: a {(e.Kind == "static" ? "static" : "instance")} operation expected";
        return null;
    }

    [Fact]
    public void EveryOwnClassAndMemberIsReachableWithItsKind()
    {
        using var s = new LuaHostSandbox();
        var (lua, api) = Walker(s);
        var members = OwnMembers().ToList();
        Assert.True(members.Count > 300, "the tables list " + members.Count + " members");
        var wrong = new List<string>();
        var landed = new List<string>();
        foreach (var e in members)
        {
            var problem = Check(lua, api, e);
            bool later = EXPECTED_LATER.Contains(e.Class + "." + e.Member);
            if (problem != null && !later) wrong.Add(problem);
            if (problem == null && later) landed.Add(e.Class + "." + e.Member + " is reachable now: take it off the expected-later list");
        }
        Assert.True(wrong.Count == 0 && landed.Count == 0, string.Join("\n", wrong.Concat(landed)));
    }

    [Fact]
    public void EveryEngineAndRunTimeKindIsRegistered()
    {
        using var s = new LuaHostSandbox();
        var (lua, _) = Walker(s);
        var wrong = new List<string>();
        foreach (var line in KINDS.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            foreach (var name in line[(line.IndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                lua["surface_class"] = name;
                bool there = lua.DoString<bool>("local t = _G for p in surface_class:gmatch('[^.]+') do t = type(t) == 'table' and rawget(t, p) or nil end return type(t) == 'table'");
                bool later = EXPECTED_LATER.Contains(name);
                if (!there && !later) wrong.Add(name + " is not registered");
                if (there && later) wrong.Add(name + " is registered now: take it off the expected-later list");
            }
        Assert.True(lua.DoString<bool>("return null ~= nil and tostring(null) ~= nil"), "the null object");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void TheWalkTellsKindsApart()
    {
        // the checker itself: a wrong kind is caught, not passed
        using var s = new LuaHostSandbox();
        var (lua, api) = Walker(s);
        Assert.Null(Check(lua, api, new Expected("Const", "AppVersion", "static-rw")));
        Assert.NotNull(Check(lua, api, new Expected("Const", "CachePath", "static-rw")));
        Assert.NotNull(Check(lua, api, new Expected("Config", "Get", "op")));
        Assert.NotNull(Check(lua, api, new Expected("GameManager", "ExitGame", "static")));
        Assert.NotNull(Check(lua, api, new Expected("UISpriteAnimation", "Length", "rw")));
        Assert.NotNull(Check(lua, api, new Expected("UIPageScale", "ItemRender", "rw")));
        Assert.Equal("Helper.Nothing: fn expected, found missing", Check(lua, api, new Expected("Helper", "Nothing", "fn")));
    }
}
