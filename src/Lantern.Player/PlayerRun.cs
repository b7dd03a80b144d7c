using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Player;

/// <summary>Sets the engine up from the options, loads the first scene and runs the frames.</summary>
public static class PlayerRun
{
    public static int Run(PlayerOptions options)
    {
        if (options.StreamingDir != null) Application.StreamingAssetsPath = options.StreamingDir;
        if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
        if (options.Language != null) Application.SystemLanguage = LanguageOption(options.Language);
        if (options.LuaDir != null)
        {
            if (!Directory.Exists(options.LuaDir)) throw new DirectoryNotFoundException($"--lua-dir: no such directory: {options.LuaDir}");
            Const.BundleMode = false;
            LuaConst.luaDir = Path.GetFullPath(options.LuaDir);
        }
        if (!options.Headless)
        {
            // The window backend arrives with the drawing layer; until then every run is headless.
            EngineLog.Info("the window is not available yet: running headless");
            options.Headless = true;
        }
        if (options.ScreenshotFile != null) throw new NotSupportedException("--screenshot needs the window; headless runs have no picture");

        SceneManager.SetBuildScenes(HostScenes.ALL);
        SceneManager.LoadSceneNow(SceneManager.BuildScenes[0]);
        FrameLoop.Run(options.Frames);
        return 0;
    }

    static SystemLanguage LanguageOption(string code)
    {
        var lang = LocaleLanguage.FromLocale(code);
        if (lang == SystemLanguage.Unknown) throw new ArgumentException($"--language: unknown language \"{code}\"");
        return lang;
    }
}
