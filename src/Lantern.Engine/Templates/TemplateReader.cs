/*
 * Parses template JSON into a TemplateModel, which TemplateBuilder later turns into nodes. Read
 * opens the document and runs one TemplateReader over it. ReadDocument walks the tree through
 * ReadNode, which checks and numbers the nodes and queues each component's fields; once the roots
 * are complete, ReadFields converts the queue with one shared ValueReader. The queued elements are
 * views into the open document, so the conversion has to finish before Read disposes it. Malformed
 * content surfaces as a TemplateException that starts with the source and the place.
 */
using System.Numerics;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>A parsed template: checked node models, ready to build any number of times.</summary>
internal sealed class TemplateModel
{
    /// <summary>
    /// The scene's own name, or the root node's name when the template is a single tree.
    /// </summary>
    public string Name;
    public bool IsScene;
    public List<NodeModel> Roots;
    /// <summary>
    /// One more than the highest NodeModel.Index; TemplateBuilder sizes its node array by it.
    /// </summary>
    public int NodeCount;
    public string[] AssetPaths;
}

/// <summary>
/// Reads ".template" JSON. First the node tree (names, placement, component types), then the
/// field values, so that references may point at nodes written later in the file.
/// </summary>
internal sealed class TemplateReader
{
    static readonly JsonDocumentOptions OPTIONS = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// These lists go to JsonObjects.Keys along with the place used in messages. Extend a list
    /// together with the method that reads its keys.
    /// </summary>
    static readonly string[] NODE_KEYS = { "name", "tag", "active", "rect", "transform", "components", "children" };
    static readonly string[] TRANSFORM_KEYS = { "position", "rotation", "scale" };
    static readonly string[] RECT_KEYS = { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "z", "rotation", "scale" };
    static readonly string[] COMPONENT_KEYS = { "type", "enabled", "fields" };
    /// <summary>
    /// With shapes for the placement values, they pass through PlainValues.Read and get the same
    /// checks and error wording as component fields.
    /// </summary>
    static readonly TypeShape VECTOR2 = TypeShape.Of(typeof(Vector2));
    static readonly TypeShape VECTOR3 = TypeShape.Of(typeof(Vector3));
    static readonly TypeShape FLOAT = TypeShape.Of(typeof(float));

    readonly string mSource;
    readonly List<NodeModel> mRoots = new();
    /// <summary>
    /// Field objects met during the tree walk, in document order, waiting until the nodes they may
    /// refer to are known.
    /// </summary>
    readonly List<(NodeModel Node, ComponentModel Component, JsonElement Fields)> mPendingFields = new();
    /// <summary>
    /// The index for the next node while reading, and the total once the tree is done.
    /// </summary>
    int mNodeCount;

    TemplateReader(string source) { mSource = source; }

    public static TemplateModel Read(string json, string source)
    {
        if (json is null) throw new ArgumentNullException(nameof(json));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, OPTIONS); }
        catch (JsonException ex)
        {
            // JsonException counts lines and positions from zero, hence the + 1. The column counts
            // bytes, so characters outside ASCII earlier in the line push it beyond the visible
            // column.
            throw new TemplateException($"{source}: invalid JSON at line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}: {ReaderMessage(ex)}", ex);
        }
        // ReadDocument does its reading before the using ends; a JsonElement used after the
        // document is disposed throws.
        using (doc) return new TemplateReader(source).ReadDocument(doc.RootElement);
    }

    // The reader's message ends with its own "LineNumber: … | BytePositionInLine: …." which we say better.
    static string ReaderMessage(JsonException ex)
    {
        var m = ex.Message;
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        // A message without the marker is passed on whole.
        return cut >= 0 ? m[..cut] : m;
    }

    TemplateModel ReadDocument(JsonElement top)
    {
        if (top.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"{mSource}: expected a node object or a scene object {{\"scene\": name, \"roots\": [...]}}, got {Where.Show(top)}");
        var model = new TemplateModel { Roots = mRoots };
        // The mere presence of "scene" decides the form, whatever its value; a value of the wrong
        // kind is then an error and does not turn the object back into a node.
        if (top.TryGetProperty("scene", out _))
        {
            var keys = JsonObjects.Keys(top, mSource, "scene", "roots");
            var name = keys["scene"];
            if (name.ValueKind != JsonValueKind.String)
                throw new TemplateException($"{Where.Key(mSource, null, "scene")}: expected the scene's name, got {Where.Show(name)}");
            // A missing array and a value of another kind share this check but get different
            // endings. An empty array passes and gives a scene without roots.
            if (!keys.TryGetValue("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                throw new TemplateException($"{Where.Key(mSource, null, "roots")}: expected an array of node objects" + (keys.ContainsKey("roots") ? $", got {Where.Show(roots)}" : ", it is missing"));
            int i = 0;
            foreach (var r in roots.EnumerateArray()) mRoots.Add(ReadNode(r, null, $"{mSource}: roots[{i++}]"));
            model.IsScene = true;
            model.Name = name.GetString();
        }
        else
        {
            mRoots.Add(ReadNode(top, null, $"{mSource}: the root node"));
            model.Name = mRoots[0].Name;
        }

        var assetPaths = new SortedSet<string>(StringComparer.Ordinal);
        var values = new ValueReader(mRoots, assetPaths);
        // Must follow the complete tree walk: a field under the first root may refer to a node
        // under the second, which did not exist while the first was being read.
        foreach (var (node, component, fields) in mPendingFields) ReadFields(values, node, component, fields);
        model.NodeCount = mNodeCount;
        // Taken after the loop, because the set was handed to the ValueReader that converts the
        // fields.
        model.AssetPaths = assetPaths.ToArray();
        return model;
    }

    /// <summary>
    /// Reads a node and, recursively, its children. The unnamed argument tells the node's position,
    /// such as roots[0] or children[2], for errors raised before its name and path are known.
    /// </summary>
    NodeModel ReadNode(JsonElement e, NodeModel parent, string unnamed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"{unnamed}: expected a node object, got {Where.Show(e)}");
        if (!e.TryGetProperty("name", out var nameValue)) throw new TemplateException($"{unnamed}: the node has no \"name\"");
        if (nameValue.ValueKind != JsonValueKind.String) throw new TemplateException($"{unnamed}: \"name\" must be a string, got {Where.Show(nameValue)}");

        // The index is taken before the children are read, so a parent precedes its descendants:
        // for A with children B and D, where B holds C, the indexes are A 0, B 1, C 2, D 3.
        var node = new NodeModel { Index = mNodeCount++, Name = nameValue.GetString(), Parent = parent };
        // Relies on the parent's path being set before its children are read; the names add up to
        // "A/B/C".
        node.Path = parent is null ? node.Name : parent.Path + "/" + node.Name;
        string where = Where.Node(mSource, node.Path);
        var keys = JsonObjects.Keys(e, where, NODE_KEYS);

        if (keys.TryGetValue("tag", out var tag))
        {
            // A null or empty tag means the same as none: the node stays untagged.
            if (tag.ValueKind == JsonValueKind.String) node.Tag = string.IsNullOrEmpty(tag.GetString()) ? Node.UNTAGGED : tag.GetString();
            else if (tag.ValueKind != JsonValueKind.Null) throw KeyError(node, "tag", "a string", tag);
        }
        if (keys.TryGetValue("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw KeyError(node, "active", "true or false", active);
            node.Active = active.GetBoolean();
        }
        bool hasRect = keys.TryGetValue("rect", out var rect);
        bool hasTransform = keys.TryGetValue("transform", out var transform);
        // Each key calls for a different kind of transform. With neither, the node gets a plain
        // one and its placement values stay null, which keeps the defaults.
        if (hasRect && hasTransform) throw new TemplateException($"{where}: a node has either \"rect\" or \"transform\", not both");
        if (hasRect) ReadRect(node, rect);
        if (hasTransform) ReadTransform(node, transform);

        if (keys.TryGetValue("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw KeyError(node, "components", "an array of component objects", components);
            int i = 0;
            foreach (var c in components.EnumerateArray()) node.Components.Add(ReadComponent(node, c, i++));
        }
        if (keys.TryGetValue("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw KeyError(node, "children", "an array of node objects", children);
            int i = 0;
            foreach (var c in children.EnumerateArray()) node.Children.Add(ReadNode(c, node, $"{where}, children[{i++}]"));
        }
        return node;
    }

    void ReadTransform(NodeModel node, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw KeyError(node, "transform", "an object", e);
        var keys = JsonObjects.Keys(e, Where.Key(mSource, node.Path, "transform"), TRANSFORM_KEYS);
        if (keys.TryGetValue("position", out var p)) node.Position = (Vector3)Plain(node, "transform.position", p, VECTOR3);
        // Read as a Vector3, so a rotation here is three euler degrees only; the four-number form
        // that Quaternion fields accept is refused.
        if (keys.TryGetValue("rotation", out var r)) node.Rotation = Angles.FromEuler((Vector3)Plain(node, "transform.rotation", r, VECTOR3));
        if (keys.TryGetValue("scale", out var s)) node.Scale = (Vector3)Plain(node, "transform.scale", s, VECTOR3);
    }

    void ReadRect(NodeModel node, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw KeyError(node, "rect", "an object", e);
        // Set before any key is read, so an empty "rect" object still gives the node a
        // RectTransform with default placement.
        node.Rect = true;
        var keys = JsonObjects.Keys(e, Where.Key(mSource, node.Path, "rect"), RECT_KEYS);
        if (keys.TryGetValue("anchorMin", out var v)) node.AnchorMin = (Vector2)Plain(node, "rect.anchorMin", v, VECTOR2);
        if (keys.TryGetValue("anchorMax", out v)) node.AnchorMax = (Vector2)Plain(node, "rect.anchorMax", v, VECTOR2);
        if (keys.TryGetValue("pivot", out v)) node.Pivot = (Vector2)Plain(node, "rect.pivot", v, VECTOR2);
        if (keys.TryGetValue("anchoredPosition", out v)) node.AnchoredPosition = (Vector2)Plain(node, "rect.anchoredPosition", v, VECTOR2);
        if (keys.TryGetValue("sizeDelta", out v)) node.SizeDelta = (Vector2)Plain(node, "rect.sizeDelta", v, VECTOR2);
        // Kept apart from the two-number anchoredPosition, so that either can be given alone;
        // TemplateBuilder joins them.
        if (keys.TryGetValue("z", out v)) node.Z = (float)Plain(node, "rect.z", v, FLOAT);
        if (keys.TryGetValue("rotation", out v)) node.Rotation = Angles.FromEuler((Vector3)Plain(node, "rect.rotation", v, VECTOR3));
        if (keys.TryGetValue("scale", out v)) node.Scale = (Vector3)Plain(node, "rect.scale", v, VECTOR3);
    }

    /// <summary>
    /// Returns a boxed value of exactly the shape's type, which the callers' casts depend on. The
    /// dotted key, such as "rect.pivot", shows up in the error.
    /// </summary>
    object Plain(NodeModel node, string key, JsonElement e, TypeShape shape) =>
        PlainValues.Read(e, shape, Where.Key(mSource, node.Path, key));

    /// <summary>
    /// Checks the component's type as fully as is possible without creating an instance, then
    /// queues its fields. Errors give the position, such as components[0], until the type is
    /// resolved, and the type's name from then on.
    /// </summary>
    ComponentModel ReadComponent(NodeModel node, JsonElement e, int index)
    {
        string at = $"{Where.Node(mSource, node.Path)}, components[{index}]";
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"{at}: expected a component object {{\"type\": ..., \"fields\": {{...}}}}, got {Where.Show(e)}");
        var keys = JsonObjects.Keys(e, at, COMPONENT_KEYS);
        if (!keys.TryGetValue("type", out var typeValue)) throw new TemplateException($"{at}: the component has no \"type\"");
        if (typeValue.ValueKind != JsonValueKind.String) throw new TemplateException($"{at}: \"type\" must be a class name, got {Where.Show(typeValue)}");
        var typeName = typeValue.GetString();
        var type = ComponentTypes.Find(typeName, out var error) ?? throw new TemplateException($"{at}: {error}");
        string where = Where.Component(mSource, node.Path, typeName);
        // The test also catches classes derived from Transform, such as RectTransform. A node
        // makes its own transform, so an entry here would ask for a second one.
        if (typeof(Transform).IsAssignableFrom(type))
            throw new TemplateException($"{where}: the transform is not a component entry; give the node \"transform\" or \"rect\"");
        // Finds public constructors only. Checking now reports the problem when the template is
        // parsed and not at its first instantiation.
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new TemplateException($"{where}: {typeName} has no public parameterless constructor");

        // A class whose fields clash cannot be built, copied or written: say so even when no field is set.
        var table = MemberTable.ForComponent(type);
        if (table.Error is not null) throw new TemplateException($"{where}: {table.Error}");

        var c = new ComponentModel { Type = type, Location = where };
        if (keys.TryGetValue("enabled", out var enabled))
        {
            // TemplateBuilder casts a disabled component to Behaviour without a test and depends
            // on this check.
            if (!typeof(Behaviour).IsAssignableFrom(type)) throw new TemplateException($"{where}: \"enabled\" applies to behaviours; {typeName} is not one");
            if (enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new TemplateException($"{where}, key \"enabled\": expected true or false, got {Where.Show(enabled)}");
            c.Enabled = enabled.GetBoolean();
        }
        if (keys.TryGetValue("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new TemplateException($"{where}, key \"fields\": expected an object {{name: value}}, got {Where.Show(fields)}");
            // Only queued, since references cannot be resolved yet. A component without "fields"
            // is not queued, and its model's field list stays empty.
            mPendingFields.Add((node, c, fields));
        }
        return c;
    }

    /// <summary>
    /// Second pass for one component: pairs each JSON property with its member and stores the
    /// converted value in the model. ForComponent caches its tables, so this is the table whose
    /// Error was checked in ReadComponent.
    /// </summary>
    static void ReadFields(ValueReader values, NodeModel node, ComponentModel component, JsonElement fields)
    {
        var table = MemberTable.ForComponent(component.Type);
        string typeName = TypeShape.NameOf(component.Type);
        foreach (var p in JsonObjects.Properties(fields, component.Location))
        {
            var member = ValueReader.FindMember(table, p.Name, Where.Field(component.Location, p.Name), typeName);
            // The member's shape decides how the JSON is read. The result is a ValueModel, not a
            // live value; TemplateBuilder builds that for each instantiation.
            component.Fields.Add((member, values.Read(p.Value, member.Shape, node, component.Location, p.Name)));
        }
    }

    /// <summary>
    /// Builds the error for a node's key of the wrong kind and leaves the throw to the caller.
    /// </summary>
    TemplateException KeyError(NodeModel node, string key, string expected, JsonElement got) =>
        new($"{Where.Key(mSource, node.Path, key)}: expected {expected}, got {Where.Show(got)}");
}
