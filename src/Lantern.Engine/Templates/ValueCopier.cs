using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// Deep copies of field values for node copies: arrays, lists and plain data are copied; nodes and
/// components found in the map are replaced by their copies; everything else is shared (immutable
/// values, assets, references outside the copied tree).
/// </summary>
internal static class ValueCopier
{
    public static object Copy(object value, TypeShape shape, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (value is null) return null;
        switch (shape.Kind)
        {
            case ShapeKind.NodeRef:
            case ShapeKind.ComponentRef:
            case ShapeKind.ObjectRef:
                return map.TryGetValue((EngineObject)value, out var copy) ? copy : value;
            case ShapeKind.Array:
            {
                var from = (Array)value;
                var to = Array.CreateInstance(shape.Element.Type, from.Length);
                for (int i = 0; i < from.Length; i++) to.SetValue(Copy(from.GetValue(i), shape.Element, map, depth), i);
                return to;
            }
            case ShapeKind.List:
            {
                var from = (IList)value;
                var to = (IList)Activator.CreateInstance(shape.Type, from.Count);
                for (int i = 0; i < from.Count; i++) to.Add(Copy(from[i], shape.Element, map, depth));
                return to;
            }
            case ShapeKind.Data:
            {
                if (depth >= TemplateWriter.MAX_DATA_DEPTH)
                    throw new InvalidOperationException($"cannot copy {shape.DisplayName}: data nested more than {TemplateWriter.MAX_DATA_DEPTH} levels deep (does it hold itself?)");
                if (shape.Members.Error is not null) throw new InvalidOperationException($"cannot copy {shape.DisplayName}: {shape.Members.Error}");
                // A struct arrives boxed by the getter, so it is already a copy to fix up in place;
                // a class gets a fresh instance.
                var to = shape.Type.IsValueType ? value : Activator.CreateInstance(shape.Type, true);
                foreach (var m in shape.Members.Members) m.Set(to, Copy(m.Get(value), m.Shape, map, depth + 1));
                return to;
            }
            default:
                return value;
        }
    }
}
