namespace Lantern.Engine;

/// <summary>Plays one clip at a time on a node: the part the animation and the animator share.</summary>
internal sealed class ClipPlayer
{
    AnimationClip mClip;
    float mTime;
    bool mPlaying;

    public AnimationClip Clip => mClip;
    public bool Playing => mPlaying;
    public float Time => mTime;

    public void Play(Node node, AnimationClip clip, float time)
    {
        mClip = clip;
        mTime = time;
        mPlaying = true;
        clip.Sample(node, time);
    }

    public void Stop() => mPlaying = false;

    /// <summary>Moves the clip on by dt seconds; a clip that does not loop stops on its last key.</summary>
    public void Advance(Node node, float dt)
    {
        if (!mPlaying) return;
        float length = mClip.Length;
        mTime += dt;
        if (mTime >= length)
        {
            if (mClip.loop && length > 0f) mTime %= length;
            else
            {
                mTime = length;
                mPlaying = false;
            }
        }
        mClip.Sample(node, mTime);
    }

    public static AnimationClip Find(AnimationClip[] clips, string name, string owner)
    {
        foreach (var c in clips)
            if (c != null && c.name == name) return c;
        var known = string.Join(", ", clips.Where(c => c != null).Select(c => c.name));
        throw new ArgumentException($"{owner} has no clip \"{name}\" (clips: {(known.Length == 0 ? "none" : known)})");
    }
}
