/*
 * Writes small bundles with BundleWriter, opens them again and checks lookup, unloading, damage
 * reports and stable output. Most tests go from Texts through Write or WriteAllBytes to Open,
 * which registers the bundle so that the base class unloads it. Damaged overwrites one field of a
 * valid bundle, so each case breaks a single rule of the format. Errors surface in two stages:
 * opening checks the header and directory, while entry records and payloads are checked on
 * loading. AssetBundle.Open throws on a bad file, whereas LoadFromFile logs the same reason and
 * returns null.
 */
using System.Buffers.Binary;
using System.Text;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Bundles;

static class WriterTexts
{
    /// <summary>
    /// The payload is derived from the name, so a test can tell from the loaded text that the right
    /// entry was read. Returns the writer for chaining.
    /// </summary>
    public static BundleWriter AddTexts(this BundleWriter w, params string[] names)
    {
        foreach (var n in names) w.Add(n, "Texts/" + n + ".txt", BundleKinds.TEXT, Encoding.UTF8.GetBytes("text of " + n));
        return w;
    }
}

/// <summary>The file itself: what opening reads, loading once, unloading, damaged files, stable bytes.</summary>
public class AssetBundleFileTests : BundleTestBase
{
    static BundleWriter Texts(params string[] names) => new BundleWriter().AddTexts(names);

    /// <summary>
    /// The entries are added as b, a, c, yet the names come back sorted. Lookup is case-sensitive,
    /// and a miss gives null from LoadAsset but an empty array from LoadAssetWithSubAssets.
    /// </summary>
    [Fact]
    public void LoadingTwiceGivesTheSameObjectAndMissOrWrongTypeGivesNull()
    {
        var b = Open(Write("t.ab", Texts("b", "a", "c")));
        var a = b.LoadAsset<TextAsset>("a");
        Assert.Same(a, b.LoadAsset("a"));
        Assert.Same(a, b.LoadAssetWithSubAssets("a").Single());
        Assert.Null(b.LoadAsset("missing"));
        Assert.Empty(b.LoadAssetWithSubAssets("missing"));
        Assert.Null(b.LoadAsset<AudioClip>("a"));
        Assert.Equal(new[] { "a", "b", "c" }, b.GetAllAssetNames());
        Assert.True(b.Contains("c"));
        Assert.False(b.Contains("C"));
    }

    /// <summary>
    /// An entry is identified by kind and name together, so the requested type picks between the
    /// two. LoadAssetWithSubAssets returns both, since its request names no type.
    /// </summary>
    [Fact]
    public void SameNameInTwoKindsLoadsByType()
    {
        var w = new BundleWriter();
        w.Add("click", "UI/click.txt", BundleKinds.TEXT, Encoding.UTF8.GetBytes("words"));
        w.Add("click", "UI/click.wav", BundleKinds.AUDIO_CLIP, new byte[] { 9 }, """{"format":"wav"}""");
        var b = Open(Write("same.ab", w));
        Assert.Equal("words", b.LoadAsset<TextAsset>("click").Text);
        Assert.Equal("wav", b.LoadAsset<AudioClip>("click").Format);
        Assert.Equal(2, b.LoadAssetWithSubAssets("click").Length);
    }

    [Fact]
    public void UnloadKeepsOrDestroysLoadedAssetsAndClosesTheBundle()
    {
        var path = Write("t.ab", Texts("a", "b"));
        var keep = Open(path);
        var kept = keep.LoadAsset<TextAsset>("a");
        keep.Unload(false);
        Assert.True(kept.IsAlive);
        Assert.Equal("text of a", kept.Text);
        Assert.Throws<InvalidOperationException>(() => keep.LoadAsset("b"));

        // Opening the same path again yields a bundle with its own asset objects: destroying this
        // one's leaves the asset kept from the first bundle alive.
        var drop = Open(path);
        var dropped = drop.LoadAsset<TextAsset>("a");
        drop.Unload(true);
        Assert.False(dropped.IsAlive);
        // The reference itself is still set, as the IsAlive call above shows; the engine's ==
        // reports a destroyed object as null.
        Assert.True(dropped == null);
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void OpeningReadsOnlyTheIndex()
    {
        var big = new byte[200_000];
        var w = Texts("a");
        w.Add("z", "Texts/z.bin", BundleKinds.TEXT, big);
        var bytes = w.ToArray();
        var path = Path.Combine(Dir, "cut.ab");
        // The cut falls inside z's 200000 payload bytes, so the directory and the payload of "a"
        // stay whole. Opening therefore succeeds and reports z's recorded size, and only loading z
        // fails.
        File.WriteAllBytes(path, bytes[..^1000]); // the last entry's bytes are cut short

        var b = Open(path);
        Assert.Equal(2, b.EntryCount);
        Assert.Equal(200_000, b.Entries.Single(e => e.Name == "z").Size);
        Assert.Equal("text of a", b.LoadAsset<TextAsset>("a").Text);
        var ex = Assert.Throws<InvalidDataException>(() => b.LoadAsset("z"));
        Assert.Contains("truncated", ex.Message);
        Assert.Contains("Texts/z.bin", ex.Message);
    }

    /// <summary>
    /// The second text is exactly 24 bytes, the header's length, so it passes the length check and
    /// reaches the signature check. A shorter text would be refused for the first reason instead.
    /// </summary>
    [Theory]
    [InlineData("", "shorter than a bundle header")]
    [InlineData("PK\u0003\u0004 not a bundle at all", "does not start with \"LNAB\"")]
    public void NotABundleIsRefusedWithTheReason(string content, string reason)
    {
        var path = Path.Combine(Dir, "bad.ab");
        File.WriteAllText(path, content);
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.Open(path));
        Assert.Contains(reason, ex.Message);
        Assert.Contains("bad.ab", ex.Message);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains(reason));
    }

    [Fact]
    public void IndexCutShortIsRefused()
    {
        var bytes = Texts("a", "b", "c").ToArray();
        var path = Path.Combine(Dir, "short.ab");
        // Forty bytes hold the 24-byte header, the 11-byte kind entry and 5 bytes of the fence, so
        // the file ends in the middle of the directory.
        File.WriteAllBytes(path, bytes[..40]);
        Assert.Contains("ends inside its directory", Assert.Throws<InvalidDataException>(() => AssetBundle.Open(path)).Message);
    }

    // Five texts of one kind ("TextAsset"): the directory is that kind (2 + 9 bytes) and one block's fence.
    const int FENCE = 24 + 2 + 9;

    /// <summary>Five texts with the little-endian field at <paramref name="at"/> (of <paramref name="size"/> bytes) set to <paramref name="value"/>.</summary>
    string Damaged(int at, int size, ulong value, Func<byte[], int> where = null)
    {
        // The offset is worked out from the intact bytes before anything is overwritten. With
        // where given, at counts from the position it returns; otherwise from the start of the
        // file.
        var bytes = Texts("a", "b", "c", "d", "e").ToArray();
        at += where?.Invoke(bytes) ?? 0;
        var field = bytes.AsSpan(at, size);
        if (size == 2) BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)value);
        else if (size == 4) BinaryPrimitives.WriteUInt32LittleEndian(field, (uint)value);
        else BinaryPrimitives.WriteUInt64LittleEndian(field, value);
        var path = Path.Combine(Dir, "damaged.ab");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The first four cases hit header fields, the rest the single fence after the directory's kind
    /// name. Several values sit near the top of their field, where unchecked arithmetic would wrap:
    /// 0xFFFFFFF0 + 24 is 8 in 32 bits. Such a sum would look like a valid position, yet the file
    /// must still be refused.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 0xFFFFFFFFul, "it claims 4294967295 entries")]
    [InlineData(8, 4, 6ul, "the blocks hold 5 entries, the header says 6")]
    [InlineData(12, 4, 0x7FFFFFFFul, "the directory is cut short")]
    [InlineData(16, 4, 0xFFFFFFF0ul, "the file ends inside its directory")]
    [InlineData(FENCE, 8, ulong.MaxValue, "block 0 lies past the end of the file")]
    [InlineData(FENCE + 8, 4, 0xFFFFFFFFul, "block 0 lies past the end of the file")]
    [InlineData(FENCE + 12, 4, 3ul, "block 0 starts at entry 3, not 0")]
    [InlineData(FENCE + 16, 2, 0ul, "block 0 holds no entries")]
    [InlineData(FENCE + 16, 2, 0xFFFFul, "block 0 is shorter than its records")]
    public void ADamagedHeaderOrDirectoryGivesNothingAndLogsWhatIsWrongWithTheFile(int at, int size, ulong value, string reason)
    {
        var path = Damaged(at, size, value);
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.Open(path));
        Assert.Equal(path + " is not a readable bundle: " + reason, ex.Message);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == ex.Message);
    }

    /// <summary>
    /// The fence's first eight bytes give the file position of its block, and offsets here count
    /// from there. Entries are sorted, so the block's first record is that of "a". The value
    /// 0x8000000000000000 turns negative when read as a signed 64-bit number and must be caught
    /// too.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 0x7FFFFFFFul, "the file is truncated or damaged: asset \"Texts/a.txt\" lies past its end")]
    [InlineData(12, 4, 0xFFFFFFFFul, "the file is truncated or damaged: asset \"Texts/a.txt\" lies past its end")]
    [InlineData(16, 8, ulong.MaxValue, "the file is truncated or damaged: asset \"Texts/a.txt\" lies past its end")]
    [InlineData(16, 8, 0x8000000000000000ul, "the file is truncated or damaged: asset \"Texts/a.txt\" lies past its end")]
    [InlineData(4, 2, 7ul, "entry 0 names kind 7 of 1")]
    public void ADamagedEntryRecordIsAnErrorNamingTheFileWhenItsBlockIsRead(int at, int size, ulong value, string reason)
    {
        // the first record of the block the fence points at
        var path = Damaged(at, size, value, bytes => (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(FENCE)));
        var b = Open(path); // opening reads the directory only
        var ex = Assert.Throws<InvalidDataException>(() => b.LoadAsset("a"));
        Assert.Equal(path + " is not a readable bundle: " + reason, ex.Message);
    }

    [Fact]
    public void MetadataThatIsNotUtf8IsAnErrorNamingTheFileAndTheAsset()
    {
        var w = new BundleWriter();
        w.Add("a", "Texts/a.txt", BundleKinds.TEXT, new byte[1], """{ "subAssets": [ { "name": "xx", "kind": "TextAsset" } ] }""");
        var bytes = w.ToArray();
        // The + 1 skips the opening quote, so the first x is replaced. The x after it is no
        // continuation byte, which makes the text invalid, while the unchanged length keeps every
        // recorded size and offset right.
        int at = bytes.AsSpan().IndexOf("\"xx\""u8) + 1;
        bytes[at] = 0xC3; // a lead byte without its continuation
        var path = Path.Combine(Dir, "meta.ab");
        File.WriteAllBytes(path, bytes);
        var ex = Assert.Throws<InvalidDataException>(() => Open(path).LoadAssetWithSubAssets("a"));
        Assert.Equal(path + " is not a readable bundle: the metadata of \"Texts/a.txt\" is not UTF-8", ex.Message);
    }

    /// <summary>
    /// LoadFromFile treats an absent file as an ordinary miss, silently, unlike a damaged one,
    /// which it logs.
    /// </summary>
    [Fact]
    public void MissingFileGivesNullWithoutLogging()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Dir, "none.ab")));
        Assert.Empty(Logged);
        Assert.Throws<FileNotFoundException>(() => AssetBundle.Open(Path.Combine(Dir, "none.ab")));
    }

    /// <summary>
    /// The writer orders entries itself, the non-ASCII name included, so equal content gives equal
    /// files whatever the order of the Add calls.
    /// </summary>
    [Fact]
    public void BytesDependOnEntriesNotOnTheOrderTheyWereAdded()
    {
        var one = Texts("b", "a", "ü", "c").ToArray();
        var two = Texts("c", "ü", "a", "b").ToArray();
        Assert.Equal(one, two);
        Assert.NotEqual(one, Texts("a", "b", "c").ToArray());
    }

    [Fact]
    public void TwoAssetsOfOneKindAndNameAreRefusedNamingBothPaths()
    {
        var w = new BundleWriter();
        w.Add("btn", "UI/Common/a/btn.txt", BundleKinds.TEXT, new byte[1]);
        var ex = Assert.Throws<ArgumentException>(() => w.Add("btn", "UI/Common/b/btn.txt", BundleKinds.TEXT, new byte[1]));
        Assert.Contains("UI/Common/a/btn.txt", ex.Message);
        Assert.Contains("UI/Common/b/btn.txt", ex.Message);
    }

    /// <summary>
    /// The hits include the first and last names in text order, sprite_0 and sprite_999. The misses
    /// fall inside the range, as sprite_1000 sorts right after sprite_100, and before it, as the
    /// empty name does.
    /// </summary>
    [Fact]
    public void ManyEntriesAreFoundByBinarySearch()
    {
        var names = Enumerable.Range(0, 1000).Select(i => "sprite_" + i).ToArray();
        var b = Open(Write("many.ab", Texts(names)));
        foreach (var n in new[] { "sprite_0", "sprite_999", "sprite_500", "sprite_10" })
            Assert.Equal("text of " + n, b.LoadAsset<TextAsset>(n).Text);
        Assert.Null(b.LoadAsset("sprite_1000"));
        Assert.Null(b.LoadAsset(""));
        Assert.Equal(1000, b.GetAllAssetNames().Length);
    }

    /// <summary>
    /// In name order a00 to a30 take indexes 0 to 30 and the three b entries 31 to 33, so they
    /// straddle index 32. A search that looked only in the block it hit first could miss one of the
    /// kinds. The name list must still show b once.
    /// </summary>
    [Fact]
    public void NameSharedByKindsAtABlockBoundaryIsFoundWhole()
    {
        var w = Texts(Enumerable.Range(0, 31).Select(i => "a" + i.ToString("D2")).ToArray());
        w.Add("b", "Audios/b.wav", BundleKinds.AUDIO_CLIP, new byte[] { 1 }, """{"format":"wav"}""");
        w.Add("b", "Texts/b.txt", BundleKinds.TEXT, Encoding.UTF8.GetBytes("b text"));
        w.Add("b", "Data/b.bin", "Opaque", new byte[] { 2 });
        var b = Open(Write("edge.ab", w.AddTexts("c", "d")));
        Assert.Equal("b text", b.LoadAsset<TextAsset>("b").Text);
        Assert.Equal("wav", b.LoadAsset<AudioClip>("b").Format);
        Assert.Equal(new byte[] { 2 }, b.ReadEntryBytes("b", "Opaque"));
        Assert.Equal("text of d", b.LoadAsset<TextAsset>("d").Text);
        Assert.Equal(new[] { "a00", "a30", "b", "c", "d" }, b.GetAllAssetNames().Where(n => n is "a00" or "a30" or "b" or "c" or "d"));
    }
}
