/*
 * Applies the fixture's walk animation at chosen times and checks the resulting bones, slots and
 * events. Most tests run over the fixture's three JSON layouts with the same expected numbers, so
 * differences between layouts must be gone once the data is loaded. Walk loads a fresh skeleton
 * and its animation, and Pose sets that skeleton to one moment; no AnimationState is involved.
 */
using Lantern.Engine.Skeletons;

namespace Lantern.Engine.Tests.Skeletons;

using Animation = Lantern.Engine.Skeletons.Animation;

public class SkeletonAnimationTests : ContextFixture
{
    /// <summary>
    /// MemberData finds this by name and needs it public and static.
    /// </summary>
    public static TheoryData<string> Layouts => new() { SkeletonFixtures.V37, SkeletonFixtures.V38, SkeletonFixtures.V41 };

    static (Skeleton skeleton, Animation walk) Walk(string json)
    {
        var data = SkeletonFixtures.Load(json);
        return (new Skeleton(data), data.FindAnimation("walk"));
    }

    /// <summary>
    /// Starts from the setup pose so that one call does not build on the bones of the call before.
    /// The last argument is the time of the previous apply; -1 lies before the start, so nothing
    /// from 0 on is skipped.
    /// </summary>
    static void Pose(Skeleton skeleton, Animation a, float time, List<Event> events = null, float last = -1)
    {
        skeleton.SetBonesToSetupPose();
        a.Apply(skeleton, last, time, false, events, 1f);
        skeleton.UpdateWorldTransform();
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void LinearSteppedAndBezierKeysPoseTheBonesAlike(string json)
    {
        var (skeleton, walk) = Walk(json);
        var body = skeleton.FindBone("body");
        Assert.Equal(1f, walk.Duration);

        Pose(skeleton, walk, 0.25f);
        Assert.Equal(45, body.Rotation, 3); // linear half way to 90
        float easedX = body.X;
        // The lower limit rules out a stepped key, which would still be at 0, and the upper one a
        // linear key.
        Assert.InRange(easedX, 0.05f, 2.2f); // the ease-in-out curve is behind the straight line (2.5)
        Assert.Equal(2 * easedX, body.Y - 10, 3); // the same curve for y, twice the distance, from the setup 10

        Pose(skeleton, walk, 0.5f);
        Assert.Equal(90, body.Rotation, 3);
        Assert.Equal(5, body.X, 3); // the symmetric curve passes the middle at the middle
        Pose(skeleton, walk, 0.99f);
        Assert.Equal(90, body.Rotation, 3); // stepped: held until the next key
        Pose(skeleton, walk, 1f);
        Assert.Equal((0f, 10f, 30f), (body.Rotation, body.X, body.Y));
        Pose(skeleton, walk, 5f);
        Assert.Equal(10f, body.X); // past the end: the last key
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void SlotsTakeColourAttachmentAndDrawOrderKeys(string json)
    {
        var (skeleton, walk) = Walk(json);
        var arm = skeleton.FindSlot("arm");
        Assert.Equal(new[] { "body", "arm" }, skeleton.DrawOrder.Select(s => s.Data.Name));
        Pose(skeleton, walk, 0.25f);
        Assert.Equal(0.75f, arm.Color.a, 3);
        Assert.Equal(0.75f, arm.Color.g, 3);
        Assert.Equal("hand", arm.Attachment.Name);
        Assert.Equal(new[] { "body", "arm" }, skeleton.DrawOrder.Select(s => s.Data.Name));
        Pose(skeleton, walk, 0.5f);
        Assert.Equal("hand2", arm.Attachment.Name);
        Assert.Equal(new[] { "arm", "body" }, skeleton.DrawOrder.Select(s => s.Data.Name));
        // Pose asks only for the bones to be reset, so the return from "hand2" to "hand" is the
        // work of Apply itself.
        Pose(skeleton, walk, 0f);
        Assert.Equal("hand", arm.Attachment.Name); // before the first key: the setup attachment
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EventsFireOnceBetweenTheLastTimeAndNowAndAgainAfterALoop(string json)
    {
        var (skeleton, walk) = Walk(json);
        var events = new List<Event>();
        Pose(skeleton, walk, 0.4f, events, -1);
        Assert.Empty(events);
        // The window leaves out the last time and includes the current one: the key at 0.5 fires
        // for 0.4 to 0.5 and not again for 0.5 to 0.9.
        Pose(skeleton, walk, 0.5f, events, 0.4f);
        var e = Assert.Single(events);
        Assert.Equal(("step", 7, "left", 0.5f), (e.Data.Name, e.Int, e.String, e.Time));
        Pose(skeleton, walk, 0.9f, events, 0.5f);
        Assert.Single(events);
        events.Clear();
        skeleton.SetBonesToSetupPose();
        walk.Apply(skeleton, 0.9f, 1.6f, true, events, 1f); // wrapped round: 0.9 → 1.0, then 0 → 0.6
        // The second part of the wrapped window, 0 to 0.6, passes the key at 0.5 once.
        Assert.Single(events);
    }

    [Fact]
    public void AlphaMovesThePoseThatPartOfTheWay()
    {
        var (skeleton, walk) = Walk(SkeletonFixtures.V41);
        var body = skeleton.FindBone("body");
        skeleton.SetBonesToSetupPose();
        // At 0.5 s the full pose is 90° and x = 5, so half alpha gives 45° and 2.5. A null event
        // list is accepted although the window contains the event.
        walk.Apply(skeleton, -1, 0.5f, false, null, 0.5f);
        Assert.Equal(45, body.Rotation, 3);
        Assert.Equal(2.5f, body.X, 3);
        Assert.Equal("hand2", skeleton.FindSlot("arm").Attachment.Name); // discrete keys from half way on
    }
}
