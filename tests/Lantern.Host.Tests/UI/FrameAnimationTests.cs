/*
 * Steps the engine with chosen frame times and checks which sprite or text the animation
 * components show. UIAnimation plays named clips taken from UIAnimationData, UISpriteAnimation
 * plays one sequence, UITextAnimation reveals text, and UIEffAnimation starts a clip on a
 * UIAnimation when its node is shown. Frames builds sprites and Shown turns the image's sprite
 * back into an index, so a run can be compared as a row of numbers. Playback moves only through
 * FrameLoop, so results do not depend on real time.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

public class FrameAnimationTests : ContextFixture
{
    /// <summary>Sprites of different sizes from one sheet: frame i is (10 + i) × (20 + i) pixels.</summary>
    static Sprite[] Frames(int n, string name = "f")
    {
        // The sprites share one texture, and their different sizes let a test tell from the
        // image's size which frame it was fitted to.
        var tex = new Texture2D(64, 64);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(0, 0, 10 + i, 20 + i), name: name + i)).ToArray();
    }

    /// <summary>
    /// Returns -1 when the image shows no sprite or one from another array.
    /// </summary>
    static int Shown(Image image, Sprite[] frames) => Array.IndexOf(frames, image.sprite);

    static (UIAnimation anim, UIAnimationData data, Image image) Animated(params (string name, Sprite[] frames)[] clips)
    {
        var node = Node.CreateUI("Hero");
        var image = node.AddComponent<Image>();
        var data = node.AddComponent<UIAnimationData>();
        data.data = clips.Select(c => new UIAnimationData.Data { name = c.name, sprites = c.frames }).ToArray();
        var anim = node.AddComponent<UIAnimation>();
        anim.image = image;
        anim.animationData = data;
        // The first clip is the starting action, so it is on show after the first frame without a
        // call to Play.
        anim.action = clips[0].name;
        return (anim, data, image);
    }

    [Theory]
    [InlineData(12, 0.1f, 4, "12301230")]      // each frame holds more than a step: one advance, surplus carried
    [InlineData(8, 0.0625f, 4, "0112233001")]  // half a step per frame
    [InlineData(8, 0.09375f, 4, "012330122")]  // three quarters of a step: the carried surplus makes up a whole step
    [InlineData(8, 0.25f, 3, "120120")]        // two steps per frame still advance only one
    [InlineData(0, 0.5f, 3, "000")]            // no rate: an endless step
    public void AClipAdvancesOneFramePerEngineFrameAtMostAndCarriesTheSurplus(int fps, float dt, int count, string expected)
    {
        // The third row at 8 fps has a step of 0.125. Frame times of 0.09375 add up to 0.09375
        // (frame 0), 0.1875 (frame 1, 0.0625 left), 0.15625 (frame 2, 0.03125 left) and exactly
        // 0.125 (frame 3, nothing left), so the fifth frame shows 3 again.
        var frames = Frames(count);
        var (anim, _, image) = Animated(("run", frames));
        anim.fps = fps;
        FrameLoop.Step(0); // first active: frame 0 on show, the image sized to it
        Assert.Equal(0, Shown(image, frames));
        Assert.Equal(new Vector2(10, 20), image.rectTransform.SizeDelta);
        var seen = "";
        for (int i = 0; i < expected.Length; i++)
        {
            FrameLoop.Step(dt);
            seen += Shown(image, frames);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AOneShotClipKeepsItsLastFrameAndCompletesOnceAndFreezeStopsOnlyThePicture()
    {
        var frames = Frames(3);
        var (anim, _, image) = Animated(("hit", frames));
        var done = new List<Node>();
        anim.onComplete = n => done.Add(n);
        anim.fps = 10;
        anim.Play("hit", false);
        // Two advances reach frame 2 and the third ends the clip. The other three frames check
        // that completion is not reported again.
        FrameLoop.StepFrames(6, 0.1f);
        Assert.False(anim.isPlay);
        Assert.Equal(2, Shown(image, frames));
        Assert.Equal(new[] { anim.Node }, done);

        anim.Play("hit", true);
        // While frozen, the clock goes on to frame 2 with frame 0 still on show. Had freezing
        // stopped the clock as well, the next advance would show frame 1 instead of wrapping to 0.
        anim.isFreeze = true;
        FrameLoop.StepFrames(2, 0.1f);
        Assert.Equal(0, Shown(image, frames)); // the clock ran, the picture did not
        anim.isFreeze = false;
        FrameLoop.Step(0.1f);
        Assert.Equal(0, Shown(image, frames)); // third advance: past the end, back to 0
    }

    [Fact]
    public void AQueuePlaysEachClipOnceAndLoopsTheLastWithoutCompleting()
    {
        Sprite[] a = Frames(2, "a"), b = Frames(2, "b"), c = Frames(2, "c");
        var (anim, _, image) = Animated(("a", a), ("b", b), ("c", c));
        anim.fps = 10;
        int done = 0;
        anim.onComplete = _ => done++;
        FrameLoop.Step(0);
        // Play shows a0 at once, so the first recorded frame is a1. Each later clip starts on the
        // advance that would have passed the end of the one before, with no extra frame between
        // them.
        anim.Play(new[] { "a", "b", "c" });
        var seen = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            FrameLoop.Step(0.1f);
            seen.Add(image.sprite.Name);
        }
        Assert.Equal("a1 b0 b1 c0 c1 c0 c1 c0 c1 c0", string.Join(" ", seen));
        // The last clip of the queue is switched to looping, so it has no end and onComplete does
        // not run.
        Assert.True(anim.isLoop);
        Assert.Equal(0, done);
    }

    [Fact]
    public void UnknownOrEmptyClipsLeaveTheClipOnShow()
    {
        var frames = Frames(2);
        var (anim, data, image) = Animated(("idle", frames), ("empty", Array.Empty<Sprite>()));
        FrameLoop.Step(0);
        // A name that is not in the data is ignored and the action stays, whereas a known clip
        // without sprites does become the action but leaves the picture alone.
        anim.Play("nope", false);
        Assert.Equal("idle", anim.action);
        anim.Play("empty", false);
        Assert.Equal("empty", anim.action);
        Assert.Equal(0, Shown(image, frames)); // the previous frames stay
        Assert.True(data.Contains("empty"));
        Assert.Null(data.GetSprites("Idle")); // ordinal
        // Without animation data attached, the lookup answers false instead of throwing.
        Assert.False(new UIAnimation().Contains("idle"));
    }

    [Fact]
    public void ASpriteSequenceRestartsFromFrameOneAndDestroysItsNodeAfterTheLastRun()
    {
        var frames = Frames(8);
        var node = Node.CreateUI("Fx");
        var image = node.AddComponent<Image>();
        var seq = node.AddComponent<UISpriteAnimation>();
        seq.SetSprites(frames);
        seq.fps = 10;
        // Eight frames at 10 per second last 0.8 seconds.
        Assert.Equal(0.8f, seq.Length, 5);
        FrameLoop.StepFrames(5, 0.1f); // the first frame shows frame 0, then advances
        Assert.Equal(5, Shown(image, frames));
        // Play resets the position without touching the image. The next advance goes from 0 to 1,
        // so frame 0 itself is not seen on a restart.
        seq.Play();
        Assert.Equal(5, Shown(image, frames)); // not at once
        FrameLoop.Step(0.1f);
        Assert.Equal(1, Shown(image, frames));

        seq.isLoop = false;
        seq.isSnap = true;
        seq.isDestroyOnFinish = true;
        var order = new List<string>();
        // Notes whether the node is still alive inside the callback; "complete Fx" below shows
        // that completion is reported before the node is destroyed.
        seq.onComplete = n => order.Add("complete " + (n == null ? "destroyed" : n.Name));
        // Six advances from frame 1 reach frame 7, the last. Completion waits for one more
        // advance, so order is still empty here.
        FrameLoop.StepFrames(6, 0.1f);
        Assert.Equal(7, Shown(image, frames));
        // isSnap fits the image to its sprite: 10 + 7 by 20 + 7.
        Assert.Equal(new Vector2(17, 27), image.rectTransform.SizeDelta);
        Assert.Empty(order);
        FrameLoop.Step(0.1f);
        Assert.Equal(new[] { "complete Fx" }, order);
        Assert.Equal(7, Shown(image, frames)); // the last frame stays
        Assert.True(node == null); // destroyed at the end of that frame
    }

    [Fact]
    public void ASpriteSequenceWithoutFramesOrRateDoesNothing()
    {
        var node = Node.CreateUI("Fx");
        var image = node.AddComponent<Image>();
        var seq = node.AddComponent<UISpriteAnimation>();
        // No sprites are set yet, so three long frames must pass without an error and leave the
        // image empty.
        FrameLoop.StepFrames(3, 0.5f);
        Assert.Null(image.sprite);
        var frames = Frames(3);
        seq.sprites = frames; // shows frame 0, the step stays
        Assert.Equal(0, Shown(image, frames));
        // A rate of zero stops the advance, even though 1.5 seconds pass in the frames below.
        seq.fps = 0;
        FrameLoop.StepFrames(3, 0.5f);
        Assert.Equal(0, Shown(image, frames));
        Assert.Equal(0f, new UISpriteAnimation().Length);
    }

    [Theory]
    [InlineData("Loading...", 3, new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading" })]
    [InlineData("abc", 0, new[] { "a", "ab", "abc", "", "a" })]
    public void ATextRevealsItsTailOneUnitPerStepAndStartsAgain(string full, int count, string[] steps)
    {
        // A count of 3 keeps "Loading" fixed and reveals the three dots, a cycle of four texts. A
        // count of 0 reveals the whole text; its first step shows one character, and the empty
        // text comes after the full one.
        var node = Node.CreateUI("Label");
        var text = node.AddComponent<Text>();
        text.text = full;
        var anim = node.AddComponent<UITextAnimation>();
        anim.count = count;
        anim.time = 0.5f;
        FrameLoop.Step(0.25f);
        Assert.Equal(full, text.text); // unchanged until the first step
        var seen = new List<string>();
        for (int i = 0; i < steps.Length; i++)
        {
            // Two frames of 0.25 make up one 0.5 second step, so each pass records one change.
            FrameLoop.Step(0.25f);
            FrameLoop.Step(0.25f);
            seen.Add(text.text);
        }
        Assert.Equal(steps, seen);
    }

    [Fact]
    public void AnEffectPlaysItsClipEachTimeItIsShownAndHidesTheImageAtTheEnd()
    {
        var frames = Frames(2);
        var (anim, _, image) = Animated(("boom", frames));
        anim.fps = 10;
        var fx = Node.CreateUI("Fx");
        // The node stays inactive while the fields are set, because the effect starts its clip on
        // being shown and needs them by then.
        fx.SetActive(false);
        var eff = fx.AddComponent<UIEffAnimation>();
        eff.anim = anim;
        eff.action = "boom";
        eff.alpha = 0.5f;
        // This handler must not run: the effect puts its own in its place, and otherwise the end
        // of the clip would raise the exception.
        anim.onComplete = _ => throw new InvalidOperationException("replaced");
        fx.SetActive(true);
        FrameLoop.Step(0);
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.color);
        Assert.False(anim.isLoop);
        // The first advance shows frame 1 and the second ends the clip, at which point the image's
        // alpha goes to 0 to hide it.
        FrameLoop.StepFrames(2, 0.1f);
        Assert.Equal(new Color(1, 1, 1, 0), image.color);

        // Hiding and showing again restores the alpha and restarts the clip at once, with no frame
        // stepped in between.
        fx.SetActive(false);
        fx.SetActive(true);
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.color);
        Assert.True(anim.isPlay);
    }
}
