using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Renders glyphs with FreeType, one glyph at a time as text asks for it (CPU only, no window).
/// FreeType is hardened against damaged and hostile font files; our own reading of the tables
/// (<see cref="FontTables"/>) checks the structure first, gives the vertical metrics, the character
/// map and the advances, so layout does not depend on the rasterizer.
/// </summary>
public sealed class FreeTypeFontRasterizer : IFontRasterizer
{
    /// <exception cref="FormatException">The font is damaged or not a font; the message names it.</exception>
    public IGlyphSource Open(byte[] fontData, string nameForErrors) => new FreeTypeGlyphSource(fontData, nameForErrors);

    /// <summary>The face read in place from the mapped file: FreeType and the tables take a collection's face as it lies.</summary>
    /// <exception cref="FormatException">The font is damaged or not a font; the message names it.</exception>
    public IGlyphSource OpenFile(string path, int faceIndex, string nameForErrors)
    {
        var file = MappedFile.Open(path);
        try
        {
            return new FreeTypeGlyphSource(file, faceIndex, nameForErrors);
        }
        catch
        {
            ((IDisposable)file).Dispose();
            throw;
        }
    }
}

internal sealed unsafe class FreeTypeGlyphSource : IGlyphSource, IDisposable
{
    readonly FontTables mTables;
    readonly string mName;
    readonly FaceHandle mFace;
    int mPixelSize;

    readonly MappedFile mFile;

    public FreeTypeGlyphSource(byte[] data, string name)
    {
        mName = name;
        mTables = new FontTables(data, name);
        mFace = FaceHandle.Open(data, name);
    }

    /// <summary>Face <paramref name="faceIndex"/> of a mapped font file, which the source owns from then on.</summary>
    public FreeTypeGlyphSource(MappedFile file, int faceIndex, string name)
    {
        mName = name;
        mTables = new FontTables(file.Memory, FontTables.FaceStart(file.GetSpan(), faceIndex, name), name);
        mFace = FaceHandle.Open(file.Pointer, file.Length, faceIndex, name);
        mFile = file;
    }

    // Sizes are em sizes, so that fonts of one chain match. Glyphs are drawn at the scale that fits
    // the ascender-to-descender height into whole pixels, the one layout has always used.
    float EmScale(int size) => size / (float)mTables.UnitsPerEm;
    int PixelHeight(int size) => Math.Max(1, (int)MathF.Round(size * (mTables.Ascender - mTables.Descender) / (float)mTables.UnitsPerEm));

    public float Ascent(int size) => mTables.Ascender * EmScale(size);
    public float Descent(int size) => -mTables.Descender * EmScale(size);
    public float LineGap(int size) => mTables.LineGap * EmScale(size);
    public bool HasGlyph(int codepoint) => mTables.HasGlyph(codepoint);

    /// <exception cref="FormatException">FreeType cannot draw the glyph: the font is damaged.</exception>
    public GlyphBitmap Render(int codepoint, int size)
    {
        int glyph = mTables.GlyphIndex(codepoint);
        float scale = mTables.Scale(PixelHeight(size));
        bool added = false;
        mFace.DangerousAddRef(ref added);
        try
        {
            var face = (FreeType.FaceRec*)mFace.DangerousGetHandle();
            if (mPixelSize != size)
            {
                Check(FreeType.SetPixelSizes(face, 0, (uint)size), codepoint, size);
                mPixelSize = size;
            }
            // FreeType scales to the em; the transform stretches that to the layout's scale.
            long k = (long)Math.Round(scale * mTables.UnitsPerEm / size * 65536.0);
            var m = new FreeType.Matrix { xx = new CLong((nint)k), yy = new CLong((nint)k) };
            FreeType.SetTransform(face, &m, null);
            Check(FreeType.LoadGlyph(face, (uint)glyph, FreeType.LOAD_NO_HINTING | FreeType.LOAD_NO_BITMAP), codepoint, size);
            var slot = face->glyph;
            // A damaged outline can claim any size; it is refused before a bitmap is made for it.
            long w64 = slot->metrics_width.Value, h64 = slot->metrics_height.Value, most = MaxGlyphPixels(size) * 64L;
            if (w64 < 0 || h64 < 0 || w64 > most || h64 > most)
                throw new FormatException($"font \"{mName}\": glyph {glyph} (U+{codepoint:X4}) is {w64 / 64} × {h64 / 64} pixels at size {size}, far larger than a character");
            Check(FreeType.RenderGlyph(slot, FreeType.RENDER_MODE_NORMAL), codepoint, size);

            var bmp = slot->bitmap;
            var result = new GlyphBitmap
            {
                offsetX = slot->bitmap_left,
                bearingY = slot->bitmap_top,
                advance = (int)(mTables.AdvanceWidth(glyph) * scale),
            };
            if (codepoint == ' ' || bmp.width == 0 || bmp.rows == 0 || bmp.buffer == null) return result;
            if (bmp.pixel_mode != FreeType.PIXEL_MODE_GRAY)
                throw new FormatException($"font \"{mName}\": glyph {glyph} (U+{codepoint:X4}) is not an outline FreeType can draw in grey");
            int w = (int)bmp.width, h = (int)bmp.rows;
            var alpha = new byte[w * h];
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<byte>(bmp.buffer + (long)row * bmp.pitch, w).CopyTo(alpha.AsSpan(row * w, w));
            result.width = w;
            result.height = h;
            result.alpha = alpha;
            return result;
        }
        finally
        {
            if (added) mFace.DangerousRelease();
        }
    }

    /// <summary>The largest glyph a sound font draws at a size: a few ems, and never more than a font atlas holds.</summary>
    static int MaxGlyphPixels(int size) => Math.Min(4 * size + 16, 4000);

    void Check(int error, int codepoint, int size)
    {
        if (error != 0)
            throw new FormatException($"font \"{mName}\": character U+{codepoint:X4} cannot be drawn at size {size} (FreeType error {error})");
    }

    public void Dispose()
    {
        mFace.Dispose();
        ((IDisposable)mFile)?.Dispose(); // after the face that reads it
    }

    /// <summary>A FreeType face over the font's bytes, which stay pinned while it lives.</summary>
    sealed class FaceHandle : SafeHandle
    {
        GCHandle mPin;

        FaceHandle() : base(IntPtr.Zero, true) { }

        public override bool IsInvalid => handle == IntPtr.Zero;

        public static FaceHandle Open(byte[] data, string name)
        {
            var h = new FaceHandle { mPin = GCHandle.Alloc(data, GCHandleType.Pinned) };
            return h.OpenFace((byte*)h.mPin.AddrOfPinnedObject(), data.Length, 0, name);
        }

        /// <summary>A face over memory that outlives it (a mapped file).</summary>
        public static FaceHandle Open(byte* data, int length, int faceIndex, string name) =>
            new FaceHandle().OpenFace(data, length, faceIndex, name);

        FaceHandle OpenFace(byte* data, int length, int faceIndex, string name)
        {
            var library = FreeType.Library;
            int error;
            FreeType.FaceRec* face;
            lock (FreeType.LOCK)
                error = FreeType.NewMemoryFace(library, data, new CLong(length), new CLong(faceIndex), out face);
            if (error != 0)
            {
                if (mPin.IsAllocated) mPin.Free();
                Dispose();
                throw new FormatException($"font \"{name}\": FreeType cannot open it (error {error})");
            }
            SetHandle((IntPtr)face);
            return this;
        }

        protected override bool ReleaseHandle()
        {
            lock (FreeType.LOCK) FreeType.DoneFace((FreeType.FaceRec*)handle);
            if (mPin.IsAllocated) mPin.Free();
            return true;
        }
    }
}
