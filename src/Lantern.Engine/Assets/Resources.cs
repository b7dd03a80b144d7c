namespace Lantern.Engine;

/// <summary>
/// The packaged resources: files under the player's "Resources" folders, loaded by path without
/// extension ("Scenes/Main", "localization_en"). Each kind of asset has its file extensions; the
/// same path and kind always give the same object until <see cref="UnloadAll"/>. Roots, kinds and
/// loaded assets belong to the current engine context.
/// </summary>
public static class Resources
{
    public delegate Asset Loader(string resourcePath, string filePath);

    static ResourcesState R => EngineContext.Current.mResources;

    /// <summary>The folders searched, first match wins. Defaults to "Resources" beside the program.</summary>
    public static IReadOnlyList<string> Roots => R.Roots;

    public static void AddRoot(string directory) => R.AddRoot(directory);

    /// <summary>Adds (or replaces) how files of a kind of asset are read.</summary>
    public static void RegisterKind(Type type, string[] extensions, Loader loader) => R.RegisterKind(type, extensions, loader);

    public static T Load<T>(string path) where T : Asset => (T)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> of kind <paramref name="type"/>, or null when there is none.</summary>
    public static Asset Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("a resource path is needed", nameof(path));
        if (type is null) throw new ArgumentNullException(nameof(type));
        return R.Load(path.Replace('\\', '/').TrimStart('/'), type);
    }

    /// <summary>Lets go of every cached asset that nothing else holds; runs in the background.</summary>
    public static Task UnloadUnusedAssets()
    {
        var resources = R;
        return Task.Run(resources.UnloadAll);
    }

    public static void UnloadAll() => R.UnloadAll();
}
