using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The few calls and structures of FreeType (Debian's libfreetype6) the font rasterizer uses,
/// declared from FreeType's public API. Structures are only read through FreeType's pointers, so
/// each is declared up to the last field we read. C's <c>long</c> (FT_Long, FT_Fixed, FT_Pos) is
/// <see cref="CLong"/>.
/// </summary>
internal static unsafe partial class FreeType
{
    const string LIBRARY = "libfreetype.so.6";

    public const int LOAD_NO_HINTING = 1 << 1;
    public const int LOAD_NO_BITMAP = 1 << 3;
    public const byte PIXEL_MODE_GRAY = 2;
    public const int RENDER_MODE_NORMAL = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct Matrix
    {
        public CLong xx, xy, yx, yy; // 16.16 fixed point
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Generic
    {
        public IntPtr data, finalizer;
    }

    /// <summary>FT_FaceRec, up to <c>glyph</c>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FaceRec
    {
        public CLong num_faces, face_index, face_flags, style_flags, num_glyphs;
        public IntPtr family_name, style_name;
        public int num_fixed_sizes;
        public IntPtr available_sizes;
        public int num_charmaps;
        public IntPtr charmaps;
        Generic generic;
        public CLong bbox_xMin, bbox_yMin, bbox_xMax, bbox_yMax;
        public ushort units_per_EM;
        public short ascender, descender, height, max_advance_width, max_advance_height, underline_position, underline_thickness;
        public GlyphSlotRec* glyph;
    }

    /// <summary>FT_Bitmap.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Bitmap
    {
        public uint rows, width;
        public int pitch;
        public byte* buffer;
        public ushort num_grays;
        public byte pixel_mode, palette_mode;
        public IntPtr palette;
    }

    /// <summary>FT_GlyphSlotRec, up to <c>bitmap_top</c>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GlyphSlotRec
    {
        public IntPtr library, face, next;
        public uint glyph_index;
        Generic generic;
        public CLong metrics_width, metrics_height, metrics_horiBearingX, metrics_horiBearingY, metrics_horiAdvance,
            metrics_vertBearingX, metrics_vertBearingY, metrics_vertAdvance;
        public CLong linearHoriAdvance, linearVertAdvance;
        public CLong advance_x, advance_y;
        public int format;
        public Bitmap bitmap;
        public int bitmap_left, bitmap_top;
    }

    [LibraryImport(LIBRARY, EntryPoint = "FT_Init_FreeType")]
    public static partial int InitFreeType(out IntPtr library);

    [LibraryImport(LIBRARY, EntryPoint = "FT_New_Memory_Face")]
    public static partial int NewMemoryFace(IntPtr library, byte* fileBase, CLong fileSize, CLong faceIndex, out FaceRec* face);

    [LibraryImport(LIBRARY, EntryPoint = "FT_Done_Face")]
    public static partial int DoneFace(FaceRec* face);

    [LibraryImport(LIBRARY, EntryPoint = "FT_Set_Pixel_Sizes")]
    public static partial int SetPixelSizes(FaceRec* face, uint pixelWidth, uint pixelHeight);

    [LibraryImport(LIBRARY, EntryPoint = "FT_Set_Transform")]
    public static partial void SetTransform(FaceRec* face, Matrix* matrix, void* delta);

    [LibraryImport(LIBRARY, EntryPoint = "FT_Load_Glyph")]
    public static partial int LoadGlyph(FaceRec* face, uint glyphIndex, int loadFlags);

    [LibraryImport(LIBRARY, EntryPoint = "FT_Render_Glyph")]
    public static partial int RenderGlyph(GlyphSlotRec* slot, int renderMode);

    /// <summary>Guards the library object: faces are made and freed under it (their own calls need no lock).</summary>
    public static readonly object LOCK = new();

    static IntPtr mLibrary;

    /// <summary>The process's one FreeType library object, started on first use.</summary>
    public static IntPtr Library
    {
        get
        {
            lock (LOCK)
            {
                if (mLibrary != IntPtr.Zero) return mLibrary;
                int error;
                try { error = InitFreeType(out mLibrary); }
                catch (DllNotFoundException ex)
                {
                    throw new InvalidOperationException("FreeType is not installed: the font rasterizer needs libfreetype6 (./lantern setup installs it)", ex);
                }
                if (error != 0) throw new InvalidOperationException("FreeType could not start: error " + error);
                return mLibrary;
            }
        }
    }
}
