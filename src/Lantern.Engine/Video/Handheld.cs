namespace Lantern.Engine;

public enum FullScreenMovieControlMode
{
    Full,
    Minimal,
    CancelOnInput,
    Hidden,
}

public enum FullScreenMovieScalingMode
{
    None,
    AspectFit,
    AspectFill,
    Fill,
}

/// <summary>The handheld device's facilities: its full-screen movie player.</summary>
public static class Handheld
{
    /// <summary>
    /// Plays a movie over everything on a background colour, then removes the player. The path is a
    /// URL when it holds "://", else a file under the streaming assets directory. Lantern's player
    /// shows no controls (any control mode plays as hidden) and fills the screen keeping the aspect
    /// (any scaling mode other than fit plays as fill).
    /// </summary>
    public static VideoPlayer PlayFullScreenMovie(string path, Color bgColor, FullScreenMovieControlMode controlMode, FullScreenMovieScalingMode scalingMode)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("PlayFullScreenMovie needs a movie path", nameof(path));
        var node = new Node("FullScreenMovie");
        var player = node.AddComponent<VideoPlayer>();
        player.source = VideoSource.Url;
        player.url = path.Contains("://", StringComparison.Ordinal) ? path : Path.Combine(Application.StreamingAssetsPath, path);
        player.renderMode = scalingMode == FullScreenMovieScalingMode.AspectFit ? VideoRenderMode.CameraNearPlane : VideoRenderMode.FullScreen;
        player.backgroundColor = bgColor;
        player.loopPointReached = p => EngineObject.Destroy(p.Node);
        player.errorReceived = (p, message) =>
        {
            EngineLog.Error("Movie could not be played: " + path + ": " + message);
            EngineObject.Destroy(p.Node);
        };
        player.Play();
        return player;
    }
}
