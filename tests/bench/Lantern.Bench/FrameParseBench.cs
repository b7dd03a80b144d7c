/*
 * Times a socket client's frame parser on a prepared byte stream, next to a pass that only copies
 * the same bytes. Setup builds the stream of length-prefixed frames, cuts it into random reads and
 * records how many frames each read completes. Parse feeds the reads to the client, while CopyOnly
 * uses the recorded counts in place of the headers. Both deliver to one listener that counts
 * frames, and Check compares the count with the number sent. The stream and the client live across
 * invocations, so each pass has to end on a whole frame.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Lantern.Host;

namespace Lantern.Bench;

/// <summary>
/// The socket client's frame parser over a stream of equal frames cut into random reads (1 to
/// 8,192 bytes), against the reference: a copy-only pass that moves the same bytes through the same
/// buffers — the read array, the receive stream, one new array per payload, the same listener — but
/// knows the frame boundaries in advance instead of reading headers. Goal: parser ≥ 0.5× reference.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class FrameParseBench
{
    /// <summary>
    /// Also the OperationsPerInvoke of both benchmarks, so reported times and allocations are per
    /// frame, not per pass.
    /// </summary>
    public const int FRAMES = 8192;

    [Params(32, 4096)]
    public int PayloadBytes;

    byte[] mWire;
    int[] mCuts;            // read lengths, in order
    int[] mFramesEnded;     // frames completed by each read
    byte[] mRead;
    SocketClient mClient;
    MemoryStream mStream;
    int mDelivered;
    Action<int, byte[]> mListener;

    [GlobalSetup]
    public void Setup()
    {
        int frame = PayloadBytes + 2;
        mWire = new byte[FRAMES * frame];
        // The fixed seed gives the same reads in each run, which keeps results comparable.
        var random = new Random(11);
        random.NextBytes(mWire);
        for (int i = 0; i < FRAMES; i++)
        {
            // Written after the random fill, which would otherwise overwrite it. The header is the
            // payload length alone, high byte first: 4096 becomes 16, 0 and 32 becomes 0, 32.
            mWire[i * frame] = (byte)(PayloadBytes >> 8);
            mWire[i * frame + 1] = (byte)PayloadBytes;
        }

        var cuts = new List<int>();
        var ended = new List<int>();
        long at = 0;
        long framesDone = 0;
        while (at < mWire.Length)
        {
            // Next excludes its upper bound, hence the + 1; Min shortens the last read so that the
            // cuts add up to the stream's exact length.
            int cut = (int)Math.Min(random.Next(1, SocketClient.MAX_READ + 1), mWire.Length - at);
            at += cut;
            // With 34-byte frames, a first read of 100 bytes completes 100 / 34 = 2 frames and
            // leaves 32 bytes; 10 more bring the total to 110, which completes a third, so this
            // read records 1.
            long done = at / frame;
            cuts.Add(cut);
            ended.Add((int)(done - framesDone));
            framesDone = done;
        }
        mCuts = cuts.ToArray();
        mFramesEnded = ended.ToArray();

        mRead = new byte[SocketClient.MAX_READ];
        mListener = (code, bytes) => mDelivered++;
        mClient = new SocketClient(mListener);
        mClient.OnRegister();
        mStream = new MemoryStream();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES, Description = "reference: copy only")]
    public int CopyOnly()
    {
        mDelivered = 0;
        var stream = mStream;
        int at = 0;
        for (int c = 0; c < mCuts.Length; c++)
        {
            int cut = mCuts[c];
            Buffer.BlockCopy(mWire, at, mRead, 0, cut);
            at += cut;
            // The unfinished frame from the last read sits at the start with Position at 0, so new
            // bytes must be appended after it.
            stream.Seek(0, SeekOrigin.End);
            stream.Write(mRead, 0, cut);
            stream.Position = 0;
            for (int f = mFramesEnded[c]; f > 0; f--)
            {
                stream.Position += 2;
                var payload = new byte[PayloadBytes];
                stream.ReadExactly(payload);
                mListener(Protocal.Message, payload);
            }
            int tail = (int)(stream.Length - stream.Position);
            // Moves the unfinished frame to the front. If no frame ended in this read, Position is
            // still 0 and the bytes are already in place.
            if (tail > 0 && stream.Position > 0)
            {
                var raw = stream.GetBuffer();
                Buffer.BlockCopy(raw, (int)stream.Position, raw, 0, tail);
            }
            // Shortening keeps the moved bytes. After the last read the tail is 0, which leaves
            // the stream empty for the next invocation.
            stream.SetLength(tail);
            stream.Position = 0;
        }
        return Check();
    }

    [Benchmark(OperationsPerInvoke = FRAMES, Description = "frame parser")]
    public int Parse()
    {
        mDelivered = 0;
        int at = 0;
        for (int c = 0; c < mCuts.Length; c++)
        {
            int cut = mCuts[c];
            Buffer.BlockCopy(mWire, at, mRead, 0, cut);
            at += cut;
            mClient.OnReceive(mRead, cut);
        }
        return Check();
    }

    /// <summary>
    /// Throws on a lost or extra frame, so a wrong pass cannot report a time; returning the count
    /// also keeps the result in use.
    /// </summary>
    int Check()
    {
        if (mDelivered != FRAMES) throw new InvalidOperationException($"{mDelivered} frames delivered, {FRAMES} sent");
        return mDelivered;
    }

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new FramesPerSecondColumn());
        }
    }

    /// <summary>Frames per second, from the time per frame.</summary>
    sealed class FramesPerSecondColumn : IColumn
    {
        public string Id => nameof(FramesPerSecondColumn);
        public string ColumnName => "Frames/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "frames handled per second";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var report = summary[benchmarkCase];
            // A benchmark that failed or did not run has no statistics to divide by.
            if (report?.ResultStatistics is null) return "-";
            // Mean is in nanoseconds per frame: 50 ns gives 1e9 / 50 = 20,000,000 frames per
            // second.
            return (1e9 / report.ResultStatistics.Mean).ToString("N0");
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
