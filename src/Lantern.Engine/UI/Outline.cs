/*
 * Replaces the mesh with a longer triangle list, gathered in the Out buffer from the vertices read
 * into Stream.
 */
using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>Draws four shifted copies (up-right, down-right, up-left, down-left) behind the mesh.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var stream = Stream;
        var output = Out;
        vh.GetUIVertexStream(stream);
        output.Clear();
        var d = effectDistance;
        AddCopy(new Vector2(d.X, d.Y));
        AddCopy(new Vector2(d.X, -d.Y));
        AddCopy(new Vector2(-d.X, d.Y));
        AddCopy(new Vector2(-d.X, -d.Y));
        // The unshifted mesh goes last, so its triangles follow the copies and draw over them.
        output.AddRange(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
    }
}
