using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Gives every graphic in its node's subtree one material (a grey-out, say), except the subtrees
/// of the nodes in <see cref="whiteList"/>. A material set on the template is applied when the
/// component starts; writing <see cref="material"/> applies it at once, and writing null gives every
/// graphic its own material back.
/// </summary>
public class UIMaterialGraphic : Behaviour
{
    /// <summary>Nodes whose subtrees keep their own materials; read when graphics are collected.</summary>
    public List<Node> whiteList = new();
    [Serialized("material")] Material mMaterial;

    Dictionary<Node, Graphic> mGraphics = new();

    public Material material
    {
        get => mMaterial;
        set
        {
            Collect();
            mMaterial = value;
            foreach (var g in mGraphics.Values)
                if (g != null) g.material = value;
        }
    }

    /// <summary>Replaces the white list; graphics collected before keep receiving the material.</summary>
    public void SetWhiteList(List<Node> list) => whiteList = list;

    /// <summary>The same from a Lua array of nodes.</summary>
    public void SetWhiteList(Node[] list) => whiteList = list is null ? null : new List<Node>(list);

    protected override void Start()
    {
        if (mMaterial != null) material = mMaterial;
    }

    void Collect()
    {
        mGraphics ??= new Dictionary<Node, Graphic>();
        Visit(Node);
    }

    // A white-listed node, or one collected before, is skipped with its whole subtree.
    void Visit(Node node)
    {
        if (whiteList is not null && whiteList.Contains(node)) return;
        if (mGraphics.ContainsKey(node)) return;
        var g = node.GetComponent<Graphic>();
        if (g != null) mGraphics[node] = g;
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Node);
    }

    protected override void OnDestroy()
    {
        mGraphics?.Clear();
        mGraphics = null;
    }
}
