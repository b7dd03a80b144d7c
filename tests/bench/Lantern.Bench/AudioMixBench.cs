using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>
/// One second of audio (44,100 frames, in the mixer's 1,024-frame buffers) from 64 looping sources
/// of mixed pitches and channel counts, against the reference: a plain copy of the same number of
/// samples into the same buffers. Goal: the mix takes at most 3% of one core, 30 ms per second of
/// audio, and allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    const int SOURCES = 64;
    const int SECOND = Audio.SAMPLE_RATE;

    EngineContext mContext;
    short[][] mPcm;
    short[] mBlock;
    float[] mSum;

    [GlobalSetup]
    public void Setup()
    {
        mContext = EngineContext.Create();
        EngineContext.Enter(mContext);
        mPcm = new short[SOURCES][];
        var random = new Random(3);
        for (int i = 0; i < SOURCES; i++)
        {
            int channels = 1 + i % 2;
            var pcm = new short[5 * SECOND * channels];
            for (int j = 0; j < pcm.Length; j++) pcm[j] = (short)random.Next(-8000, 8000);
            mPcm[i] = pcm;
            var source = new Node("source " + i).AddComponent<AudioSource>();
            source.Clip = AudioClip.Create("clip " + i, pcm, channels, i % 3 == 0 ? 22050 : SECOND);
            source.Pitch = 0.75f + i / 128f;
            source.Volume = 0.2f;
            source.Loop = true;
            source.Play();
        }
        mBlock = new short[Audio.BUFFER_FRAMES * 2];
        mSum = new float[Audio.BUFFER_FRAMES * 2];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineContext.Enter(null);
        mContext.Dispose();
    }

    [Benchmark]
    public void MixOneSecond()
    {
        var mixer = mContext.mAudio.mMixer;
        for (int done = 0; done < SECOND; done += Audio.BUFFER_FRAMES)
        {
            int frames = Math.Min(Audio.BUFFER_FRAMES, SECOND - done);
            mixer.Mix(mBlock.AsSpan(0, frames * 2));
        }
    }

    /// <summary>The same samples read from the sources and summed into the buffer, with no resampling, volume or clamping.</summary>
    [Benchmark(Baseline = true)]
    public void CopyOneSecond()
    {
        for (int done = 0; done < SECOND; done += Audio.BUFFER_FRAMES)
        {
            int frames = Math.Min(Audio.BUFFER_FRAMES, SECOND - done);
            var sum = mSum.AsSpan(0, frames * 2);
            sum.Clear();
            for (int s = 0; s < SOURCES; s++)
            {
                // every clip holds more than two seconds of samples: no wrap within one second
                var pcm = mPcm[s].AsSpan(2 * done, sum.Length);
                for (int i = 0; i < sum.Length; i++) sum[i] += pcm[i];
            }
            var block = mBlock.AsSpan(0, frames * 2);
            for (int i = 0; i < block.Length; i++) block[i] = (short)sum[i];
        }
    }
}
