using System.Globalization;
using System.Text;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// Records the real duration of every frame (from the start of the one before to the start of this
/// one, pacing included) and writes them to a file, in milliseconds, one a line.
/// </summary>
public sealed class FrameTimes
{
    float[] mSeconds;
    int mCount;

    public FrameTimes(int expectedFrames)
    {
        mSeconds = new float[expectedFrames > 0 ? Math.Min(expectedFrames, 1 << 20) : 4096];
    }

    public int Count => mCount;

    /// <summary>Starts recording: called first in every frame, when the frame's time step is known.</summary>
    public void Attach() => FrameLoop.InputPhase += Record;

    public void Detach() => FrameLoop.InputPhase -= Record;

    void Record()
    {
        // grows by doubling, so an open-ended run reallocates only a few times
        if (mCount == mSeconds.Length) Array.Resize(ref mSeconds, mSeconds.Length * 2);
        mSeconds[mCount++] = Time.UnscaledDeltaTime;
    }

    public void Write(string file)
    {
        var text = new StringBuilder(mCount * 8);
        for (int i = 0; i < mCount; i++) text.Append((mSeconds[i] * 1000.0).ToString("0.####", CultureInfo.InvariantCulture)).Append('\n');
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(file, text.ToString());
    }
}
