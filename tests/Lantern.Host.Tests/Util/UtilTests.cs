/*
 * Tests the general helpers in Lantern.Host.Util: numbers, hashes, files, logging, node lookup and
 * the handling of children and components. HostSandbox supplies the Root and PersistentPath
 * folders and the Logged list that the tests read. Destroying nodes or components takes effect
 * only when a frame ends, so those tests call FrameLoop.Step before they look at the outcome.
 * Probe, at the end, is the component they attach to see what was copied, found or destroyed.
 */
using System.Text;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Util;

public class UtilTests : HostSandbox
{
    /// <summary>
    /// In the first row the bounds are crossed, with min 10 above max 1: 5 is below 10, so 10 is
    /// returned even though it exceeds max.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 1, 10)]
    [InlineData(5, 1, 10, 5)]
    [InlineData(-3, 0, 10, 0)]
    [InlineData(30, 0, 10, 10)]
    public void ClampIntLetsTheLowerBoundWin(int val, int min, int max, int expected) =>
        Assert.Equal(expected, Lantern.Host.Util.ClampInt(val, min, max));

    [Fact]
    public void RandomRangesAndTime()
    {
        // The upper bound is exclusive, so 3 is the only possible result; 200 draws make it
        // unlikely that a wrong bound passes by luck.
        for (int i = 0; i < 200; i++) Assert.Equal(3, Lantern.Host.Util.RandomInt(3, 4));
        for (int i = 0; i < 200; i++) Assert.InRange(Lantern.Host.Util.Random(1f, 2f), 1f, 2f);
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = Lantern.Host.Util.GetTime();
        // The time is Unix time in milliseconds; 5000 leaves five seconds for a slow machine.
        Assert.InRange(now, before, before + 5000);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("语言", "a6cd5ec3e95b2d0fa2f2fcbab3a8fe1b")]
    public void Md5IsLowerHexOfUtf8(string text, string expected)
    {
        // For the non-ASCII row the expected value is computed here from the UTF-8 bytes and
        // replaces the one in the row; the other two rows compare with fixed hashes.
        if (text == "语言") expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(expected, Lantern.Host.Util.MD5(text));
    }

    [Fact]
    public void FileHelpers()
    {
        var file = Root + "/f.txt";
        // A UTF-8 byte order mark of 3 bytes followed by "hi". The text helper drops the mark and
        // returns 2 characters, while the size and the hash cover all 5 bytes.
        File.WriteAllBytes(file, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        Assert.Equal("hi", Lantern.Host.Util.GetFileText(file));
        Assert.Equal(5, Lantern.Host.Util.GetFileSize(file));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file))), Lantern.Host.Util.MD5File(file));

        var ex = Assert.ThrowsAny<Exception>(() => Lantern.Host.Util.MD5File(Root + "/missing.bin"));
        // MD5File puts its own prefix before the system's message, whereas the two helpers below
        // let FileNotFoundException through.
        Assert.StartsWith("md5file() fail, error:Could not find file", ex.Message);
        Assert.Throws<FileNotFoundException>(() => Lantern.Host.Util.GetFileSize(Root + "/missing.bin"));
        Assert.Throws<FileNotFoundException>(() => Lantern.Host.Util.GetFileText(Root + "/missing.bin"));

        Lantern.Host.Util.CreateFolder(Root + "/a/b/c");
        // The second call must accept a folder that already exists.
        Lantern.Host.Util.CreateFolder(Root + "/a/b/c");
        Assert.True(Directory.Exists(Root + "/a/b/c"));
    }

    [Fact]
    public void LogIsGatedByTheDebugSwitchButWarningsAndErrorsAreNot()
    {
        Const.IsDebug = false;
        Lantern.Host.Util.Log("hidden");
        Lantern.Host.Util.LogWarning("warn");
        Lantern.Host.Util.LogError("err");
        Const.IsDebug = true;
        Lantern.Host.Util.Log("shown");
        // Compares the whole list in order, so the hidden line would show up as an extra entry.
        Assert.Equal(new[] { (LogLevel.Warning, "warn"), (LogLevel.Error, "err"), (LogLevel.Info, "shown") }, Logged);
    }

    /// <summary>
    /// The limit is 2 * 1024 * 1024 = 2,097,152 bytes, measured before the new line is written. A
    /// length of -1 means no file, and a null expectation means that the line is appended.
    /// </summary>
    [Theory]
    [InlineData(-1, "line\n")]                       // no file yet: created with one line
    [InlineData(2_097_151, null)]                     // just below the limit: appended
    [InlineData(2_097_152, "line\n")]                 // at the limit: the log restarts
    public void LogFileRestartsAtTwoMebibytes(long existing, string expectedWhole)
    {
        var path = PersistentPath + "/log.txt";
        if (existing >= 0)
            using (var f = File.Create(path)) f.SetLength(existing);
        Lantern.Host.Util.LogFile("line");
        var bytes = File.ReadAllBytes(path);
        if (expectedWhole != null) Assert.Equal(Encoding.UTF8.GetBytes(expectedWhole), bytes);
        else
        {
            // "line\n" is 5 bytes, so 2,097,151 grows to 2,097,156; the log may pass the limit by
            // the last line written.
            Assert.Equal(existing + 5, bytes.Length);
            Assert.Equal("line\n", Encoding.UTF8.GetString(bytes, (int)existing, 5));
        }
    }

    [Fact]
    public void NodeLookups()
    {
        // The tree is root with the children a and sib, and b under a. Only b carries a Probe.
        var root = new Node("root");
        var a = new Node("a"); a.Transform.SetParent(root.Transform);
        var b = new Node("b"); b.Transform.SetParent(a.Transform);
        var sibling = new Node("sib"); sibling.Transform.SetParent(root.Transform);
        var comp = b.AddComponent<Probe>();

        Assert.Same(b.Transform, Lantern.Host.Util.Find(root.Transform, "a/b"));
        Assert.Same(b, Lantern.Host.Util.Child(root, "a/b"));
        Assert.Same(b, Lantern.Host.Util.Child(root.Transform, "a/b"));
        Assert.Null(Lantern.Host.Util.Child(root, "a/x"));
        Assert.Same(sibling, Lantern.Host.Util.Peer(a, "sib"));
        // Peer resolves its path from the parent, so starting at a the path "a/b" leads back
        // through a to b.
        Assert.Same(b, Lantern.Host.Util.Peer(a.Transform, "a/b"));
        // The root has no parent to search from, which gives null and not an exception.
        Assert.Null(Lantern.Host.Util.Peer(root, "a"));
        Assert.Same(comp, Lantern.Host.Util.Get<Probe>(root, "a/b"));
        Assert.Same(comp, Lantern.Host.Util.Get<Probe>(root.Transform, "a/b"));
        Assert.Same(comp, Lantern.Host.Util.Get<Probe>(a.Transform, "b"));
        // The cast picks the Node overload. Get answers a null node with null, while Child below
        // throws for it.
        Assert.Null(Lantern.Host.Util.Get<Probe>((Node)null, "a"));
        // Here the node exists but has no Probe; in the next line the node itself is missing. Both
        // give null.
        Assert.Null(Lantern.Host.Util.Get<Probe>(root, "a"));
        Assert.Null(Lantern.Host.Util.Get<Probe>(root, "zzz"));
        var ex = Assert.Throws<ArgumentNullException>(() => Lantern.Host.Util.Child((Node)null, "a"));
        Assert.Contains("Util.Child", ex.Message);
    }

    [Fact]
    public void ClearChildDestroysEveryChildAtTheEndOfTheFrame()
    {
        // A null parent is accepted and does nothing.
        Lantern.Host.Util.ClearChild(null);
        var root = new Node("root");
        var order = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var c = new Node("c" + i);
            c.Transform.SetParent(root.Transform);
            // c is declared inside the loop, so each handler captures its own node and records the
            // right name.
            c.AddComponent<Probe>().onDestroy = () => order.Add(c.Name);
        }
        Lantern.Host.Util.ClearChild(root.Transform);
        // The children are only marked so far; code that counts them right after ClearChild still
        // sees all three.
        Assert.Equal(3, root.Transform.ChildCount);
        FrameLoop.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        // The children go from last to first, and the test fixes that order.
        Assert.Equal(new[] { "c2", "c1", "c0" }, order);
    }

    [Fact]
    public void AddReplacesTheComponentsOfThatType()
    {
        var n = new Node("n");
        n.AddComponent<Probe>();
        n.AddComponent<Probe>();
        var fresh = Lantern.Host.Util.Add<Probe>(n);
        // Both old probes are still attached until the frame ends, so the list is checked only
        // after this step.
        FrameLoop.Step();
        Assert.Equal(new[] { fresh }, n.GetComponents<Probe>());
        Assert.Null(Lantern.Host.Util.Add<Probe>((Node)null));
    }

    [Fact]
    public void AddChildCopiesATemplateUnderAParentKeepingItsLocalPlacement()
    {
        var template = new Node("item");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        template.AddComponent<Probe>().label = "copied";
        var parent = new Node("list");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(100, 0, 0);

        var probe = Lantern.Host.Util.AddChild<Probe>(parent.Transform, template);
        Assert.Equal("copied", probe.label);
        Assert.Same(parent.Transform, probe.Transform.Parent);
        // The copy keeps its local position and so moves with the parent: 100 + 1 = 101 in world
        // space. Keeping the world position instead would have made the local x -99.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), probe.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(101, 2, 0), probe.Transform.Position);
    }

    /// <summary>
    /// The array is made in a method that is not inlined, so no local or register of the caller can
    /// keep it alive; inlined, it might survive the collection and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference Garbage() => new(new byte[1024]);

    [Fact]
    public void ClearMemoryReturnsAtOnce()
    {
        var cached = Resources.Load<TextAsset>("localization_en");
        Assert.NotNull(cached);
        var garbage = Garbage();
        // While the resource cache's lock is held the background unload cannot finish, so a
        // ClearMemory that waited for it would not return.
        const System.Reflection.BindingFlags PRIVATE = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // The private fields are found by name, so renaming mResources or mLock breaks this test;
        // the throw below then says why.
        var cache = typeof(EngineContext).GetField("mResources", PRIVATE)?.GetValue(EngineContext.Current);
        var cacheLock = cache?.GetType().GetField("mLock", PRIVATE)?.GetValue(cache)
            ?? throw new InvalidOperationException("the resource cache's lock field was not found");
        lock (cacheLock)
        {
            // Runs on another thread so that the wait can be limited. The lock is held by the test
            // thread, which can still enter it again for the Resources.Load call below.
            var clearing = Task.Run(Lantern.Host.Util.ClearMemory);
            Assert.True(clearing.Wait(TimeSpan.FromSeconds(30)), "ClearMemory waited for the unload of unused assets");
            Assert.False(garbage.IsAlive, "the collection had not run when ClearMemory returned");
            Assert.Same(cached, Resources.Load<TextAsset>("localization_en")); // the unload is still to come
        }
        // Then the unload lets go of the cached asset: the next load reads it afresh.
        Assert.True(SpinWait.SpinUntil(() => !ReferenceEquals(cached, Resources.Load<TextAsset>("localization_en")), TimeSpan.FromSeconds(30)),
            "the unused assets were never unloaded");
    }
}

/// <summary>
/// Test component: label shows whether a field was copied with its node, and onDestroy reports the
/// moment of destruction. Without a listener OnDestroy does nothing.
/// </summary>
public sealed class Probe : Behaviour
{
    public string label;
    [NotSerialized] public Action onDestroy;
    protected override void OnDestroy() => onDestroy?.Invoke();
}
