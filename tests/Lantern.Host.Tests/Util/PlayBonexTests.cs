/*
 * Tests Util.PlayBonex, which plays a skeleton clip once on track 0 and can call a Lua function
 * when it completes. Hero builds the node and the Lua globals that the tests share; the tests then
 * call the helper from Lua, advance time with FrameLoop.StepFrames, and read the result from the
 * AnimationState or from Lua. The last test leaves the helper aside and uses the skeleton API
 * directly from Lua.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Skeletons;
using Lantern.Host.Tests.LuaHost.Bindings;

namespace Lantern.Host.Tests.Util;

public class PlayBonexTests
{
    /// <summary>
    /// Puts a SkeletonGraphic that starts with "walk" under a canvas and returns it. In Lua it
    /// defines hero, the counter calls, and count, which adds one to it; the scripts in the tests
    /// rely on these names.
    /// </summary>
    static SkeletonGraphic Hero(EngineLuaSandbox s)
    {
        var canvas = new Node("Canvas", true).AddComponent<Lantern.Engine.UI.Canvas>();
        var node = Node.CreateUI("Hero", canvas.Transform);
        node.RectTransform.SizeDelta = new Vector2(100, 100);
        var g = node.AddComponent<SkeletonGraphic>();
        g.skeletonJson = new TextAsset("tester", SkeletonFixtures.V38);
        g.atlasText = new TextAsset("tester.atlas", SkeletonFixtures.ATLAS_OLD);
        g.startingAnimation = "walk";
        s.Lua["hero"] = node;
        s.Run("calls = 0; count = function() calls = calls + 1 end");
        return g;
    }

    [Fact]
    public void WithoutACallbackTheClipReplacesTrackZeroAndNoHandlerIsRegistered()
    {
        using var s = new EngineLuaSandbox();
        var g = Hero(s);
        // Kept so that the test can show that the starting entry was really replaced.
        var walk = g.AnimationState.GetCurrent(0);
        s.Run("Util.PlayBonex(hero, 'jump', nil)");
        // Leaving the argument out must work just like passing nil.
        s.Run("Util.PlayBonex(hero, 'jump')");
        var jump = g.AnimationState.GetCurrent(0);
        Assert.Equal(("jump", false), (jump.Animation.Name, jump.Loop));
        Assert.NotSame(walk, jump);
        // A null event has no subscribers, so without a callback nothing is attached that would
        // need removing later.
        Assert.Null(g.AnimationState.Complete);
    }

    [Fact]
    public void TheCallbackComesOnceAtTheFirstCompletionAndItsHandlerIsGone()
    {
        using var s = new EngineLuaSandbox();
        var g = Hero(s);
        s.Run("Util.PlayBonex(hero, 'jump', count)");
        Assert.NotNull(g.AnimationState.Complete);
        FrameLoop.StepFrames(20); // 0.33 s of the 0.5 s jump
        Assert.Equal(0L, s.Eval<long>("calls"));
        // 40 frames are now about 0.67 s, past the end of the 0.5 s clip.
        FrameLoop.StepFrames(20);
        Assert.Equal(1L, s.Eval<long>("calls"));
        // The handler must remove itself; otherwise the completions of later clips would call the
        // Lua function again.
        Assert.Null(g.AnimationState.Complete);
        g.AnimationState.SetAnimation(0, "walk", true); // more completions: no more calls
        // 150 frames are 2.5 s and "walk" lasts 1 s, so the loop completes twice here while the
        // count has to stay at 1.
        FrameLoop.StepFrames(150);
        Assert.Equal(1L, s.Eval<long>("calls"));
    }

    /// <summary>
    /// The first case brings its own bare node; the second needs the hero global, whose skeleton
    /// lacks the clip.
    /// </summary>
    [Theory]
    [InlineData("Util.PlayBonex(Lantern.Engine.Node.New('bare'), 'jump', nil)", "has no SkeletonGraphic")]
    [InlineData("Util.PlayBonex(hero, 'fly', nil)", "has no animation \"fly\"")]
    public void ANodeWithoutASkeletonOrAnUnknownClipRaisesALuaError(string call, string message)
    {
        using var s = new EngineLuaSandbox();
        Hero(s);
        Assert.Contains(message, s.Error(call).Message);
    }

    [Fact]
    public void TheSkeletonKindsAndTheirCallbacksAreReachableFromLua()
    {
        using var s = new EngineLuaSandbox();
        var g = Hero(s);
        // Collects events in seen in the order they arrive. Event is set on the state but Complete
        // on the single entry, so both levels of callbacks are covered.
        s.Run(@"
            local g = hero:GetComponent(Lantern.Engine.Skeletons.SkeletonGraphic)
            local state = g.AnimationState
            seen = {}
            state.Event = function(entry, e) seen[#seen + 1] = entry.Animation.Name .. ':' .. e.Data.Name .. ':' .. e.Int end
            local entry = state:SetAnimation(0, 'walk', false)
            entry.Complete = function(e) seen[#seen + 1] = 'done ' .. e.TrackIndex end
            g.UpdateComplete = function(graphic) frames = (frames or 0) + 1 end
            bones = g.SkeletonData:FindBone('arm').Parent.Name
            duration = g.SkeletonData:FindAnimation('walk').Duration");
        // 70 frames are about 1.17 s, just past the 1 s of "walk". The clip is not looped, so one
        // step event and one completion are expected.
        FrameLoop.StepFrames(70);
        Assert.Equal("walk:step:7,done 0", s.Eval<string>("table.concat(seen, ',')"));
        // UpdateComplete runs once per stepped frame.
        Assert.Equal(70L, s.Eval<long>("frames"));
        Assert.Equal("body", s.Eval<string>("bones"));
        Assert.Equal(1.0, s.Eval<double>("duration"));
        s.Run("hero:GetComponent(Lantern.Engine.Skeletons.SkeletonGraphic).freeze = true");
        // The flag set from Lua is read through the C# reference, which shows that both sides hold
        // the same component.
        Assert.True(g.freeze);
    }
}
