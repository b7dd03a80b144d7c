namespace Lantern.Tools;

/// <summary>One written bundle file.</summary>
public sealed record BundleFileInfo(string Name, int Assets, long Size, string Md5);
