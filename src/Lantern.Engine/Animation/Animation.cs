namespace Lantern.Engine;

/// <summary>
/// Plays the clips written on its template, one at a time, in game time: the node's local
/// placement, scale, rotation, anchored position or opacity along each clip's curves.
/// </summary>
public sealed class Animation : Behaviour
{
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    /// <summary>The clip <see cref="Play()"/> plays; empty for the first of the clips.</summary>
    public string clip = "";
    /// <summary>Plays that clip when the component first becomes active.</summary>
    public bool playAutomatically = true;
    public float speed = 1f;

    readonly ClipPlayer mPlayer = new();

    public bool IsPlaying => mPlayer.Playing;

    /// <summary>The name of the clip playing or played last; null before any.</summary>
    public string CurrentClip => mPlayer.Clip?.name;

    public AnimationClip GetClip(string name) => ClipPlayer.Find(clips, name, "Animation on " + Node.Name);

    public void Play()
    {
        if (clip.Length > 0) Play(clip);
        else if (clips.Length > 0 && clips[0] != null) Play(clips[0].name);
        else throw new InvalidOperationException("Animation on " + Node.Name + " has no clips");
    }

    /// <summary>Plays the clip from its start, stopping the one playing.</summary>
    public void Play(string name) => mPlayer.Play(Node, GetClip(name), 0f);

    public void Stop() => mPlayer.Stop();

    protected override void Start()
    {
        if (playAutomatically && clips.Length > 0) Play();
    }

    protected override void Update() => mPlayer.Advance(Node, Time.DeltaTime * speed);
}
