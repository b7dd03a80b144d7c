/*
 * Tests Zip in both directions: listing and packing a file or a directory tree, and unpacking
 * archives flat or with their folders. MakeTree writes the source tree, and BuildArchive writes
 * archives with entry names and empty entries that the packer would not produce. Packed archives
 * are read back with System.IO.Compression, so packing is checked independently of the unpacking
 * code. Everything lives under mDir, which is made for each test case and removed in Dispose, with
 * mOut inside it as the target.
 */
using System.IO.Compression;
using System.Text;
using Lantern.Host;

namespace Lantern.Host.Tests.Util
{
    public sealed class ZipTests : IDisposable
    {
        private readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-zip-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// The target for unpacking; it ends with a directory separator.
        /// </summary>
        private readonly string mOut;

        public ZipTests()
        {
            Directory.CreateDirectory(mDir);
            // Lies inside mDir, so an entry that climbs one level lands in mDir, where the tests
            // can look for it and Dispose removes it.
            mOut = Path.Combine(mDir, "out") + Path.DirectorySeparatorChar;
            Directory.CreateDirectory(mOut);
        }

        public void Dispose()
        {
            Directory.Delete(mDir, true);
        }

        // src/a.txt, src/a.txt.meta, src/sub/b.txt, src/e/ (empty), src/only/deep/c.txt ("only" holds just a directory)
        private string MakeTree()
        {
            // The parent folder "d" must not turn up in any entry name, because names start at
            // "src".
            string src = Path.Combine(mDir, "d", "src");
            Write(Path.Combine(src, "a.txt"), "alpha");
            Write(Path.Combine(src, "a.txt.meta"), "meta");
            // 5000 characters exceed the copy buffers used with this tree, so the file takes
            // several reads.
            Write(Path.Combine(src, "sub", "b.txt"), new string('b', 5000));
            Directory.CreateDirectory(Path.Combine(src, "e"));
            Write(Path.Combine(src, "only", "deep", "c.txt"), "gamma");
            return src;
        }

        [Fact]
        public void GetFileListHasFilesAndEmptyDirectoryMarksOnly()
        {
            string src = MakeTree();
            string[] expected =
            {
                Path.Combine(src, "a.txt"), Path.Combine(src, "a.txt.meta"), Path.Combine(src, "sub", "b.txt"),
                Path.Combine(src, "e") + "/", Path.Combine(src, "only", "deep", "c.txt"),
            };
            // Both sides are sorted because the order in which the file system lists files is not
            // fixed. Folders with content are absent, and the empty one is marked by its final
            // "/".
            Assert.Equal(expected.OrderBy(p => p), Zip.GetFileList(src).OrderBy(p => p));
        }

        [Fact]
        public void ZipFileWritesOneEntryNamedByTheFileAlone()
        {
            // 8 characters repeated 1000 times give 8000 bytes, which is 80 rounds of the 100-byte
            // buffer.
            string content = string.Concat(Enumerable.Repeat("lantern ", 1000));
            string file = Path.Combine(mDir, "nested", "data.txt");
            Write(file, content);
            string archive = Path.Combine(mDir, "one.zip");

            Zip.ZipFile(file, archive, 9, 100);

            using ZipArchive zip = System.IO.Compression.ZipFile.OpenRead(archive);
            ZipArchiveEntry entry = Assert.Single(zip.Entries);
            // The folder "nested" is dropped; only the file name is stored.
            Assert.Equal("data.txt", entry.FullName);
            Assert.Equal(content, Read(entry));
        }

        [Fact]
        public void ZipFileOfMissingSourceNamesThePath()
        {
            string missing = Path.Combine(mDir, "missing.txt");
            FileNotFoundException error = Assert.Throws<FileNotFoundException>(() =>
                Zip.ZipFile(missing, Path.Combine(mDir, "x.zip"), 5, 64));
            Assert.Equal("The specified file " + missing + " could not be found.", error.Message);
        }

        /// <summary>
        /// With or without a separator at the end of the source path, the names must start with
        /// "src/".
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void ZipDerctoryNamesEntriesFromTheDirectoryAndSkipsFilteredExtensions(bool trailingSeparator)
        {
            string src = MakeTree();
            string archive = Path.Combine(mDir, "tree.zip");

            // The filter is one string with the extensions run together; ".meta" occurs in it, so
            // a.txt.meta is left out.
            Zip.ZipDerctory(trailingSeparator ? src + Path.DirectorySeparatorChar : src, archive, ".bak.meta", 6, 256);

            using ZipArchive zip = System.IO.Compression.ZipFile.OpenRead(archive);
            Assert.Equal(new[] { "src/a.txt", "src/e/", "src/only/deep/c.txt", "src/sub/b.txt" },
                zip.Entries.Select(e => e.FullName).OrderBy(n => n, StringComparer.Ordinal));
            // The empty directory is kept as an entry of its own with no data, so that unpacking
            // can restore it.
            Assert.Equal(0, zip.GetEntry("src/e/").Length);
            Assert.Equal(new string('b', 5000), Read(zip.GetEntry("src/sub/b.txt")));
            Assert.Equal("alpha", Read(zip.GetEntry("src/a.txt")));
        }

        [Fact]
        public void UnZipFileFlattensAndStopsAtAnEmptyStoredEntry()
        {
            // Folder parts are cut off, so "../up/w.txt" becomes w.txt inside the target. The
            // directory entry writes nothing, and the stored empty entry ends the run before
            // late.txt is reached.
            string archive = BuildArchive(
                ("x/", null),
                ("x/y/z.txt", "zed"),
                ("../up/w.txt", "double-u"),
                ("empty.txt", ""),
                ("late.txt", "never"));

            // With a buffer of 3 bytes, "double-u" takes three reads of 3, 3 and 2 bytes.
            Zip.UnZipFile(archive, mOut, 3);

            Assert.Equal(new[] { "w.txt", "z.txt" }, Directory.GetFiles(mOut).Select(Path.GetFileName).Order());
            Assert.Equal("zed", File.ReadAllText(Path.Combine(mOut, "z.txt")));
            Assert.Equal("double-u", File.ReadAllText(Path.Combine(mOut, "w.txt")));
        }

        [Fact]
        public void UnZipFileRefusesAFileNamedDotDot()
        {
            // Cutting off the folders leaves "..", which names the parent directory and not a
            // file, so flattening alone does not help here.
            string archive = BuildArchive(("x/..", "escape"));
            InvalidDataException error = Assert.Throws<InvalidDataException>(() => Zip.UnZipFile(archive, mOut, 16));
            Assert.Contains("x/..", error.Message);
        }

        [Fact]
        public void UnZipDirectoryStopsAtStoredEmptyThirdEntryAfterTwoProgressReports()
        {
            string archive = BuildArchive(
                ("a/one.txt", "first"),
                ("two.txt", "second"),
                ("empty.txt", ""),
                ("four.txt", "fourth"));
            List<float> progress = new List<float>();
            FileStream stream = File.OpenRead(archive);

            // A buffer of 4 bytes splits both texts: "first" needs two reads and "second" two.
            Zip.UnZipDirectory(stream, mOut, progress.Add, 4);

            Assert.Equal("first", File.ReadAllText(Path.Combine(mOut, "a", "one.txt")));
            Assert.Equal("second", File.ReadAllText(Path.Combine(mOut, "two.txt")));
            Assert.False(File.Exists(Path.Combine(mOut, "empty.txt")));
            Assert.False(File.Exists(Path.Combine(mOut, "four.txt")));
            // Extraction ends at the third entry before its progress is reported, so only the
            // first two count.
            Assert.Equal(2, progress.Count);
            Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
            Assert.True(progress[0] <= progress[1]);
            // The stream overload closes the stream it is given, so the caller cannot use it
            // afterwards.
            Assert.False(stream.CanRead);
        }

        [Fact]
        public void UnZipDirectoryRestoresAPackedTreeReportingEveryEntry()
        {
            string src = MakeTree();
            string archive = Path.Combine(mDir, "tree.zip");
            Zip.ZipDerctory(src, archive, ".meta", 9, 512);
            List<float> progress = new List<float>();

            // The callback is the Add method of the list, so the list ends up holding the reports
            // in order.
            Zip.UnZipDirectory(archive, mOut, progress.Add, 1000);

            Assert.Equal("alpha", File.ReadAllText(Path.Combine(mOut, "src", "a.txt")));
            Assert.Equal(new string('b', 5000), File.ReadAllText(Path.Combine(mOut, "src", "sub", "b.txt")));
            Assert.Equal("gamma", File.ReadAllText(Path.Combine(mOut, "src", "only", "deep", "c.txt")));
            // Skipped while packing, so it cannot come back.
            Assert.False(File.Exists(Path.Combine(mOut, "src", "a.txt.meta")));
            // four entries including the directory entry src/e/
            Assert.Equal(4, progress.Count);
        }

        // Directory entries first and between files, large and tiny files, a copy buffer smaller than most entries.
        [Theory]
        [InlineData("d/", "d/a.txt=4000", "b.txt=3", "e/", "f/g.txt=20000")]
        [InlineData("a.txt=1", "b.txt=1", "c.txt=1", "x/", "y/")]
        [InlineData("big.txt=60000", "tiny.txt=1")]
        public void UnZipDirectoryProgressNeverFallsBackAndEndsAtOne(params string[] layout)
        {
            // A fixed seed gives the same contents, and so the same progress values, on every run.
            Random random = new Random(7);
            (string, string)[] entries = layout.Select(e =>
            {
                // A layout item is "name=length" for a file; an item without "=" is a directory
                // entry and gets null content.
                string[] parts = e.Split('=');
                if (parts.Length == 1) return (parts[0], (string)null);
                // random letters do not compress away, so entries differ in size inside the archive too
                char[] text = new char[int.Parse(parts[1])];
                for (int i = 0; i < text.Length; i++) text[i] = (char)('a' + random.Next(26));
                return (parts[0], new string(text));
            }).ToArray();
            string archive = BuildArchive(entries);
            List<float> progress = new List<float>();

            Zip.UnZipDirectory(archive, mOut, progress.Add, 256);

            // Directory entries report progress too, so the count equals the number of entries.
            Assert.Equal(entries.Length, progress.Count);
            for (int i = 1; i < progress.Count; i++)
            {
                Assert.True(progress[i - 1] <= progress[i], "progress fell from " + progress[i - 1] + " to " + progress[i] + ": " + string.Join(", ", progress));
            }
            Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
            // Exactly 1 is required, with no tolerance for rounding, even when the last entries
            // are directories without data.
            Assert.Equal(1f, progress[^1]);
        }

        /// <summary>
        /// The cases climb directly, climb after first going down one folder, use backslashes, give
        /// an absolute path, and give a drive path. The second goes into a, back out, and then one
        /// level above the target.
        /// </summary>
        [Theory]
        [InlineData("../evil.txt")]
        [InlineData("a/../../evil.txt")]
        [InlineData("..\\evil.txt")]
        [InlineData("<outside>/evil.txt")]
        [InlineData("C:\\evil.txt")]
        public void UnZipDirectoryRefusesEntriesOutsideTheTarget(string name)
        {
            string outside = Path.Combine(mDir, "outside");
            Directory.CreateDirectory(outside);
            // Attribute arguments must be constants, so the real path of the temp folder is put in
            // here.
            name = name.Replace("<outside>", outside);
            // The harmless entry comes first, so it is already unpacked when the second one is
            // refused.
            string archive = BuildArchive(("fine.txt", "ok"), (name, "evil"));

            InvalidDataException error = Assert.Throws<InvalidDataException>(() =>
                Zip.UnZipDirectory(archive, mOut, null, 64));

            // The message has to name the refused entry as it is written in the archive.
            Assert.Contains(name, error.Message);
            Assert.False(File.Exists(Path.Combine(mDir, "evil.txt")));
            Assert.Empty(Directory.GetFiles(outside));
            // Files unpacked before the refusal stay on disk; nothing is rolled back.
            Assert.Equal(new[] { Path.Combine(mOut, "fine.txt") },
                Directory.GetFiles(mOut, "*", SearchOption.AllDirectories));
        }

        // Entries with null content are written without data; empty content gives a stored empty entry.
        private string BuildArchive(params (string Name, string Content)[] entries)
        {
            // The file name is fixed, so a second call in the same test would replace the first
            // archive.
            string path = Path.Combine(mDir, "crafted.zip");
            using (ZipArchive zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
            {
                foreach ((string name, string content) in entries)
                {
                    // Null and empty content are treated alike: the entry is created but not
                    // opened, so no data is written for it.
                    bool empty = string.IsNullOrEmpty(content);
                    ZipArchiveEntry entry = zip.CreateEntry(name, empty ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                    if (!empty)
                    {
                        using Stream stream = entry.Open();
                        stream.Write(Encoding.UTF8.GetBytes(content));
                    }
                }
            }
            using (ZipArchive check = System.IO.Compression.ZipFile.OpenRead(path))
            {
                // The tests that stop at an empty entry need it stored with zero compressed bytes.
                // Deflate writes a few bytes even for empty input, so this check catches an
                // archive that would not trigger the stop.
                Assert.All(check.Entries.Where(e => e.Length == 0), e => Assert.Equal(0, e.CompressedLength));
            }
            return path;
        }

        /// <summary>
        /// Creates the parent folders first, because File.WriteAllText does not, so callers can
        /// pass nested paths.
        /// </summary>
        private static void Write(string path, string content)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllText(path, content);
        }

        private static string Read(ZipArchiveEntry entry)
        {
            using StreamReader reader = new StreamReader(entry.Open());
            return reader.ReadToEnd();
        }
    }
}
