using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Lua;

namespace Lantern.Host.Tests.LuaHost.Listeners;

/// <summary>
/// A host with a running Lua state, scripted input, a 720 × 1280 screen and a root canvas at scale
/// 1 that takes the pointer. Scripts record what they are called with through the global
/// <c>rec(...)</c>; <see cref="Calls"/> reads the record back.
/// </summary>
public abstract class ListenerFixture : IDisposable
{
    protected readonly LuaHostSandbox Sandbox = new();
    protected readonly LuaState Lua;
    protected readonly ScriptedInput Pointer;
    protected readonly Canvas Canvas;

    protected ListenerFixture()
    {
        Screen.SetSize(720, 1280);
        Font.Default = new Font("Boxes", new BoxGlyphs());
        var manager = Sandbox.AddLua();
        manager.State.Start();
        Lua = manager.State;
        Pointer = new ScriptedInput();
        var canvasNode = new Node("Canvas", true);
        Canvas = canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<GraphicRaycaster>();
        Lua.DoString("""
            calls = {}
            function rec(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                if math.type(v) == 'float' and math.abs(v - math.floor(v + 0.5)) < 1e-3 then v = math.tointeger(math.floor(v + 0.5)) end
                parts[#parts + 1] = tostring(v)
              end
              calls[#calls + 1] = table.concat(parts, ' ')
            end
            """);
    }

    public virtual void Dispose()
    {
        Input.UseSource(null);
        Sandbox.Dispose();
    }

    /// <summary>Every recorded call since the last read, oldest first.</summary>
    protected string[] Calls()
    {
        var all = Lua.DoString<string>("local s = table.concat(calls, '\\n') calls = {} return s");
        return all.Length == 0 ? Array.Empty<string>() : all.Split('\n');
    }

    /// <summary>A rect with an image whose lower-left corner sits at (x, y) of its parent, in pixels.</summary>
    protected static Image Target(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Node.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt.Node.AddComponent<Image>();
    }
}

/// <summary>Glyphs of known size: Latin characters advance half the size, every glyph a solid box.</summary>
public sealed class BoxGlyphs : IGlyphSource
{
    public float Ascent(int size) => size * 0.8f;
    public float Descent(int size) => size * 0.2f;
    public float LineGap(int size) => 0;
    public bool HasGlyph(int cp) => true;

    public GlyphBitmap Render(int cp, int size)
    {
        float adv = size * 0.5f;
        if (cp == ' ') return new GlyphBitmap { advance = adv };
        int w = Math.Max(1, (int)adv - 2), h = Math.Max(1, (int)(size * 0.7f));
        var a = new byte[w * h];
        Array.Fill(a, (byte)255);
        return new GlyphBitmap { width = w, height = h, offsetX = 1, bearingY = h, advance = adv, alpha = a };
    }
}
