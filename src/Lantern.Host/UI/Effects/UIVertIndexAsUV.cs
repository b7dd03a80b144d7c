using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Gives each vertex of its image's mesh a 0–1 corner coordinate in the second texture channel
/// (bottom-left (0, 0), top-left (0, 1), top-right (1, 1), bottom-right (1, 0) for a simple quad)
/// and hands the sprite's rectangle in its texture to the image's material as "_CorrectUV", so a
/// shader can work in the sprite's own 0–1 space even when the sprite sits in an atlas.
/// </summary>
public class UIVertIndexAsUV : BaseMeshEffect
{
    /// <summary>The sprite's rectangle in its texture: min u, min v, max u, max v.</summary>
    public Vector4 outerUV;

    Image mImage;
    Material mMat;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (Node == null || !Node.ActiveSelf) return;
        if (mImage == null) mImage = GetComponent<Image>();
        var sprite = mImage == null ? null : mImage.activeSprite;
        if (sprite == null) return;
        if (mMat == null) mMat = mImage.material;
        outerUV = sprite.OuterUV;
        int n = vh.currentVertCount;
        for (int i = 0; i < n; i++)
        {
            var v = vh.GetVertex(i);
            int half = i / 2;
            v.uv1 = new Vector2(half, half ^ (i & 1));
            vh.SetUIVertex(v, i);
        }
        if (mMat != null) mMat.SetVector("_CorrectUV", outerUV);
    }
}
