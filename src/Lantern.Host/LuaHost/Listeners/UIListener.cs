using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Lua;
using static Lantern.Host.ListenerSupport;

namespace Lantern.Host;

/// <summary>
/// Calls Lua when the control on its node changes: <see cref="onChange"/> (value, data) for an
/// input field's text, a slider's value, a toggle's state, a scroll view's normalised position or a
/// dropdown's index, and <see cref="onSubmit"/> (text, data) when an input field's editing ends. It
/// binds once, when it first becomes active, to the first of these controls the node has. An input
/// field's callbacks are bound only if they are set at that moment; the others always, calling
/// <see cref="onChange"/> whenever it is set at the time of the change.
/// </summary>
public class UIListener : Behaviour
{
    public LuaFunctionRef onChange;
    public LuaFunctionRef onSubmit;
    public object data;

    public static UIListener Get(Node node) => Attach<UIListener>(node, nameof(UIListener));
    public static UIListener Get(Transform transform) => Get(NodeOf(transform, nameof(UIListener)));
    public static UIListener Get(Component component) => Get(NodeOf(component, nameof(UIListener)));

    public static UIListener Get(Node node, object data)
    {
        var l = Get(node);
        l.data = data;
        return l;
    }

    public static UIListener Get(Transform transform, object data) => Get(NodeOf(transform, nameof(UIListener)), data);
    public static UIListener Get(Component component, object data) => Get(NodeOf(component, nameof(UIListener)), data);

    protected override void Start()
    {
        var field = GetComponent<InputField>();
        if (field != null)
        {
            if (IsSet(onChange)) field.onValueChanged.AddListener(OnText);
            if (IsSet(onSubmit)) field.onEndEdit.AddListener(OnTextSubmit);
            return;
        }
        var slider = GetComponent<Slider>();
        if (slider != null) { slider.onValueChanged.AddListener(OnFloat); return; }
        var toggle = GetComponent<Toggle>();
        if (toggle != null) { toggle.onValueChanged.AddListener(OnBool); return; }
        var scroll = GetComponent<ScrollView>();
        if (scroll != null) { scroll.onValueChanged.AddListener(OnVector2); return; }
        var dropdown = GetComponent<Dropdown>();
        if (dropdown != null) dropdown.onValueChanged.AddListener(OnInt);
    }

    // Each handler reads the fields when it runs, so later assignments take effect.
    void OnText(string text) { if (IsSet(onChange)) onChange.Call(text, data); }
    void OnTextSubmit(string text) { if (IsSet(onSubmit)) onSubmit.Call(text, data); }
    void OnFloat(float value) { if (IsSet(onChange)) onChange.Call(value, data); }
    void OnBool(bool value) { if (IsSet(onChange)) onChange.Call(value, data); }
    void OnVector2(Vector2 value) { if (IsSet(onChange)) onChange.Call(value, data); }
    void OnInt(int value) { if (IsSet(onChange)) onChange.Call(value, data); }

    protected override void OnDestroy()
    {
        Release(ref onChange);
        Release(ref onSubmit);
        data = null;
    }
}
