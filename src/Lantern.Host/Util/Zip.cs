using System.IO.Compression;

namespace Lantern.Host
{
    /// <summary>Packs files and directory trees into zip archives and unpacks them, copying through a
    /// buffer of the caller's size so no file or archive is held in memory.</summary>
    public static class Zip
    {
        private const string EMPTY_DIRECTORY_MARK = "/";

        private static readonly StringComparison PATH_COMPARISON =
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        /// <summary>Every file below <paramref name="directory"/>, plus "dir/" for each empty directory.</summary>
        public static List<string> GetFileList(string directory)
        {
            List<string> list = new List<string>();
            AddFiles(directory, list);
            return list;
        }

        public static void ZipFile(string fileToZip, string zipedFile, int compressionLevel, int buffSize)
        {
            if (!File.Exists(fileToZip))
            {
                throw new FileNotFoundException("The specified file " + fileToZip + " could not be found.", fileToZip);
            }
            CompressionLevel level = ToLevel(compressionLevel);
            byte[] buffer = NewBuffer(buffSize);
            using FileStream source = new FileStream(fileToZip, FileMode.Open, FileAccess.Read);
            using FileStream zipStream = new FileStream(zipedFile, FileMode.Create, FileAccess.Write);
            using ZipArchive archive = new ZipArchive(zipStream, ZipArchiveMode.Create);
            using Stream entry = archive.CreateEntry(Path.GetFileName(fileToZip), level).Open();
            Copy(source, entry, buffer);
        }

        public static void ZipDerctory(string directoryToZip, string zipedDirectory, string filter, int compressionLevel,
            int buffSize)
        {
            ArgumentNullException.ThrowIfNull(directoryToZip);
            CompressionLevel level = ToLevel(compressionLevel);
            byte[] buffer = NewBuffer(buffSize);
            filter ??= string.Empty;
            string root = Path.TrimEndingDirectorySeparator(directoryToZip);
            List<string> files = GetFileList(root);
            int prefix = ParentPrefixLength(root);
            using FileStream zipStream = new FileStream(zipedDirectory, FileMode.Create, FileAccess.Write);
            using ZipArchive archive = new ZipArchive(zipStream, ZipArchiveMode.Create);
            foreach (string file in files)
            {
                string path = file.Replace('\\', '/');
                string extension = Path.GetExtension(path);
                if (extension.Length > 0 && filter.Contains(extension, StringComparison.Ordinal))
                {
                    continue;
                }
                ZipArchiveEntry entry = archive.CreateEntry(path.Substring(prefix), level);
                if (path.EndsWith(EMPTY_DIRECTORY_MARK, StringComparison.Ordinal))
                {
                    continue;
                }
                using FileStream source = new FileStream(file, FileMode.Open, FileAccess.Read);
                using Stream target = entry.Open();
                Copy(source, target, buffer);
            }
        }

        /// <summary>Unpacks every file of the archive into one flat directory; <paramref name="unZipFilePatah"/>
        /// is joined to each file name as text, so it ends with a separator when it names a directory.</summary>
        public static void UnZipFile(string zipFilePath, string unZipFilePatah, int buffSize)
        {
            ArgumentNullException.ThrowIfNull(unZipFilePatah);
            byte[] buffer = NewBuffer(buffSize);
            string landing = LandingDirectory(unZipFilePatah);
            using FileStream zipStream = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read);
            using ZipArchive archive = new ZipArchive(zipStream, ZipArchiveMode.Read);
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                string name = entry.FullName.Replace('\\', '/');
                string fileName = name.Substring(name.LastIndexOf('/') + 1);
                if (fileName.Length == 0)
                {
                    continue;
                }
                // an empty stored entry ends the unpacking
                if (entry.CompressedLength == 0)
                {
                    break;
                }
                string target = ContainedTarget(unZipFilePatah + fileName, landing, entry.FullName);
                WriteEntry(entry, target, buffer);
            }
        }

        /// <summary>Unpacks an archive keeping its directories, reporting after each entry the share of the
        /// archive's entries unpacked so far, weighed by their compressed size (never falling, 1 after the last
        /// entry); the stream is always closed.</summary>
        public static void UnZipDirectory(Stream fileStream, string unZipDirecotyPath, Action<float> action, int buffSize)
        {
            ArgumentNullException.ThrowIfNull(fileStream);
            try
            {
                ArgumentNullException.ThrowIfNull(unZipDirecotyPath);
                if (!fileStream.CanSeek)
                {
                    // the zip reader would copy a non-seekable archive into memory first
                    throw new ArgumentException("The archive stream must be seekable.", nameof(fileStream));
                }
                byte[] buffer = NewBuffer(buffSize);
                string landing = LandingDirectory(unZipDirecotyPath);
                using ZipArchive archive = new ZipArchive(fileStream, ZipArchiveMode.Read);
                // The stream's position jumps about (the central directory is read first, entries are read
                // ahead), so progress counts entries instead; one byte each keeps data-less entries moving it.
                long total = 0;
                foreach (ZipArchiveEntry entry in archive.Entries)
                {
                    total += entry.CompressedLength + 1;
                }
                long done = 0;
                foreach (ZipArchiveEntry entry in archive.Entries)
                {
                    string name = entry.FullName.Replace('\\', '/');
                    if (!name.EndsWith('/'))
                    {
                        // an empty stored entry ends the unpacking, without a progress report
                        if (entry.CompressedLength == 0)
                        {
                            break;
                        }
                        if (IsRootedName(name))
                        {
                            throw Outside(entry.FullName);
                        }
                        string target = ContainedTarget(unZipDirecotyPath + name, landing, entry.FullName);
                        Directory.CreateDirectory(Path.GetDirectoryName(target));
                        WriteEntry(entry, target, buffer);
                    }
                    done += entry.CompressedLength + 1;
                    action?.Invoke(done == total ? 1f : (float)((double)done / total));
                }
            }
            finally
            {
                fileStream.Dispose();
            }
        }

        public static void UnZipDirectory(string zipDirectoryPath, string unZipDirecotyPath, Action<float> action,
            int buffSize)
        {
            UnZipDirectory(new FileStream(zipDirectoryPath, FileMode.Open, FileAccess.Read), unZipDirecotyPath, action,
                buffSize);
        }

        private static void AddFiles(string directory, List<string> list)
        {
            string[] files = Directory.GetFiles(directory);
            string[] directories = Directory.GetDirectories(directory);
            list.AddRange(files);
            if (files.Length == 0 && directories.Length == 0)
            {
                list.Add(directory + EMPTY_DIRECTORY_MARK);
            }
            foreach (string sub in directories)
            {
                AddFiles(sub, list);
            }
        }

        // Length of the parent's path plus its separator, so entry names start with the directory's own name.
        private static int ParentPrefixLength(string directory)
        {
            string parent = Path.GetDirectoryName(directory);
            if (string.IsNullOrEmpty(parent))
            {
                return 0;
            }
            return Path.EndsInDirectorySeparator(parent) ? parent.Length : parent.Length + 1;
        }

        // The directory files actually land in: the prefix itself when it ends with a separator, otherwise its
        // parent (the prefix's last part then becomes the start of every file name).
        private static string LandingDirectory(string prefix)
        {
            string directory = prefix.Length == 0 ? "."
                : Path.EndsInDirectorySeparator(prefix) ? prefix
                : Path.GetDirectoryName(Path.GetFullPath(prefix));
            string full = Path.GetFullPath(directory);
            return Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
        }

        private static bool IsRootedName(string name)
        {
            bool driveLetter = name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]);
            return driveLetter || name.StartsWith('/') || Path.IsPathRooted(name);
        }

        private static string ContainedTarget(string target, string landing, string entryName)
        {
            string full = Path.GetFullPath(target);
            if (full.Length <= landing.Length || !full.StartsWith(landing, PATH_COMPARISON))
            {
                throw Outside(entryName);
            }
            return full;
        }

        private static InvalidDataException Outside(string entryName)
        {
            return new InvalidDataException("Zip entry \"" + entryName + "\" would be written outside the target directory.");
        }

        private static void WriteEntry(ZipArchiveEntry entry, string target, byte[] buffer)
        {
            using Stream source = entry.Open();
            using FileStream file = new FileStream(target, FileMode.Create, FileAccess.Write);
            Copy(source, file, buffer);
        }

        private static void Copy(Stream source, Stream target, byte[] buffer)
        {
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                target.Write(buffer, 0, read);
            }
        }

        private static byte[] NewBuffer(int buffSize)
        {
            if (buffSize <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(buffSize), buffSize, "The copy buffer size must be positive.");
            }
            return new byte[buffSize];
        }

        // zlib levels 0-9 onto the library's four levels
        private static CompressionLevel ToLevel(int compressionLevel)
        {
            return compressionLevel switch
            {
                0 => CompressionLevel.NoCompression,
                >= 1 and <= 3 => CompressionLevel.Fastest,
                >= 4 and <= 6 => CompressionLevel.Optimal,
                >= 7 and <= 9 => CompressionLevel.SmallestSize,
                _ => throw new ArgumentOutOfRangeException(nameof(compressionLevel), compressionLevel,
                    "The compression level must be 0 (store) to 9 (best)."),
            };
        }
    }
}
