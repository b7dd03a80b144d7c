using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>
/// One vertex as the renderer takes it: screen pixels (origin bottom-left, y up), colour, the
/// texture coordinate in the texture's own row order (v = 0 at the top row) and the second texture
/// coordinate unchanged. Interleaved, 28 bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DrawVertex
{
    public float x, y;
    public Color32 color;
    public float u, v;
    public float u2, v2;
}
