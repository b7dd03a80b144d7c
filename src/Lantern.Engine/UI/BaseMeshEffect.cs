namespace Lantern.Engine.UI;

/// <summary>Base of mesh modifiers: switching one on or off rebuilds its node's graphic.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    protected Graphic graphic => Node?.GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
