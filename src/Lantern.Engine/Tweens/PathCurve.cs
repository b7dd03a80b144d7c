using System.Numerics;

namespace Lantern.Engine;

/// <summary>A path from a start through waypoints, walked at an even speed by the share of its length.</summary>
internal sealed class PathCurve
{
    readonly Vector3[] mPoints;
    readonly float[] mEnds; // the length walked at the end of each segment
    readonly PathType mType;

    public PathCurve(Vector3 start, Vector3[] waypoints, PathType type)
    {
        mType = type;
        mPoints = new Vector3[waypoints.Length + 1];
        mPoints[0] = start;
        Array.Copy(waypoints, 0, mPoints, 1, waypoints.Length);
        mEnds = new float[waypoints.Length];
        float total = 0f;
        for (int i = 0; i < mEnds.Length; i++)
        {
            total += SegmentLength(i);
            mEnds[i] = total;
        }
    }

    /// <summary>The point at share p (0 to 1) of the length.</summary>
    public Vector3 At(float p)
    {
        float total = mEnds[^1];
        if (p <= 0f || total <= 0f) return p <= 0f ? mPoints[0] : mPoints[^1];
        if (p >= 1f) return mPoints[^1];
        float walked = p * total;
        int i = 0;
        while (i < mEnds.Length - 1 && mEnds[i] < walked) i++;
        float begin = i == 0 ? 0f : mEnds[i - 1];
        float length = mEnds[i] - begin;
        return Point(i, length > 0f ? (walked - begin) / length : 1f);
    }

    /// <summary>The index of the last waypoint the share p has reached (-1 before the first).</summary>
    public int Reached(float p)
    {
        float walked = p * mEnds[^1];
        int reached = -1;
        for (int i = 0; i < mEnds.Length && mEnds[i] <= walked + 1e-4f; i++) reached = i;
        return p >= 1f ? mEnds.Length - 1 : reached;
    }

    Vector3 Point(int segment, float u)
    {
        var p1 = mPoints[segment];
        var p2 = mPoints[segment + 1];
        if (mType == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        // the ends repeat their point, so the curve starts and stops on them
        var p0 = mPoints[Math.Max(segment - 1, 0)];
        var p3 = mPoints[Math.Min(segment + 2, mPoints.Length - 1)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    // a curve's segment measured over a few chords
    float SegmentLength(int segment)
    {
        if (mType == PathType.Linear) return Vector3.Distance(mPoints[segment], mPoints[segment + 1]);
        const int STEPS = 16;
        float length = 0f;
        var last = Point(segment, 0f);
        for (int k = 1; k <= STEPS; k++)
        {
            var next = Point(segment, k / (float)STEPS);
            length += Vector3.Distance(last, next);
            last = next;
        }
        return length;
    }

    /// <summary>The point placed by the mode: the axes it does not move keep the current value.</summary>
    public static Vector3 Place(Vector3 current, Vector3 point, PathMode mode) => mode switch
    {
        PathMode.TopDown2D => new Vector3(point.X, current.Y, point.Z),
        PathMode.Sidescroller2D => new Vector3(point.X, point.Y, current.Z),
        _ => point,
    };
}
