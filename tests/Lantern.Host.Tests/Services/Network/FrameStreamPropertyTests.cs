using Lantern.Host;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>
/// Random frames, cut at random points into reads, come out of the parser as the same payloads in
/// the same order, and the parser never keeps more than one incomplete frame.
/// </summary>
public class FrameStreamPropertyTests
{
    const int FRAMES = 100_000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void RandomFramesCutIntoRandomReadsArriveUnchanged(int seed)
    {
        var random = new Random(seed);
        // Payloads are slices of one random block, so checking a frame is one span comparison.
        var source = new byte[2 * 65536];
        random.NextBytes(source);
        var lengths = new int[FRAMES];
        var offsets = new int[FRAMES];
        for (int i = 0; i < FRAMES; i++)
        {
            lengths[i] = NextLength(random);
            offsets[i] = random.Next(0, 65536);
        }

        int delivered = 0;
        string fault = null;
        var client = new SocketClient((code, bytes) =>
        {
            if (fault is not null) return;
            if (code != Protocal.Message) fault = "event " + code;
            else if (delivered >= FRAMES) fault = "a frame more than was sent";
            else if (!bytes.AsSpan().SequenceEqual(source.AsSpan(offsets[delivered], lengths[delivered])))
                fault = $"frame {delivered}: {bytes.Length} bytes where {lengths[delivered]} were sent, or other bytes";
            delivered++;
        });
        client.OnRegister();

        var read = new byte[SocketClient.MAX_READ];
        int cut = NextCut(random), filled = 0, reads = 0;
        long maxTail = 0;
        void Feed(ReadOnlySpan<byte> wire)
        {
            while (wire.Length > 0)
            {
                int take = Math.Min(cut - filled, wire.Length);
                wire[..take].CopyTo(read.AsSpan(filled));
                filled += take;
                wire = wire[take..];
                if (filled < cut) continue;
                client.OnReceive(read, filled);
                reads++;
                maxTail = Math.Max(maxTail, client.RemainingBytes());
                filled = 0;
                cut = NextCut(random);
            }
        }

        var header = new byte[2];
        for (int i = 0; i < FRAMES; i++)
        {
            header[0] = (byte)(lengths[i] >> 8);
            header[1] = (byte)lengths[i];
            Feed(header);
            Feed(source.AsSpan(offsets[i], lengths[i]));
        }
        if (filled > 0) client.OnReceive(read, filled);

        Assert.Null(fault);
        Assert.Equal(FRAMES, delivered);
        Assert.Equal(0, client.RemainingBytes());
        // one incomplete frame at most: a header and 65,534 of its bytes
        Assert.True(maxTail <= 65536, $"the parser kept {maxTail} bytes between reads");
        Assert.True(reads > FRAMES / 10, $"only {reads} reads");
        client.OnRemove();
    }

    static int NextCut(Random random) => random.Next(4) switch
    {
        0 => random.Next(1, 4),                          // reads that split headers
        1 => random.Next(1, 200),
        _ => random.Next(1, SocketClient.MAX_READ + 1),
    };

    static int NextLength(Random random) => random.Next(8) switch
    {
        0 => random.Next(0, 3),                       // 0, 1, 2: no longer than a header
        1 => 65535 - random.Next(0, 3),               // at the limit
        2 or 3 => random.Next(0, 65536),
        4 => random.Next(8000, 20000),                // across reads
        _ => random.Next(0, 64),
    };
}
