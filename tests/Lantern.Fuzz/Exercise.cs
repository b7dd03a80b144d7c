using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Fuzz;

/// <summary>
/// What one case does with the package after one of its bundles was damaged: open every bundle
/// file and load everything in it (fonts draw text), then boot the asset manager and load every
/// asset path of the game through it, building templates and laying out their texts with the
/// real rasterizer. Errors the loaders document are the expected outcome; anything else is a fault.
/// </summary>
public sealed class Exercise
{
    const string TEXT = "Hello gjpq 0123 你好世界";

    readonly string mPackage;
    readonly IReadOnlyList<string> mAssetPaths;
    readonly List<string> mErrors = new();
    AssetManager mAssets;

    public Exercise(string package, IReadOnlyList<string> assetPaths)
    {
        mPackage = package;
        mAssetPaths = assetPaths;
        EngineLog.MessageLogged += (level, text) => { if (level == LogLevel.Error) mErrors.Add(text); };
    }

    /// <summary>The faults of one case; empty when everything ended in a documented error or worked.</summary>
    public List<string> Run(string damagedFile)
    {
        var faults = new List<string>();
        mErrors.Clear();
        OpenDirectly(damagedFile, faults);
        foreach (var file in Directory.GetFiles(mPackage, "*.ab").Order(StringComparer.Ordinal))
            if (file != damagedFile) OpenDirectly(file, faults);
        ThroughTheAssetManager(faults);
        FrameLoop.StepFrames(1); // lets the world settle what the case made and destroyed, as the player's frames do
        return faults;
    }

    void OpenDirectly(string file, List<string> faults)
    {
        int errorsBefore = mErrors.Count;
        AssetBundle bundle;
        try { bundle = AssetBundle.LoadFromFile(file); }
        catch (Exception ex)
        {
            faults.Add($"AssetBundle.LoadFromFile({Path.GetFileName(file)}) threw {ex.GetType().Name}: {ex.Message}");
            return;
        }
        if (bundle is null)
        {
            if (!mErrors.Skip(errorsBefore).Any(e => e.Contains(file, StringComparison.Ordinal)))
                faults.Add($"AssetBundle.LoadFromFile({Path.GetFileName(file)}) gave nothing without an error naming the file");
            return;
        }
        try
        {
            Expect(faults, "the entries of " + bundle.Name, () =>
            {
                foreach (var name in bundle.GetAllAssetNames())
                    Expect(faults, $"{bundle.Name}: \"{name}\"", () =>
                    {
                        foreach (var asset in bundle.LoadAssetWithSubAssets(name)) Use(asset, faults);
                    });
            });
        }
        finally { bundle.Unload(true); }
    }

    void ThroughTheAssetManager(List<string> faults)
    {
        if (mAssets is null)
        {
            AppFacade.Instance.MainObject = new Node("Main");
            var lang = AppFacade.Instance.AddManager<LangManager>();
            lang.Initialize();
            lang.Change(LangManager.EN);
            mAssets = AppFacade.Instance.AddManager<AssetManager>();
        }
        try
        {
            mAssets.Initialize();
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException or FormatException)
        {
            return; // the manifest or the asset config is damaged: the boot reports it
        }
        catch (Exception ex)
        {
            faults.Add($"AssetManager.Initialize threw {ex.GetType().Name}: {ex.Message}");
            return;
        }
        try
        {
            foreach (var path in mAssetPaths)
                Expect(faults, "AssetManager.LoadAsset(" + path + ")", () =>
                {
                    if (mAssets.LoadAsset(path) is Asset asset) Use(asset, faults);
                });
        }
        finally { mAssets.UnloadAllAssetBundle(true); }
    }

    void Use(Asset asset, List<string> faults)
    {
        switch (asset)
        {
            case Font font:
                foreach (var size in new[] { 12, 33 })
                    foreach (var c in TEXT) font.GetGlyph(c, size, false);
                Layout(font);
                break;
            case Template template:
            {
                var canvas = new Node("Canvas", true).AddComponent<Canvas>();
                try
                {
                    template.Instantiate(canvas.Transform, mAssets);
                    DrawListBuilder.Build();
                }
                finally { EngineObject.DestroyImmediate(canvas.Node); }
                break;
            }
        }
    }

    static void Layout(Font font)
    {
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        try
        {
            var text = Node.CreateUI("Text", canvas.Transform).AddComponent<Text>();
            text.rectTransform.SizeDelta = new System.Numerics.Vector2(200, 200);
            text.font = font;
            text.fontSize = 28;
            text.text = TEXT + " <b>bold</b>";
            DrawListBuilder.Build();
        }
        finally { EngineObject.DestroyImmediate(canvas.Node); }
    }

    /// <summary>Runs a load whose documented failures are raised errors naming the bundle (a damaged entry, a bad template).</summary>
    static void Expect(List<string> faults, string what, Action load)
    {
        try { load(); }
        catch (Exception ex) when (ex is InvalidDataException or TemplateException) { }
        // A damaged kind name reads as a kind this engine has no decoder for, which is its own documented error.
        catch (InvalidOperationException ex) when (ex.Message.Contains("which has no decoder", StringComparison.Ordinal)) { }
        catch (Exception ex)
        {
            faults.Add($"{what} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }
}
