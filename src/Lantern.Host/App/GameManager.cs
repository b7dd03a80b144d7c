using System.Collections;
using System.Globalization;
using System.Xml;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// Reads the packaged setting file and the remote config, checks the server's minimum build, then
/// starts the hot update (bundle mode) or goes straight to "Startup". Scripts use it to restart
/// the application from the first scene and to make the next start re-verify the download cache.
/// </summary>
public class GameManager : Manager
{
    const float CONFIG_RETRY = 3f;

    LoadingProgress mProgress;
    AssetManager mAssets;
    LangManager mLang;
    bool mRestartHooked;

    public override void Initialize()
    {
        base.Initialize();
        mProgress = new LoadingProgress(facade);
        mAssets = facade.GetManager<AssetManager>();
        mLang = facade.GetManager<LangManager>();
        ScriptErrors.WatchBootStep(StartTask(LoadSetting()));
    }

    public void UpdateView(string label, float progress) => mProgress.Show(label, progress);

    public IEnumerator LoadSetting()
    {
        if (SourceTree.IsActive)
        {
            if (File.Exists(SourceTree.SettingFile))
            {
                Util.Log("Load Setting File...\n" + SourceTree.SettingFile);
                ReadSetting(File.ReadAllBytes(SourceTree.SettingFile));
            }
            yield return LoadConfig();
            yield break;
        }
        Util.Log("Load Setting File...\n" + Const.SettingPath);
        var bytes = mAssets.LoadStreamingBytes(Const.SettingPath);
        if (bytes == null && !Const.BundleMode)
        {
            // Plain scripts from a folder need no server: without a setting file they start at once.
            Util.LogWarning("No setting file at " + Const.SettingPath + ": development mode starts without the remote config");
            facade.SendNotification(Note.STARTUP);
            yield break;
        }
        if (bytes == null) throw new FileNotFoundException("the setting file is missing: " + Const.SettingPath);
        ReadSetting(bytes);
        yield return LoadConfig();
    }

    /// <summary>Stores the attributes of every "setting" element; the last one wins.</summary>
    static void ReadSetting(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        bool found = false;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element || reader.Name != "setting") continue;
            found = true;
            Const.AppVersion = Required(reader, "version");
            Const.AppURI = Required(reader, "server");
            Const.AppChannel = Required(reader, "channel");
            var build = Required(reader, "build");
            bool parsed = int.TryParse(build, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number);
            Const.AppBuild = number;
            if (!parsed)
                throw new FormatException($"Setting.xml: the attribute \"build\" is not an integer: \"{build}\"");
            Const.AppID = Required(reader, "appid");
        }
        if (!found) throw new FormatException("Setting.xml has no \"setting\" element");
    }

    static string Required(XmlReader reader, string attribute) =>
        reader.GetAttribute(attribute) ?? throw new FormatException($"Setting.xml: the \"setting\" element lacks the attribute \"{attribute}\"");

    public IEnumerator LoadConfig()
    {
        if (SourceTree.IsActive)
        {
            LoadSourceConfig();
            yield break;
        }
        if (!Const.BundleMode && string.IsNullOrEmpty(Const.AppURI))
        {
            // development mode without a setting file has no server to ask: it starts again as it first did
            facade.SendNotification(Note.STARTUP);
            yield break;
        }
        while (true)
        {
            var path = Const.ConfigPath;
            Util.Log("Load Config File: " + path);
            UpdateView(mLang.GetBuildInText(BuildInText.LOADING_CONFIG), 0f);
            WebRequest request = null;
            string badUrl = null;
            try { request = WebRequest.Get(path, maxBodyBytes: 1 << 20).Send(); }
            catch (ArgumentException ex) { badUrl = ex.Message; }
            if (badUrl != null)
            {
                // The setting file's "server" gives no usable URL: logged and retried like a failed request.
                Util.LogError("Failed to Load Config File: " + path + "\n" + badUrl);
                yield return new WaitForSeconds(CONFIG_RETRY);
                continue;
            }
            yield return request;
            if (!request.IsSuccess)
            {
                Util.LogError("Failed to Load Config File: " + path + "\n" + request.Error);
                request.Dispose();
                yield return new WaitForSeconds(CONFIG_RETRY);
                continue;
            }
            UpdateView(mLang.GetBuildInText(BuildInText.LOADING_CONFIG), 1f);
            var text = request.Text;
            Util.Log("Load config finish\n" + text);
            Config.Set(text);
            request.Dispose();
            Const.IsDebug = Config.Get("DEBUG") == "1";
            var buildText = Config.Get("BUILD", "0");
            if (!int.TryParse(buildText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var minBuild))
            {
                // Without a usable minimum build the check cannot be made: a failed config, fetched again.
                Util.LogError("Failed to Load Config File: " + path + "\n\"BUILD\" is not an integer: \"" + buildText + "\"");
                UpdateView(mLang.GetBuildInText(BuildInText.LOADING_CONFIG), 0f);
                yield return new WaitForSeconds(CONFIG_RETRY);
                continue;
            }
            if (Const.AppBuild < minBuild)
            {
                UpdateView(mLang.GetBuildInText(BuildInText.NEWER_BUILD_REQUIRED), 1f);
                yield break;
            }
            if (Const.BundleMode) facade.AddManager<FixManager>().Initialize();
            else facade.SendNotification(Note.STARTUP);
            yield break;
        }
    }

    /// <summary>The tree's config.txt as the remote config (none: empty); no build check and no hot update, the tree being the content.</summary>
    void LoadSourceConfig()
    {
        var file = SourceTree.ConfigFile;
        if (File.Exists(file))
        {
            Util.Log("Load Config File: " + file);
            Config.Set(File.ReadAllText(file));
        }
        else
        {
            Util.Log("No config file in the source tree: " + file);
            Config.Set("");
        }
        Const.IsDebug = Config.Get("DEBUG", "1") == "1";
        Util.Log("Running from the source tree: " + SourceTree.Root);
        facade.SendNotification(Note.STARTUP);
    }

    /// <summary>Restarts the application from the first scene; the managers survive and set up again.</summary>
    public void ExitGame()
    {
        Util.Log("Exit Game...");
        if (!mRestartHooked)
        {
            mRestartHooked = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
        SceneManager.LoadScene(0);
    }

    void OnSceneLoaded(Scene scene)
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        mRestartHooked = false;
        ScriptErrors.WatchBootStep(StartTask(RestartGame()));
    }

    public IEnumerator RestartGame()
    {
        yield return facade.GetManager<LuaManager>().Restart();

        var layers = facade.GetManager<LayerManager>();
        layers.Initialize();
        yield return null;

        var template = Resources.Load<Template>(PreloadView.TEMPLATE)
            ?? throw new FileNotFoundException("the packaged template is missing: " + PreloadView.TEMPLATE);
        var view = template.Instantiate(layers.Popup).GetComponent<PreloadView>();
        facade.RegisterMediator(new PreloadMediator(view));
        yield return null;

        mAssets.UnloadAllAssetBundle(true);
        yield return null;

        GC.Collect();
        yield return null;

        yield return LoadConfig();
    }

    /// <summary>Deletes the cached manifests so the next version check verifies every cached file.</summary>
    public void RepairGame()
    {
        Util.Log("Repair Game...");
        var bundles = Const.CachePath + Const.VersionName;
        if (File.Exists(bundles)) File.Delete(bundles);
        var data = Const.CachePath + Const.XVersionName;
        if (File.Exists(data)) File.Delete(data);
    }
}
