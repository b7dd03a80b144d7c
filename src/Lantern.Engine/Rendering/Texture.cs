namespace Lantern.Engine;

/// <summary>What every texture has, whatever holds its pixels: a size in pixels and its filtering.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Bilinear filtering (true) or nearest pixel.</summary>
    public abstract bool Smooth { get; set; }
}
