/*
 * Converts one JSON element into a boxed value of the type that a TypeShape describes, or throws a
 * TemplateException telling what was expected and what was found. Read switches on the shape's
 * kind and relies on the Try helpers, which return false for an element of the wrong form, so that
 * the failure ends in one shared Fail. Fail can also word errors for kinds that Read has no case
 * for, such as arrays and references. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>Template values without parts (numbers, strings, enums, vectors, colours, rects) and the wording of kind errors.</summary>
internal static class PlainValues
{
    /// <summary>The value of a field of a plain kind; errors name <paramref name="where"/>.</summary>
    public static object Read(JsonElement e, TypeShape shape, string where)
    {
        // A case that cannot use the element breaks out to the throw below the switch, and so does
        // a kind without a case. Returning null is therefore a result, not a failure.
        switch (shape.Kind)
        {
            case ShapeKind.Bool:
                if (e.ValueKind == JsonValueKind.True) return true;
                if (e.ValueKind == JsonValueKind.False) return false;
                break;
            case ShapeKind.Integer:
                if (TryInteger(e, shape.Code, out var integer)) return integer;
                break;
            case ShapeKind.Float:
                // The cast comes before boxing, so the object holds a float. A compiled setter in
                // Member unboxes to the exact field type and would throw on a boxed double.
                if (TryNumber(e, out var f)) return (float)f;
                break;
            case ShapeKind.Double:
                if (TryNumber(e, out var d)) return d;
                break;
            case ShapeKind.Decimal:
                // Decimal has no NaN or infinities, so this case takes JSON numbers only and does
                // not go through TryNumber.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m)) return m;
                break;
            case ShapeKind.String:
                if (e.ValueKind == JsonValueKind.String) return e.GetString();
                if (e.ValueKind == JsonValueKind.Null) return null;
                break;
            case ShapeKind.Char:
                // Length counts UTF-16 units, so a symbol that needs a surrogate pair has length 2
                // and is refused.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s) return s[0];
                break;
            case ShapeKind.Enum:
                return ReadEnum(e, shape, where);
            case ShapeKind.Vector2:
                if (TryFloats(e, 2, out var v2)) return new Vector2(v2[0], v2[1]);
                break;
            case ShapeKind.Vector3:
                if (TryFloats(e, 3, out var v3)) return new Vector3(v3[0], v3[1], v3[2]);
                break;
            case ShapeKind.Vector4:
                if (TryFloats(e, 4, out var v4)) return new Vector4(v4[0], v4[1], v4[2], v4[3]);
                break;
            case ShapeKind.Quaternion:
                // The array's length picks the meaning: [0, 90, 0] is euler degrees and goes
                // through Angles, while [0, 0, 0, 1] is taken as raw x, y, z, w.
                if (TryFloats(e, 3, out var eu)) return Angles.FromEuler(new Vector3(eu[0], eu[1], eu[2]));
                if (TryFloats(e, 4, out var q)) return new Quaternion(q[0], q[1], q[2], q[3]);
                break;
            case ShapeKind.Color:
                // A string that does not parse as a colour falls through to the array tests, which
                // refuse strings, and so ends in Fail.
                if (e.ValueKind == JsonValueKind.String && Color.TryParseHtml(e.GetString(), out var hex)) return hex;
                if (TryFloats(e, 4, out var c4)) return new Color(c4[0], c4[1], c4[2], c4[3]);
                if (TryFloats(e, 3, out var c3)) return new Color(c3[0], c3[1], c3[2]);
                break;
            case ShapeKind.Rect:
                if (TryFloats(e, 4, out var r)) return new Rect(r[0], r[1], r[2], r[3]);
                break;
        }
        throw Fail(where, shape, e);
    }

    /// <summary>
    /// Accepts a member's name in its exact case, or a whole number that fits the enum's underlying
    /// type. A wrong name gets an error listing the valid ones, while an element of another kind
    /// gets the general Fail message.
    /// </summary>
    static object ReadEnum(JsonElement e, TypeShape shape, string where)
    {
        var type = shape.Type;
        object value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString();
            // Enum.TryParse also takes digits and ignores blanks; templates name values exactly.
            bool plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && !char.IsWhiteSpace(name[^1]);
            // Only the first and last characters are checked beforehand, so a comma list such as
            // "A, B" still reaches TryParse, which combines the named values.
            if (!plain || !Enum.TryParse(type, name, false, out value))
                throw new TemplateException($"{where}: \"{name}\" is not a value of {shape.DisplayName} ({string.Join(", ", Enum.GetNames(type))})");
        }
        else if (TryInteger(e, Type.GetTypeCode(Enum.GetUnderlyingType(type)), out var number))
            value = Enum.ToObject(type, number);
        else throw Fail(where, shape, e);

        // A combination of flags is usually not a defined value itself: with A = 1 and B = 2, the
        // number 3 is accepted for a flags enum but refused for a plain one.
        if (!shape.IsFlags && !Enum.IsDefined(type, value))
            throw new TemplateException($"{where}: {Where.Show(e)} is not a value of {shape.DisplayName} ({string.Join(", ", Enum.GetNames(type))})");
        return value;
    }

    /// <summary>
    /// Takes a JSON number or one of three exact, case-sensitive spellings. Other strings are
    /// refused, including quoted digits such as "1.5".
    /// </summary>
    static bool TryNumber(JsonElement e, out double value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number) { value = e.GetDouble(); return true; }
        if (e.ValueKind != JsonValueKind.String) return false;
        // JSON has no literal for these; the writer spells them as strings.
        switch (e.GetString())
        {
            case "NaN": value = double.NaN; return true;
            case "Infinity": value = double.PositiveInfinity; return true;
            case "-Infinity": value = double.NegativeInfinity; return true;
        }
        return false;
    }

    static bool TryFloats(JsonElement e, int count, out float[] values)
    {
        values = null;
        // The length must match exactly, which lets Read try one length after another on the same
        // element without a wrong match.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return false;
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryNumber(item, out var d)) return false;
            result[i++] = (float)d;
        }
        // Assigned only after the last item has converted, so a caller that gets false sees null
        // and not a half-filled array.
        values = result;
        return true;
    }

    /// <summary>A whole number (1, 1.0 and 1e2 alike) that fits the integer type.</summary>
    static bool TryInteger(JsonElement e, TypeCode code, out object value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return false;
        decimal d;
        // Tried in order of reach: long, then ulong for values from 9223372036854775808 up, then
        // decimal for spellings such as 1.0 or 1e2, which the integer readers reject.
        if (e.TryGetInt64(out long l)) d = l;
        else if (e.TryGetUInt64(out ulong u)) d = u;
        else if (!e.TryGetDecimal(out d)) return false;
        // Refuses fractions: 1.5 truncates to 1 and differs, while 1.0 equals its truncation and
        // passes.
        if (d != decimal.Truncate(d)) return false;
        try
        {
            // Each arm boxes its own integer type, as the setters need. Explicit conversions from
            // decimal throw on overflow even outside a checked context, so 300 for a byte lands in
            // the catch below and counts as a misfit.
            value = code switch
            {
                TypeCode.SByte => (sbyte)d,
                TypeCode.Byte => (byte)d,
                TypeCode.Int16 => (short)d,
                TypeCode.UInt16 => (ushort)d,
                TypeCode.Int32 => (int)d,
                TypeCode.UInt32 => (uint)d,
                TypeCode.Int64 => (long)d,
                TypeCode.UInt64 => (ulong)d,
                _ => null,
            };
        }
        catch (OverflowException) { return false; }
        // A type code without an arm above gave null, which is reported as a failure.
        return value is not null;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the caller's own throw shows the
    /// compiler that the path ends there.
    /// </summary>
    public static TemplateException Fail(string where, TypeShape shape, JsonElement got) =>
        new($"{where}: expected {Expected(shape)}, got {Where.Show(got)}");

    static string Expected(TypeShape shape) => shape.Kind switch
    {
        ShapeKind.Bool => "true or false",
        ShapeKind.Integer => $"a whole number that fits {Article(shape.DisplayName)}",
        ShapeKind.Float or ShapeKind.Double or ShapeKind.Decimal => "a number",
        ShapeKind.String => "a string or null",
        ShapeKind.Char => "a one-character string",
        ShapeKind.Enum => $"a value name of {shape.DisplayName} or its number",
        ShapeKind.Vector2 => "[x, y]",
        ShapeKind.Vector3 => "[x, y, z]",
        ShapeKind.Vector4 => "[x, y, z, w]",
        ShapeKind.Quaternion => "euler degrees [x, y, z] or [x, y, z, w]",
        ShapeKind.Color => "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]",
        ShapeKind.Rect => "[x, y, width, height]",
        ShapeKind.Array or ShapeKind.List => $"an array ({shape.DisplayName}) or null",
        ShapeKind.Data => shape.IsReference ? $"an object ({shape.DisplayName}) or null" : $"an object ({shape.DisplayName})",
        ShapeKind.NodeRef or ShapeKind.ComponentRef => $"a reference {{\"ref\": \"path\"}} to a {shape.DisplayName}, or null",
        ShapeKind.Asset => $"an asset {{\"asset\": \"path\"}} ({shape.DisplayName}), or null",
        ShapeKind.ObjectRef => "{\"ref\": \"path\"[, \"component\": \"Type\"]}, {\"asset\": \"path\"[, \"type\": \"Sprite\"]}, or null",
        _ => shape.DisplayName,
    };

    /// <summary>
    /// Looks only at the first letter, giving "an int" but "a byte"; the word must not be empty.
    /// </summary>
    static string Article(string word) => ("aeiou".Contains(word[0]) ? "an " : "a ") + word;
}
