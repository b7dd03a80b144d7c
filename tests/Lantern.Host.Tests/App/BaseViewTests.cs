/*
 * Covers when a view passes its data to CommitData, and how FindChild resolves a path below the
 * view's node. CountingView records every commit, so the tests see both the values and how often
 * they were shown.
 */
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.App;

public class BaseViewTests : HostSandbox
{
    public sealed class CountingView : BaseView
    {
        public readonly List<object> Shown = new();
        protected override void CommitData() => Shown.Add(mData);
    }

    [Fact]
    public void DataBeforeTheFirstFrameIsShownOnceAtActivationAndLaterDataAtOnce()
    {
        var view = new Node("view").AddComponent<CountingView>();
        // Neither assignment commits before the frame step; the second replaces the first, so
        // "first" is never shown.
        view.Data = "first";
        view.Data = "second";
        Assert.Empty(view.Shown);
        FrameLoop.Step();
        Assert.Equal(new object[] { "second" }, view.Shown);
        view.Data = "third";
        Assert.Equal(new object[] { "second", "third" }, view.Shown);
    }

    [Fact]
    public void FindChildLooksUpComponentsByTypeOrName()
    {
        var root = new Node("root");
        var view = root.AddComponent<CountingView>();
        var bar = new Node("Progress");
        bar.Transform.SetParent(root.Transform);
        var inner = new Node("Text");
        inner.Transform.SetParent(bar.Transform);
        var marker = inner.AddComponent<CountingView>();

        Assert.Same(marker, view.FindChild<CountingView>("Progress/Text"));
        // The node exists but has no CountingView; the next check has a path that leads nowhere.
        // Both give null rather than an exception.
        Assert.Null(view.FindChild<CountingView>("Progress"));
        Assert.Null(view.FindChild<CountingView>("Nope/Text"));
        Assert.Same(marker, view.FindChild("Progress/Text", typeof(CountingView)));
        Assert.Same(marker, view.FindChild("Progress/Text", "CountingView"));
        // An unknown type name also gives null.
        Assert.Null(view.FindChild("Progress/Text", "NoSuchComponent"));
    }
}
