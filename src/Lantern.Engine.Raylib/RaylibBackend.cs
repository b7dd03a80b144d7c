using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>Installs the backend's pieces into the engine: raylib's, and FreeType for fonts.</summary>
public static class RaylibBackend
{
    /// <summary>The image and audio decoders and the font rasterizer: enough for headless runs (no window, no GL, no sound device).</summary>
    public static void InstallCpuServices()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Graphics.ImageDecoder ??= new RaylibImageDecoder();
        Graphics.FontRasterizer ??= new FreeTypeFontRasterizer();
        Audio.Decoder ??= new RaylibAudioDecoder();
    }
}
