namespace Lantern.Engine;

/// <summary>
/// Loads scenes from scene templates in the packaged resources. Loading destroys every root node of
/// the current scene that is not kept across loads, builds the new scene's roots and raises
/// <see cref="SceneLoaded"/>. <see cref="LoadScene(string)"/> takes effect at the end of the frame.
/// </summary>
public static class SceneManager
{
    static SceneState S => EngineContext.Current.mScenes;

    /// <summary>Raised after a scene's roots were built and have run their creation moments.</summary>
    public static event Action<Scene> SceneLoaded
    {
        add => S.mSceneLoaded += value;
        remove => S.mSceneLoaded -= value;
    }

    public static Scene ActiveScene => EngineContext.Current.mWorld.mActiveScene;

    /// <summary>The scenes of the application in build order; index 0 is the first scene.</summary>
    public static IReadOnlyList<string> BuildScenes => S.mBuildScenes;

    public static void SetBuildScenes(params string[] resourcePaths)
    {
        var scenes = S.mBuildScenes;
        scenes.Clear();
        scenes.AddRange(resourcePaths);
    }

    /// <summary>Marks the root of <paramref name="node"/>'s tree to survive scene loads.</summary>
    public static void KeepAcrossLoads(Node node)
    {
        if (node is null || node.mDestroyed) throw new ArgumentNullException(nameof(node), "cannot keep a null or destroyed node");
        node.mContext.mWorld.MoveToKept(node.Transform.Root.Node);
    }

    public static bool IsKeptAcrossLoads(Node node) => node is not null && node.Scene == node.mContext.mWorld.mKeptScene;

    public static void LoadScene(int buildIndex)
    {
        var scenes = S.mBuildScenes;
        if ((uint)buildIndex >= (uint)scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"there is no scene {buildIndex}; {scenes.Count} scenes are set up");
        LoadScene(scenes[buildIndex]);
    }

    /// <summary>Loads the scene template at a resource path at the end of the current frame.</summary>
    public static void LoadScene(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) throw new ArgumentException("a scene path is needed", nameof(resourcePath));
        S.mPendingLoad = resourcePath;
    }

    /// <summary>Loads a scene at once (start-up and tools).</summary>
    public static Scene LoadSceneNow(string resourcePath)
    {
        var template = Resources.Load<Template>(resourcePath)
            ?? throw new FileNotFoundException($"scene template not found in the packaged resources: {resourcePath}");
        return LoadSceneNow(template, resourcePath);
    }

    public static Scene LoadSceneNow(Template template, string path = null)
    {
        if (template is null) throw new ArgumentNullException(nameof(template));
        return S.LoadNow(template, path);
    }
}
