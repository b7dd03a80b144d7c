using System.Security.Cryptography;
using System.Text;

namespace Lantern.Host;

/// <summary>
/// Detached signatures of the server manifests. The package may carry a public key (PEM, ECDSA
/// P-256) beside "Setting.xml"; then every server manifest must come with "name.sig": the Base64
/// ECDSA-SHA256 signature of the manifest's exact bytes, made by the bundler's --sign option.
/// </summary>
public static class ManifestSignature
{
    /// <summary>The packaged public key's file name, beside "Setting.xml".</summary>
    public const string KEY_FILE = "manifest-key.pem";

    public const string SIGNATURE_EXTENSION = ".sig";

    public static string Sign(string privateKeyPem, byte[] content)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(content, HashAlgorithmName.SHA256));
    }

    /// <summary>Null when the signature is valid, else the reason it is not.</summary>
    public static string Check(string publicKeyPem, byte[] content, string signatureText)
    {
        if (string.IsNullOrWhiteSpace(signatureText)) return "the signature is empty";
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return "the signature is not Base64 text"; }
        using var key = ECDsa.Create();
        try { key.ImportFromPem(publicKeyPem); }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            return "the packaged key " + KEY_FILE + " cannot be read: " + ex.Message;
        }
        return key.VerifyData(content, signature, HashAlgorithmName.SHA256) ? null : "the signature does not match the manifest";
    }

    /// <summary>A new key pair as PEM texts (private, public), for the bundler's key command.</summary>
    public static (string privatePem, string publicPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    internal static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
