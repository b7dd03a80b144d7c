using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Bench;

/// <summary>
/// One headless frame in which a vertical list's content scrolls by 37 units (a scroll event:
/// the scroll view reports the move, the list recycles its pool, the draw list is rebuilt), for
/// 100, 10,000 and 1,000,000 items. Goals: the same cost for every count (largest ÷ smallest
/// ≤ 1.1) and no allocations.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBench
{
    [Params(100, 10_000, 1_000_000)]
    public int Items;

    ListScene mScene;

    [GlobalSetup]
    public void Setup() => mScene = ListScene.Virtualized(Items);

    [GlobalCleanup]
    public void Cleanup() => ListScene.Close();

    [Benchmark(Description = "scroll event, virtualized list")]
    public void ScrollEvent() => mScene.ScrollFrame();
}

/// <summary>
/// The same scrolling frame over 10,000 items: the virtualized list against the reference, a plain
/// scroll view holding all 10,000 item nodes, built in the same run. Goal: the list at least 50×
/// cheaper per frame (a Ratio of 0.02 or less).
/// </summary>
[MemoryDiagnoser]
public class ListVersusPlainBench
{
    const int ITEMS = 10_000;
    ListScene mPlain, mList;

    [GlobalSetup(Target = nameof(PlainScrollView))]
    public void SetupPlain() => mPlain = ListScene.Plain(ITEMS);

    [GlobalSetup(Target = nameof(VirtualizedList))]
    public void SetupList() => mList = ListScene.Virtualized(ITEMS);

    [GlobalCleanup]
    public void Cleanup() => ListScene.Close();

    [Benchmark(Baseline = true, Description = "reference: plain scroll view, 10,000 item nodes")]
    public void PlainScrollView() => mPlain.ScrollFrame();

    [Benchmark(Description = "virtualized list, 10,000 items")]
    public void VirtualizedList() => mList.ScrollFrame();
}

/// <summary>A 400 × 500 scroll view over rows 50 high, headless, with the draw-list build in the frame.</summary>
public sealed class ListScene
{
    const float W = 400, H = 500, ROW = 50, STEP = 37;
    RectTransform mContent;
    float mY, mEnd;
    public int updates;

    static readonly Action BuildDrawList = () => DrawListBuilder.Build();

    static RectTransform NewView(out ScrollView scroll)
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        FrameLoop.RenderPhase += BuildDrawList;
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        var view = Node.CreateUI("View", canvas.Transform).RectTransform;
        view.SizeDelta = new Vector2(W, H);
        view.Node.AddComponent<RectMask2D>();
        scroll = view.Node.AddComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollView.MovementType.Unrestricted;
        var content = Node.CreateUI("Content", view).RectTransform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(W, H);
        scroll.content = content;
        return content;
    }

    static Node Row(Transform parent, string name)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform.SizeDelta = new Vector2(W, ROW - 2);
        node.AddComponent<Image>();
        return node;
    }

    public static ListScene Virtualized(int items)
    {
        var content = NewView(out _);
        var list = content.Node.AddComponent<UILayoutVertical>();
        list.cellHeight = ROW;
        var scene = new ListScene { mContent = content, mEnd = MathF.Min(items * ROW - H, 200_000) };
        list.onUpdate = (_, _) => scene.updates++;
        list.ItemRenderer = Row(null, "Row");
        list.SetDataCount(items);
        FrameLoop.StepFrames(3);
        return scene;
    }

    public static ListScene Plain(int items)
    {
        var content = NewView(out _);
        content.SizeDelta = new Vector2(W, items * ROW);
        for (int i = 0; i < items; i++)
        {
            var rt = Row(content, "Row" + i).RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0, -ROW * i);
        }
        FrameLoop.StepFrames(3);
        return new ListScene { mContent = content, mEnd = MathF.Min(items * ROW - H, 200_000) };
    }

    /// <summary>Moves the content one step down the list (back to the top at the end) and runs a frame.</summary>
    public void ScrollFrame()
    {
        mY += STEP;
        if (mY > mEnd) mY = 0;
        mContent.AnchoredPosition = new Vector2(0, mY);
        FrameLoop.Step();
    }

    public static void Close()
    {
        FrameLoop.RenderPhase -= BuildDrawList;
        Runtime.Reset();
    }
}
