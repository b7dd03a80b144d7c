using Lantern.Engine;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>The received byte stream cut into frames, over a real connection, one read per chunk.</summary>
public class FramingTests : NetworkSandbox
{
    /// <summary>
    /// Each step is one chunk the peer sends once the client has parsed the previous one, and the
    /// payloads that must reach "Network.OnMessage" in the frame after it (hex, "-" for none).
    /// </summary>
    public static TheoryData<string, string[]> Streams => new()
    {
        { "two frames in one read", new[] { "000141000242 43 > 41 4243" } },
        { "header, then payload", new[] { "0003 > -", "616263 > 616263" } },
        { "header split 1 + 1", new[] { "00 > -", "03 > -", "616263 > 616263" } },
        { "00 00 alone, then 00 01 41", new[] { "0000 > -", "000141 > () 41" } },
        { "empty frame inside a read", new[] { "0000 0001 7A 00 > () 7A", "01 > -", "41 > 41" } },
        { "zero bytes are kept", new[] { "0003 000100 > 000100" } },
        { "frame and a half, then the rest", new[] { "0001 41 0004 6162 > 41", "6364 > 61626364" } },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void ChunksBecomeTheirPayloadsInOrder(string name, string[] steps)
    {
        var far = ConnectToPeer();
        long tail = 0;
        int messages = 0;
        foreach (var step in steps)
        {
            var parts = step.Split('>');
            var chunk = Bytes(parts[0]);
            var expected = parts[1].Trim() == "-"
                ? new byte[0][]
                : parts[1].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(p => p == "()" ? Array.Empty<byte>() : Bytes(p)).ToArray();
            tail = TailAfter(tail, chunk, expected);

            LoopbackPeer.Send(far, chunk);
            long expectTail = tail;
            WaitFor(() => Net.socket.RemainingBytes() == expectTail && Net.PendingEvents == expected.Length,
                $"{name}: chunk {parts[0].Trim()} parsed");
            FrameLoop.Step();

            var delivered = Scripts.Messages.Skip(messages).ToArray();
            Assert.Equal(expected.Select(Convert.ToHexString), delivered.Select(Convert.ToHexString));
            Assert.All(Scripts.Named("Network.OnMessage").Skip(messages), c => Assert.Equal(Time.FrameCount, c.Frame));
            messages += expected.Length;
        }
    }

    [Fact]
    public void AFrameLongerThanOneReadArrivesOnceAndWhole()
    {
        var far = ConnectToPeer();
        var payload = new byte[10_000];
        new Random(7).NextBytes(payload);
        var frame = new byte[payload.Length + 2];
        frame[0] = 10_000 >> 8;
        frame[1] = 10_000 & 0xFF;
        payload.CopyTo(frame, 2);

        // The first 8,192 bytes fill one read: nothing can be delivered yet.
        LoopbackPeer.Send(far, frame[..8192]);
        WaitFor(() => Net.socket.RemainingBytes() == 8192, "the first read");
        FrameLoop.StepFrames(3);
        Assert.Empty(Scripts.Messages);

        LoopbackPeer.Send(far, frame[8192..]);
        DeliverQueued(1);
        Assert.Equal(payload, Assert.Single(Scripts.Messages));
        Assert.Equal(0, Net.socket.RemainingBytes());

        // All at once: the reads the client makes cut it anywhere; it still arrives once.
        LoopbackPeer.Send(far, frame);
        DeliverQueued(1);
        Assert.Equal(2, Scripts.Messages.Length);
        Assert.Equal(payload, Scripts.Messages[1]);
    }

    [Fact]
    public void WhatTheScriptsFrameReachesThePeerUnchanged()
    {
        var far = ConnectToPeer();
        var message = new ByteBuffer();
        message.WriteShort(7);
        message.WriteString("hi");
        var frame = new ByteBuffer();
        frame.WritePackage(message.ToBytes());
        Net.SendMessage(frame);
        Net.SendMessage(frame); // nothing added, nothing kept: the same bytes twice

        var got = LoopbackPeer.Receive(far, 2 * 8);
        Assert.Equal("0006070002006869" + "0006070002006869", Convert.ToHexString(got));
    }

    static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>The unparsed tail after the chunk, from the payloads the step expects.</summary>
    static long TailAfter(long tail, byte[] chunk, byte[][] delivered)
    {
        return tail + chunk.Length - delivered.Sum(p => p.Length + 2);
    }
}
