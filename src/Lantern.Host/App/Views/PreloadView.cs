using System.Globalization;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>The loading screen: a label with the percentage done, and a progress bar.</summary>
public class PreloadView : BaseView
{
    public const string TEMPLATE = "PreloadView";
    const float BAR_TWEEN = 0.1f;

    Text mText;
    Slider mProgress;
    Tween mBarTween;
    // The mediator feeding this screen leaves with it, however it goes (its fade-out done or cut
    // short by a scene load), so the next screen's mediator can take the name.
    internal PreloadMediator mMediator;

    protected override void Start()
    {
        mText = FindChild<Text>("Progress/Text");
        mProgress = FindChild<Slider>("Progress");
        base.Start();
    }

    protected override void OnDestroy()
    {
        var mediator = mMediator;
        mMediator = null;
        mediator?.Remove();
    }

    protected override void CommitData()
    {
        if (mData is not PreloadViewData d) return;
        float progress = d.progress;
        if (progress >= 0f)
        {
            var percent = System.Math.Round(progress * 100.0, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
            if (mText != null) mText.text = d.label + "... " + percent + "%";
            if (mProgress == null) return;
            mBarTween?.Kill();
            mBarTween = null;
            // Forward steps glide; a full bar and any step back show at once.
            if (mProgress.value < progress && progress < 1f) mBarTween = mProgress.TweenValue(progress, BAR_TWEEN);
            else mProgress.value = progress;
        }
        else
        {
            if (mText != null) mText.text = d.label;
            mBarTween?.Kill();
            mBarTween = null;
            if (mProgress != null) mProgress.value = 0f;
        }
    }
}
