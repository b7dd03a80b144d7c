namespace Lantern.Tools;

/// <summary>Input the bundler cannot pack; the message names the file or asset path at fault.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string message) : base(message) { }
    public BundleException(string message, Exception inner) : base(message, inner) { }
}
