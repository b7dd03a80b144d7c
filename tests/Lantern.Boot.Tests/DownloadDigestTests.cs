/*
 * Downloads one file from a local content server, with or without an injected fault, and compares
 * the digest the request computed with a digest of the file on disk. InitializeAsync writes the
 * random body and starts the server before each case, and DisposeAsync stops it before the folder
 * is deleted. The digest has to describe what was written, even when that is not what the server
 * holds.
 */
using System.Security.Cryptography;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Boot.Tests;

/// <summary>A download's digest against the file it wrote, with the content server's faults.</summary>
public class DownloadDigestTests : IAsyncLifetime
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "lantern-digest-" + Guid.NewGuid().ToString("N"));
    readonly byte[] mBody = RandomNumberGenerator.GetBytes(1_000_003);
    ContentServer mServer;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(mRoot + "/served");
        File.WriteAllBytes(mRoot + "/served/big.ab", mBody);
        mServer = new ContentServer(new ContentServerOptions { Root = mRoot + "/served", Version = "1.0.0" });
        await mServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    [Theory]
    [InlineData("")]
    [InlineData("truncate")]
    [InlineData("truncate:300007")]
    [InlineData("truncate:1")]
    [InlineData("corrupt")]
    public void TheDigestIsOfTheBytesOnDiskWhateverTheServerSends(string fault)
    {
        // The empty string stands for the case without a fault, so nothing is set and the body
        // arrives whole.
        if (fault.Length > 0) mServer.Faults.Set("big.ab", Fault.Parse(fault));
        var path = mRoot + "/big.ab";
        var request = WebRequest.GetFile(mServer.AssetUrl + "android/big.ab", path);
        request.HashBody = true;
        Assert.True(request.Send().Wait(TimeSpan.FromSeconds(20)), "the download did not end");
        // A corrupted body still counts as a successful request, since only a truncated one fails
        // here. The digest is then the only sign of damage.
        Assert.Equal(!fault.StartsWith("truncate"), request.IsSuccess);
        // A connection cut right after the headers may fail the request before any body was written.
        if (File.Exists(path)) Assert.Equal(Md5(File.ReadAllBytes(path)), request.BodyMd5);
        else Assert.Null(request.BodyMd5);
        // Equality with the disk alone would also hold for damaged bytes, so these two checks tie
        // the digest to the served body: equal without a fault, different after corruption.
        if (fault.Length == 0) Assert.Equal(Md5(mBody), request.BodyMd5);
        if (fault == "corrupt") Assert.NotEqual(Md5(mBody), request.BodyMd5);
    }
}
