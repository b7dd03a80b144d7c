/*
 * Drives tweens with fixed 0.1 s frames and compares transforms with positions worked out by hand
 * from length, duration and elapsed time. Each test creates a node, starts a tween or a
 * TweenAnimation component, then advances FrameLoop, which is what moves the tween on. The
 * constructor resets the engine's static state first, because the frame loop and the tween list
 * are shared by the tests. Tests that check an end state step a few frames past the duration.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Tweens;

/// <summary>Tweens along paths, rotations by mode, and the tween-animation component.</summary>
public class PathTweenTests : ContextFixture
{
    const float FRAME = 0.1f;

    public PathTweenTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// Summed 0.1f frames do not add up to exact seconds, so positions are compared by distance and
    /// not by equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ALinearPathWalksItsSegmentsAtAnEvenSpeed()
    {
        var node = new Node("mover");
        // from (0,0,0): 10 right, then 30 up: 40 long
        node.Transform.TweenPath(new[] { new Vector3(10, 0, 0), new Vector3(10, 30, 0) }, 4f).SetEase(Ease.Linear);
        // The path is 40 long and takes 4 s, so it covers 10 units a second: the corner after 1 s,
        // and 20 up the second leg after 3 s.
        FrameLoop.StepFrames(10, FRAME); // 1 s: a quarter of the length
        AssertNear(new Vector3(10, 0, 0), node.Transform.Position);
        FrameLoop.StepFrames(20, FRAME);
        AssertNear(new Vector3(10, 20, 0), node.Transform.Position);
        // This runs to 5 s, one past the end, so it also shows that the node rests on the last
        // point.
        FrameLoop.StepFrames(20, FRAME);
        AssertNear(new Vector3(10, 30, 0), node.Transform.Position);
    }

    [Fact]
    public void ACatmullRomPathPassesThroughItsPointsOnACurve()
    {
        var node = new Node("mover");
        var points = new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0) };
        node.Transform.TweenPath(points, 2f, PathType.CatmullRom).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        // 24 frames are 2.4 s for a 2 s tween. The node moves about one unit a frame, so a sample
        // can miss the corner by about half a unit, hence the 0.6 tolerance below.
        for (int k = 0; k < 24; k++)
        {
            FrameLoop.Step(FRAME);
            seen.Add(node.Transform.Position);
        }
        AssertNear(new Vector3(10, 10, 0), seen[^1]);
        // it passes the corner point, and off the corner it bends (straight segments would stay on x = 10 or y = 0)
        Assert.Contains(seen, p => Vector3.Distance(p, points[0]) < 0.6f);
        Assert.Contains(seen, p => p.X > 10.05f || (p.Y > 0.05f && p.X < 9.95f));
    }

    [Fact]
    public void APathTellsEachWaypointItReachesGoingAndComingBack()
    {
        var node = new Node("mover");
        var reached = new List<int>();
        node.Transform.TweenPath(new[] { new Vector3(10, 0, 0), new Vector3(20, 0, 0), new Vector3(30, 0, 0) }, 1.5f, onWaypointChange: reached.Add)
            .SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // 30 units in 1.5 s is 2 a frame, so 14 frames reach x = 28, past the waypoints at 10 and
        // 20. Indexes count the given points from 0; the starting position is not reported.
        FrameLoop.StepFrames(14, FRAME); // short of the last point
        Assert.Equal(new[] { 0, 1 }, reached);
        // 32 frames in all are 3.2 s, more than the two 1.5 s loops. The turning point, index 2,
        // is reported once.
        FrameLoop.StepFrames(18, FRAME); // there and back
        Assert.Equal(new[] { 0, 1, 2, 1, 0 }, reached);
    }

    [Fact]
    public void A2DPathModeKeepsTheAxisItDoesNotMove()
    {
        var node = new Node("mover");
        node.Transform.Position = new Vector3(0, 0, 5);
        // The waypoint has z = 0, yet the node must keep its own z of 5.
        node.Transform.TweenPath(new[] { new Vector3(4, 4, 0) }, 1f, PathType.Linear, PathMode.Sidescroller2D);
        FrameLoop.StepFrames(12, FRAME);
        AssertNear(new Vector3(4, 4, 5), node.Transform.Position);
        Assert.Throws<ArgumentException>(() => node.Transform.TweenPath(Array.Empty<Vector3>(), 1f));
    }

    [Theory]
    [InlineData(RotateMode.Fast, -45f)]          // 270 is -90 the short way
    [InlineData(RotateMode.FastBeyond360, 135f)] // through the angles as given
    [InlineData(RotateMode.LocalAxisAdd, 135f)]
    [InlineData(RotateMode.WorldAxisAdd, 135f)]
    public void RotateModesTurnTheirOwnWay(RotateMode mode, float halfway)
    {
        var node = new Node("turner");
        node.Transform.TweenLocalRotate(new Vector3(0, 0, 270), 2f, mode).SetEase(Ease.Linear);
        // One second is half of the tween: 270 / 2 = 135, or -90 / 2 = -45 by the short way.
        FrameLoop.StepFrames(10, FRAME);
        var expected = Angles.FromEuler(new Vector3(0, 0, halfway));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, node.Transform.LocalRotation)) > 0.9999f, $"at {node.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void TheTweenAnimationComponentPlaysWhenActiveAndReportsItself()
    {
        var node = new Node("animated");
        var anim = node.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.LocalMove;
        anim.endValueV3 = new Vector3(10, 0, 0);
        anim.duration = 1f;
        anim.ease = Ease.Linear;
        TweenAnimationBase done = null;
        anim.onComplete = a => done = a;
        FrameLoop.StepFrames(7, FRAME);
        // At 10 units a second, seven frames give at most about 7; the wide range allows for
        // frames spent before the component starts its tween.
        Assert.InRange(node.Transform.LocalPosition.X, 3f, 7f);
        FrameLoop.StepFrames(10, FRAME);
        AssertNear(new Vector3(10, 0, 0), node.Transform.LocalPosition);
        Assert.Same(anim, done);
        // restart from the start of the same tween, then kill it with the node
        anim.DORestart();
        FrameLoop.StepFrames(2, FRAME);
        // Two frames after the restart the node can be about 2 along. Without a restart it would
        // still be at 10.
        Assert.True(node.Transform.LocalPosition.X is >= 0f and <= 3f, "restarted at " + node.Transform.LocalPosition);
        EngineObject.Destroy(node);
        FrameLoop.Step(FRAME);
        Assert.Equal(0, Lantern.Engine.Tweens.ActiveCount);
    }
}
