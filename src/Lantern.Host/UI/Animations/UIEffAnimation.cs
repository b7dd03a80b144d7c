using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Plays one clip of a <see cref="UIAnimation"/> once each time its node is shown, then hides the image.</summary>
public class UIEffAnimation : Behaviour
{
    public UIAnimation anim;
    public string action;
    /// <summary>The image's opacity while the clip plays.</summary>
    public float alpha = 1f;

    protected override void OnEnable()
    {
        if (anim == null) throw new InvalidOperationException("UIEffAnimation has no anim to play: " + Name);
        anim.Play(action, false);
        if (anim.image != null) anim.image.color = new Color(1, 1, 1, alpha);
    }

    protected override void Start()
    {
        if (anim == null) return;
        var played = anim;
        played.onComplete = _ => { if (played.image != null) played.image.color = new Color(1, 1, 1, 0); };
    }
}
