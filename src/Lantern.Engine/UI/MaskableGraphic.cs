namespace Lantern.Engine.UI;

/// <summary>
/// A graphic that masks above it clip (images, raw images, texts). With <see cref="maskable"/> off it
/// draws whole inside a mask or a rect mask; what is under it is still clipped by them.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    [Serialized("maskable")] bool mMaskable = true;

    // the draw list passes the clip on each frame, so a change shows in the next one
    public bool maskable { get => mMaskable; set => mMaskable = value; }
}
