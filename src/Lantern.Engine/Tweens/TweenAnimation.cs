using System.Numerics;

namespace Lantern.Engine;

/// <summary>What a <see cref="TweenAnimation"/> tweens on its node.</summary>
public enum TweenAnimationType
{
    Move = 0,
    LocalMove = 1,
    LocalRotate = 2,
    Scale = 3,
    /// <summary>The opacity of the node's canvas group (added when missing), to endValueFloat.</summary>
    Fade = 4,
    /// <summary>The rect node's anchored position, to endValueV3's x and y.</summary>
    AnchorPos = 5,
    /// <summary>Along <see cref="TweenAnimation.path"/> (world space) by pathType and pathMode.</summary>
    Path = 6,
    LocalPath = 7,
}

/// <summary>The tween-animation component: one tween of its node's placement, rotation, scale or opacity.</summary>
public sealed class TweenAnimation : TweenAnimationBase
{
    public TweenAnimationType animationType;
    public Vector3 endValueV3;
    public float endValueFloat;
    public Vector3[] path = Array.Empty<Vector3>();
    public PathType pathType = PathType.Linear;
    public PathMode pathMode = PathMode.Full3D;
    public RotateMode rotateMode = RotateMode.Fast;

    protected override Tween MakeTween()
    {
        var t = Transform;
        switch (animationType)
        {
            case TweenAnimationType.Move: return t.TweenMove(endValueV3, duration).SetRelative(isRelative);
            case TweenAnimationType.LocalMove: return t.TweenLocalMove(endValueV3, duration).SetRelative(isRelative);
            case TweenAnimationType.LocalRotate: return t.TweenLocalRotate(endValueV3, duration, isRelative ? RotateMode.LocalAxisAdd : rotateMode);
            case TweenAnimationType.Scale: return t.TweenScale(endValueV3, duration).SetRelative(isRelative);
            case TweenAnimationType.Fade:
                var group = Node.GetComponent<UI.CanvasGroup>() ?? Node.AddComponent<UI.CanvasGroup>();
                return group.TweenFade(endValueFloat, duration).SetRelative(isRelative);
            case TweenAnimationType.AnchorPos:
                if (t is not RectTransform rect) throw new InvalidOperationException($"TweenAnimation on {Node.Name}: an anchored position needs a rect node");
                return rect.TweenAnchorPos(new Vector2(endValueV3.X, endValueV3.Y), duration).SetRelative(isRelative);
            case TweenAnimationType.Path: return t.TweenPath(path, duration, pathType, pathMode);
            case TweenAnimationType.LocalPath: return t.TweenLocalPath(path, duration, pathType, pathMode);
            default: throw new InvalidOperationException($"TweenAnimation on {Node.Name}: unknown animation type {(int)animationType}");
        }
    }
}
