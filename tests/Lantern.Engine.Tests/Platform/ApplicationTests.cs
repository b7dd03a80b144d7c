/*
 * Checks the application's directories, identifier, device id and clipboard. Each test gets its
 * own PlatformSandbox, which enters a new engine context and points the persistent and streaming
 * paths into a temporary folder; disposing it removes both. Restart on the sandbox drops cached
 * values but keeps the files, which is how tests tell a stored value from a remembered one.
 */
namespace Lantern.Engine.Tests.Platform;

/// <summary>
/// Tests in one xUnit collection don't run in parallel, which matters here because XDG_DATA_HOME is
/// changed for the whole process.
/// </summary>
[Collection(ProcessEnvironment.NAME)]
public sealed class ApplicationTests : IDisposable
{
    readonly PlatformSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    [Fact]
    public void DirectoriesHaveDefaultsWithoutTrailingSeparator()
    {
        // Clears the streaming path that the sandbox has set, so that the default is what gets
        // read.
        Runtime.Reset();
        var baseDirectory = AppContext.BaseDirectory.TrimEnd('/');

        Assert.Equal(baseDirectory, Application.DataPath);
        Assert.Equal(baseDirectory + "/StreamingAssets", Application.StreamingAssetsPath);
    }

    /// <summary>
    /// An absolute XDG path is used with its trailing slash trimmed; an unset or relative one falls
    /// back to .local/share under the home directory. The variable is looked up through a delegate,
    /// so these cases leave the real environment alone.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/lantern/id")]
    [InlineData("/xdg/", "/home/u", "/xdg/lantern/id")]
    [InlineData(null, "/home/u", "/home/u/.local/share/lantern/id")]
    [InlineData("", "/home/u/", "/home/u/.local/share/lantern/id")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/lantern/id")]
    public void DefaultPersistentDirectoryFollowsXdg(string xdg, string home, string expected)
    {
        Assert.Equal(expected, Application.DefaultPersistentDataPath(name => name == "XDG_DATA_HOME" ? xdg : null, home, "id"));
    }

    [Fact]
    public void DefaultPersistentDirectoryFollowsTheIdentifierAndIsCreatedOnRead()
    {
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", mSandbox.Root + "/xdg/");
        try
        {
            // Null removes the sandbox's explicit path, so the next read derives one from the
            // environment variable and the identifier.
            Application.PersistentDataPath = null;
            Assert.Equal(mSandbox.Root + "/xdg/lantern/com.lantern.game", Application.PersistentDataPath);
            // Changing the identifier after a read must move the derived path, so the first result
            // can't simply be kept.
            Application.Identifier = "com.example.other";
            Assert.Equal(mSandbox.Root + "/xdg/lantern/com.example.other", Application.PersistentDataPath);
            Assert.True(Directory.Exists(mSandbox.Root + "/xdg/lantern/com.example.other"));
        }
        finally
        {
            // Restored even after a failed assertion, since later tests in the process would
            // otherwise inherit a path into a deleted folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void SettersTrimOneSeparatorAndCreateThePersistentDirectory()
    {
        Application.PersistentDataPath = mSandbox.Root + "/data/deep/";
        Application.StreamingAssetsPath = mSandbox.Root + "/packaged/";
        // The root is the exception to trimming: without its only separator no path would be left.
        Application.DataPath = "/";

        Assert.Equal(mSandbox.Root + "/data/deep", Application.PersistentDataPath);
        Assert.True(Directory.Exists(mSandbox.Root + "/data/deep"));
        Assert.Equal(mSandbox.Root + "/packaged", Application.StreamingAssetsPath);
        Assert.Equal("/", Application.DataPath);
    }

    /// <summary>
    /// The identifier becomes a folder name below "lantern", so a separator would add a level and
    /// ".." would climb out of it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void IdentifierMustBeAPlainName(string identifier)
    {
        Assert.Throws<ArgumentException>(() => Application.Identifier = identifier);
    }

    /// <summary>
    /// The sandbox's machine id path names no existing file, so the id is made up and written to
    /// device-id. After Restart the cache is gone, and only that file can supply the same value.
    /// </summary>
    [Fact]
    public void DeviceIdWithoutMachineIdIsStoredOnceAndReused()
    {
        var first = Application.DeviceUniqueIdentifier;
        Assert.Equal(first, Application.DeviceUniqueIdentifier);
        Assert.Equal(first, File.ReadAllText(mSandbox.Persistent + "/device-id"));

        mSandbox.Restart();
        Assert.Equal(first, Application.DeviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Fact]
    public void DeviceIdFromMachineIdIsHashedWithTheUserAndTheIdentifier()
    {
        var machineId = mSandbox.Root + "/machine-id";
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        Application.MachineIdPath = machineId;
        Application.UserName = "ann";
        Application.Identifier = "com.a";

        var first = Application.DeviceUniqueIdentifier;
        mSandbox.Restart();
        // Restart also resets these three settings, and the id depends on all of them, so they are
        // set again before comparing.
        Application.MachineIdPath = machineId;
        Application.UserName = "ann";
        Application.Identifier = "com.a";
        Assert.Equal(first, Application.DeviceUniqueIdentifier);

        // The hashed text is machine id, user and identifier joined by slashes, without the
        // newline that ends the file. SHA-1 gives 40 hex digits here, against 32 for a stored id.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData("0123456789abcdef0123456789abcdef/ann/com.a"u8));
        Assert.Equal(expected, first);
        Assert.DoesNotContain("0123456789abcdef", first);
        // No restart comes before the next read, so a changed user name or identifier has to
        // invalidate the cached id by itself.
        Application.UserName = "bob";
        var otherUser = Application.DeviceUniqueIdentifier;
        Assert.NotEqual(first, otherUser);
        Application.Identifier = "com.b";
        Assert.NotEqual(otherUser, Application.DeviceUniqueIdentifier);
        // An id that can be derived again is not written to disk.
        Assert.False(File.Exists(mSandbox.Persistent + "/device-id"));
    }

    [Fact]
    public void DamagedDeviceIdFileIsReplaced()
    {
        File.WriteAllText(mSandbox.Persistent + "/device-id", "not a guid");
        var id = Application.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(mSandbox.Persistent + "/device-id"));
    }

    [Fact]
    public void ClipboardGoesThroughTheInstalledBackend()
    {
        Application.Clipboard = "copied";
        Assert.Equal("copied", Application.Clipboard);

        var backend = new MemoryClipboard();
        Application.SetClipboardBackend(backend);
        // Text set earlier stays with the previous backend and isn't carried over to the new one.
        Assert.Equal("", Application.Clipboard);
        Application.Clipboard = "邀请码 42";
        Assert.Equal("邀请码 42", backend.GetText());
        Application.Clipboard = null;
        Assert.Equal("", Application.Clipboard);

        Assert.Throws<ArgumentNullException>(() => Application.SetClipboardBackend(null));
    }
}
