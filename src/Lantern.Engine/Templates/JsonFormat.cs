/*
 * Turns a JsonNode tree into text by recursive descent. The public Write starts a StringBuilder at
 * indent 0, and the private Write picks a printer by node type; WriteObject and WriteArray call
 * back into it for their children. All of them append to that one builder, so output order is
 * simply call order.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Engine;

/// <summary>
/// Prints JSON the way people read templates: two-space indents, and short arrays of plain values
/// (vectors, colours) on one line. Text outside ASCII stays as it is.
/// </summary>
internal static class JsonFormat
{
    const int LINE_ARRAY_LIMIT = 100;
    static readonly JsonSerializerOptions OPTIONS = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The caller has already placed the cursor, so indent affects only later lines: children go at
    /// indent + 2, the closing bracket at indent.
    /// </summary>
    static void Write(StringBuilder sb, JsonNode node, int indent)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonObject obj: WriteObject(sb, obj, indent); break;
            case JsonArray array: WriteArray(sb, array, indent); break;
            default: sb.Append(node.ToJsonString(OPTIONS)); break;
        }
    }

    static void WriteObject(StringBuilder sb, JsonObject obj, int indent)
    {
        if (obj.Count == 0) { sb.Append("{}"); return; }
        // {"ref": "Bar/Fill"}, {"asset": "ui/panel.png"}: one line.
        if (obj.Count == 1 && obj.First() is var (onlyKey, onlyValue) && onlyValue is null or JsonValue)
        {
            sb.Append("{ ").Append(JsonValue.Create(onlyKey).ToJsonString(OPTIONS)).Append(": ");
            Write(sb, onlyValue, indent);
            sb.Append(" }");
            return;
        }
        sb.Append("{\n");
        int i = 0;
        foreach (var (key, value) in obj)
        {
            sb.Append(' ', indent + 2).Append(JsonValue.Create(key).ToJsonString(OPTIONS)).Append(": ");
            Write(sb, value, indent + 2);
            // Counting before the test leaves the last property without a comma, which strict JSON
            // parsers reject.
            if (++i < obj.Count) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(' ', indent).Append('}');
    }

    static void WriteArray(StringBuilder sb, JsonArray array, int indent)
    {
        if (array.Count == 0) { sb.Append("[]"); return; }
        if (array.All(e => e is null or JsonValue))
        {
            var line = "[" + string.Join(", ", array.Select(e => e is null ? "null" : e.ToJsonString(OPTIONS))) + "]";
            // The length includes brackets and separators but not the indent or key before it: [1,
            // 2, 3] counts as 9. Longer arrays fall through to one element per line.
            if (line.Length <= LINE_ARRAY_LIMIT) { sb.Append(line); return; }
        }
        sb.Append("[\n");
        for (int i = 0; i < array.Count; i++)
        {
            sb.Append(' ', indent + 2);
            Write(sb, array[i], indent + 2);
            if (i + 1 < array.Count) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(' ', indent).Append(']');
    }
}
