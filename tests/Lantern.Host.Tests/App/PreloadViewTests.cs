using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Host.Tests.App;

public class PreloadViewTests : HostSandbox
{
    PreloadView mView;
    Slider mBar;
    Text mLabel;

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
        FrameLoop.StepFrames(3, 0.02f);
        Assert.InRange(mBar.value, 0.01f, 0.199f);
        FrameLoop.StepFrames(5, 0.02f);
        Assert.Equal(0.2f, mBar.value, 4);

        Send(Note.UPDATE_PROGRESS, "Downloading", 0.3f);
        FrameLoop.Step(0.02f);
        Send(Note.UPDATE_PROGRESS, "Downloading", 0.2f); // backwards: at once, and the glide stops
        Assert.Equal(0.2f, mBar.value);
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
        Send(Note.UPDATE_PROGRESS, "Connecting", 0.6f);
        FrameLoop.StepFrames(10, 0.02f);
        Send(Note.UPDATE_PROGRESS, "Failed to check the game version: 500", progress);
        Assert.Equal("Failed to check the game version: 500", mLabel.text);
        Assert.Equal(0f, mBar.value);
    }

    [Fact]
    public void UpdateFinishIsShownExactlyLikeUpdateProgress()
    {
        Make();
        FrameLoop.Step(0.02f);
        Send(Note.UPDATE_FINISH, "Ready", 1f);
        Assert.Equal("Ready... 100%", mLabel.text);
        Assert.Equal(1f, mBar.value);
        Send(Note.UPDATE_FINISH, "Half", 0.5f);
        Assert.Equal("Half... 50%", mLabel.text);
    }
}
