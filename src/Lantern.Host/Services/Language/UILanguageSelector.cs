/*
 * Looks the text up in Start only, through a Lua function held just for that call, so a later
 * language change does not by itself update the node.
 */
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>Sets the node's text to what the scripts' "lang_mgr.get_one"(module, index) returns; no answer leaves the template's text.</summary>
public class UILanguageSelector : Behaviour
{
    public const string METHOD_NAME = "lang_mgr.get_one";

    public string module;
    public int index;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(module)) return;
        var text = LegacyText() ?? GetComponent<RichText>();
        if (text is null) return;
        using var function = AppFacade.Instance.GetManager<LuaManager>()?.GetFunction(METHOD_NAME);
        if (function is null) return;
        if (function.Invoke<string, int, object>(module, index) is string result) text.text = result;
    }

    Text LegacyText()
    {
        // The exact type test passes over subclasses of Text, leaving Start to try RichText when
        // no plain Text is found.
        for (int i = 0; i < Node.ComponentCount; i++)
            if (Node.GetComponentAt(i) is Text t && t.GetType() == typeof(Text)) return t;
        return null;
    }
}
