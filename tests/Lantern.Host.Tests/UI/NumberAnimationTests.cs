/*
 * Tests two number widgets on a text: UINumberAnimation, which counts in whole numbers from the
 * one on show, and UINumberRollAnim, which rolls between two given values through a format. Make
 * builds the widget beside a Text, and where the course of a count matters, Run steps frames until
 * the tweens end and returns the texts that were shown. Run waits on the count of all active
 * tweens, so another tween started in the same test would prolong it.
 */
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

public class NumberAnimationTests : ContextFixture
{
    static (T, Text) Make<T>() where T : Component, new()
    {
        var node = Node.CreateUI("Number");
        var text = node.AddComponent<Text>();
        return (node.AddComponent<T>(), text);
    }

    /// <summary>Steps until no tween runs, collecting each text shown, repeats kept.</summary>
    static List<string> Run(Text text, float dt = 1f / 60f)
    {
        // Entry 0 is the text before the first step, so callers that want only the tween's own
        // output skip it.
        var shown = new List<string> { text.text };
        // Steps at least once even with no tween active, so the result has two entries or more.
        do
        {
            FrameLoop.Step(dt);
            shown.Add(text.text);
        } while (Tweens.ActiveCount > 0);
        return shown;
    }

    /// <summary>
    /// Drops only neighbouring repeats: 1, 1, 2, 1 gives 1, 2, 1, so a count that turns back still
    /// shows.
    /// </summary>
    static string[] Distinct(List<string> shown)
    {
        var d = new List<string>();
        foreach (var s in shown) if (d.Count == 0 || d[^1] != s) d.Add(s);
        return d.ToArray();
    }

    [Theory]
    [InlineData(0, true, "+0")]
    [InlineData(0, false, "0")]
    [InlineData(-12, true, "-12")]
    [InlineData(-12, false, "-12")]
    [InlineData(7, true, "+7")]
    [InlineData(1234567, false, "1234567")]
    public void SetNumberShowsTheSignOnlyWithTheFlag(int val, bool flag, string expected)
    {
        var (anim, text) = Make<UINumberAnimation>();
        anim.showFlag = flag;
        anim.SetNumber(val);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void ToCountsFromTheNumberOnShowAndASecondToStartsWhereTheFirstStands()
    {
        var (anim, text) = Make<UINumberAnimation>();
        anim.showFlag = true;
        text.text = "+40";
        anim.To(100, 1);
        FrameLoop.StepFrames(20, 1f / 60f);
        int mid = int.Parse(text.text);
        Assert.InRange(mid, 41, 99);
        anim.To(0, 0.5f);
        // Run reads the text before stepping, so shown[0] tells where the second count began: at
        // most 10 below mid, and not above it.
        var shown = Run(text);
        Assert.Equal(text.text, "+0");
        Assert.True(int.Parse(shown[0]) <= mid && int.Parse(shown[0]) >= mid - 10, $"{shown[0]} after {mid}");

        text.text = "abc"; // not a number: from 0
        anim.showFlag = false;
        anim.To(3, 0.2f);
        Assert.Equal(new[] { "abc", "0", "1", "2", "3" }, Distinct(Run(text)));
    }

    [Fact]
    public void CountingDownTruncatesTowardZero()
    {
        var (anim, text) = Make<UINumberAnimation>();
        anim.SetNumber(5);
        // A value such as -0.5 shows as 0, and -1 appears only once the count reaches -1.
        anim.To(-3, 2);
        var shown = Run(text);
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0", "-1", "-2", "-3" }, Distinct(shown));
        // 0 covers the values from 1 down to -1, twice the span of -1 (which the slowing ease
        // reaches later, but covers one unit only); rounding down would give 0 the shorter stay.
        Assert.True(shown.Count(s => s == "0") > shown.Count(s => s == "-1"), string.Join(",", shown));
    }

    [Fact]
    public void DestroyingTheNodeKillsTheCountWithoutCompleting()
    {
        var (anim, text) = Make<UINumberAnimation>();
        anim.SetNumber(0);
        anim.To(1000, 1);
        FrameLoop.StepFrames(5);
        EngineObject.Destroy(anim.Node);
        FrameLoop.Step();
        // A tween that completed on being killed would leave 1000 in the text.
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.NotEqual("1000", text.text);
    }

    /// <summary>
    /// From 3 to 3.9 the fraction is dropped all the way, so both placeholders read 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 250f, "%s", "", "", "250")]
    [InlineData(0f, 250f, "x%s", "x", "", "x250")]
    [InlineData(3f, 3.9f, "%s/%s", "", "/3", "3/3")]
    public void ARollShowsWholeNumbersThroughTheFormat(float from, float to, string fmt, string prefix, string suffix, string last)
    {
        var (roll, text) = Make<UINumberRollAnim>();
        roll.OnPlay(from, to, 2, fmt);
        var shown = Run(text).Skip(1).ToList(); // what the text showed before the roll
        Assert.Equal(last, shown[^1]);
        int previous = int.MinValue;
        foreach (var s in shown)
        {
            Assert.StartsWith(prefix, s);
            Assert.EndsWith(suffix, s);
            // With an empty suffix ^0 is the end of the text, so x250 with prefix x parses as 250.
            int v = int.Parse(s[prefix.Length..^suffix.Length]); // whole numbers only
            Assert.True(v >= previous && v >= from && v <= to, s);
            previous = v;
        }
    }

    [Fact]
    public void ARollRoundsDownIgnoresASecondPlayAndCompletesOnce()
    {
        var (roll, text) = Make<UINumberRollAnim>();
        int completed = 0;
        roll.OnComplete = () => completed++;
        // Rounding down gives 1.5 as 1, 0.5 as 0, -0.5 as -1 and -1.5 as -2; truncation would stop
        // at -1.
        roll.OnPlay(1.5f, -1.5f, 1);
        FrameLoop.StepFrames(3);
        roll.OnPlay(100, 200, 1); // ignored while rolling
        Assert.True(roll.isPlay);
        var shown = Run(text);
        Assert.Equal(new[] { "1", "0", "-1", "-2" }, Distinct(shown).SkipWhile(s => s != "1").ToArray());
        Assert.Equal(1, completed);
        Assert.False(roll.isPlay);
        roll.OnPlay(0, 2, 0.1f); // idle again: a new roll runs
        Assert.Equal("2", Run(text)[^1]);
        Assert.Equal(2, completed);
    }
}
