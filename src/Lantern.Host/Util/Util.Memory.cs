using Lantern.Engine;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>A full collection of the host's heap, then a background unload of assets nothing uses.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        _ = Resources.UnloadUnusedAssets();
    }
}
