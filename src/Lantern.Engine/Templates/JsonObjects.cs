using System.Text.Json;

namespace Lantern.Engine;

/// <summary>Reading JSON objects the strict way templates want: a key given twice is an error.</summary>
internal static class JsonObjects
{
    public static List<JsonProperty> Properties(JsonElement obj, string where)
    {
        var list = new List<JsonProperty>();
        HashSet<string> seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name)) throw new TemplateException($"{where}: key \"{p.Name}\" is given twice");
            list.Add(p);
        }
        return list;
    }

    /// <summary>The object's properties; a key outside <paramref name="allowed"/> is an error.</summary>
    public static Dictionary<string, JsonElement> Keys(JsonElement obj, string where, params string[] allowed)
    {
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in Properties(obj, where))
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new TemplateException($"{where}: unknown key \"{p.Name}\" (expected {string.Join(", ", allowed.Select(a => "\"" + a + "\""))})");
            map[p.Name] = p.Value;
        }
        return map;
    }
}
