/*
 * Turns the JSON of one template field into a ValueModel, with the declared TypeShape deciding
 * which JSON form is accepted. Read is the entry: it calls itself for list elements and data
 * members, lengthening the field path as it goes, and leaves plain values to PlainValues.
 * ResolvePath searches the root list held by the reader, so the nodes a reference names, with
 * their components, must be in the tree before Read meets that reference. Asset paths are not
 * looked up here but collected in the shared set. A value that does not fit ends the read with an
 * exception.
 */
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Converts a JSON field value to the field's declared type when a template is parsed. References
/// are resolved against the parsed node tree here, so that a bad path fails the parse, not a build.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Both collections belong to the caller and are not copied: roots added after construction are
    /// still found, and the asset paths gathered here show up in the caller's set.
    /// </summary>
    readonly List<NodeModel> mRoots;
    readonly SortedSet<string> mAssetPaths;

    public ValueReader(List<NodeModel> roots, SortedSet<string> assetPaths)
    {
        mRoots = roots;
        mAssetPaths = assetPaths;
    }

    /// <summary>The value for a field of shape <paramref name="shape"/> at <paramref name="fieldPath"/> ("items[2].speed").</summary>
    public ValueModel Read(JsonElement e, TypeShape shape, NodeModel owner, string componentLocation, string fieldPath)
    {
        string where = Where.Field(componentLocation, fieldPath);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is settled before the switch, so the cases below never meet one; for a shape
            // that is not a reference it is an error, not a default value.
            if (shape.IsReference) return ConstModel.NULL;
            throw PlainValues.Fail(where, shape, e);
        }
        switch (shape.Kind)
        {
            case ShapeKind.Array:
            case ShapeKind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw PlainValues.Fail(where, shape, e);
                // The kind check must come first, because GetArrayLength throws its own exception,
                // without the field's place, on anything but an array.
                var items = new ValueModel[e.GetArrayLength()];
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // The index goes into the path: the third element of "items" is read as
                    // "items[2]", and a member inside it becomes "items[2].speed".
                    items[i] = Read(item, shape.Element, owner, componentLocation, $"{fieldPath}[{i}]");
                    i++;
                }
                // The two models take different types: an array is given its element's type, a
                // list the type of the whole list.
                return shape.Kind == ShapeKind.Array ? new ArrayModel(shape.Element.Type, items) : new ListModel(shape.Type, items);
            }
            case ShapeKind.Data:
            {
                if (e.ValueKind != JsonValueKind.Object) throw PlainValues.Fail(where, shape, e);
                var table = shape.Members;
                // A fault in the data type itself is reported when a value of that type is read,
                // even if the object is empty.
                if (table.Error is not null) throw new TemplateException($"{where}: {table.Error}");
                var fields = new List<(Member, ValueModel)>();
                foreach (var p in JsonObjects.Properties(e, where))
                {
                    string path = fieldPath + "." + p.Name;
                    var member = FindMember(table, p.Name, Where.Field(componentLocation, path), shape.DisplayName);
                    // Fields keep the order in which JsonObjects yields them, and members the JSON
                    // leaves out get no entry in the model.
                    fields.Add((member, Read(p.Value, member.Shape, owner, componentLocation, path)));
                }
                return new DataModel(shape.Type, fields.ToArray());
            }
            case ShapeKind.NodeRef:
            case ShapeKind.ComponentRef:
            {
                var path = SinglePathKey(e, "ref", where, shape);
                var target = ResolvePath(path, owner, where);
                if (shape.Kind == ShapeKind.NodeRef) return new RefModel(target, null, where);
                // Checked while the node tree is at hand, so a missing component fails the parse
                // instead of surfacing when the reference is used.
                CheckHasComponent(target, shape.Type, where);
                return new RefModel(target, shape.Type, where);
            }
            case ShapeKind.Asset:
            {
                var path = SinglePathKey(e, "asset", where, shape);
                if (path.Length == 0) throw new TemplateException($"{where}: an asset path is needed");
                // Being a set, it holds a path once however many fields name it.
                mAssetPaths.Add(path);
                return new AssetModel(path, shape.Type, where);
            }
            case ShapeKind.ObjectRef:
                return ReadObjectRef(e, owner, where, shape);
            default:
                return new ConstModel(PlainValues.Read(e, shape, where));
        }
    }

    /// <summary>
    /// Matched by the exact, case-sensitive type name: "Texture2D" is found, "texture2d" is not.
    /// The error for an unknown kind lists these names in this order.
    /// </summary>
    static readonly Type[] ASSET_TYPES =
    {
        typeof(Sprite), typeof(Texture2D), typeof(Material), typeof(Shader), typeof(AudioClip),
        typeof(TextAsset), typeof(Template), typeof(Font), typeof(Asset),
    };

    /// <summary>{"ref": path[, "component": type]} for a node or one of its components, {"asset": path[, "type": kind]} for an asset.</summary>
    ValueModel ReadObjectRef(JsonElement e, NodeModel owner, string where, TypeShape shape)
    {
        if (e.ValueKind != JsonValueKind.Object) throw PlainValues.Fail(where, shape, e);
        // Null stands for "key not given"; a JSON null cannot be mistaken for it, since the loop
        // refuses values that are not strings. A repeated key keeps its last value.
        string refPath = null, component = null, asset = null, type = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw PlainValues.Fail(where, shape, e);
            switch (p.Name)
            {
                case "ref": refPath = p.Value.GetString(); break;
                case "component": component = p.Value.GetString(); break;
                case "asset": asset = p.Value.GetString(); break;
                case "type": type = p.Value.GetString(); break;
                default: throw PlainValues.Fail(where, shape, e);
            }
        }
        // The keys present choose the form. A mixture such as "ref" with "type", or "asset" with
        // "component", matches neither branch and reaches the failure at the end, as does an empty
        // object.
        if (refPath is not null && asset is null && type is null)
        {
            var target = ResolvePath(refPath, owner, where);
            if (component is null) return new RefModel(target, null, where);
            var ct = ComponentTypes.Find(component, out var error)
                ?? throw new TemplateException($"{where}: unknown component type \"{component}\"{(error is null ? "" : ": " + error)}");
            CheckHasComponent(target, ct, where);
            return new RefModel(target, ct, where);
        }
        if (asset is not null && refPath is null && component is null)
        {
            if (asset.Length == 0) throw new TemplateException($"{where}: an asset path is needed");
            // Without a "type" key the asset is held as the general Asset type.
            var at = typeof(Asset);
            if (type is not null)
            {
                at = Array.Find(ASSET_TYPES, t => t.Name == type)
                    ?? throw new TemplateException($"{where}: unknown asset type \"{type}\" (expected {string.Join(", ", ASSET_TYPES.Select(t => t.Name))})");
            }
            mAssetPaths.Add(asset);
            return new AssetModel(asset, at, where);
        }
        throw PlainValues.Fail(where, shape, e);
    }

    /// <summary>
    /// Accepts an object with exactly one property, the wanted key with a string value; {"ref":
    /// "a", "component": "b"} counts two and fails. An empty string is returned as it is, because
    /// it means the root for a reference, while the asset case rejects it.
    /// </summary>
    static string SinglePathKey(JsonElement e, string key, string where, TypeShape shape)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            string path = null;
            int count = 0;
            foreach (var p in e.EnumerateObject())
            {
                count++;
                if (p.Name == key && p.Value.ValueKind == JsonValueKind.String) path = p.Value.GetString();
            }
            if (count == 1 && path is not null) return path;
        }
        throw PlainValues.Fail(where, shape, e);
    }

    /// <summary>The member for a key; <paramref name="where"/> names the field.</summary>
    public static Member FindMember(MemberTable table, string key, string where, string typeName)
    {
        var member = table.Find(key);
        if (member is not null) return member;
        // A second lookup tells a field that exists but has a type templates do not hold from a
        // misspelt key, so the author gets the fitting message.
        var leftOut = table.LeftOutType(key);
        if (leftOut is not null)
            throw new TemplateException($"{where}: a template cannot set this field: its type {TypeShape.NameOf(leftOut)} is not one templates hold");
        throw new TemplateException($"{where}: {typeName} has no such field ({KnownFields(table)})");
    }

    internal static string KnownFields(MemberTable table)
    {
        var keys = table.Keys.ToList();
        if (keys.Count == 0) return "it has no template fields";
        return "fields: " + string.Join(", ", keys);
    }

    /// <summary>
    /// The node at a slash path: from the root of the owner's tree, or, with a leading "/", from the
    /// template's top, where the first name is a root's. "" and "." are the root itself.
    /// </summary>
    public NodeModel ResolvePath(string path, NodeModel owner, string where)
    {
        // Null means "above the roots". "/Hud/Bar" splits into "", "Hud" and "Bar": the empty part
        // is skipped, "Hud" is sought among the roots and "Bar" among its children. Plain "Bar" is
        // sought directly under the owner's root.
        NodeModel node = path.StartsWith('/') ? null : owner.Root;
        foreach (var segment in path.Split('/'))
        {
            // Doubled or trailing slashes therefore change nothing: "A//B/" is the same as "A/B".
            // There is no step upwards; ".." is looked up as a child's name.
            if (segment.Length == 0 || segment == ".") continue;
            NodeModel next;
            if (node is null)
            {
                // If two roots share a name, the first in the list is taken.
                next = mRoots.FirstOrDefault(r => r.Name == segment);
                if (next is null) throw new TemplateException($"{where}: bad reference \"{path}\": the template has no root \"{segment}\"");
            }
            else
            {
                next = node.Child(segment);
                if (next is null) throw new TemplateException($"{where}: bad reference \"{path}\": node \"{node.Path}\" has no child \"{segment}\"");
            }
            node = next;
        }
        // Reached with null when the path has a leading slash but names nothing, as in "/" or
        // "/.".
        if (node is null) throw new TemplateException($"{where}: bad reference \"{path}\": a root name is needed after \"/\"");
        return node;
    }

    /// <summary>The check GetComponent makes on the built node: the transform first, then the components in order.</summary>
    static void CheckHasComponent(NodeModel target, Type type, string where)
    {
        // The transform is tested apart from the Components list. Assignability lets a base type
        // match, so asking for Transform succeeds on a rect node, while asking for RectTransform
        // on a plain node does not.
        var transformType = target.Rect ? typeof(RectTransform) : typeof(Transform);
        if (type.IsAssignableFrom(transformType)) return;
        foreach (var c in target.Components)
            if (type.IsAssignableFrom(c.Type)) return;
        var why = type == typeof(RectTransform) ? " (it is not a rect node)" : "";
        throw new TemplateException($"{where}: node \"{target.Path}\" has no {TypeShape.NameOf(type)}{why}");
    }
}
