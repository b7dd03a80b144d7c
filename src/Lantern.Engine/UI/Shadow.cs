using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>Draws a copy of the mesh behind it, moved by <see cref="effectDistance"/> and tinted by <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    // Scratch lists of the engine context: meshes of different contexts may be built at the same time.
    protected List<UIVertex> Stream => Context.mGraphics.mEffectStream;
    protected List<UIVertex> Out => Context.mGraphics.mEffectOut;

    [Serialized("effectColor")] Color mEffectColor = new(0, 0, 0, 0.5f);
    [Serialized("effectDistance")] Vector2 mEffectDistance = new(1, -1);
    [Serialized("useGraphicAlpha")] bool mUseGraphicAlpha = true;

    public Color effectColor { get => mEffectColor; set { mEffectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => mEffectDistance; set { mEffectDistance = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get => mUseGraphicAlpha; set { mUseGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var stream = Stream;
        var output = Out;
        vh.GetUIVertexStream(stream);
        output.Clear();
        AddCopy(mEffectDistance);
        output.AddRange(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
    }

    /// <summary>Appends a shifted, tinted copy of <see cref="Stream"/> to <see cref="Out"/>.</summary>
    protected void AddCopy(Vector2 offset)
    {
        Color32 tint = mEffectColor;
        var stream = Stream;
        var output = Out;
        for (int i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            v.position += new Vector3(offset, 0);
            byte a = mUseGraphicAlpha ? (byte)((tint.a * v.color.a + 127) / 255) : tint.a;
            v.color = new Color32(tint.r, tint.g, tint.b, a);
            output.Add(v);
        }
    }
}
