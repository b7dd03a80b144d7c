using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>Draws a copy of the mesh behind it, moved by <see cref="effectDistance"/> and tinted by <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    protected static readonly List<UIVertex> sStream = new(256);
    protected static readonly List<UIVertex> sOut = new(1024);

    [Serialized("effectColor")] Color mEffectColor = new(0, 0, 0, 0.5f);
    [Serialized("effectDistance")] Vector2 mEffectDistance = new(1, -1);
    [Serialized("useGraphicAlpha")] bool mUseGraphicAlpha = true;

    public Color effectColor { get => mEffectColor; set { mEffectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => mEffectDistance; set { mEffectDistance = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get => mUseGraphicAlpha; set { mUseGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(sStream);
        sOut.Clear();
        AddCopy(mEffectDistance);
        sOut.AddRange(sStream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(sOut);
    }

    /// <summary>Appends a shifted, tinted copy of <see cref="sStream"/> to <see cref="sOut"/>.</summary>
    protected void AddCopy(Vector2 offset)
    {
        Color32 tint = mEffectColor;
        for (int i = 0; i < sStream.Count; i++)
        {
            var v = sStream[i];
            v.position += new Vector3(offset, 0);
            byte a = mUseGraphicAlpha ? (byte)((tint.a * v.color.a + 127) / 255) : tint.a;
            v.color = new Color32(tint.r, tint.g, tint.b, a);
            sOut.Add(v);
        }
    }
}
