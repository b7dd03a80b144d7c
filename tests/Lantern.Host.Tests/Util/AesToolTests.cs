/*
 * Checks AesTool on text, on byte ranges and on whole files or streams. xunit builds a new
 * instance for every test case, so a case gets its own temp directory from the constructor and
 * loses it in Dispose. The text and range tests run in memory; the file tests write a plain file,
 * encrypt it to a second file and decrypt that to a third. Two tests compare with fixed
 * ciphertext, which pins the key, mode and padding, where a round trip alone would only show that
 * both directions agree.
 */
using System.Security.Cryptography;
using Lantern.Host;

namespace Lantern.Host.Tests.Util
{
    public sealed class AesToolTests : IDisposable
    {
        /// <summary>
        /// The GUID keeps test cases that run at the same time out of one another's files.
        /// </summary>
        private readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-aes-" + Guid.NewGuid().ToString("N"));

        public AesToolTests()
        {
            Directory.CreateDirectory(mDir);
        }

        public void Dispose()
        {
            // The delete is recursive because the tests leave their files behind; a stream still
            // open on one of them could make it fail on Windows.
            Directory.Delete(mDir, true);
        }

        /// <summary>
        /// One full key length of the fill character, so FILL.Substring(3) is the 29 characters
        /// that bring "abc" to 32.
        /// </summary>
        private static readonly string FILL = new string(AesTool.AESFillChar, AesTool.AESKeyLength);
        private const string PW32 = "0123456789abcdefghijklmnopqrstuv";

        /// <summary>
        /// Null and empty both give pure fill, a short password is filled on the right, 40
        /// characters are cut to the first 32, and exactly 32 pass unchanged.
        /// </summary>
        public static TheoryData<string, string> FormatCases => new TheoryData<string, string>
        {
            { null, FILL },
            { "", FILL },
            { "abc", "abc" + FILL.Substring(3) },
            { PW32 + "wxyz0123", PW32 },
            { PW32, PW32 },
        };

        [Theory]
        [MemberData(nameof(FormatCases))]
        public void FmtPasswordBringsEveryPasswordTo32Characters(string password, string expected)
        {
            Assert.Equal(expected, AesTool.FmtPassword(password));
        }

        [Theory]
        [InlineData("")]
        [InlineData("hello")]
        [InlineData("exactly16bytes!!")]
        [InlineData("héllo wörld, 世界")]
        public void TextRoundTrips(string text)
        {
            string cipher = AesTool.Encrypt(text, "lantern");
            Assert.NotEqual(text, cipher);
            // The result is dropped on purpose: the call throws FormatException, and so fails the
            // test, when the cipher text is not Base64.
            Convert.FromBase64String(cipher);
            Assert.Equal(text, AesTool.Decrypt(cipher, "lantern"));
        }

        [Fact]
        public void TextCipherUsesFormattedPasswordAsKeyInEcbPkcs7()
        {
            // reference value from an independent AES-256-ECB implementation, key "lantern" + 25 fill characters
            Assert.Equal('*', AesTool.AESFillChar);
            // The text is 15 bytes, so PKCS7 adds one byte and the cipher is a single 16-byte
            // block, which is 24 characters in Base64.
            Assert.Equal("Pw3bvZ4DWUkgMKkvrFn2lg==", AesTool.Encrypt("Hello, Lantern!", "lantern"));
        }

        [Fact]
        public void PasswordsDifferingAfter32CharactersAreTheSameKey()
        {
            string a = AesTool.Encrypt("payload", PW32 + "A");
            string b = AesTool.Encrypt("payload", PW32 + "different tail");
            // Equal results need more than the cut at 32 characters: a random IV or salt in the
            // text form would also break this.
            Assert.Equal(a, b);
            // The extra leading character shifts the password, so its first 32 characters differ
            // and the key with them.
            Assert.NotEqual(a, AesTool.Encrypt("payload", "0" + PW32));
        }

        [Fact]
        public void ByteRangeEncryptsOnlyTheRange()
        {
            byte[] data = { 9, 9, 1, 2, 3, 4, 5, 9 };
            // Starts at index 2 and takes 5 bytes, so the 9s around the range must not reach the
            // cipher; 5 bytes are padded to one block of 16.
            byte[] cipher = AesTool.Encrypt(data, 2, 5, "k");
            Assert.Equal(16, cipher.Length);
            Assert.Equal(AesTool.Encrypt(new byte[] { 1, 2, 3, 4, 5 }, 0, 5, "k"), cipher);

            byte[] framed = new byte[20];
            // The cipher fills indexes 3 to 18 of 20, which leaves foreign bytes on both sides and
            // shows that decryption honours its offset and length too.
            cipher.CopyTo(framed, 3);
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, AesTool.Decrypt(framed, 3, 16, "k"));
        }

        /// <summary>
        /// A negative offset, a negative length, and a range that ends at 3 + 6 = 9 in an array of
        /// 8.
        /// </summary>
        [Theory]
        [InlineData(-1, 2)]
        [InlineData(0, -1)]
        [InlineData(3, 6)]
        public void ByteRangeOutsideArrayIsRefused(int offset, int length)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => AesTool.Encrypt(new byte[8], offset, length, "k"));
        }

        [Fact]
        public void DecryptOfBadInputFails()
        {
            // Convert skips the space, but "!" is outside the Base64 alphabet, so this fails while
            // decoding, before any decryption.
            Assert.Throws<FormatException>(() => AesTool.Decrypt("not base64!", "k"));
            // not a whole block
            Assert.ThrowsAny<CryptographicException>(() => AesTool.Decrypt(new byte[15], 0, 15, "k"));
        }

        public static TheoryData<string> Operations => new TheoryData<string> { "Encrypt", "Decrypt", "AESEncrypt", "AESDecrypt" };

        [Theory]
        [MemberData(nameof(Operations))]
        public void NonAsciiPasswordFailsWithClearMessage(string operation)
        {
            string input = Path.Combine(mDir, "in.bin");
            // The input file must exist, so that the two file operations fail because of the
            // password and not because of a missing source.
            File.WriteAllBytes(input, new byte[16]);
            string output = Path.Combine(mDir, "out.bin");
            const string PASSWORD = "pässwörd";
            // The password has 8 characters but 10 bytes in UTF-8; filled up to 32 characters it
            // takes 34 bytes, which cannot be a 32-byte key. AESDecrypt is handled by the default
            // arm.
            Action call = operation switch
            {
                "Encrypt" => () => AesTool.Encrypt("x", PASSWORD),
                "Decrypt" => () => AesTool.Decrypt(AesTool.Encrypt("x", "ascii"), PASSWORD),
                "AESEncrypt" => () => AesTool.AESEncrypt(input, output, new byte[8], PASSWORD),
                _ => () => AesTool.AESDecrypt(input, output, new byte[8], PASSWORD),
            };
            // Assert.Throws wants exactly ArgumentException; a derived type such as
            // ArgumentNullException would fail here.
            ArgumentException error = Assert.Throws<ArgumentException>(call);
            Assert.Contains("32 bytes", error.Message);
        }

        [Fact]
        public void FileOf20BytesEncryptsTo32AndDecryptsWithZeroPadding()
        {
            byte[] plain = new byte[20];
            for (int i = 0; i < plain.Length; i++)
            {
                plain[i] = (byte)i;
            }
            string input = Write("plain.bin", plain);
            string cipher = Path.Combine(mDir, "cipher.bin");
            string back = Path.Combine(mDir, "back.bin");

            // Buffers of 7 bytes here and 5 below do not divide the 16-byte block, so the result
            // must not depend on how the file is cut into reads.
            AesTool.AESEncrypt(input, cipher, new byte[7], "secret");
            // reference value: PBKDF2-SHA1 over "secret" + fill with the build salt, CBC, zero padding
            Assert.Equal("b1afa1593cc9be4fb34027cf7b9ede1ab86d39d12458d4f556b6cea377cc3cde",
                Convert.ToHexStringLower(File.ReadAllBytes(cipher)));

            AesTool.AESDecrypt(cipher, back, new byte[5], "secret");
            // 20 bytes are padded with 12 zeros to 32. Decryption leaves them in place, so a
            // caller that needs the exact length has to keep it elsewhere.
            Assert.Equal(plain.Concat(new byte[12]).ToArray(), File.ReadAllBytes(back));
        }

        /// <summary>
        /// Whole blocks get no extra block: 32 stays 32, 0 stays 0 and 10000 is 625 blocks. 10001
        /// needs a 626th block, hence 10016.
        /// </summary>
        [Theory]
        [InlineData(32, 32)]
        [InlineData(0, 0)]
        [InlineData(10000, 10000)]
        [InlineData(10001, 10016)]
        public void FileLengthsPadOnlyToTheNextBlock(int length, int expected)
        {
            byte[] plain = new byte[length];
            // Seeding with the length gives the same bytes on every run of a case.
            new Random(length).NextBytes(plain);
            string input = Write("plain.bin", plain);
            string cipher = Path.Combine(mDir, "cipher.bin");
            string back = Path.Combine(mDir, "back.bin");

            AesTool.AESEncrypt(input, cipher, new byte[333], "pw");
            AesTool.AESDecrypt(cipher, back, new byte[64], "pw");

            Assert.Equal(expected, new FileInfo(cipher).Length);
            byte[] restored = File.ReadAllBytes(back);
            Assert.Equal(expected, restored.Length);
            Assert.Equal(plain, restored.Take(length).ToArray());
            Assert.All(restored.Skip(length), b => Assert.Equal(0, b));
        }

        [Fact]
        public void StreamDecryptClosesInputAndLeavesOutputOpen()
        {
            string input = Write("plain.bin", new byte[] { 1, 2, 3 });
            string cipher = Path.Combine(mDir, "cipher.bin");
            AesTool.AESEncrypt(input, cipher, new byte[16], "pw");

            // Not wrapped in using, because closing the source is the job of AESDecrypt, as
            // checked below.
            FileStream source = File.OpenRead(cipher);
            MemoryStream output = new MemoryStream();
            AesTool.AESDecrypt(source, output, new byte[4], "pw");

            Assert.False(source.CanRead);
            Assert.True(output.CanWrite);
            Assert.Equal(new byte[] { 1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, output.ToArray());
        }

        [Fact]
        public void EncryptOfMissingFileCreatesNoOutput()
        {
            string output = Path.Combine(mDir, "out.bin");
            // The missing source must surface as FileNotFoundException and leave no empty output
            // file behind.
            Assert.Throws<FileNotFoundException>(() =>
                AesTool.AESEncrypt(Path.Combine(mDir, "missing.bin"), output, new byte[16], "pw"));
            Assert.False(File.Exists(output));
        }

        private string Write(string name, byte[] data)
        {
            string path = Path.Combine(mDir, name);
            File.WriteAllBytes(path, data);
            return path;
        }
    }
}
