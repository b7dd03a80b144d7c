/*
 * Tests UIParticleAnimation, which scales, orders and times a particle effect. The constructor
 * builds a fresh tree for each test: system A directly under the effect's node and system B under
 * an inactive one, at half size in x and y, so that a test can tell whether inactive systems are
 * reached. Where time matters, it runs in steps of 0.1 s given to FrameLoop.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

public class ParticleAnimationTests : ContextFixture
{
    readonly Node mFx;
    readonly UIParticleAnimation mAnim;
    readonly ParticleSystem mA, mB;

    public ParticleAnimationTests()
    {
        mFx = Node.CreateUI("Fx"); // in this test's own engine context
        mA = Node.CreateUI("A", mFx.Transform).AddComponent<ParticleSystem>();
        var hidden = Node.CreateUI("Hidden", mFx.Transform);
        mB = Node.CreateUI("B", hidden.Transform).AddComponent<ParticleSystem>();
        mB.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        hidden.SetActive(false);
        mAnim = mFx.AddComponent<UIParticleAnimation>();
    }

    [Fact]
    public void ScaleIsRelativeToTheLastFactorAndReturnsToTheTemplateSize()
    {
        mAnim.SetScale(2);
        mAnim.SetScale(2); // once only
        Assert.Equal(new Vector3(2, 2, 2), mA.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 2), mB.Transform.LocalScale); // inactive systems too
        mAnim.SetScale(0.5f);
        // The factor 0.5 counts from the template size of 1, not from the current 2, which would
        // give 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), mA.Transform.LocalScale);
        mAnim.SetScale(1);
        Assert.Equal(new Vector3(1, 1, 1), mA.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), mB.Transform.LocalScale);
    }

    [Fact]
    public void OrderGoesToTheActiveRenderersOnlyAndOnlyWhenItChanges()
    {
        var ra = mA.GetComponent<ParticleSystemRenderer>();
        mAnim.SetOrder(3);
        Assert.Equal(3, ra.sortingOrder);
        // A marker value: it survives only if the repeated SetOrder writes nothing.
        ra.sortingOrder = 9;
        mAnim.SetOrder(3); // the same order: nothing
        Assert.Equal(9, ra.sortingOrder);
        mB.Node.Transform.Parent.Node.SetActive(true);
        mAnim.SetOrder(4);
        Assert.Equal(4, ra.sortingOrder);
        Assert.Equal(4, mB.GetComponent<ParticleSystemRenderer>().sortingOrder);
    }

    [Fact]
    public void TheEffectHidesItsNodeAfterItsDurationAndPlayShowsItAgainWithANewTimer()
    {
        var done = new List<Node>();
        mAnim.onComplete = n => done.Add(n);
        mAnim.duration = 0.5f;
        // Four steps make 0.4 s, short of the 0.5; the fifth reaches it.
        FrameLoop.StepFrames(4, 0.1f);
        Assert.True(mFx.ActiveSelf);
        FrameLoop.Step(0.1f);
        Assert.False(mFx.ActiveSelf);
        Assert.Equal(new[] { mFx }, done);

        // A timer kept from the first run would end the effect on the next frame.
        mAnim.Play();
        Assert.True(mFx.ActiveSelf);
        FrameLoop.StepFrames(4, 0.1f);
        Assert.True(mFx.ActiveSelf); // the timer started again
        FrameLoop.Step(0.1f);
        Assert.Equal(2, done.Count);
    }

    [Fact]
    public void ALoopingEffectSwitchesItsControllerOffAndNeverEnds()
    {
        mAnim.isLoop = true;
        mAnim.duration = 0.1f;
        int done = 0;
        mAnim.onComplete = _ => done++;
        // The duration passes on the first of these frames, yet only the component is switched
        // off; the node stays active.
        FrameLoop.StepFrames(5, 0.1f);
        Assert.False(mAnim.Enabled);
        Assert.True(mFx.ActiveSelf);
        Assert.Equal(0, done);
    }
}
