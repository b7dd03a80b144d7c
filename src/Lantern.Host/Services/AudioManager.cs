using System.Collections;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The game's audio for scripts: one music channel cycling through a set of tracks (with a way
/// back to the previous set), one-shot sounds on a pool of players, keyed looping sounds, and the
/// music and sound switches kept in the stored preferences. Every primary press plays the click sound.
/// </summary>
public class AudioManager : Manager
{
    public const string CLICK_SOUND = "Audios/Sound/dianji.mp3";
    internal const string MUSIC_SET = "MUSIC";
    internal const string SOUND_SET = "SOUND";
    internal const string PLAYER_NAME = "AudioPlayer";

    AudioSource mAudioSource;
    Dictionary<string, AudioClip> mDict;
    Dictionary<string, AudioSource> mLoops;
    Queue<AudioSource> mQueue;
    FrameTask mMusicTask;
    bool mMenable = true;
    bool mSenable = true;
    string mMusic;
    string mBackup;

    protected override void Awake()
    {
        mAudioSource = Node.AddComponent<AudioSource>();
        mDict = new Dictionary<string, AudioClip>();
        mLoops = new Dictionary<string, AudioSource>();
        mQueue = new Queue<AudioSource>();
        // anything stored other than 1 means off
        mMenable = Prefs.GetInt(MUSIC_SET, 1) == 1;
        mSenable = Prefs.GetInt(SOUND_SET, 1) == 1;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) PlaySound(CLICK_SOUND, 1, 0);
    }

    // ---- music

    public void PlayMusic(string path, float delay = 0) => PlayMusicSet(path, delay);

    /// <summary>Makes <paramref name="set"/> (clip paths joined by "|") the current music and plays it in an endless cycle.</summary>
    public void PlayMusicSet(string set, float delay = 0)
    {
        if (set is null) return;
        mBackup = mMusic;
        mMusic = set;
        if (!mMenable) return;
        if (mMusicTask is not null) StopTask(mMusicTask);
        mMusicTask = null;
        var cycle = new MusicCycle(this, set.Split('|'));
        PlayTrack(cycle, delay);
    }

    public void PauseMusic()
    {
        if (mAudioSource.IsPlaying) mAudioSource.Pause();
    }

    public void UnPauseMusic() => mAudioSource.UnPause();

    public void StopMusic()
    {
        if (mMusicTask is not null) StopTask(mMusicTask);
        mMusicTask = null;
        mAudioSource.Stop();
    }

    /// <summary>Plays the previous music set again; called twice it comes back to the current one.</summary>
    public void BackMusic()
    {
        if (mBackup is not null) PlayMusicSet(mBackup, 0);
    }

    /// <summary>The music switch, stored as "MUSIC" (1 on, 0 off). On: the current set plays from its first track.</summary>
    public bool MEnable
    {
        get => mMenable;
        set
        {
            mMenable = value;
            Prefs.SetInt(MUSIC_SET, value ? 1 : 0);
            if (value) PlayMusicSet(mMusic, 0);
            else StopMusic();
        }
    }

    sealed class MusicCycle
    {
        readonly AudioManager mOwner;
        internal readonly string[] mTracks;
        internal int mIndex;
        internal readonly Action mNext;

        internal MusicCycle(AudioManager owner, string[] tracks)
        {
            mOwner = owner;
            mTracks = tracks;
            mNext = Next;
        }

        void Next()
        {
            mIndex = (mIndex + 1) % mTracks.Length;
            mOwner.PlayTrack(this, 0);
        }
    }

    void PlayTrack(MusicCycle cycle, float delay)
    {
        // A track that cannot be loaded is skipped at once; a set with none that loads plays nothing.
        for (int tried = 0; tried < cycle.mTracks.Length; tried++)
        {
            var clip = Load(cycle.mTracks[cycle.mIndex]);
            if (clip != null)
            {
                mMusicTask = StartTask(Play(mAudioSource, clip, cycle.mNext, delay));
                return;
            }
            cycle.mIndex = (cycle.mIndex + 1) % cycle.mTracks.Length;
        }
        mMusicTask = null;
    }

    // ---- sounds

    /// <summary>A one-shot sound at <paramref name="volume"/> (0 to 1); nothing before the manager is initialised or with sounds off.</summary>
    public void PlaySound(string path, float volume = 1, float delay = 0)
    {
        if (!isInit || !mSenable) return;
        // a clip that cannot be decoded raises here, before a player is taken
        var clip = Load(path);
        var player = GetPlayer();
        player.Volume = volume;
        StartTask(Play(player, clip, () => DelPlayer(player), delay));
    }

    /// <summary>Starts, or switches the clip of, the looping sound under <paramref name="key"/>; with sounds off it plays at volume 0.</summary>
    public void PlayLoopSound(string key, string path)
    {
        ArgumentNullException.ThrowIfNull(key);
        var clip = Load(path);
        if (!mLoops.TryGetValue(key, out var player))
        {
            player = GetPlayer();
            player.Loop = true;
            player.Volume = mSenable ? 1 : 0;
            mLoops[key] = player;
        }
        if (clip == null)
        {
            mLoops.Remove(key);
            DelPlayer(player);
            return;
        }
        StartTask(Play(player, clip, null, 0));
    }

    public void StopLoopSound(string key)
    {
        if (key is null || !mLoops.Remove(key, out var player)) return;
        DelPlayer(player);
    }

    /// <summary>The sound switch, stored as "SOUND" (1 on, 0 off). Off silences looping sounds at once and blocks new one-shot sounds.</summary>
    public bool SEnable
    {
        get => mSenable;
        set
        {
            if (value != mSenable)
                foreach (var player in mLoops.Values) player.Volume = value ? 1 : 0;
            mSenable = value;
            Prefs.SetInt(SOUND_SET, value ? 1 : 0);
        }
    }

    // ---- clips and players

    internal void Add(string key, AudioClip clip)
    {
        if (!mDict.ContainsKey(key)) mDict[key] = clip;
    }

    internal AudioClip Get(string key) => mDict.TryGetValue(key, out var clip) && clip != null ? clip : null;

    /// <summary>
    /// The clip at <paramref name="path"/>, loaded and decoded once: from the bundles in bundle
    /// mode, else from the packaged resources. A file that cannot be decoded raises an error naming it.
    /// </summary>
    internal AudioClip Load(string path)
    {
        if (path is null) return null;
        var cached = Get(path);
        if (cached != null) return cached;
        AudioClip clip;
        if (Const.BundleMode) clip = facade.GetManager<AssetManager>()?.LoadAudioClip(path);
        else clip = Resources.Load<AudioClip>(WithoutExtension(path));
        if (clip == null) return null;
        // decoded now, so a damaged file is an error of the call that asked for it
        _ = clip.Length;
        Add(path, clip);
        return clip;
    }

    static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }

    internal AudioSource CreatePlayer()
    {
        var node = new Node(PLAYER_NAME);
        node.Transform.SetParent(Transform, false);
        return node.AddComponent<AudioSource>();
    }

    internal AudioSource GetPlayer() => mQueue.Count > 0 ? mQueue.Dequeue() : CreatePlayer();

    internal void DelPlayer(AudioSource player)
    {
        player.Stop();
        player.Loop = false;
        mQueue.Enqueue(player);
    }

    /// <summary>Plays one clip on <paramref name="player"/>; the clip's end is its length over the pitch, timed, not polled.</summary>
    internal IEnumerator Play(AudioSource player, AudioClip clip, Action onComplete, float delay)
    {
        if (clip == null)
        {
            onComplete?.Invoke();
            yield break;
        }
        if (delay > 0) yield return new WaitForSeconds(delay);
        player.Clip = clip;
        player.Play();
        yield return new WaitForSeconds(clip.Length / player.Pitch);
        onComplete?.Invoke();
    }
}
