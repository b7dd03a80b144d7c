/*
 * Checks clip playback by stepping the frame loop in fixed 0.1 s frames and comparing node
 * properties with values interpolated by hand between two keys. One test drives an Animator built
 * from a JSON template, the other an Animation assembled in code.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Animation;

/// <summary>The animation and the minimal animator playing clips written on a template.</summary>
public class AnimatorTests : ContextFixture
{
    const float FRAME = 0.1f;

    /// <summary>
    /// "idle" loops and lasts 1 s, moving Y by 10 per second; "grow" does not loop and lasts 0.5 s.
    /// Changing a key time or value changes the numbers asserted below.
    /// </summary>
    const string TEMPLATE = """
    { "name": "Hero", "components": [
      { "type": "Animator", "fields": { "defaultState": "idle", "clips": [
        { "name": "idle", "loop": true, "curves": [
          { "property": "LocalPosition", "keys": [{ "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 10, 0] }] } ] },
        { "name": "grow", "curves": [
          { "property": "LocalScale", "keys": [{ "time": 0, "value": [1, 1, 1] }, { "time": 0.5, "value": [3, 3, 3] }] },
          { "property": "Alpha", "keys": [{ "time": 0, "value": [1, 0, 0] }, { "time": 0.5, "value": [0.5, 0, 0] }] } ] } ] } },
      { "type": "Animation", "enabled": false, "fields": { "clips": [] } } ] }
    """;

    public AnimatorTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    [Fact]
    public void TheAnimatorStartsInItsDefaultStateLoopsItAndPlaysAnotherByName()
    {
        var hero = Template.Parse(TEMPLATE, "Hero.template").Instantiate();
        var animator = hero.GetComponent<Animator>();
        FrameLoop.Step(FRAME); // starts, and plays its first frame
        Assert.Equal("idle", animator.CurrentState);
        FrameLoop.StepFrames(5, FRAME);
        // The starting frame already counts: 1 + 5 frames make 0.6 s, so Y is 6.
        Assert.Equal(6f, hero.Transform.LocalPosition.Y, 3);
        FrameLoop.StepFrames(7, FRAME); // past its end: loops
        // 13 frames make 1.3 s, which wraps to 0.3 s in the 1 s clip: Y is 3.
        Assert.Equal(3f, hero.Transform.LocalPosition.Y, 3);
        Assert.True(animator.IsPlaying);

        animator.Play("grow");
        FrameLoop.StepFrames(2, FRAME);
        // "grow" counts from its own start: 0.2 s of 0.5 s is 40% of the way from 1 to 3, so 1.8.
        Assert.Equal(1.8f, hero.Transform.LocalScale.X, 3);
        FrameLoop.StepFrames(5, FRAME); // ends on its last key and stops
        Assert.Equal(new Vector3(3, 3, 3), hero.Transform.LocalScale);
        // The template lists no CanvasGroup, yet one must exist once the Alpha curve has played;
        // its alpha is the first number of the key's value.
        Assert.Equal(0.5f, hero.GetComponent<Lantern.Engine.UI.CanvasGroup>().alpha);
        Assert.False(animator.IsPlaying);
        Assert.Equal(1f, animator.NormalizedTime);

        var e = Assert.Throws<ArgumentException>(() => animator.Play("run"));
        Assert.Equal("Animator on Hero has no clip \"run\" (clips: idle, grow)", e.Message);
    }

    [Fact]
    public void AnAnimationPlaysItsClipAtItsSpeed()
    {
        var node = new Node("box");
        var anim = node.AddComponent<Lantern.Engine.Animation>();
        anim.playAutomatically = false;
        anim.speed = 2f;
        anim.clips = new[]
        {
            new AnimationClip { name = "turn", curves = new[] { new AnimationCurve { property = AnimatedProperty.LocalEulerAngles,
                keys = new[] { new AnimationKey { time = 0, value = Vector3.Zero }, new AnimationKey { time = 1, value = new Vector3(0, 0, 90) } } } } },
        };
        // With playAutomatically off, this frame must not advance the clip, or the angle below
        // would be too large.
        FrameLoop.Step(FRAME);
        Assert.False(anim.IsPlaying);
        anim.Play();
        FrameLoop.StepFrames(2, FRAME);
        // Two frames at speed 2 cover 0.4 s of the clip: 0.4 × 90 = 36 degrees.
        Assert.Equal(36f, node.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal("turn", anim.CurrentClip);
        // Play on a component that was given no clips must throw, not pass silently.
        Assert.Throws<InvalidOperationException>(() => new Node("empty").AddComponent<Lantern.Engine.Animation>().Play());
    }
}
