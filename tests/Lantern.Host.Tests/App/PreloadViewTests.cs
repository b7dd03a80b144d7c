/*
 * Drives the preload screen from a notification to the drawn label and bar. Make instantiates the
 * view under a canvas and registers a PreloadMediator for it, Send publishes label and progress
 * through the shared AppFacade, and FrameLoop steps supply the time the bar needs to move. Make
 * comes before Send, and most tests step one frame in between so that the view is active. The
 * layout tests set a font of fixed glyph sizes before Make and read the laid-out lines back
 * through Drawn.
 */
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Host.Tests.App;

public class PreloadViewTests : HostSandbox
{
    PreloadView mView;
    Slider mBar;
    Text mLabel;

    /// <summary>
    /// Keeps the view, bar and label in fields for the assertions. The label is a child of the bar,
    /// hence the path "Progress/Text". The mediator is registered last, once it has a view to write
    /// to.
    /// </summary>
    PreloadView Make()
    {
        var canvas = Node.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var template = Resources.Load<Template>(PreloadView.TEMPLATE);
        mView = template.Instantiate(canvas.Transform).GetComponent<PreloadView>();
        mBar = mView.FindChild<Slider>("Progress");
        mLabel = mView.FindChild<Text>("Progress/Text");
        AppFacade.Instance.RegisterMediator(new PreloadMediator(mView));
        return mView;
    }

    static void Send(string note, string label, float progress) =>
        AppFacade.Instance.SendNotification(note, new PreloadViewData { label = label, progress = progress });

    [Fact]
    public void DataSentInTheFrameTheViewWasMadeIsShownWhenItBecomesActive()
    {
        Make();
        Send(Note.UPDATE_PROGRESS, "Loading", 0.25f);
        Send(Note.UPDATE_PROGRESS, "Loading", 1f);
        // The view is not active before its first frame, so nothing is shown yet. After the step
        // only the last data counts, and the bar stands at 1 without a glide.
        Assert.Equal("", mLabel.text);
        FrameLoop.Step(0.02f);
        Assert.Equal("Loading... 100%", mLabel.text);
        Assert.Equal(1f, mBar.value);
    }

    [Fact]
    public void ForwardStepsGlideOverATenthOfASecondAndBackwardStepsJump()
    {
        Make();
        FrameLoop.Step(0.02f);
        Send(Note.UPDATE_PROGRESS, "Downloading", 0.2f);
        Assert.Equal(0f, mBar.value);
        // Three frames make 0.06 s of the 0.1 s glide, so the bar must be strictly between start
        // and target. Five more reach 0.16 s, past the end.
        FrameLoop.StepFrames(3, 0.02f);
        Assert.InRange(mBar.value, 0.01f, 0.199f);
        FrameLoop.StepFrames(5, 0.02f);
        Assert.Equal(0.2f, mBar.value, 4);

        Send(Note.UPDATE_PROGRESS, "Downloading", 0.3f);
        FrameLoop.Step(0.02f);
        Send(Note.UPDATE_PROGRESS, "Downloading", 0.2f); // backwards: at once, and the glide stops
        Assert.Equal(0.2f, mBar.value);
        // These 0.2 s would carry the bar on to 0.3 if the glide begun above were still running.
        FrameLoop.StepFrames(10, 0.02f);
        Assert.Equal(0.2f, mBar.value);
        Assert.Equal("Downloading... 20%", mLabel.text);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void NoProgressValueShowsTheLabelAloneAndAnEmptyBar(float progress)
    {
        Make();
        FrameLoop.Step(0.02f);
        // Fills the bar first, so the zero checked at the end proves a reset and not just an
        // untouched start value.
        Send(Note.UPDATE_PROGRESS, "Connecting", 0.6f);
        FrameLoop.StepFrames(10, 0.02f);
        Send(Note.UPDATE_PROGRESS, "Failed to check the game version: 500", progress);
        Assert.Equal("Failed to check the game version: 500", mLabel.text);
        Assert.Equal(0f, mBar.value);
    }

    /// <summary>Glyphs of known size for layout without a rasterizer: Latin half the size wide, CJK the full size; lines one size high.</summary>
    sealed class BoxGlyphs : IGlyphSource
    {
        public float Ascent(int size) => size * 0.8f;
        public float Descent(int size) => size * 0.2f;
        public float LineGap(int size) => 0;
        public bool HasGlyph(int cp) => true;
        /// <summary>
        /// Only the advance matters for wrapping, so the bitmap is a single pixel. At size 20 a
        /// Latin letter advances 10 and a code point from 0x2E80 up advances 20.
        /// </summary>
        public GlyphBitmap Render(int cp, int size) =>
            new() { width = 1, height = 1, bearingY = 1, alpha = new byte[] { 255 }, advance = cp >= 0x2E80 ? size : size * 0.5f };
    }

    public override void Dispose()
    {
        // The default font is static and would outlive the test, so it is cleared before the base
        // class tears down.
        Font.Default = null;
        base.Dispose();
    }

    /// <summary>The label as laid out: its lines as drawn (an ellipsis included) and whether a character is left out.</summary>
    (string[] lines, bool cut) Drawn()
    {
        var gen = mLabel.cachedTextGenerator;
        var lines = gen.lines.Select(l => string.Concat(Enumerable.Range(l.startChar, l.charCount)
            .Select(i => char.ConvertFromUtf32(gen.CodepointAt(i)))).TrimEnd(' ', '\n')).ToArray();
        var drawn = string.Concat(gen.lines.Select(l => string.Concat(Enumerable.Range(l.startChar, l.charCount)
            .Select(i => char.ConvertFromUtf32(gen.CodepointAt(i))))));
        static string Bare(string t) => t.Replace(" ", "").Replace("\n", ""); // spaces at a wrap are not laid out
        // Compares what was laid out with the full text, both without spaces and line breaks.
        // Dropped words, or an ellipsis put in their place, make the two differ.
        return (lines, Bare(drawn) != Bare(mLabel.text));
    }

    [Theory]
    [InlineData("Failed to download: ", "lua_framework_generated_bindings_of_the_ui.ab")]
    [InlineData("Failed to check the game version: ", "HTTP/1.1 503 Service Unavailable\nretry later")]
    [InlineData("Failed to check the data version: ", "the manifest names a file outside the cache: ../../etc/passwd")]
    [InlineData("下载失败：", "一个非常长的文件名称用来检查中文的换行是否正确显示出来.ab")]
    public void AFailureReasonIsShownWholeOnUpToThreeLines(string label, string reason)
    {
        Font.Default = new Font("Boxes", new BoxGlyphs());
        Make();
        FrameLoop.Step(0.02f);
        Send(Note.UPDATE_PROGRESS, label + reason, 0f);
        Assert.Equal(label + reason + "... 0%", mLabel.text);
        var (lines, cut) = Drawn();
        Assert.False(cut, "left out: " + string.Join(" | ", lines));
        // The lower bound of 2 makes sure that each case really wraps.
        Assert.InRange(lines.Length, 2, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void AReasonLongerThanThreeLinesEndsInAnEllipsisOnTheThirdLine(float progress)
    {
        Font.Default = new Font("Boxes", new BoxGlyphs());
        Make();
        FrameLoop.Step(0.02f);
        var reason = "Failed to check the game version: " + string.Join(" ", Enumerable.Range(1, 60).Select(i => "word" + i));
        Send(Note.UPDATE_PROGRESS, reason, progress);
        // A prefix check serves both rows: progress 0 adds "... 0%" to the reason, while NaN adds
        // nothing.
        Assert.StartsWith(reason, mLabel.text); // the text itself stays whole
        var (lines, cut) = Drawn();
        Assert.True(cut);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("\u2026", lines[2]);
        // Joins the trimmed lines with spaces and drops the last character, the ellipsis. What
        // remains must be the beginning of the reason, so words are cut only from the end.
        Assert.StartsWith(string.Join(" ", lines)[..^1].TrimEnd(), reason);

        // A short label afterwards is shown whole again.
        Send(Note.UPDATE_PROGRESS, "Ready", 1f);
        var (again, cutAgain) = Drawn();
        Assert.Equal(new[] { "Ready... 100%" }, again);
        Assert.False(cutAgain);
    }

    [Fact]
    public void UpdateFinishIsShownExactlyLikeUpdateProgress()
    {
        Make();
        FrameLoop.Step(0.02f);
        Send(Note.UPDATE_FINISH, "Ready", 1f);
        Assert.Equal("Ready... 100%", mLabel.text);
        Assert.Equal(1f, mBar.value);
        // A step back from 1 to 0.5, so this notification is also checked with a falling value.
        Send(Note.UPDATE_FINISH, "Half", 0.5f);
        Assert.Equal("Half... 50%", mLabel.text);
    }
}
