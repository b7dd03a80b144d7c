namespace Lantern.Engine;

/// <summary>Copies a live node tree with its components' data.</summary>
internal static class NodeCopier
{
    public static Node Copy(Node original, Transform parent) => throw new NotImplementedException();
}
