namespace Lantern.Tools;

public sealed class ContentServerOptions
{
    /// <summary>The folder served: what <c>lantern bundle</c> wrote (bundles, data files, both version manifests).</summary>
    public string Root { get; set; }
    /// <summary>0 takes any free port.</summary>
    public int Port { get; set; }
    /// <summary>The application version, the first segment of every URL.</summary>
    public string Version { get; set; } = "1.0.0";
    /// <summary>The platform folder of the bundle URLs (the host's <c>Const.OS</c>).</summary>
    public string Os { get; set; } = "android";
    /// <summary>"config.txt" with {host}, {version} and {asset} filled in; null: Root's config.txt if there is one, else a default.</summary>
    public string ConfigTemplate { get; set; }
    /// <summary>The folder of files served under "/_lantern/web/" (pictures for web images); null: none.</summary>
    public string WebRoot { get; set; }
    /// <summary>Where the line per request goes; null: nowhere.</summary>
    public Action<string> Log { get; set; }
}
