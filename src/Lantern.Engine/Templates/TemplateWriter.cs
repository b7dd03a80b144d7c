/*
 * Turns one node, or the list of a scene's roots, into template JSON text by walking the live tree
 * depth first. NodeObject writes a node's own data and its components, then recurses into the
 * children; ComponentObject takes the member table of the component's type and hands each field to
 * Value, which picks the JSON form from the field's declared TypeShape. References end in RefPath,
 * which reads mCurrentRoot, so NodeObject has to set that field before it writes components. A
 * value or reference the template cannot express throws TemplateException with its location, so
 * the caller gets no partial text.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Lantern.Engine;

/// <summary>
/// Writes live node trees as template JSON. References become slash paths from the root of the
/// written tree (from the scene's top, "/Root/...", when they cross roots of a scene); assets
/// become {"asset": AssetPath}.
/// </summary>
internal sealed class TemplateWriter
{
    /// <summary>
    /// Counts nested plain data only, and ValueCopier applies the same limit. Depths 0 to 63 are
    /// accepted; reaching 64 throws.
    /// </summary>
    internal const int MAX_DATA_DEPTH = 64;

    readonly IReadOnlyList<Node> mRoots;
    /// <summary>
    /// The root whose tree is being written. RefPath compares against it to choose between a
    /// relative path and one from the scene's top.
    /// </summary>
    Node mCurrentRoot;

    TemplateWriter(IReadOnlyList<Node> roots) { mRoots = roots; }

    /// <summary>
    /// With a single entry in mRoots, a reference to a node outside this tree makes the write fail,
    /// even if that node is live in the same scene.
    /// </summary>
    public static string WriteNode(Node root)
    {
        var w = new TemplateWriter(new[] { root });
        return JsonFormat.Write(w.NodeObject(root, root, root.Name));
    }

    /// <summary>
    /// The writer holds all the roots before the first is written, so an earlier root can refer to
    /// nodes of a later one.
    /// </summary>
    public static string WriteScene(string name, IReadOnlyList<Node> roots)
    {
        var w = new TemplateWriter(roots);
        var list = new JsonArray();
        foreach (var r in roots) list.Add(w.NodeObject(r, r, r.Name));
        return JsonFormat.Write(new JsonObject { ["scene"] = name, ["roots"] = list });
    }

    /// <summary>
    /// The path serves only the locations in error messages; references are computed separately by
    /// RefPath.
    /// </summary>
    JsonObject NodeObject(Node n, Node root, string path)
    {
        mCurrentRoot = root;
        var o = new JsonObject { ["name"] = n.Name };
        if (n.Tag != Node.UNTAGGED) o["tag"] = n.Tag;
        if (!n.ActiveSelf) o["active"] = false;
        // RectTransform is tested first because it is itself a Transform. Its object is written
        // even at default values, while a plain transform at defaults yields null and leaves no
        // key.
        if (n.mTransform is RectTransform rt) o["rect"] = RectObject(rt);
        else if (TransformObject(n.mTransform) is { } t) o["transform"] = t;

        var components = new JsonArray();
        for (int i = 0; i < n.mComponents.Count; i++)
        {
            var c = n.mComponents[i];
            // The transform already went out as "rect" or "transform" above, and destroyed
            // components can still sit in the list.
            if (c is Transform || c.mDestroyed) continue;
            components.Add(ComponentObject(c, path));
        }
        if (components.Count > 0) o["components"] = components;

        var children = new JsonArray();
        foreach (var child in n.mTransform.mChildren)
            if (!child.mDestroyed) children.Add(NodeObject(child.mNode, root, path + "/" + child.mNode.Name));
        if (children.Count > 0) o["children"] = children;
        return o;
    }

    static JsonObject RectObject(RectTransform rt)
    {
        var o = new JsonObject
        {
            ["anchorMin"] = Floats(rt.AnchorMin.X, rt.AnchorMin.Y),
            ["anchorMax"] = Floats(rt.AnchorMax.X, rt.AnchorMax.Y),
            ["pivot"] = Floats(rt.Pivot.X, rt.Pivot.Y),
            ["anchoredPosition"] = Floats(rt.AnchoredPosition.X, rt.AnchoredPosition.Y),
            ["sizeDelta"] = Floats(rt.SizeDelta.X, rt.SizeDelta.Y),
        };
        if (rt.mLocalPosition.Z != 0f) o["z"] = Number(rt.mLocalPosition.Z);
        AddRotationAndScale(o, rt);
        return o;
    }

    /// <summary>
    /// Returns null when position, rotation and scale all equal their defaults, which tells
    /// NodeObject to omit the key.
    /// </summary>
    static JsonObject TransformObject(Transform t)
    {
        var o = new JsonObject();
        var p = t.mLocalPosition;
        if (p != Vector3.Zero) o["position"] = Floats(p.X, p.Y, p.Z);
        AddRotationAndScale(o, t);
        return o.Count > 0 ? o : null;
    }

    static void AddRotationAndScale(JsonObject o, Transform t)
    {
        if (t.LocalRotation != Quaternion.Identity)
        {
            // Degrees read back from a quaternion carry float noise (30.000002); a template wants 30.
            var e = t.LocalEulerAngles;
            o["rotation"] = Floats(Degrees(e.X), Degrees(e.Y), Degrees(e.Z));
        }
        var s = t.LocalScale;
        if (s != Vector3.One) o["scale"] = Floats(s.X, s.Y, s.Z);
    }

    JsonObject ComponentObject(Component c, string path)
    {
        var type = c.GetType();
        var typeName = ComponentTypes.NameFor(type);
        var where = Where.Component(null, path, typeName);
        var o = new JsonObject { ["type"] = typeName };
        if (c is Behaviour { Enabled: false }) o["enabled"] = false;
        var table = MemberTable.ForComponent(type);
        if (table.Error is not null) throw new TemplateException($"{where}: {table.Error}");
        var fields = new JsonObject();
        // Fields are written even when null or at their default value, and the depth count
        // restarts at 0 for each one.
        foreach (var m in table.Members)
            fields[m.Key] = Value(m.Get(c), m.Shape, Where.Field(where, m.Key), 0);
        if (fields.Count > 0) o["fields"] = fields;
        return o;
    }

    /// <summary>
    /// Dispatches on the declared shape, not the runtime type, so the unboxing casts rely on the
    /// shape matching the member the value came from. The location grows with the recursion, by
    /// "[2]" for an element or ".key" for a member, so an error names the exact spot.
    /// </summary>
    JsonNode Value(object v, TypeShape shape, string where, int depth)
    {
        // A destroyed engine object is still a non-null C# reference; it becomes JSON null here,
        // before RefPath could try to locate it.
        if (v is null || (v is EngineObject eo && eo.mDestroyed)) return null;
        switch (shape.Kind)
        {
            case ShapeKind.Bool: return JsonValue.Create((bool)v);
            // A ulong above long.MaxValue would overflow Convert.ToInt64; the other integer types
            // all fit in a long.
            case ShapeKind.Integer: return v is ulong u ? JsonValue.Create(u) : JsonValue.Create(Convert.ToInt64(v));
            case ShapeKind.Float: return Number((float)v);
            case ShapeKind.Double: return Number((double)v);
            case ShapeKind.Decimal: return JsonValue.Create((decimal)v);
            case ShapeKind.String: return JsonValue.Create((string)v);
            case ShapeKind.Char: return JsonValue.Create(((char)v).ToString());
            case ShapeKind.Enum: return EnumValue(v);
            case ShapeKind.Vector2: { var x = (Vector2)v; return Floats(x.X, x.Y); }
            case ShapeKind.Vector3: { var x = (Vector3)v; return Floats(x.X, x.Y, x.Z); }
            case ShapeKind.Vector4: { var x = (Vector4)v; return Floats(x.X, x.Y, x.Z, x.W); }
            case ShapeKind.Quaternion: { var x = (Quaternion)v; return Floats(x.X, x.Y, x.Z, x.W); }
            case ShapeKind.Color: return ColorValue((Color)v);
            case ShapeKind.Rect: { var x = (Rect)v; return Floats(x.x, x.y, x.width, x.height); }
            case ShapeKind.Array:
            case ShapeKind.List:
            {
                var list = (IList)v;
                var a = new JsonArray();
                // Depth is passed on unchanged: a chain of values can only loop by going through
                // plain data, which does the counting.
                for (int i = 0; i < list.Count; i++) a.Add(Value(list[i], shape.Element, $"{where}[{i}]", depth));
                return a;
            }
            case ShapeKind.Data:
            {
                // Without this check, an object that holds itself would recurse until the stack
                // overflows, which ends the process.
                if (depth >= MAX_DATA_DEPTH) throw new TemplateException($"{where}: data nested more than {MAX_DATA_DEPTH} levels deep (does it hold itself?)");
                if (shape.Members.Error is not null) throw new TemplateException($"{where}: {shape.Members.Error}");
                var o = new JsonObject();
                foreach (var m in shape.Members.Members) o[m.Key] = Value(m.Get(v), m.Shape, $"{where}.{m.Key}", depth + 1);
                return o;
            }
            case ShapeKind.NodeRef:
            case ShapeKind.ComponentRef:
                // The declared field type goes along because RefModel later looks the component up
                // by type, so RefPath must test with the type the reader will use.
                return new JsonObject { ["ref"] = RefPath((EngineObject)v, shape.Type, where) };
            case ShapeKind.ObjectRef:
                return ObjectRefValue((EngineObject)v, where);
            case ShapeKind.Asset:
            {
                var asset = (Asset)v;
                if (string.IsNullOrEmpty(asset.AssetPath))
                    throw new TemplateException($"{where}: the asset {asset} has no AssetPath, so the template cannot name it");
                return new JsonObject { ["asset"] = asset.AssetPath };
            }
        }
        throw new TemplateException($"{where}: {shape.DisplayName} cannot be written");
    }

    /// <summary>
    /// A field declared as EngineObject does not say what it holds, so the JSON must: a component
    /// adds "component", an asset adds "type", and a node has "ref" alone. Components are checked
    /// by their concrete type, the same one whose name is written.
    /// </summary>
    JsonNode ObjectRefValue(EngineObject v, string where)
    {
        switch (v)
        {
            case Node node: return new JsonObject { ["ref"] = RefPath(node, typeof(Node), where) };
            case Component c: return new JsonObject { ["ref"] = RefPath(c, c.GetType(), where), ["component"] = ComponentTypes.NameFor(c.GetType()) };
            case Asset asset:
                if (string.IsNullOrEmpty(asset.AssetPath))
                    throw new TemplateException($"{where}: the asset {asset} has no AssetPath, so the template cannot name it");
                return new JsonObject { ["asset"] = asset.AssetPath, ["type"] = asset.GetType().Name };
        }
        throw new TemplateException($"{where}: a {v.GetType().Name} cannot be written");
    }

    /// <summary>
    /// Finds the first root that contains the target, builds the path, then proves that it leads
    /// back to the same object.
    /// </summary>
    string RefPath(EngineObject target, Type fieldType, string where)
    {
        var node = target as Node ?? ((Component)target).mNode;
        Node root = null;
        foreach (var r in mRoots)
            if (node.mTransform.IsChildOf(r.mTransform)) { root = r; break; }
        if (root is null)
            throw new TemplateException($"{where}: references \"{LivePaths.FullPath(node)}\", which is outside the written tree");

        string relative = LivePaths.RelativePath(root, node);
        // For a target at Body/Arm under the root Hero, this gives "Body/Arm" while Hero is being
        // written and "/Hero/Body/Arm" from another root. Hero itself gives "." or "/Hero".
        string path = ReferenceEquals(root, mCurrentRoot) ? (relative.Length == 0 ? "." : relative)
            : "/" + root.Name + (relative.Length == 0 ? "" : "/" + relative);

        // Read back the way the reader will; names with slashes or shared by siblings do not survive.
        var found = ReferenceEquals(root, mCurrentRoot) ? LivePaths.Find(root, relative) : LivePaths.FindFromTop(mRoots, path);
        if (!ReferenceEquals(found, node))
            throw new TemplateException($"{where}: the path \"{path}\" would lead to another node (a sibling shares a name on the way, or a name holds a slash)");
        // A path names a node, not a component. If a node has two components that fit the field
        // type, a reference to the second would load as the first, so it is refused.
        if (target is Component c && !ReferenceEquals(node.GetComponent(fieldType), c))
            throw new TemplateException($"{where}: references a {TypeShape.NameOf(c.GetType())} on \"{path}\" that is not the node's first {TypeShape.NameOf(fieldType)}; a template reference names the first");
        return path;
    }

    static JsonNode EnumValue(object v)
    {
        var name = v.ToString();
        // Undefined values print as digits; write those as the number.
        if (name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-'))
        {
            var underlying = Convert.ChangeType(v, Enum.GetUnderlyingType(v.GetType()));
            return underlying is ulong u ? JsonValue.Create(u) : JsonValue.Create(Convert.ToInt64(underlying));
        }
        return JsonValue.Create(name);
    }

    // Hex when it reads back to the same floats; otherwise the channels themselves.
    static JsonNode ColorValue(Color c)
    {
        var hex = c.ToHtml();
        // The hex form is used only if parsing it gives an equal colour, so writing never shifts a
        // channel. The alpha part is cut off when alpha is exactly 1.
        if (Color.TryParseHtml(hex, out var back) && back == c) return JsonValue.Create(c.a == 1f ? hex[..7] : hex);
        return Floats(c.r, c.g, c.b, c.a);
    }

    /// <summary>
    /// Rounding can reach a full turn: 359.99998 becomes 360, which is written as 0.
    /// </summary>
    static float Degrees(float d)
    {
        var r = MathF.Round(d, 4);
        return r >= 360f ? r - 360f : r;
    }

    static JsonArray Floats(params float[] values)
    {
        var a = new JsonArray();
        foreach (var f in values) a.Add(Number(f));
        return a;
    }

    /// <summary>
    /// JSON has no literals for NaN or the infinities, so they are written as strings. The separate
    /// float overload keeps 0.1f as 0.1; widened to double it would print as 0.10000000149011612.
    /// </summary>
    static JsonNode Number(float f) => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(NonFinite(f));
    static JsonNode Number(double d) => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(NonFinite(d));
    static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}
