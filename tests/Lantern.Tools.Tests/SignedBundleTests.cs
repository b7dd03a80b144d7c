/*
 * Generates a key pair through the bundle command, bundles a standard source tree with the private
 * key, and checks the signature beside each of the two manifests with the public key. A second run
 * over the same sources must leave both signature files with identical bytes.
 */
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Tools.Tests;

/// <summary>The bundler's --sign option and key generation.</summary>
public class SignedBundleTests : IDisposable
{
    readonly SourceTree mTree = SourceTree.Standard();

    public SignedBundleTests() => Runtime.Reset();

    public void Dispose() => mTree.Dispose();

    /// <summary>
    /// A console that writes into a discarded StringWriter, which keeps the command's output out of
    /// the test log.
    /// </summary>
    static Spectre.Console.IAnsiConsole Quiet() =>
        Spectre.Console.AnsiConsole.Create(new Spectre.Console.AnsiConsoleSettings { Out = new Spectre.Console.AnsiConsoleOutput(new StringWriter()) });

    [Fact]
    public void BothManifestsAreSignedAndAnUnchangedRunKeepsTheSignatureBytes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lantern-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var priv = Path.Combine(dir, "key.pem");
        var pub = Path.Combine(dir, "pub.pem");
        // Run returns an exit code: 0 when the pair is written, and 2 when the same files are
        // already there.
        Assert.Equal(0, BundleCommand.Run(new[] { "keygen", priv, pub }, Quiet()));
        Assert.Equal(2, BundleCommand.Run(new[] { "keygen", priv, pub }, Quiet())); // never overwritten

        var options = new BundlerOptions { Source = mTree.Src, Output = mTree.Out, Scriptkit = mTree.Scriptkit, SigningKey = priv };
        Bundler.Run(options);
        var first = new Dictionary<string, byte[]>();
        foreach (var manifest in new[] { "version.txt", "xversion.txt" })
        {
            var sig = File.ReadAllText(mTree.OutFile(manifest + ".sig"));
            // Check returns null when the signature fits the manifest's exact bytes, so the
            // manifest is read as bytes and not as text.
            Assert.Null(ManifestSignature.Check(File.ReadAllText(pub), File.ReadAllBytes(mTree.OutFile(manifest)), sig));
            first[manifest] = File.ReadAllBytes(mTree.OutFile(manifest + ".sig"));
        }
        Bundler.Run(options);
        // Compares against the copies taken after the first run, since the second run writes to
        // the same output folder.
        foreach (var (manifest, bytes) in first) Assert.Equal(bytes, File.ReadAllBytes(mTree.OutFile(manifest + ".sig")));
    }
}
