using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// Draws a string in a font (the default font when none is set): size, colour, alignment, wrapping,
/// line spacing and, with <see cref="supportRichText"/>, markup for colour, size, bold and links.
/// Glyphs are rendered on demand at the pixel size the canvas scale gives.
/// </summary>
public class Text : MaskableGraphic
{
    [Serialized("text")] string mText = "";
    [Serialized("font")] Font mFont;
    [Serialized("fontSize")] int mFontSize = 24;
    [Serialized("fontStyle")] FontStyle mFontStyle;
    [Serialized("lineSpacing")] float mLineSpacing = 1f;
    [Serialized("alignment")] TextAnchor mAlignment = TextAnchor.UpperLeft;
    [Serialized("horizontalOverflow")] HorizontalWrapMode mHorizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized("verticalOverflow")] VerticalWrapMode mVerticalOverflow = VerticalWrapMode.Truncate;
    [Serialized("supportRichText")] bool mSupportRichText = true;

    readonly TextGenerator mGenerator = new();
    float mBuiltScale;
    Font mBuiltFont;

    public string text { get => mText; set { value ??= ""; if (mText != value) { mText = value; SetVerticesDirty(); } } }
    public Font font { get => mFont; set { if (!ReferenceEquals(mFont, value)) { mFont = value; SetAllDirty(); } } }
    public int fontSize { get => mFontSize; set { if (mFontSize != value) { mFontSize = value; SetVerticesDirty(); } } }
    public FontStyle fontStyle { get => mFontStyle; set { if (mFontStyle != value) { mFontStyle = value; SetVerticesDirty(); } } }
    public float lineSpacing { get => mLineSpacing; set { if (mLineSpacing != value) { mLineSpacing = value; SetVerticesDirty(); } } }
    public TextAnchor alignment { get => mAlignment; set { if (mAlignment != value) { mAlignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => mHorizontalOverflow; set { if (mHorizontalOverflow != value) { mHorizontalOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode verticalOverflow { get => mVerticalOverflow; set { if (mVerticalOverflow != value) { mVerticalOverflow = value; SetVerticesDirty(); } } }
    public bool supportRichText { get => mSupportRichText; set { if (mSupportRichText != value) { mSupportRichText = value; SetVerticesDirty(); } } }

    /// <summary>The font drawn with: <see cref="font"/>, or the default font.</summary>
    public Font activeFont => mFont == null ? Font.Default : mFont;

    public override Texture2D mainTexture => activeFont.Atlas;

    /// <summary>The layout of the last rebuild (lines, links); rebuilt first when stale.</summary>
    public TextGenerator cachedTextGenerator
    {
        get
        {
            if (NeedsRebuild()) Rebuild();
            return mGenerator;
        }
    }

    /// <summary>The width the text needs on one line per paragraph, and the height of its lines, in units.</summary>
    public float preferredWidth => cachedTextGenerator.preferredWidth;
    public float preferredHeight => cachedTextGenerator.preferredHeight;

    float CurrentScale()
    {
        var c = canvas;
        return c is null ? 1f : c.rootCanvas.scaleFactor;
    }

    protected override bool IsMeshStale()
    {
        var f = activeFont;
        return !ReferenceEquals(f, mBuiltFont) || f.Generation != mGenerator.atlasGeneration || CurrentScale() != mBuiltScale;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = activeFont;
        mBuiltFont = f;
        mBuiltScale = CurrentScale();
        var settings = new TextGenerator.Settings
        {
            font = f, fontSize = mFontSize, fontStyle = mFontStyle, lineSpacing = mLineSpacing, alignment = mAlignment,
            horizontalOverflow = mHorizontalOverflow, verticalOverflow = mVerticalOverflow, richText = mSupportRichText,
            color = color, scaleFactor = mBuiltScale,
        };
        mGenerator.Populate(mText, settings, rectTransform.Rect);
        mGenerator.AddQuadsTo(vh);
    }

    /// <summary>The index of the link under a screen point, or −1 (also when the text has no links).</summary>
    public int GetLinkIndexAt(Vector2 screenPoint, Camera camera)
    {
        var gen = cachedTextGenerator;
        if (gen.links.Count == 0) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, camera, out var local)) return -1;
        return gen.LinkAt(local);
    }

    /// <summary>The id written in the link tag (&lt;a href=ID&gt;), or null for a bad index.</summary>
    public string GetLinkId(int index)
    {
        var links = cachedTextGenerator.links;
        return index >= 0 && index < links.Count ? links[index].id : null;
    }
}
