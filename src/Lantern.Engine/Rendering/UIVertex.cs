using System.Numerics;

namespace Lantern.Engine;

/// <summary>One vertex of a graphic's mesh, in the node's local space: position, colour and two texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
        this.uv1 = uv1;
    }

    public static UIVertex simpleVert => new(Vector3.Zero, Color32.White, Vector2.Zero);
}
