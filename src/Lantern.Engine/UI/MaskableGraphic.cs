namespace Lantern.Engine.UI;

/// <summary>
/// A graphic that masks above it clip (images, raw images, texts). With <see cref="maskable"/> off it
/// draws whole inside a mask or a rect mask; what is under it is still clipped by them.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    [Serialized("maskable")] bool mMaskable = true;

    // the clip is worked out when the draw list walks the scene: a change asks for a walk
    public bool maskable
    {
        get => mMaskable;
        set
        {
            if (mMaskable == value) return;
            mMaskable = value;
            mNode?.mContext.mDraw.WalkNeeded();
        }
    }
}
