namespace Lantern.Engine;

/// <summary>
/// A minimal animator: its states are the clips written on its template, played by name; there
/// are no transitions, parameters or layers. It starts in <see cref="defaultState"/> (or the first
/// clip) when it first becomes active.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    public string defaultState = "";
    public float speed = 1f;

    readonly ClipPlayer mPlayer = new();

    public bool IsPlaying => mPlayer.Playing;

    /// <summary>The state playing or played last; null before any.</summary>
    public string CurrentState => mPlayer.Clip?.name;

    /// <summary>How far the state is, 0 at its start and 1 at its end (a looping state counts its current run).</summary>
    public float NormalizedTime => mPlayer.Clip is { } c && c.Length > 0f ? mPlayer.Time / c.Length : 1f;

    public void Play(string stateName) => Play(stateName, 0f);

    /// <summary>Plays the state from a point of its length (0 to 1).</summary>
    public void Play(string stateName, float normalizedTime)
    {
        var clip = ClipPlayer.Find(clips, stateName, "Animator on " + Node.Name);
        mPlayer.Play(Node, clip, Math.Clamp(normalizedTime, 0f, 1f) * clip.Length);
    }

    public void Stop() => mPlayer.Stop();

    protected override void Start()
    {
        if (defaultState.Length > 0) Play(defaultState);
        else if (clips.Length > 0 && clips[0] != null) Play(clips[0].name);
    }

    protected override void Update() => mPlayer.Advance(Node, Time.DeltaTime * speed);
}
