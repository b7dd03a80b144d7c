using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>
/// Glyphs of known size: Latin characters advance half the pixel size, CJK characters the full
/// size; ascent 0.8, descent 0.2 of the size, no line gap. Every glyph is a solid box.
/// </summary>
public sealed class BoxGlyphs : IGlyphSource
{
    public float Ascent(int size) => size * 0.8f;
    public float Descent(int size) => size * 0.2f;
    public float LineGap(int size) => 0;
    public bool HasGlyph(int cp) => true;

    public GlyphBitmap Render(int cp, int size)
    {
        float adv = TextGenerator.IsCjk(cp) ? size : size * 0.5f;
        if (cp == ' ') return new GlyphBitmap { advance = adv };
        int w = Math.Max(1, (int)adv - 2), h = Math.Max(1, (int)(size * 0.7f));
        var a = new byte[w * h];
        Array.Fill(a, (byte)255);
        return new GlyphBitmap { width = w, height = h, offsetX = 1, bearingY = h, advance = adv, alpha = a };
    }
}

/// <summary>A fresh engine with a 720 × 1280 screen and the box-glyph font as the default font.</summary>
public abstract class UiFixture : ContextFixture
{
    protected UiFixture()
    {
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        Font.Default = new Font("Boxes", new BoxGlyphs());
    }

    /// <summary>A root canvas at scale 1 (the screen's pixel size) with an optional scaler.</summary>
    protected static Canvas RootCanvas(string name = "Canvas", int order = 0)
    {
        var n = new Node(name, true);
        var c = n.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    protected static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? pos = null)
    {
        var n = Node.CreateUI(name, parent);
        var rt = n.RectTransform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    protected static T Add<T>(string name, Transform parent, Vector2 size, Vector2? pos = null) where T : Component, new() =>
        Rect(name, parent, size, pos).Node.AddComponent<T>();

    protected static Texture2D Solid(int w, int h, Color32 c, string name = "tex")
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a; }
        return new Texture2D(w, h, px, name);
    }
}
