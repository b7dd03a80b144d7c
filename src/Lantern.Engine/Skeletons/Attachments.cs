namespace Lantern.Engine.Skeletons;

/// <summary>What a slot shows.</summary>
public abstract class Attachment
{
    public string Name;

    public override string ToString() => Name;
}

/// <summary>
/// A picture from the atlas, placed on its bone by offset, rotation, scale and size (skeleton units).
/// The four corners relative to the bone are worked out once, when the region is set.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    public string Path;
    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Width, Height;
    public Color Color = Color.White;
    public AtlasRegion Region { get; private set; }

    // bone-space corners: bottom-left, top-left, top-right, bottom-right (x, y each)
    readonly float[] mOffset = new float[8];
    readonly float[] mUVs = new float[8];

    public ReadOnlySpan<float> UVs => mUVs;

    public void SetRegion(AtlasRegion region)
    {
        Region = region;
        region.CornerUVs(mUVs);
        UpdateOffset();
    }

    /// <summary>The corners on the bone, the stripped whitespace kept out of the quad.</summary>
    public void UpdateOffset()
    {
        var r = Region;
        float ow = r is null || r.OriginalWidth == 0 ? Width : r.OriginalWidth;
        float oh = r is null || r.OriginalHeight == 0 ? Height : r.OriginalHeight;
        float kx = Width / ow * ScaleX, ky = Height / oh * ScaleY;
        float left = -Width / 2 * ScaleX + (r?.OffsetX ?? 0) * kx;
        float bottom = -Height / 2 * ScaleY + (r?.OffsetY ?? 0) * ky;
        float right = left + (r?.Width ?? ow) * kx;
        float top = bottom + (r?.Height ?? oh) * ky;
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Corner(0, left, bottom, cos, sin);
        Corner(1, left, top, cos, sin);
        Corner(2, right, top, cos, sin);
        Corner(3, right, bottom, cos, sin);
    }

    void Corner(int i, float x, float y, float cos, float sin)
    {
        mOffset[i * 2] = x * cos - y * sin + X;
        mOffset[i * 2 + 1] = x * sin + y * cos + Y;
    }

    /// <summary>The four corners in skeleton space, through the bone's world transform.</summary>
    public void ComputeWorldVertices(Bone bone, Span<float> world)
    {
        for (int i = 0; i < 8; i += 2)
        {
            float x = mOffset[i], y = mOffset[i + 1];
            world[i] = bone.A * x + bone.B * y + bone.WorldX;
            world[i + 1] = bone.C * x + bone.D * y + bone.WorldY;
        }
    }
}
