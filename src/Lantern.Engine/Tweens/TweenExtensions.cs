/*
 * Adds tween calls to transforms and canvas groups. Each tween method hands Tweens.To a getter and
 * a setter closed over the object, which registers the tween in the current engine context, and
 * then sets that object as the tween's target. The start value is not read here but in the
 * tweener's Startup, through the getter. KillTweens finds the tweens again by that target.
 */
using Lantern.Engine.UI;
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Tweens of placement values; each takes its transform as target.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false)
    {
        var tween = Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetSnapping(snapping);
        tween.SetTarget(t);
        return tween;
    }

    /// <summary>The world x position.</summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration, bool snapping = false)
    {
        // Position is a struct property, so the setter copies it, changes X and writes it back.
        // Reading it afresh on each step keeps any Y or Z that something else has set meanwhile.
        var tween = Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, to, duration).SetSnapping(snapping);
        tween.SetTarget(t);
        return tween;
    }

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration, bool snapping = false)
    {
        var tween = Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetSnapping(snapping);
        tween.SetTarget(t);
        return tween;
    }

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false)
    {
        var tween = Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetSnapping(snapping);
        tween.SetTarget(t);
        return tween;
    }

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
    {
        var tween = Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration);
        tween.SetTarget(t);
        return tween;
    }

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>Local rotation to euler angles in degrees.</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 euler, float duration)
    {
        // The angles are interpolated component by component, not along the shortest turn: from
        // 350 to 10 the halfway value is 180.
        var tween = Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration);
        tween.SetTarget(t);
        return tween;
    }

    /// <summary>The opacity of a canvas group's subtree.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float to, float duration)
    {
        // The alpha setter clamps to 0..1, so an overshooting value is cut off there.
        var tween = Tweens.To(() => group.alpha, a => group.alpha = a, to, duration);
        // The target is the group itself, so KillTweens must be called on the group, not on its
        // transform.
        tween.SetTarget(group);
        return tween;
    }

    /// <summary>Kills every tween whose target is this object.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
}
