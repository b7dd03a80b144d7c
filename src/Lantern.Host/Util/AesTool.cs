/*
 * Encrypts and decrypts with AES along two paths whose outputs are not interchangeable. The
 * in-memory overloads get their cipher from CreateDirect, which takes the password bytes
 * themselves as key; the file and stream methods get theirs from CreateDerived, which computes key
 * and IV from those bytes. Both go through KeyMaterial, so a password is padded or cut, then
 * checked, before it becomes a key. No state is kept between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace Lantern.Host
{
    /// <summary>AES for texts and byte ranges (password as key, ECB, PKCS#7) and for files and streams
    /// (derived key and IV, CBC, zero padding, streamed through the caller's buffer).</summary>
    public static class AesTool
    {
        public const int AESKeyLength = 32;
        public const char AESFillChar = AesSettings.FILL_CHAR;

        /// <summary>
        /// Part of the file format, like the salt: another count derives another key, and files
        /// already encrypted no longer decrypt.
        /// </summary>
        private const int PBKDF2_ITERATIONS = 1000;
        /// <summary>
        /// 32 key bytes followed by 16 IV bytes, split in CreateDerived.
        /// </summary>
        private const int DERIVED_LENGTH = 48;
        private const int IV_LENGTH = 16;

        /// <summary>
        /// Counts characters, not bytes: "abc" gains 29 fill characters, a 40-character password
        /// loses its last 8. KeyMaterial checks the byte count afterwards.
        /// </summary>
        public static string FmtPassword(string s)
        {
            s ??= string.Empty;
            if (s.Length < AESKeyLength)
            {
                return s.PadRight(AESKeyLength, AESFillChar);
            }
            return s.Length > AESKeyLength ? s.Substring(0, AESKeyLength) : s;
        }

        public static string Encrypt(string str, string key)
        {
            ArgumentNullException.ThrowIfNull(str);
            using Aes aes = CreateDirect(key, nameof(key));
            // PKCS#7 adds 1 to 16 bytes, so 16 bytes of text become 32 of cipher and 44 Base64
            // characters.
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
        }

        public static byte[] Encrypt(byte[] array, int offset, int length, string key)
        {
            ReadOnlySpan<byte> data = Range(array, offset, length);
            using Aes aes = CreateDirect(key, nameof(key));
            return aes.EncryptEcb(data, PaddingMode.PKCS7);
        }

        public static string Decrypt(string str, string key)
        {
            ArgumentNullException.ThrowIfNull(str);
            // Decoded before the password is examined, so malformed Base64 throws FormatException
            // whatever the key.
            byte[] cipher = Convert.FromBase64String(str);
            using Aes aes = CreateDirect(key, nameof(key));
            return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
        }

        public static byte[] Decrypt(byte[] array, int offset, int length, string key)
        {
            ReadOnlySpan<byte> data = Range(array, offset, length);
            using Aes aes = CreateDirect(key, nameof(key));
            return aes.DecryptEcb(data, PaddingMode.PKCS7);
        }

        public static void AESEncrypt(string input, string output, byte[] buff, string secret)
        {
            // Buffer, secret and input are all dealt with before FileMode.Create, which would
            // empty an existing output.
            CheckBuffer(buff);
            using Aes aes = CreateDerived(secret);
            using FileStream source = new FileStream(input, FileMode.Open, FileAccess.Read);
            using FileStream target = new FileStream(output, FileMode.Create, FileAccess.Write);
            using ICryptoTransform encryptor = aes.CreateEncryptor();
            using CryptoStream crypto = new CryptoStream(target, encryptor, CryptoStreamMode.Write);
            int read;
            while ((read = source.Read(buff, 0, buff.Length)) > 0)
            {
                // Read may fill only part of the buffer, so just the bytes it reported are passed
                // on.
                crypto.Write(buff, 0, read);
            }
            // writes the last, zero-padded block
            crypto.FlushFinalBlock();
        }

        public static void AESDecrypt(string input, string output, byte[] buff, string secret)
        {
            CheckBuffer(buff);
            // open the source first so a missing input leaves no empty output behind
            FileStream source = new FileStream(input, FileMode.Open, FileAccess.Read);
            try
            {
                using FileStream target = new FileStream(output, FileMode.Create, FileAccess.Write);
                AESDecrypt(source, target, buff, secret);
            }
            finally
            {
                // The stream overload has normally closed the source already; this covers a target
                // that fails to open, and a second Dispose does nothing.
                source.Dispose();
            }
        }

        /// <summary>Closes <paramref name="input"/> (also on failure); <paramref name="output"/> stays open.</summary>
        public static void AESDecrypt(Stream input, Stream output, byte[] buff, string secret)
        {
            ArgumentNullException.ThrowIfNull(input);
            try
            {
                // Checked inside the try so that a rejected argument still closes the input.
                ArgumentNullException.ThrowIfNull(output);
                CheckBuffer(buff);
                using Aes aes = CreateDerived(secret);
                using ICryptoTransform decryptor = aes.CreateDecryptor();
                using CryptoStream crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read);
                int read;
                // Zero padding is not stripped on reading: a 20-byte file comes back as 32 bytes,
                // the last 12 zero. Lengths divisible by 16 return unchanged.
                while ((read = crypto.Read(buff, 0, buff.Length)) > 0)
                {
                    output.Write(buff, 0, read);
                }
            }
            finally
            {
                input.Dispose();
            }
        }

        private static Aes CreateDirect(string key, string paramName)
        {
            Aes aes = Aes.Create();
            aes.Key = KeyMaterial(key, paramName);
            return aes;
        }

        private static Aes CreateDerived(string secret)
        {
            // The IV is derived along with the key, so files carry no header and decryption
            // recomputes both from the secret.
            byte[] derived = Rfc2898DeriveBytes.Pbkdf2(KeyMaterial(secret, nameof(secret)), AesSettings.PBKDF2_SALT,
                PBKDF2_ITERATIONS, HashAlgorithmName.SHA1, DERIVED_LENGTH);
            Aes aes = Aes.Create();
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.Zeros;
            aes.Key = derived.AsSpan(0, AESKeyLength).ToArray();
            aes.IV = derived.AsSpan(AESKeyLength, IV_LENGTH).ToArray();
            return aes;
        }

        // One rule for every operation: the formatted password must be exactly 32 UTF-8 bytes.
        private static byte[] KeyMaterial(string password, string paramName)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(FmtPassword(password));
            // "é" pads to 32 characters but encodes to 33 bytes, and is refused here.
            if (bytes.Length != AESKeyLength)
            {
                throw new ArgumentException("The password must format to " + AESKeyLength + " bytes in UTF-8 but formats to "
                    + bytes.Length + " bytes; use ASCII characters only.", paramName);
            }
            return bytes;
        }

        private static ReadOnlySpan<byte> Range(byte[] array, int offset, int length)
        {
            ArgumentNullException.ThrowIfNull(array);
            // Subtracting avoids the overflow offset + length could cause. For 10 bytes, offset 10
            // with length 0 passes as an empty range; offset 4 with length 7 fails, since 4 > 3.
            if (offset < 0 || length < 0 || offset > array.Length - length)
            {
                throw new ArgumentOutOfRangeException(nameof(offset), "Range offset " + offset + ", length " + length
                    + " does not fit an array of " + array.Length + " bytes.");
            }
            return new ReadOnlySpan<byte>(array, offset, length);
        }

        private static void CheckBuffer(byte[] buff)
        {
            ArgumentNullException.ThrowIfNull(buff);
            // Reading into an empty buffer returns 0, which the copy loops would take for the end
            // of the data.
            if (buff.Length == 0)
            {
                throw new ArgumentException("The transfer buffer must not be empty.", nameof(buff));
            }
        }
    }
}
