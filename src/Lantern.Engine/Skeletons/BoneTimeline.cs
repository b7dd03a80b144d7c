namespace Lantern.Engine.Skeletons;

/// <summary>A part of a bone's local transform that a timeline keys.</summary>
public enum BoneProperty
{
    Rotation,
    X,
    Y,
    ScaleX,
    ScaleY,
    ShearX,
    ShearY,
}

/// <summary>
/// Keys one or two parts of a bone's transform. Rotation, translation and shear keys are added to the
/// setup pose, scale keys multiply it. Before the first key the bone returns to its setup pose.
/// </summary>
public sealed class BoneTimeline : CurveTimeline
{
    readonly BoneProperty mFirst, mSecond;

    public BoneTimeline(int frameCount, int boneIndex, BoneProperty first) : base(frameCount, 1)
    {
        BoneIndex = boneIndex;
        mFirst = first;
        mSecond = first;
    }

    public BoneTimeline(int frameCount, int boneIndex, BoneProperty first, BoneProperty second) : base(frameCount, 2)
    {
        BoneIndex = boneIndex;
        mFirst = first;
        mSecond = second;
    }

    public int BoneIndex { get; }
    public BoneProperty Property => mFirst;
    public override long PropertyId => (1L << 40) | ((long)BoneIndex << 8) | (long)mFirst;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event> events, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        int frame = Search(mTimes, time);
        Set(bone, mFirst, frame < 0 ? (float?)null : ValueAt(frame, 0, time), alpha);
        if (mChannels == 2) Set(bone, mSecond, frame < 0 ? (float?)null : ValueAt(frame, 1, time), alpha);
    }

    static void Set(Bone bone, BoneProperty p, float? keyed, float alpha)
    {
        var d = bone.Data;
        switch (p)
        {
            case BoneProperty.Rotation:
            {
                float target = d.Rotation + (keyed ?? 0);
                float delta = target - bone.Rotation;
                delta -= MathF.Round(delta / 360f) * 360f; // the short way round
                bone.Rotation += delta * alpha;
                break;
            }
            case BoneProperty.X: bone.X += (d.X + (keyed ?? 0) - bone.X) * alpha; break;
            case BoneProperty.Y: bone.Y += (d.Y + (keyed ?? 0) - bone.Y) * alpha; break;
            case BoneProperty.ScaleX: bone.ScaleX += (d.ScaleX * (keyed ?? 1) - bone.ScaleX) * alpha; break;
            case BoneProperty.ScaleY: bone.ScaleY += (d.ScaleY * (keyed ?? 1) - bone.ScaleY) * alpha; break;
            case BoneProperty.ShearX: bone.ShearX += (d.ShearX + (keyed ?? 0) - bone.ShearX) * alpha; break;
            case BoneProperty.ShearY: bone.ShearY += (d.ShearY + (keyed ?? 0) - bone.ShearY) * alpha; break;
        }
    }
}
