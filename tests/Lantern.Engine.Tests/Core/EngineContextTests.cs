/*
 * Checks that engine state belongs to a context: settings, nodes, frame counts and slots changed
 * in one context must not show in another. The base class supplies the contexts mA and mB, and the
 * tests begin inside mA, switching with EngineContext.Enter. One test takes its cases from the
 * SETTINGS table; another replays the same small scene, Run, on several threads and compares the
 * summary strings. Counter, the behaviour at the bottom, counts its updates so that a test can
 * tell which context was stepped.
 */
using System.Numerics;
using System.Collections;
using Lantern.Engine.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Core;

public sealed class EngineContextTests : TwoContexts
{
    /// <summary>A change made in one context, and whether a context still shows the value a fresh one starts with.</summary>
    public static readonly Dictionary<string, (Action change, Func<bool> isFresh)> SETTINGS = new()
    {
        ["time scale"] = (() => Time.TimeScale = 2f, () => Time.TimeScale == 1f),
        ["screen"] = (() => Screen.SetSize(100, 200), () => Screen.Width == 720 && Screen.Version == 0),
        ["identifier"] = (() => Application.Identifier = "com.example.other", () => Application.Identifier == "com.lantern.game"),
        ["frame rate"] = (() => Application.TargetFrameRate = 30, () => Application.TargetFrameRate == -1),
        ["clipboard"] = (() => Application.Clipboard = "copied", () => Application.Clipboard == ""),
        ["streaming assets"] = (StreamingAssets.Initialize, () => !StreamingAssets.IsReady),
        ["image decoder"] = (() => Graphics.ImageDecoder = new NoDecoder(), () => Graphics.ImageDecoder is null),
        ["log output"] = (() => EngineLog.WriteToStandardOutput = false, () => EngineLog.WriteToStandardOutput),
        ["default ease"] = (() => Lantern.Engine.Tweens.DefaultEase = Ease.Linear, () => Lantern.Engine.Tweens.DefaultEase == Ease.OutQuad),
        ["build scenes"] = (() => SceneManager.SetBuildScenes("Scenes/First"), () => SceneManager.BuildScenes.Count == 0),
        ["idle timeout"] = (() => WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1), () => WebRequest.DefaultIdleTimeout == TimeSpan.FromSeconds(20)),
        ["input source"] = (() => new ScriptedInput(), () => Input.Source is null),
        ["event system"] = (() => EventSystem.current.pixelDragThreshold = 3, () => EventSystem.current.pixelDragThreshold == 10),
    };

    public static TheoryData<string> SettingNames => new(SETTINGS.Keys);

    /// <summary>
    /// Cases are passed by name and looked up in SETTINGS, so a new setting needs only a new table
    /// entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingNames))]
    public void EachContextKeepsItsOwnSettingAndResetGivesAFreshOne(string name)
    {
        var (change, isFresh) = SETTINGS[name];
        AssertKeptPerContext(change, isFresh);
    }

    [Fact]
    public void NodesRunInTheContextTheyWereMadeInAndGoWithIt()
    {
        var a = new Node("a").AddComponent<Counter>();
        EngineContext.Enter(mB);
        var b = new Node("b").AddComponent<Counter>();
        Assert.Equal(0, SceneManager.ActiveScene.GetRootNodes().Count(n => n.Name == "a"));
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(a.Transform));

        // Stepping advances only the entered context, mB: b gets two updates while a stays at 0.
        FrameLoop.StepFrames(2);
        Assert.Equal((0, 2), (a.updates, b.updates));
        Assert.Equal(2, Time.FrameCount);

        mA.Dispose();
        // Nodes of a disposed context count as destroyed, so they compare equal to null although
        // the reference remains.
        Assert.True(a.Node == null);
        Assert.True(b.Node != null);
        Assert.Throws<ObjectDisposedException>(() => EngineContext.Enter(mA));
    }

    [Fact]
    public void WorkStartedInAContextSeesItAndAFrameSeesItsOwn()
    {
        // Neither the task nor the thread calls Enter, yet both see the context of the code that
        // started them.
        Assert.Same(mA, Task.Run(() => EngineContext.Current).Result);
        EngineContext seen = null;
        var thread = new Thread(() => seen = EngineContext.Current);
        thread.Start();
        thread.Join();
        Assert.Same(mA, seen);

        Exception refused = null;
        new Node("probe").AddComponent<Counter>().onUpdate = () =>
        {
            seen = EngineContext.Current;
            // The refusal is kept in a variable because the frame loop logs what an Update throws,
            // so it would not reach the test.
            try { EngineContext.Enter(mB); }
            catch (InvalidOperationException ex) { refused = ex; }
        };
        FrameLoop.Step();
        Assert.Same(mA, seen);
        Assert.NotNull(refused); // a frame's code cannot switch to another context
    }

    /// <summary>A small scene stepped for a while: moments, a task, a tween, meshes with an effect, the draw list.</summary>
    static string Run()
    {
        EngineLog.WriteToStandardOutput = false;
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        var counters = new List<Counter>();
        for (int i = 0; i < 20; i++)
        {
            var n = Node.CreateUI("n" + i, canvas.Transform);
            n.RectTransform.SizeDelta = new Vector2(10 + i, 10);
            n.AddComponent<Image>();
            n.AddComponent<Shadow>();
            counters.Add(n.AddComponent<Counter>());
        }
        float tweened = 0;
        Lantern.Engine.Tweens.To(() => tweened, v => tweened = v, 1f, 1f);
        int ticks = 0;
        counters[0].StartTask(Ticks(() => ticks++));
        int vertices = 0;
        for (int i = 0; i < 120; i++)
        {
            counters[i % 20].Transform.LocalPosition = new Vector3(i, 0, 0);
            FrameLoop.Step();
            vertices += DrawListBuilder.Build().VertexCount;
        }
        // In a fresh context this starts with 120 frames and 20 * 120 = 2400 updates; anything
        // leaking in from another thread would change a count.
        return $"{Time.FrameCount} {counters.Sum(c => c.updates)} {ticks} {tweened} {vertices} {Graphic.RebuildCount}";
    }

    /// <summary>
    /// Ticks once before the first wait and has no end of its own.
    /// </summary>
    static IEnumerator Ticks(Action tick)
    {
        while (true) { tick(); yield return new WaitForSeconds(0.1f); }
    }

    [Fact]
    public void ContextsStepSideBySideOnTheirOwnThreads()
    {
        var expected = Run();
        var results = new string[4];
        // ToArray matters: a lazy query would make new threads on each pass, and Join would meet
        // threads that were not started. Each thread writes only its own element of results, so no
        // lock is needed.
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            using var own = EngineContext.Create();
            EngineContext.Enter(own);
            // An exception that escaped a raw thread would end the process; as text it fails the
            // comparison and shows its cause.
            try { results[i] = Run(); }
            catch (Exception ex) { results[i] = ex.ToString(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    sealed class Slot : IDisposable
    {
        public bool disposed;
        public void Dispose() => disposed = true;
    }

    /// <summary>
    /// A slot is made on the first Get of its type and belongs to that context alone.
    /// </summary>
    [Fact]
    public void SlotsAreMadeOnceAndDisposedWithTheirContext()
    {
        var slot = mA.Get<Slot>();
        Assert.Same(slot, mA.Get<Slot>());
        Assert.NotSame(slot, mB.Get<Slot>());
        mA.Dispose();
        Assert.True(slot.disposed);
        Assert.False(mB.Get<Slot>().disposed);
    }

    sealed class NoDecoder : IImageDecoder
    {
        public byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height) => throw new NotSupportedException();
    }

    public sealed class Counter : Behaviour
    {
        public int updates;
        public Action onUpdate;
        protected override void Update()
        {
            // Counted before the callback, so an update whose callback throws still counts.
            updates++;
            onUpdate?.Invoke();
        }
    }
}
