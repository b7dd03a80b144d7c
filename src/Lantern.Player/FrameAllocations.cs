using System.Globalization;
using System.Text;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// Records the bytes the frame thread allocated in every frame (from the start of the one before to
/// the start of this one) and writes them to a file, one number a line. Recording allocates nothing
/// once the list has its room.
/// </summary>
public sealed class FrameAllocations
{
    long[] mBytes;
    int mCount;
    long mLast;

    public FrameAllocations(int expectedFrames)
    {
        mBytes = new long[expectedFrames > 0 ? Math.Min(expectedFrames, 1 << 20) : 4096];
    }

    public void Attach()
    {
        mLast = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.InputPhase += Record;
    }

    public void Detach() => FrameLoop.InputPhase -= Record;

    void Record()
    {
        if (mCount == mBytes.Length) Array.Resize(ref mBytes, mBytes.Length * 2);
        long now = GC.GetAllocatedBytesForCurrentThread();
        mBytes[mCount++] = now - mLast;
        mLast = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Write(string file)
    {
        var text = new StringBuilder(mCount * 6);
        for (int i = 0; i < mCount; i++) text.Append(mBytes[i].ToString(CultureInfo.InvariantCulture)).Append('\n');
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(file, text.ToString());
    }
}
