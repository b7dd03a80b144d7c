using System.Collections;

namespace Lantern.Engine;

/// <summary>What one instantiation needs to build the values of a template's fields.</summary>
internal sealed class BuildContext
{
    public Node[] Nodes;
    public IAssetResolver Assets;
}

/// <summary>A field value of a parsed template; builds a fresh value on every instantiation.</summary>
internal abstract class ValueModel
{
    public abstract object Build(BuildContext ctx);
}

/// <summary>Numbers, strings, enums, vectors, colours, rects and null: immutable, shared.</summary>
internal sealed class ConstModel : ValueModel
{
    public static readonly ConstModel NULL = new(null);
    readonly object mValue;
    public ConstModel(object value) { mValue = value; }
    public override object Build(BuildContext ctx) => mValue;
}

internal sealed class ArrayModel : ValueModel
{
    readonly Type mElementType;
    readonly ValueModel[] mItems;
    public ArrayModel(Type elementType, ValueModel[] items) { mElementType = elementType; mItems = items; }

    public override object Build(BuildContext ctx)
    {
        var array = Array.CreateInstance(mElementType, mItems.Length);
        for (int i = 0; i < mItems.Length; i++) array.SetValue(mItems[i].Build(ctx), i);
        return array;
    }
}

internal sealed class ListModel : ValueModel
{
    readonly Type mListType;
    readonly ValueModel[] mItems;
    public ListModel(Type listType, ValueModel[] items) { mListType = listType; mItems = items; }

    public override object Build(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(mListType, mItems.Length);
        for (int i = 0; i < mItems.Length; i++) list.Add(mItems[i].Build(ctx));
        return list;
    }
}

/// <summary>A plain data class or struct, built member by member.</summary>
internal sealed class DataModel : ValueModel
{
    readonly Type mType;
    readonly (Member Member, ValueModel Value)[] mFields;
    public DataModel(Type type, (Member, ValueModel)[] fields) { mType = type; mFields = fields; }

    public override object Build(BuildContext ctx)
    {
        var obj = Activator.CreateInstance(mType, true);
        foreach (var (member, value) in mFields) member.Set(obj, value.Build(ctx));
        return obj;
    }
}

/// <summary>A node, or a component or the transform of a node, of the same template.</summary>
internal sealed class RefModel : ValueModel
{
    readonly NodeModel mTarget;
    readonly Type mType; // null: the node itself
    readonly string mLocation;
    public RefModel(NodeModel target, Type componentType, string location) { mTarget = target; mType = componentType; mLocation = location; }

    public override object Build(BuildContext ctx)
    {
        var node = ctx.Nodes[mTarget.Index];
        if (mType is null) return node;
        // Checked when parsed; a component's constructor could still have changed the node.
        return node.GetComponent(mType) ?? throw new TemplateException($"{mLocation}: node \"{mTarget.Path}\" has no {TypeShape.NameOf(mType)}");
    }
}

/// <summary>An asset by path, resolved at each instantiation by the caller's resolver.</summary>
internal sealed class AssetModel : ValueModel
{
    readonly string mPath;
    readonly Type mType;
    readonly string mLocation;
    public AssetModel(string path, Type type, string location) { mPath = path; mType = type; mLocation = location; }

    public override object Build(BuildContext ctx)
    {
        if (ctx.Assets is null)
            throw new TemplateException($"{mLocation}: asset \"{mPath}\" cannot be loaded: no asset resolver was given");
        var asset = ctx.Assets.Resolve(mPath, mType)
            ?? throw new TemplateException($"{mLocation}: asset \"{mPath}\" ({TypeShape.NameOf(mType)}) not found");
        if (!mType.IsInstanceOfType(asset))
            throw new TemplateException($"{mLocation}: asset \"{mPath}\" is a {TypeShape.NameOf(asset.GetType())}, not a {TypeShape.NameOf(mType)}");
        return asset;
    }
}
