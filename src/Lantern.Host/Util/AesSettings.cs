namespace Lantern.Host
{
    /// <summary>Build-time crypto constants shared by encryption and decryption; change them only together
    /// with every file already encrypted.</summary>
    internal static class AesSettings
    {
        /// <summary>Appended to short passwords; ASCII so a formatted ASCII password stays 32 bytes.</summary>
        public const char FILL_CHAR = '*';

        /// <summary>Fixed 8-byte salt of the file-key derivation (compiled into the binary's data, never copied).</summary>
        public static ReadOnlySpan<byte> PBKDF2_SALT => [0x4C, 0x61, 0x6E, 0x74, 0x65, 0x72, 0x6E, 0x21];
    }
}
