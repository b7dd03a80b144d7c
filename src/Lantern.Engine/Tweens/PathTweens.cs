using System.Numerics;

namespace Lantern.Engine;

/// <summary>Tweens along paths, and rotations by a rotate mode.</summary>
public static class PathTweens
{
    /// <summary>
    /// Moves the node from where it is when the tween starts through the waypoints (world space). The
    /// tween runs its progress from 0 to 1, so eases, loops and yoyo apply to the whole path.
    /// <paramref name="onWaypointChange"/> is called with the index of a waypoint when the node
    /// reaches it (and of the one it is back at, going back).
    /// </summary>
    public static Tweener<float> TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, Action<int> onWaypointChange = null) =>
        Along(t, waypoints, duration, pathType, pathMode, false, onWaypointChange);

    /// <summary>The same in the parent's space.</summary>
    public static Tweener<float> TweenLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, Action<int> onWaypointChange = null) =>
        Along(t, waypoints, duration, pathType, pathMode, true, onWaypointChange);

    static Tweener<float> Along(Transform t, Vector3[] waypoints, float duration, PathType pathType, PathMode pathMode, bool local, Action<int> onWaypointChange)
    {
        if (t is null) throw new ArgumentNullException(nameof(t));
        if (waypoints is null || waypoints.Length == 0) throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
        var points = (Vector3[])waypoints.Clone();
        PathCurve curve = null;
        float progress = 0f;
        int reached = -1;
        var tween = Tweens.To(() => progress, p =>
        {
            progress = p;
            var current = local ? t.LocalPosition : t.Position;
            curve ??= new PathCurve(current, points, pathType);
            var at = PathCurve.Place(current, curve.At(p), pathMode);
            if (local) t.LocalPosition = at;
            else t.Position = at;
            if (onWaypointChange == null) return;
            int now = curve.Reached(p);
            if (now == reached) return;
            reached = now;
            if (now >= 0) onWaypointChange(now);
        }, 1f, duration);
        tween.SetTarget(t);
        return tween;
    }

    /// <summary>Turns the node's local rotation to (or, for the add modes, by) euler angles in degrees.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode)
    {
        if (t is null) throw new ArgumentNullException(nameof(t));
        Tween tween;
        switch (mode)
        {
            case RotateMode.Fast:
                tween = Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, Angles.FromEuler(euler), duration);
                break;
            case RotateMode.FastBeyond360:
                tween = t.TweenLocalRotate(euler, duration);
                break;
            default:
            {
                bool world = mode == RotateMode.WorldAxisAdd;
                var added = Vector3.Zero;
                Quaternion? start = null;
                tween = Tweens.To(() => added, v =>
                {
                    added = v;
                    start ??= world ? t.Rotation : t.LocalRotation;
                    var turn = Angles.FromEuler(v);
                    if (world) t.Rotation = turn * start.Value;
                    else t.LocalRotation = start.Value * turn;
                }, euler, duration);
                break;
            }
        }
        tween.SetTarget(t);
        return tween;
    }
}
