namespace Lantern.Engine;

/// <summary>
/// A font asset. Glyphs are rendered on demand, at the pixel sizes text asks for, into the font's
/// atlas texture; characters the font lacks come from its <see cref="Fallbacks"/> (so Latin and
/// Chinese mix in one text). When the atlas is full it is cleared and made larger, and
/// <see cref="AtlasRebuilt"/> tells texts to lay out again. A font found damaged (when it is
/// opened, or when a glyph cannot be drawn) logs an error naming its <see cref="Origin"/> and from
/// then on draws its text with the default font.
/// </summary>
public sealed class Font : Asset
{
    const int START_ATLAS = 512, MAX_ATLAS = 4096, PAD = 1;

    readonly IGlyphSource mSource;
    readonly Dictionary<long, FontGlyph> mGlyphs = new();
    string mOrigin;
    string mDamage;
    Texture2D mAtlas;
    int mShelfX, mShelfY, mShelfHeight;

    public Font(string name, IGlyphSource source)
    {
        mSource = source ?? throw new ArgumentNullException(nameof(source));
        Name = name ?? "Font";
        mAtlas = new Texture2D(START_ATLAS, START_ATLAS, null, Name + " atlas");
        ClearAtlasPixels();
    }

    /// <summary>A font from a ".ttf", ".otf" or ".ttc" file's bytes (the first face of a collection).</summary>
    /// <exception cref="FormatException">The file is damaged or not a font.</exception>
    public static Font FromBytes(string name, byte[] bytes, int faceIndex = 0)
    {
        var face = FontTables.ExtractFace(bytes, faceIndex, name);
        return new Font(name, Graphics.RequireRasterizer().Open(face, name));
    }

    /// <summary>
    /// A font of the game's content (a bundle entry, a resource file) that <paramref name="origin"/>
    /// names in errors. A damaged file does not fail the load: the error is logged and the font
    /// draws with the default font.
    /// </summary>
    public static Font FromContent(string name, byte[] bytes, int faceIndex, string origin)
    {
        Font font;
        try
        {
            font = FromBytes(name, bytes, faceIndex);
        }
        catch (FormatException ex)
        {
            font = new Font(name, NoGlyphs.INSTANCE) { Origin = origin };
            font.MarkDamaged(ex.Message);
            return font;
        }
        font.Origin = origin;
        return font;
    }

    /// <summary>Where the font came from, for errors (a bundle and an asset path); its name when not set.</summary>
    public string Origin
    {
        get => mOrigin ?? Name;
        set => mOrigin = value;
    }

    /// <summary>Why the font's own glyphs are no longer drawn (it is damaged), or null while they are.</summary>
    public string Damage => mDamage;

    /// <summary>Logs the damage once and hands the font's text to the default font; glyphs taken before are dropped.</summary>
    void MarkDamaged(string reason)
    {
        if (mDamage is not null) return;
        mDamage = reason;
        EngineLog.Error("Font damaged, its text uses the default font: " + Origin + " (" + reason + ")");
        if (mGlyphs.Count > 0) ClearAtlas(mAtlas.Width);
    }

    // What a damaged font draws with: the default font, or nothing when there is none.
    Font StandIn
    {
        get
        {
            var d = DefaultIfAvailable();
            return d is not null && d != this && d.mDamage is null ? d : null;
        }
    }

    // The glyphs and metrics text is drawn with: the font's own while it is sound.
    IGlyphSource Glyphs => mDamage is null ? mSource : StandIn?.mSource ?? NoGlyphs.INSTANCE;

    /// <summary>Fonts asked, in order, for characters this one has no glyph for.</summary>
    public readonly List<Font> Fallbacks = new();

    /// <summary>Raised after the atlas was cleared; glyphs taken before are gone.</summary>
    public event Action<Font> AtlasRebuilt;

    public Texture2D Atlas => mAtlas;

    public IGlyphSource Source => mSource;

    public float Ascent(int size) => Glyphs.Ascent(size);
    public float Descent(int size) => Glyphs.Descent(size);
    public float LineGap(int size) => Glyphs.LineGap(size);
    public float LineHeight(int size) => Ascent(size) + Descent(size) + LineGap(size);

    public bool HasCharacter(int codepoint) => Glyphs.HasGlyph(codepoint);

    /// <summary>
    /// The font of the chain (this, its fallbacks, then the default font and its fallbacks) that
    /// has a glyph for the character; this one when none has. A game font without Chinese glyphs
    /// (one language's font bundle) so still shows the names of the other languages.
    /// </summary>
    public Font FontFor(int codepoint)
    {
        if (mDamage is not null) return StandIn?.FontFor(codepoint) ?? this;
        if (mSource.HasGlyph(codepoint)) return this;
        for (int i = 0; i < Fallbacks.Count; i++)
        {
            var f = Fallbacks[i];
            if (f is not null && f.IsAlive && f != this && f.mDamage is null && f.mSource.HasGlyph(codepoint)) return f;
        }
        var last = DefaultIfAvailable();
        if (last is not null && !last.mDestroyed && last != this && !Fallbacks.Contains(last))
        {
            var found = last.FontFor(codepoint);
            if (found.mSource.HasGlyph(codepoint)) return found;
        }
        return this;
    }

    /// <summary>The glyph of one character at a pixel size (from this font or a fallback), rendered into this font's atlas on first use.</summary>
    public FontGlyph GetGlyph(int codepoint, int size, bool bold)
    {
        if (size < 1) size = 1;
        if (size > 1023) size = 1023;
        long key = ((long)codepoint & 0x1FFFFF) | ((long)size << 21) | (bold ? 1L << 31 : 0);
        if (mGlyphs.TryGetValue(key, out var g)) return g;
        // Fallback glyphs go into this font's atlas too, so a text draws from one texture.
        var bmp = RenderFromChain(codepoint, size);
        if (bold) bmp = Embolden(bmp, size);
        g = Place(bmp);
        mGlyphs[key] = g;
        return g;
    }

    GlyphBitmap RenderFromChain(int codepoint, int size)
    {
        while (true)
        {
            var font = FontFor(codepoint);
            if (font.mDamage is not null) return default; // damaged, and no default font to stand in
            try
            {
                return font.mSource.Render(codepoint, size);
            }
            catch (FormatException ex)
            {
                font.MarkDamaged(ex.Message); // the next font of the chain is asked
            }
        }
    }

    FontGlyph Place(GlyphBitmap bmp)
    {
        int w = bmp.alpha is null ? 0 : bmp.width, h = bmp.alpha is null ? 0 : bmp.height;
        var g = new FontGlyph { width = w, height = h, offsetX = bmp.offsetX, bearingY = bmp.bearingY, advance = bmp.advance };
        if (w == 0 || h == 0) return g;
        if (!TryReserve(w, h, out int x, out int y))
        {
            Rebuild(Math.Max(w, h));
            return Place(bmp);
        }
        var px = mAtlas.Pixels;
        int aw = mAtlas.Width;
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * aw + x) * 4;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4)
            {
                px[dst] = 255; px[dst + 1] = 255; px[dst + 2] = 255;
                px[dst + 3] = bmp.alpha[src + col];
            }
        }
        mAtlas.Apply();
        float fw = mAtlas.Width, fh = mAtlas.Height;
        g.uvMin = new System.Numerics.Vector2(x / fw, 1f - (y + h) / fh);
        g.uvMax = new System.Numerics.Vector2((x + w) / fw, 1f - y / fh);
        g.generation = Generation;
        return g;
    }

    /// <summary>Counts atlas rebuilds; a glyph from an older generation has lost its place.</summary>
    public int Generation { get; private set; }

    bool TryReserve(int w, int h, out int x, out int y)
    {
        int size = mAtlas.Width;
        if (mShelfX + w + PAD > size)
        {
            mShelfY += mShelfHeight + PAD;
            mShelfX = 0;
            mShelfHeight = 0;
        }
        if (mShelfY + h + PAD > size || w + PAD > size) { x = y = 0; return false; }
        x = mShelfX + PAD;
        y = mShelfY + PAD;
        mShelfX += w + PAD;
        mShelfHeight = Math.Max(mShelfHeight, h);
        return true;
    }

    void Rebuild(int needed)
    {
        int size = mAtlas.Width;
        do size *= 2; while (size < MAX_ATLAS && needed + 2 * PAD > size);
        size = Math.Min(size, MAX_ATLAS);
        if (needed + 2 * PAD > size) throw new InvalidOperationException($"font \"{Name}\": a glyph of {needed} pixels does not fit an atlas");
        ClearAtlas(size);
    }

    void ClearAtlas(int size)
    {
        var old = mAtlas;
        mAtlas = new Texture2D(size, size, null, Name + " atlas");
        ClearAtlasPixels();
        mGlyphs.Clear();
        DestroyImmediate(old); // lets the renderer free its copy
        mShelfX = mShelfY = mShelfHeight = 0;
        Generation++;
        AtlasRebuilt?.Invoke(this);
    }

    void ClearAtlasPixels()
    {
        var px = mAtlas.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0; }
    }

    static GlyphBitmap Embolden(GlyphBitmap b, int size)
    {
        int extra = Math.Max(1, size / 24);
        if (b.alpha is null || b.width == 0) { b.advance += extra; return b; }
        int w = b.width + extra;
        var a = new byte[w * b.height];
        for (int y = 0; y < b.height; y++)
            for (int x = 0; x < w; x++)
            {
                int m = 0;
                for (int k = 0; k <= extra; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < b.width) m = Math.Max(m, b.alpha[y * b.width + sx]);
                }
                a[y * w + x] = (byte)m;
            }
        return new GlyphBitmap { width = w, height = b.height, offsetX = b.offsetX, bearingY = b.bearingY, advance = b.advance + extra, alpha = a };
    }

    static Font DefaultIfAvailable()
    {
        var g = EngineContext.Current.mGraphics;
        if (g.mDefaultFont is { mDestroyed: false } font) return font;
        if (g.mNoDefaultFont) return null;
        try { return Default; }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            g.mNoDefaultFont = true; // no installed fonts: the chain simply ends
            return null;
        }
        catch (FormatException ex)
        {
            g.mNoDefaultFont = true;
            EngineLog.Error("Default font damaged, texts without a font of their own draw nothing: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The font of texts that name none: set by the program, or else made on first use from the
    /// system's fonts (DejaVu Sans, with Noto Sans CJK for Chinese, Japanese and Korean).
    /// </summary>
    public static Font Default
    {
        get
        {
            var g = EngineContext.Current.mGraphics;
            if (g.mDefaultFont is null || g.mDefaultFont.mDestroyed)
            {
                g.mDefaultFont = SystemFonts.CreateDefault();
                g.mDefaultFontMade = true;
            }
            return g.mDefaultFont;
        }
        set
        {
            var g = EngineContext.Current.mGraphics;
            g.mDefaultFont = value;
            g.mDefaultFontMade = false;
        }
    }

    internal override void DestroyInternal()
    {
        base.DestroyInternal();
        (mSource as IDisposable)?.Dispose(); // the rasterizer's copy of the face
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (Font)";

    /// <summary>Metrics without glyphs: a damaged font's own, never drawn while a default font stands in.</summary>
    sealed class NoGlyphs : IGlyphSource
    {
        public static readonly NoGlyphs INSTANCE = new();
        public float Ascent(int size) => size * 0.8f;
        public float Descent(int size) => size * 0.2f;
        public float LineGap(int size) => 0;
        public bool HasGlyph(int codepoint) => false;
        public GlyphBitmap Render(int codepoint, int size) => default;
    }
}

/// <summary>A glyph's place in its font's atlas and its metrics in pixels at the size it was rendered at.</summary>
public sealed class FontGlyph
{
    public int width, height, offsetX, bearingY;
    public float advance;
    public System.Numerics.Vector2 uvMin, uvMax;
    public int generation;
}
