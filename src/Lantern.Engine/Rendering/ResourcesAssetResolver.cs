namespace Lantern.Engine;

/// <summary>
/// Resolves template asset references against the packaged resources: the path with or without its
/// file extension ("Sprites/icon.png", "Sprites/icon"), and "sheet.png#slice" for a slice of a sheet.
/// </summary>
public sealed class ResourcesAssetResolver : IAssetResolver
{
    public static readonly ResourcesAssetResolver Instance = new();

    public object Resolve(string assetPath, Type type) => Load(assetPath, type);

    public Asset Load(string assetPath, Type type)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        string slice = null;
        int hash = assetPath.IndexOf('#');
        if (hash >= 0) { slice = assetPath[(hash + 1)..]; assetPath = assetPath[..hash]; }
        var path = StripExtension(assetPath);
        if (slice is not null)
            return (Resources.Load(path, typeof(Sprite)) as Sprite)?.GetSlice(slice) is { } s && type.IsInstanceOfType(s) ? s : null;
        return Resources.Load(path, type);
    }

    static string StripExtension(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Length > 0 && path.LastIndexOf('/') < path.Length - ext.Length ? path[..^ext.Length] : path;
    }
}
