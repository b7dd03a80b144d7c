/*
 * Holds the outcome of Bundler.Run for its caller; version manifests and signatures appear in
 * neither of the file lists.
 */
using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>What a bundler run wrote.</summary>
public sealed class BundleResult
{
    public IReadOnlyList<BundleFileInfo> Bundles { get; set; }
    public IReadOnlyList<BundleFileInfo> DataFiles { get; set; }
    public AssetBundleManifest Manifest { get; set; }
    public int Written { get; set; }
    public int Unchanged { get; set; }
    public int Removed { get; set; }
}
