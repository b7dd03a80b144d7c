/*
 * Builds the place text of template messages from the outside in: an optional source, the node,
 * then a key or component, with Field appending to a location already built. Show is separate and
 * puts a JSON value on one line of at most 40 characters.
 */
using System.Text;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>Places in a template, spelt the same way in every message.</summary>
internal static class Where
{
    public static string Node(string source, string nodePath) => Prefix(source) + $"node \"{nodePath}\"";

    public static string Key(string source, string nodePath, string key) =>
        nodePath is null ? Prefix(source) + $"key \"{key}\"" : Node(source, nodePath) + $", key \"{key}\"";

    public static string Component(string source, string nodePath, string componentName) => Node(source, nodePath) + ", component " + componentName;

    public static string Field(string componentLocation, string fieldPath) => componentLocation + $", field \"{fieldPath}\"";

    static string Prefix(string source) => string.IsNullOrEmpty(source) ? "" : source + ": ";

    /// <summary>A JSON value as it was written, shortened for a message.</summary>
    public static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var ch in raw)
        {
            if (char.IsWhiteSpace(ch)) { space = true; continue; }
            // Whitespace is held back until the next visible character, so none is left at either
            // end; runs inside quoted strings shrink to one space too.
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(ch);
        }
        var text = sb.ToString();
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
