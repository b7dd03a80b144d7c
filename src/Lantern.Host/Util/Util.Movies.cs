using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>
    /// Plays the video asset at path on a new root node "VideoPlayer" in front of the scene; at the
    /// end of the video the node is destroyed, then onComplete is called. A clip that cannot be loaded
    /// or played is logged and onComplete is called at once, no node left behind.
    /// </summary>
    public static void PlayMovie(string path, Action onComplete = null)
    {
        var assets = AppFacade.Instance.GetManager<AssetManager>()
            ?? throw new InvalidOperationException("PlayMovie: there is no AssetManager");
        var clip = assets.LoadAsset(path, typeof(VideoClip)) as VideoClip;
        if (clip is null)
        {
            LogError("Video could not be loaded: " + path);
            onComplete?.Invoke();
            return;
        }
        StartMovie(p => { p.source = VideoSource.VideoClip; p.clip = clip; }, path, onComplete);
    }

    /// <summary>As <see cref="PlayMovie"/>, the video taken from a URL.</summary>
    public static void PlayMovie3(string url, Action onComplete = null)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentException("PlayMovie3 needs a URL", nameof(url));
        StartMovie(p => { p.source = VideoSource.Url; p.url = url; }, url, onComplete);
    }

    /// <summary>Hands name to the full-screen movie player: black background, no controls, aspect fill.</summary>
    public static void PlayMovie2(string name) =>
        Handheld.PlayFullScreenMovie(name, Color.Black, FullScreenMovieControlMode.Hidden, FullScreenMovieScalingMode.AspectFill);

    static void StartMovie(Action<VideoPlayer> setSource, string what, Action onComplete)
    {
        var node = new Node("VideoPlayer");
        var player = node.AddComponent<VideoPlayer>();
        player.renderMode = VideoRenderMode.CameraNearPlane;
        player.targetCamera = Camera.main;
        setSource(player);
        new MovieCompletion(node, onComplete, what).Register(player);
        player.Play();
    }

    /// <summary>The capture of one PlayMovie call: its node and callback, until the video ends.</summary>
    sealed class MovieCompletion
    {
        readonly Node mNode;
        readonly Action mOnComplete;
        readonly string mWhat;

        public MovieCompletion(Node node, Action onComplete, string what)
        {
            mNode = node;
            mOnComplete = onComplete;
            mWhat = what;
        }

        public void Register(VideoPlayer player)
        {
            player.loopPointReached = OnEnd;
            player.errorReceived = OnError;
        }

        void OnEnd(VideoPlayer player)
        {
            EngineObject.Destroy(mNode);
            mOnComplete?.Invoke();
        }

        void OnError(VideoPlayer player, string message)
        {
            LogError("Video could not be played: " + mWhat + ": " + message);
            OnEnd(player);
        }
    }
}
