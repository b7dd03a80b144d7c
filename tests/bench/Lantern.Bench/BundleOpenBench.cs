using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.Raylib;

namespace Lantern.Bench;

/// <summary>
/// Opening a bundle of 1,000 sprites and loading one of them, against the reference: reading the
/// same sprite's PNG file straight from disk and making the sprite from it. Goal: at most 2×.
/// "header" decodes no pixels (what the bundle adds shows); "raylib" decodes the PNG for real.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBench
{
    const int SPRITES = 1000;
    const string PICKED = "sprite_0500";

    string mDir, mBundle, mFile;

    [Params("header", "raylib")]
    public string Decoder;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Graphics.ImageDecoder = Decoder == "raylib" ? new RaylibImageDecoder() : new HeaderOnlyDecoder();
        mDir = Directory.CreateTempSubdirectory("lantern-bench-bundle-").FullName;
        var png = TinyPng.Make(16, 16);
        var writer = new BundleWriter();
        for (int i = 0; i < SPRITES; i++)
        {
            var name = $"sprite_{i:D4}";
            var path = $"UI/Sprites/{name}.png";
            writer.Add(name, path, "Texture2D", png,
                $$"""{"format":"png","width":16,"height":16,"subAssets":[{"name":"{{name}}","kind":"Sprite"}]}""");
            if (name == PICKED) File.WriteAllBytes(mFile = Path.Combine(mDir, name + ".png"), png);
        }
        File.WriteAllBytes(mBundle = Path.Combine(mDir, "ui_sprites.ab"), writer.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Graphics.ImageDecoder = null;
        Directory.Delete(mDir, true);
    }

    [Benchmark(Baseline = true, Description = "reference: read the sprite's file")]
    public Sprite ReadFile() => SpriteImport.FromBytes(PICKED, File.ReadAllBytes(mFile));

    [Benchmark(Description = "open a bundle of 1,000 sprites, load one")]
    public Sprite OpenBundleAndLoad()
    {
        var bundle = AssetBundle.Open(mBundle);
        var sprite = bundle.LoadAsset<Sprite>(PICKED);
        bundle.Unload(false);
        return sprite;
    }

    /// <summary>Reads a PNG's size and hands out one shared white picture of it.</summary>
    sealed class HeaderOnlyDecoder : IImageDecoder
    {
        byte[] mPixels = Array.Empty<byte>();

        public byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height)
        {
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes[16..]);
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
            if (mPixels.Length != width * height * 4) mPixels = new byte[width * height * 4];
            return mPixels;
        }
    }
}

/// <summary>A real PNG of a flat colour, made here (no art files in the bench).</summary>
static class TinyPng
{
    public static byte[] Make(int width, int height)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * (1 + width * 4) + 1 + x * 4;
                raw[i] = 40; raw[i + 1] = 120; raw[i + 2] = 220; raw[i + 3] = 255;
            }
        using var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // PNG's CRC-32 (polynomial 0xEDB88320), bit by bit: a few hundred bytes at set-up.
    static uint Crc(uint c, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }
}
