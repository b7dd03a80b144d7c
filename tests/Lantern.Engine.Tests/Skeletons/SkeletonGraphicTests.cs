/*
 * Runs SkeletonGraphic as a UI component inside the frame loop. NewGraphic puts one on a canvas
 * with the fixture's skeleton, atlas and a plain white texture, and hooks the draw list build into
 * the render phase, so a FrameLoop step also builds what is drawn. The tests then read the mesh,
 * the track time and the rebuild counter between steps.
 */
using System.Numerics;
using Lantern.Engine.Skeletons;
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Skeletons;

public class SkeletonGraphicTests : UiFixture
{
    SkeletonGraphic NewGraphic(string animation = "walk", bool loop = true)
    {
        var canvas = RootCanvas();
        var g = Add<SkeletonGraphic>("Hero", canvas.Transform, new Vector2(100, 100));
        g.skeletonJson = new TextAsset("tester", SkeletonFixtures.V41);
        g.atlasText = new TextAsset("tester.atlas", SkeletonFixtures.ATLAS_NEW);
        g.texture = Solid(64, 32, new Color32(255, 255, 255, 255));
        g.startingAnimation = animation;
        g.startingLoop = loop;
        // Without this hook a step would not call DrawListBuilder.Build.
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
        return g;
    }

    [Fact]
    public void TheSkeletonDrawsItsRegionsInDrawOrderAroundThePivot()
    {
        // With no starting animation the skeleton stays in its setup pose, which gives fixed
        // corner positions.
        var g = NewGraphic(animation: null);
        FrameLoop.Step();
        var mesh = g.MeshTriangles.ToArray();
        Assert.Equal(12, mesh.Length); // two quads as triangle lists
        // the torso first: 10×20 round the body bone at (0, 10)
        var torso = mesh.Take(6).Select(v => v.position).ToArray();
        Assert.Equal(-5, torso.Min(p => p.X), 3);
        Assert.Equal(5, torso.Max(p => p.X), 3);
        Assert.Equal(0, torso.Min(p => p.Y), 3);
        Assert.Equal(20, torso.Max(p => p.Y), 3);
        // Vertices 0 to 5 are the torso, so index 6 is the first one of the arm's quad.
        Assert.Equal(new Color32(255, 0, 0, 255), mesh[6].color); // the arm slot's red
        Assert.Same(g.texture, g.mainTexture);
    }

    [Fact]
    public void EachFrameMovesTheAnimationAndRebuildsTheMeshUnlessFrozen()
    {
        var g = NewGraphic();
        FrameLoop.StepFrames(3);
        var entry = g.AnimationState.GetCurrent(0);
        float time = entry.TrackTime;
        Assert.True(time > 0);
        IFreezable freezable = g;
        freezable.freeze = true;
        FrameLoop.Step(); // the frame the switch is set in may still count
        // Read again after the extra frame, so that frame does not count against the freeze.
        time = entry.TrackTime;
        int rebuilds = Graphic.RebuildCount;
        var before = g.MeshTriangles.ToArray();
        FrameLoop.StepFrames(5);
        Assert.Equal(time, entry.TrackTime);
        Assert.Equal(rebuilds, Graphic.RebuildCount);
        Assert.Equal(before, g.MeshTriangles.ToArray());
        // The switch was set through IFreezable and is released through the class; both must reach
        // the same state.
        g.freeze = false;
        FrameLoop.StepFrames(2);
        Assert.True(entry.TrackTime > time);
        Assert.True(Graphic.RebuildCount > rebuilds);
    }

    [Fact]
    public void AnAnimatingSkeletonAllocatesNothingPerFrame()
    {
        var g = NewGraphic();
        // The animation state is used before any frame has run, so it must be available without a
        // step.
        g.AnimationState.Data.DefaultMix = 0.2f;
        g.AnimationState.AddAnimation(0, "jump", true, 0.3f);
        FrameLoop.StepFrames(40); // past the switch and its mix
        Assert.Equal("jump", g.AnimationState.GetCurrent(0).ToString());
        // The 30 measured frames hold only steady looping, because the queued switch and its mix
        // lie in the 40 frames before.
        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(30)));
    }

    [Fact]
    public void ADamagedExportIsLoggedOnceAndDrawsNothing()
    {
        var errors = new List<string>();
        EngineLog.MessageLogged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        var g = NewGraphic();
        // Swapped in before the first step, so the good export is never drawn.
        g.skeletonJson = new TextAsset("broken", "{ \"bones\": [ ");
        FrameLoop.StepFrames(3);
        Assert.Empty(g.MeshTriangles.ToArray());
        Assert.Null(g.AnimationState);
        // Three frames give one error: a failed read is not reported again every frame. A direct
        // Initialize call throws instead of logging.
        var error = Assert.Single(errors);
        Assert.StartsWith("Skeleton could not be read: skeleton \"broken\": not JSON", error);
        Assert.Throws<FormatException>(() => g.Initialize(true));
    }
}
