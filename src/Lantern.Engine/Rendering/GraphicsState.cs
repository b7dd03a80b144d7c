using Lantern.Engine.UI;

namespace Lantern.Engine;

/// <summary>
/// The drawing state of one engine context: the backend's decoder and rasterizer, the white texture
/// and default font, the cameras, and the scratch buffers meshes are built in.
/// </summary>
internal sealed class GraphicsState
{
    internal volatile IImageDecoder mImageDecoder;
    internal volatile IFontRasterizer mFontRasterizer;
    internal Texture2D mWhite;
    internal Font mDefaultFont;
    internal bool mDefaultFontMade;     // made here from the system's fonts, so this context closes it
    internal bool mNoDefaultFont;
    internal int mRebuildCount;
    internal readonly List<Camera> mCameras = new();
    internal readonly VertexHelper mGraphicMesh = new();
    internal readonly VertexHelper mRendererMesh = new();
    internal readonly List<UIVertex> mEffectStream = new(256);
    internal readonly List<UIVertex> mEffectOut = new(1024);

    internal void Clear()
    {
        if (mDefaultFontMade && mDefaultFont is not null) EngineObject.DestroyImmediate(mDefaultFont);
        mDefaultFont = null;
        mWhite = null;
        mCameras.Clear();
    }
}
