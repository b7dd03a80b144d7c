namespace Lantern.Engine;

/// <summary>Turns an asset path written in a template into the asset object a field takes.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="assetPath"/> of kind <paramref name="type"/>, or null when missing.</summary>
    object Resolve(string assetPath, Type type);
}
