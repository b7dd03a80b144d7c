namespace Lantern.Engine;

/// <summary>
/// A glyph source opened the first time it is asked anything: a fallback font that a game may never
/// need (Chinese glyphs in an English session) costs nothing until then. A font that cannot be
/// opened logs its error once and then has no glyphs, so the text it would have drawn shows the
/// font chain's missing-glyph boxes instead of failing the frame.
/// </summary>
public sealed class LazyGlyphSource : IGlyphSource, IDisposable
{
    readonly object mLock = new();
    readonly string mName;
    Func<IGlyphSource> mOpen;
    IGlyphSource mSource;

    public LazyGlyphSource(string name, Func<IGlyphSource> open)
    {
        mName = name ?? throw new ArgumentNullException(nameof(name));
        mOpen = open ?? throw new ArgumentNullException(nameof(open));
    }

    /// <summary>True once the source was opened (or found unusable, or disposed: then it has no glyphs).</summary>
    public bool IsOpened => mOpen is null;

    IGlyphSource Source
    {
        get
        {
            if (mOpen is null) return mSource;
            lock (mLock)
            {
                if (mOpen is null) return mSource;
                try
                {
                    mSource = mOpen();
                }
                catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("Font cannot be opened, its characters show as boxes: " + mName + " (" + ex.Message + ")");
                    mSource = NoGlyphs.INSTANCE;
                }
                mOpen = null;
                return mSource;
            }
        }
    }

    public float Ascent(int size) => Source.Ascent(size);
    public float Descent(int size) => Source.Descent(size);
    public float LineGap(int size) => Source.LineGap(size);
    public bool HasGlyph(int codepoint) => Source.HasGlyph(codepoint);
    public GlyphBitmap Render(int codepoint, int size) => Source.Render(codepoint, size);

    public void Dispose()
    {
        lock (mLock)
        {
            (mSource as IDisposable)?.Dispose();
            mSource = NoGlyphs.INSTANCE;
            mOpen = null;
        }
    }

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
