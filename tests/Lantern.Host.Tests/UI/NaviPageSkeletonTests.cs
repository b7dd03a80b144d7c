/*
 * Checks that UINaviPage freezes the skeleton graphics of pages out of view and leaves the shown
 * page's running. Three 400-wide pages stand side by side in a view of that width, and the test
 * reads each skeleton's freeze flag and track time after the widget is updated at position 0.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Skeletons;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

public class NaviPageSkeletonTests : WidgetFixture
{
    [Fact]
    public void SkeletonsOnHiddenPagesStopAndThoseOnShownPagesRun()
    {
        var scroll = View<ScrollView>(400, 300);
        scroll.vertical = false;
        scroll.content.SizeDelta = new Vector2(400 * 3, 300);
        var skeletons = new List<SkeletonGraphic>();
        for (int i = 0; i < 3; i++)
        {
            var page = Box("Page" + i, scroll.content, 400 * i, 0, 400, 300);
            page.Node.AddComponent<CanvasGroup>();
            var g = Box("Hero", page, 0, 0, 100, 100).Node.AddComponent<SkeletonGraphic>();
            g.skeletonJson = new TextAsset("tester", SkeletonFixtures.V41);
            g.atlasText = new TextAsset("tester.atlas", SkeletonFixtures.ATLAS_NEW);
            g.startingAnimation = "walk";
            skeletons.Add(g);
        }
        var navi = scroll.Node.AddComponent<UINaviPage>();
        FrameLoop.Step(DT);
        navi.Init();
        navi.UpdateContent(0f);
        // At position 0 the view spans x 0 to 400, which is page 0; the pages starting at 400 and
        // 800 are outside.
        Assert.Equal(new[] { false, true, true }, skeletons.Select(s => s.freeze));
        var before = skeletons.Select(s => s.AnimationState.GetCurrent(0).TrackTime).ToArray();
        FrameLoop.StepFrames(5);
        var after = skeletons.Select(s => s.AnimationState.GetCurrent(0).TrackTime).ToArray();
        Assert.True(after[0] > before[0]);
        Assert.Equal(before[1..], after[1..]);
    }
}
