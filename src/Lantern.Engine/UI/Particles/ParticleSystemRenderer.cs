using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its node as quads of its sprite (or
/// texture), at its <see cref="Renderer.sortingOrder"/> among the canvases. A sprite sheet of
/// <see cref="sheetColumns"/> × <see cref="sheetRows"/> frames (read left to right, top row
/// first) shows a frame per particle: in turn over its lifetime, or one at random.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public Sprite sprite;
    /// <summary>Drawn whole when there is no sprite.</summary>
    public Texture2D texture;
    public int sheetColumns = 1;
    public int sheetRows = 1;
    /// <summary>Frames run over each particle's lifetime; otherwise each particle keeps one picked at birth.</summary>
    public bool sheetOverLifetime = true;

    ParticleSystem mSystem;

    public int FrameCount => Math.Max(1, sheetColumns) * Math.Max(1, sheetRows);

    public override Texture2D mainTexture => sprite != null ? sprite.texture : texture != null ? texture : Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (mSystem == null) mSystem = GetComponent<ParticleSystem>();
        if (mSystem == null) return;
        var particles = mSystem.Particles;
        if (particles.Length == 0) return;
        var uv = sprite != null ? sprite.OuterUV : new Vector4(0, 0, 1, 1);
        int cols = Math.Max(1, sheetColumns), rows = Math.Max(1, sheetRows), frames = cols * rows;
        float du = (uv.Z - uv.X) / cols, dv = (uv.W - uv.Y) / rows;
        bool world = mSystem.simulationSpace == ParticleSimulationSpace.World;
        var toLocal = world ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        var sizeLife = mSystem.sizeOverLifetime;
        var tint = mSystem.colorOverLifetime;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.age / p.lifetime;
            float half = 0.5f * p.size * (sizeLife.X + (sizeLife.Y - sizeLife.X) * t);
            Color32 c = p.color * Color.Lerp(tint.start, tint.end, t);
            var centre = world ? Vector2.Transform(p.position, toLocal) : p.position;
            int frame = frames == 1 ? 0 : sheetOverLifetime ? Math.Min(frames - 1, (int)(t * frames)) : p.frame;
            int col = frame % cols, row = frame / cols;
            float u0 = uv.X + col * du, u1 = u0 + du;
            float v1 = uv.W - row * dv, v0 = v1 - dv;
            float a = p.rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(a) * half, sin = MathF.Sin(a) * half;
            // corners (-1,-1), (-1,1), (1,1), (1,-1) turned by the rotation
            var right = new Vector2(cos, sin);
            var up = new Vector2(-sin, cos);
            int s = vh.currentVertCount;
            vh.AddVert(new Vector3(centre - right - up, 0), c, new Vector2(u0, v0));
            vh.AddVert(new Vector3(centre - right + up, 0), c, new Vector2(u0, v1));
            vh.AddVert(new Vector3(centre + right + up, 0), c, new Vector2(u1, v1));
            vh.AddVert(new Vector3(centre + right - up, 0), c, new Vector2(u1, v0));
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }
    }
}
