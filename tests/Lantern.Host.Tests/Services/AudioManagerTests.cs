/*
 * Plays square tones through AudioManager and checks the captured output. Boot registers clips
 * whose half-periods differ, so a captured tone tells which clip was sounding. Run then advances
 * the frame loop in steps of 1/60 s, and the tests compare tone order, start positions or silent
 * stretches. Boot has to come before any look at the capture because it creates it, and capture
 * times count from that moment, adding up over successive Run calls.
 */
using Lantern.Engine;
using Lantern.Host;
using Lantern.Host.Tests.LuaHost;

namespace Lantern.Host.Tests.Services;

public class AudioManagerTests : HostSandbox
{
    const float FRAME = 1f / 60f;
    const int A = 20, B = 40, C = 80, X = 30, Y = 60, CLICK = 10;    // half-periods of the tones
    /// <summary>
    /// Created by Boot and released in Dispose; shared by the helpers and the tests.
    /// </summary>
    AudioCapture mOut;

    /// <summary>
    /// Registers the clips in memory under short names, so tests need no audio files for them.
    /// Clips a, b and c last 0.5 s, x and y 1 s, and tests rely on these lengths for their timing.
    /// Passing false leaves out Initialize, to test the manager before its startup step.
    /// </summary>
    AudioManager Boot(bool initialise = true)
    {
        AppFacade.Instance.MainObject = new Node("Main");
        var audio = AppFacade.Instance.AddManager<AudioManager>();
        foreach (var (path, tone, seconds) in new[] { ("a", A, 0.5f), ("b", B, 0.5f), ("c", C, 0.5f), ("x", X, 1f), ("y", Y, 1f), (AudioManager.CLICK_SOUND, CLICK, 0.1f) })
            audio.Add(path, Tones.Square(path, tone, seconds));
        if (initialise) audio.Initialize();
        mOut ??= new AudioCapture();
        return audio;
    }

    /// <summary>
    /// Converts seconds to a sample position, the unit of the capture: at 44100 samples a second,
    /// 0.5 s is 22050.
    /// </summary>
    static int Frames(float seconds) => (int)Math.Round(seconds * Lantern.Engine.Audio.SAMPLE_RATE);

    static void Run(float seconds) => FrameLoop.StepSeconds(seconds, FRAME);

    /// <summary>The tone that sounds around <paramref name="seconds"/> into the capture (0: silence).</summary>
    int ToneAt(float seconds)
    {
        int at = Frames(seconds);
        // Relies on the segments being in order of start: the loop stops at the first one that
        // begins after the asked position.
        foreach (var (tone, start) in mOut.Segments(441))
            if (start <= at) last = tone;
            else break;
        return last;
    }
    int last;

    [Fact]
    public void AMusicSetCyclesItsTracksAtEachClipsEnd()
    {
        var audio = Boot();
        audio.PlayMusicSet("a|b|c");
        // With 0.5 s clips the tracks start near 0, 0.5, 1, 1.5 and 2 s, so 2.2 s is enough to see
        // the set wrap round to a and go on to b.
        Run(2.2f);
        Assert.Equal(new[] { A, B, C, A, B }, mOut.ToneOrder(441).ToArray());
        // A half-period of 0 is silence; dropping it leaves the starts of the tracks.
        var starts = mOut.Segments(441).Where(s => s.halfPeriod != 0).Select(s => s.startFrame).ToArray();
        // The allowance is one 1/60 s frame (735 samples) plus the 441 given to Segments. It does
        // not grow with i, so delays may not pile up: track 2 must start between 44100 and 45276.
        for (int i = 1; i < 5; i++)
            Assert.InRange(starts[i], Frames(0.5f * i), Frames(0.5f * i) + 735 + 441);    // within a frame of the clip's end
    }

    /// <summary>
    /// BackMusic swaps the current and the previous set, so a second call returns to y instead of
    /// going further back. Each wait is shorter than the 1 s clips, so a change of tone can come
    /// from the calls alone.
    /// </summary>
    [Fact]
    public void BackMusicAlternatesBetweenTheLastTwoSets()
    {
        var audio = Boot();
        audio.PlayMusicSet("x");
        Run(0.3f);
        audio.PlayMusicSet("y");
        Run(0.3f);
        audio.BackMusic();
        Run(0.3f);
        audio.BackMusic();
        Run(0.3f);
        Assert.Equal(new[] { X, Y, X, Y }, mOut.ToneOrder(441).ToArray());
    }

    [Fact]
    public void MusicSetWhileOffPlaysWhenSwitchedOnAndBackMusicReplaysIt()
    {
        var audio = Boot();
        audio.MEnable = false;
        // The set is remembered although music is off, which is what lets the switch below start
        // it.
        audio.PlayMusicSet("x|y");
        Run(0.5f);
        Assert.Equal(-1, mOut.FirstSound());
        // The default passed here is the opposite of the expected value, so the check passes only
        // if the switch was really stored.
        Assert.Equal(0, Prefs.GetInt("MUSIC", 1));
        audio.MEnable = true;
        // Long enough for the whole of x (1 s) and the beginning of y.
        Run(1.3f);
        // With a single set played so far there is no earlier one to return to, so the same set
        // starts again from x.
        audio.BackMusic();
        Run(0.3f);
        Assert.Equal(new[] { X, Y, X }, mOut.ToneOrder(441).ToArray());
        Assert.Equal(1, Prefs.GetInt("MUSIC", 0));
    }

    [Fact]
    public void ADelayedSetLetsTheCurrentOneSoundUntilItStarts()
    {
        var audio = Boot();
        audio.PlayMusicSet("x");
        Run(0.2f);
        // Asked for at 0.2 s with a delay of 0.5 s, y is due at about 0.7 s; the probes at 0.6 and
        // 0.8 s lie on either side.
        audio.PlayMusicSet("y", 0.5f);
        Run(1f);
        Assert.Equal(X, ToneAt(0.6f));
        Assert.Equal(Y, ToneAt(0.8f));
    }

    [Fact]
    public void PausedMusicIsSilentUntilTheTrackTimerStartsTheNextTrack()
    {
        var audio = Boot();
        audio.PlayMusicSet("x|y");
        Run(0.3f);
        // Pausing silences the clip but does not hold the track timer, so y still starts about 1 s
        // after x did. The silent window of 0.32 to 0.98 s leaves a small margin at both ends.
        audio.PauseMusic();
        Run(1.2f);
        Assert.True(mOut.SilentBetween(Frames(0.32f), Frames(0.98f)));
        Assert.Equal(Y, ToneAt(1.2f));
    }

    [Fact]
    public void StopMusicSilencesAndKeepsTheSets()
    {
        var audio = Boot();
        audio.PlayMusicSet("x");
        // No frame runs between the two calls, so x is replaced before it is heard but still
        // counts as the previous set. That is why BackMusic later brings x and the order is Y, X.
        audio.PlayMusicSet("y");
        Run(0.2f);
        audio.StopMusic();
        Run(0.5f);
        Assert.True(mOut.SilentBetween(Frames(0.22f), mOut.Frames));
        audio.BackMusic();
        Run(0.2f);
        Assert.Equal(new[] { Y, X }, mOut.ToneOrder(441).ToArray());
    }

    /// <summary>
    /// Each row breaks one of the two conditions and keeps the other, so either alone must be
    /// enough to block the sound.
    /// </summary>
    [Theory]
    [InlineData(false, true)]      // before the startup step
    [InlineData(true, false)]      // sounds off
    public void NoOneShotSoundBeforeInitialisationOrWithSoundsOff(bool initialise, bool sound)
    {
        var audio = Boot(initialise);
        audio.SEnable = sound;
        audio.PlaySound("x");
        Run(0.2f);
        Assert.Equal(-1, mOut.FirstSound());
        // Silence is not enough: a refused sound must not create a player node either.
        Assert.Null(audio.Transform.Find(AudioManager.PLAYER_NAME));
    }

    [Fact]
    public void OneShotPlayersArePooledAndCreatedOnDemand()
    {
        var audio = Boot();
        audio.PlaySound(AudioManager.CLICK_SOUND, 0.5f);
        Run(0.3f);                                       // its time is over: back in the pool
        audio.PlaySound("a");
        audio.PlaySound("b");
        Run(0.1f);
        // Sound a takes over the player the click gave back and b needs a new one, hence two;
        // without reuse there would be three.
        Assert.Equal(2, audio.Transform.ChildCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(AudioManager.PLAYER_NAME, audio.Transform.GetChild(i).Name));
        // The click was requested before the first frame ran, so sample 0 belongs to it.
        Assert.Equal(4000, mOut.Left(0));                 // at half volume
    }

    /// <summary>
    /// The test never calls PlaySound: the press alone has to trigger the click.
    /// </summary>
    [Fact]
    public void AScriptedClickSoundsWithinAFrame()
    {
        var input = new ScriptedInput();
        Boot();
        Run(0.1f);
        int pressed = mOut.Frames;
        input.Press();
        // A frame must run between press and release so that the press is seen.
        FrameLoop.Step(FRAME);
        input.Release();
        FrameLoop.Step(FRAME);
        Assert.Equal(pressed + 735, mOut.FirstSound());    // from the time of the frame that saw the press
        Assert.Equal(CLICK, mOut.ToneOrder(441).Single());
    }

    [Fact]
    public void LoopingSoundsSwitchClipsByKeyAndFollowTheSoundSwitch()
    {
        var audio = Boot();
        audio.PlayLoopSound("rain", "a");
        Run(0.3f);
        audio.PlayLoopSound("rain", "b");
        // b lasts 0.5 s, so sounding for 0.8 s takes a repeat.
        Run(0.8f);                                        // past the clip's length: still looping
        // One key owns one player: the second call changed its clip and did not add another.
        Assert.Equal(1, audio.Transform.ChildCount);
        int off = mOut.Frames;
        audio.SEnable = false;
        FrameLoop.Step(FRAME);
        Assert.True(mOut.SilentBetween(off, mOut.Frames), "switching sounds off silences the loop at once");
        audio.PlaySound("c");
        Run(0.2f);
        Assert.True(mOut.SilentBetween(off, mOut.Frames), "and blocks one-shot sounds");
        audio.SEnable = true;
        Run(0.2f);
        audio.StopLoopSound("rain");
        var player = audio.Transform.GetChild(0).Node.GetComponent<AudioSource>();
        // The node outlives the loop, so its loop flag must be cleared; otherwise a one-shot
        // played on it later would repeat.
        Assert.False(player.Loop);
        Run(0.2f);
        // The tone of c is missing, so a one-shot refused while sounds were off is not kept for
        // later.
        Assert.Equal(new[] { A, B }, mOut.ToneOrder(441).ToArray());
        // 4410 samples are the last 0.1 s of the 0.2 s run after the stop.
        Assert.True(mOut.SilentBetween(mOut.Frames - 4410, mOut.Frames));
    }

    [Fact]
    public void ALoopWithAClipThatCannotLoadIsRemoved()
    {
        var audio = Boot();
        audio.PlayLoopSound("k", "a");
        Run(0.2f);
        // The failed replacement also ends the loop that was sounding under the key: a falls
        // silent at about 0.2 s and does not carry on.
        audio.PlayLoopSound("k", "Audios/none.mp3");
        Run(0.2f);
        Assert.True(mOut.SilentBetween(Frames(0.22f), mOut.Frames));
        audio.StopLoopSound("k");       // no longer there: nothing happens
    }

    /// <summary>
    /// Fails for whatever data it is given and puts the clip's name in the message, which lets the
    /// test check which name the manager asked for.
    /// </summary>
    sealed class RefusingDecoder : IAudioDecoder
    {
        public short[] Decode(ReadOnlySpan<byte> bytes, string format, string name, out int channels, out int frequency) =>
            throw new FormatException($"audio clip \"{name}\": the {format} data could not be decoded");
    }

    [Fact]
    public void AClipThatCannotBeDecodedIsAnErrorOfTheCallAndTakesNoPlayer()
    {
        var resources = Path.Combine(Root, "res");
        Directory.CreateDirectory(Path.Combine(resources, "Audios"));
        File.WriteAllBytes(Path.Combine(resources, "Audios", "bad.mp3"), new byte[] { 1, 2, 3 });
        Resources.AddRoot(resources);
        Lantern.Engine.Audio.Decoder = new RefusingDecoder();
        Const.BundleMode = false;
        var audio = Boot();
        // The error reaches the caller directly, and it names the clip without the file extension.
        Assert.Contains("\"Audios/bad\"", Assert.Throws<FormatException>(() => audio.PlaySound("Audios/bad.mp3")).Message);
        Assert.Throws<FormatException>(() => audio.PlayLoopSound("k", "Audios/bad.mp3"));
        // Decoding fails before a player is taken, so no node is left behind.
        Assert.Equal(0, audio.Transform.ChildCount);
        // The failed call must not block its key: k can still start a loop with a clip that is
        // already in memory.
        audio.PlayLoopSound("k", "a");
        Run(0.1f);
        Assert.Equal(new[] { A }, mOut.ToneOrder(441).ToArray());
    }

    /// <summary>
    /// Only a stored 1 means on; the row with 2 shows that other non-zero values do not.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void TheStoredSwitchesAreReadAtStart(int stored, bool on)
    {
        Prefs.SetInt("SOUND", stored);
        Prefs.SetInt("MUSIC", stored);
        var audio = Boot();
        Assert.Equal(on, audio.SEnable);
        Assert.Equal(on, audio.MEnable);
        audio.PlayMusicSet("x");
        Run(0.2f);
        // Music is stopped first so that the two sounds follow each other and the order X, A is
        // unambiguous.
        audio.StopMusic();
        audio.PlaySound("a");
        Run(0.2f);
        Assert.Equal(on ? new[] { X, A } : new int[0], mOut.ToneOrder(441).ToArray());
    }

    [Fact]
    public void ScriptsReachEveryMemberWithItsDefaults()
    {
        using var s = new LuaHostSandbox();
        var lua = s.AddLua();
        lua.State.Start();
        var audio = Boot();
        // Calls the members with different numbers of arguments to exercise their defaults. A
        // failed assert in the script surfaces as a LuaException and fails the test.
        lua.State.DoString(@"
            local a = Helper.GetAudioManager()
            assert(AudioManager.CLICK_SOUND == 'Audios/Sound/dianji.mp3')
            a:PlayMusic('x') a:PlayMusicSet('x|y', 0) a:PauseMusic() a:UnPauseMusic() a:StopMusic() a:BackMusic()
            a:PlaySound('a') a:PlaySound('a', 0.5) a:PlaySound('a', 0.5, 0.1)
            a:PlayLoopSound('k', 'b') a:StopLoopSound('k')
            a.SEnable = false a.MEnable = false
            assert(a.SEnable == false and a.MEnable == false)");
        Assert.Equal(0, Prefs.GetInt("SOUND", 1));
        // Volume is limited to 1, so 2 reads back as 1, while a pitch of 1.5 is kept as given.
        lua.State.DoString(@"
            local source = Lantern.Engine.Node.New('source'):AddComponent(typeof(Lantern.Engine.AudioSource))
            source.Volume = 2 source.Pitch = 1.5 source.Loop = true
            assert(source.Volume == 1 and source.Pitch == 1.5 and source.Loop and not source.IsPlaying and source.Clip == nil)");
        Assert.Contains("no clip", Assert.Throws<Lantern.Lua.LuaException>(() => lua.State.DoString(
            "Lantern.Engine.Node.New('s'):AddComponent(typeof(Lantern.Engine.AudioSource)):Play()")).Message);
        // The calls above pass one to three arguments; a fourth fits no form of PlaySound, and the
        // error must name the method.
        var error = Assert.Throws<Lantern.Lua.LuaException>(() => lua.State.DoString("Helper.GetAudioManager():PlaySound(1, 2, 3, 4)"));
        Assert.Contains("invalid arguments to method: AudioManager.PlaySound", error.Message);
    }

    public override void Dispose()
    {
        // Null if a test failed before Boot created the capture.
        mOut?.Dispose();
        base.Dispose();
    }
}
