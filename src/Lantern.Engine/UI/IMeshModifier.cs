namespace Lantern.Engine.UI;

/// <summary>
/// A component that rewrites the mesh of its node's graphic every time the graphic rebuilds it.
/// Every component of the node implementing this is called, in component order, enabled or not:
/// a modifier checks its own state.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
