namespace Lantern.Engine.Skeletons;

/// <summary>
/// A posed bone: its local transform (what timelines change) and the world transform worked out
/// from it and its parent's: the 2×2 matrix A B / C D and the position WorldX, WorldY, in skeleton space.
/// </summary>
public sealed class Bone
{
    const float DEG = MathF.PI / 180f;

    public Bone(BoneData data, Skeleton skeleton, Bone parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone Parent { get; }

    public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public float WorldRotationX => MathF.Atan2(C, A) / DEG;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY; ShearX = d.ShearX; ShearY = d.ShearY;
    }

    /// <summary>Works out the world transform; the parent's must be current.</summary>
    public void UpdateWorldTransform()
    {
        float rx = (Rotation + ShearX) * DEG, ry = (Rotation + 90 + ShearY) * DEG;
        float la = MathF.Cos(rx) * ScaleX, lb = MathF.Cos(ry) * ScaleY;
        float lc = MathF.Sin(rx) * ScaleX, ld = MathF.Sin(ry) * ScaleY;
        float sx = Skeleton.ScaleX, sy = Skeleton.ScaleY;
        var p = Parent;
        if (p is null)
        {
            A = la * sx; B = lb * sx; C = lc * sy; D = ld * sy;
            WorldX = X * sx + Skeleton.X;
            WorldY = Y * sy + Skeleton.Y;
            return;
        }
        float pa = p.A, pb = p.B, pc = p.C, pd = p.D;
        WorldX = pa * X + pb * Y + p.WorldX;
        WorldY = pc * X + pd * Y + p.WorldY;
        switch (Data.TransformMode)
        {
            case TransformMode.Normal:
                A = pa * la + pb * lc; B = pa * lb + pb * ld;
                C = pc * la + pd * lc; D = pc * lb + pd * ld;
                break;
            case TransformMode.OnlyTranslation:
                A = la * sx; B = lb * sx; C = lc * sy; D = ld * sy;
                break;
            case TransformMode.NoRotationOrReflection:
            {
                // the parent's scale along its own axes, none of its turn
                float psx = MathF.Sqrt(pa * pa + pc * pc);
                float psy = psx > 1e-5f ? MathF.Abs(pa * pd - pb * pc) / psx : 0f;
                A = la * psx * MathF.Sign(sx); B = lb * psx * MathF.Sign(sx);
                C = lc * psy * MathF.Sign(sy); D = ld * psy * MathF.Sign(sy);
                break;
            }
            case TransformMode.NoScale:
            {
                // the parent's axes at unit length: its turn and reflection, none of its scale
                float l0 = MathF.Sqrt(pa * pa + pc * pc), l1 = MathF.Sqrt(pb * pb + pd * pd);
                float ax = l0 > 1e-5f ? pa / l0 : 1, ay = l0 > 1e-5f ? pc / l0 : 0;
                float bx = l1 > 1e-5f ? pb / l1 : 0, by = l1 > 1e-5f ? pd / l1 : 1;
                A = ax * la + bx * lc; B = ax * lb + bx * ld;
                C = ay * la + by * lc; D = ay * lb + by * ld;
                break;
            }
            case TransformMode.NoScaleOrReflection:
            {
                float r = MathF.Atan2(pc, pa), cos = MathF.Cos(r), sin = MathF.Sin(r);
                A = cos * la - sin * lc; B = cos * lb - sin * ld;
                C = sin * la + cos * lc; D = sin * lb + cos * ld;
                break;
            }
        }
    }

    public override string ToString() => Data.Name;
}
