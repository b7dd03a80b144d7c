/*
 * Turns tab-separated text into ApiClass objects, one record per line. Parse reads top to bottom
 * and remembers the latest class line, so each member line belongs to the nearest class line above
 * it. Parameter lists sit inside one field of a member line, and Params takes them apart. A member
 * ahead of the first class, or an unknown kind, ends the parse with an InvalidDataException.
 */
namespace Lantern.Tools.Api;

/// <summary>Reads the description of a bound surface that the glue generator writes beside the glue (a binder's LUA_API).</summary>
internal static class BindingDescription
{
    public static List<ApiClass> Parse(string text)
    {
        var classes = new List<ApiClass>();
        ApiClass current = null;
        int lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            // Counted before blank lines are skipped, so the number in an error is the line's real
            // position in the text.
            lineNumber++;
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f[0] == "class")
            {
                // "-" in the base field means no base class; a fourth field other than "plain" or
                // "enum" leaves both flags false.
                current = new ApiClass { Name = f[1], Base = f[2] == "-" ? null : f[2], Plain = f[3] == "plain", Enum = f[3] == "enum" };
                classes.Add(current);
                continue;
            }
            if (current is null) throw new InvalidDataException($"binding description line {lineNumber}: a member before any class");
            var m = new ApiMember();
            switch (f[0])
            {
                case "new":
                    m.Kind = ApiMemberKind.Constructor;
                    m.Name = "New";
                    m.Static = true;
                    m.Params.AddRange(Params(f[1]));
                    m.Results.Add(current.Name);
                    break;
                case "method":
                    m.Kind = ApiMemberKind.Method;
                    m.Name = f[1];
                    m.Static = f[2] == "static";
                    m.Params.AddRange(Params(f[3]));
                    if (f[4] != "-") m.Results.AddRange(f[4].Split(';'));
                    break;
                case "property":
                    m.Kind = ApiMemberKind.Property;
                    m.Name = f[1];
                    m.Static = f[2] == "static";
                    m.Type = f[3];
                    m.CanRead = f[4].Contains('r');
                    m.CanWrite = f[4].Contains('w');
                    break;
                case "constant":
                    m.Kind = ApiMemberKind.Constant;
                    m.Name = f[1];
                    m.Static = true;
                    m.Type = f[2];
                    m.Value = f[3];
                    break;
                default:
                    throw new InvalidDataException($"binding description line {lineNumber}: unknown kind \"{f[0]}\"");
            }
            current.Members.Add(m);
        }
        return classes;
    }

    static IEnumerable<ApiParam> Params(string text)
    {
        if (text == "-") yield break;
        foreach (var p in text.Split(';'))
        {
            // Cuts at the first colon only, so a type such as "fun(obj: integer)" keeps its own.
            // "count:integer=5" gives Name "count", Type "integer" and Default "5"; without "="
            // the default stays null and the parameter is required.
            int colon = p.IndexOf(':');
            var type = p[(colon + 1)..];
            string def = null;
            int eq = type.IndexOf('=');
            if (eq >= 0)
            {
                def = type[(eq + 1)..];
                type = type[..eq];
            }
            yield return new ApiParam { Name = p[..colon], Type = type, Default = def, Optional = def is not null };
        }
    }
}
