using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>
/// One vertex as the renderer takes it: screen pixels (origin bottom-left, y up), colour and the
/// texture coordinate in the texture's own row order (v = 0 at the top row). Interleaved, 20 bytes.
/// The second texture coordinate, which only custom shaders read, is in a stream of its own
/// (<see cref="DrawList.SecondTexCoords"/>), so a frame drawn without such shaders uploads none of it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DrawVertex
{
    public float x, y;
    public Color32 color;
    public float u, v;
}
