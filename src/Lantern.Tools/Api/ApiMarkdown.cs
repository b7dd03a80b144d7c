using System.Text;

namespace Lantern.Tools.Api;

/// <summary>The reference as Markdown: an index and one page per namespace, every class with its members.</summary>
internal static class ApiMarkdown
{
    public const string GENERATED = "Generated from the bindings and scriptkit.lua by `./lantern build` (`lantern-tools api`); do not edit.";

    public static SortedDictionary<string, string> Render(List<ApiClass> classes)
    {
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var byName = classes.Where(c => c.GlobalOf is null).GroupBy(c => c.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var groups = classes.GroupBy(ApiPages.PageOf).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        foreach (var g in groups)
            pages[g.Key + ".md"] = Page(g.Key, g.OrderBy(c => c.GlobalOf is null ? 0 : 1).ThenBy(c => c.Name, StringComparer.Ordinal).ToList(), byName);
        pages[CallbackKinds.PAGE + ".md"] = CallbackKinds.Render(classes);
        pages["index.md"] = Index(groups.Select(g => (g.Key, g.Where(c => c.GlobalOf is null).OrderBy(c => c.Name, StringComparer.Ordinal).ToList())).ToList());
        return pages;
    }

    static string Index(List<(string Page, List<ApiClass> Classes)> groups)
    {
        var sb = new StringBuilder();
        sb.Append("# Script API reference\n\n").Append(GENERATED).Append("\n\n");
        sb.Append("Every class a script reaches: the host's globals, the engine's namespace tables, the Lua-side types of scriptkit.lua. ");
        sb.Append("[lantern.lua](lantern.lua) holds the same for the Lua language server (see [lua-scripting.md](../lua-scripting.md#editor-completion)).\n\n");
        sb.Append("[Callback kinds](" + CallbackKinds.PAGE + ".md): the functions scripts hand to the host, and which kinds have no host counterpart yet.\n\n");
        foreach (var (page, list) in groups)
        {
            sb.Append("## [").Append(Title(page)).Append("](").Append(page).Append(".md)\n\n");
            sb.Append(string.Join(", ", list.Select(c => "[" + c.ShortName + "](" + page + ".md#" + ApiPages.Anchor(c.Name) + ")"))).Append("\n\n");
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    static string Title(string page) => page switch
    {
        ApiPages.SCRIPTKIT => "scriptkit.lua: value types, events, coroutine helpers",
        ApiPages.GLOBALS => "Host globals",
        _ => page,
    };

    static string Page(string page, List<ApiClass> classes, Dictionary<string, ApiClass> byName)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(Title(page)).Append("\n\n").Append(GENERATED).Append(" [Index](index.md)\n\n");
        foreach (var c in classes)
        {
            sb.Append("## ").Append(c.Name).Append("\n\n");
            if (c.Doc.Length > 0) sb.Append(c.Doc).Append("\n\n");
            if (c.GlobalOf is not null)
            {
                sb.Append("A global ").Append(Link(c.GlobalOf, page, byName)).Append(".\n\n");
                continue;
            }
            if (c.Base is not null) sb.Append("Base: ").Append(Link(c.Base, page, byName)).Append("\n\n");
            if (c.Plain && !c.Scriptkit) sb.Append("A plain table of functions.\n\n");
            if (c.Enum) sb.Append("An enumeration: its values are integers.\n\n");
            Fields(sb, c);
            Functions(sb, c, "Constructors", c.Members.Where(m => m.Kind == ApiMemberKind.Constructor));
            Functions(sb, c, "Methods", c.Members.Where(m => m.Kind == ApiMemberKind.Method && !m.Static));
            Functions(sb, c, c.Plain ? "Functions" : "Static functions", c.Members.Where(m => m.Kind == ApiMemberKind.Method && m.Static));
            var operators = c.Annotations.Where(a => a.StartsWith("---@operator ", StringComparison.Ordinal)).Select(a => "`" + a["---@operator ".Length..] + "`").ToList();
            if (operators.Count > 0) sb.Append("**Operators**: ").Append(string.Join(", ", operators)).Append("\n\n");
            var constants = c.Members.Where(m => m.Kind == ApiMemberKind.Constant).ToList();
            if (constants.Count > 0)
            {
                sb.Append("**Constants**\n\n| Name | Type | Value |\n|---|---|---|\n");
                foreach (var m in constants) sb.Append("| `").Append(m.Name).Append("` | `").Append(m.Type).Append("` | `").Append(Cell(m.Value)).Append("` |\n");
                sb.Append('\n');
            }
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    static void Fields(StringBuilder sb, ApiClass c)
    {
        var rows = new List<(string Name, string Type, string Access)>();
        foreach (var a in c.Annotations.Where(a => a.StartsWith("---@field ", StringComparison.Ordinal)))
        {
            var parts = a["---@field ".Length..].Split(' ', 3);
            rows.Add((parts[0], parts[1], parts.Length > 2 ? "rw; " + parts[2] : "rw"));
        }
        foreach (var m in c.Members.Where(m => m.Kind == ApiMemberKind.Property))
            rows.Add(((m.Static ? "static " : "") + m.Name, m.Type, (m.CanRead ? "r" : "") + (m.CanWrite ? "w" : "")));
        if (rows.Count == 0) return;
        sb.Append("**Fields and properties**\n\n| Name | Type | Access |\n|---|---|---|\n");
        foreach (var (name, type, access) in rows) sb.Append("| `").Append(name).Append("` | `").Append(Cell(type)).Append("` | ").Append(Cell(access)).Append(" |\n");
        sb.Append('\n');
    }

    static void Functions(StringBuilder sb, ApiClass c, string title, IEnumerable<ApiMember> members)
    {
        var list = members.ToList();
        if (list.Count == 0) return;
        sb.Append("**").Append(title).Append("**\n\n");
        foreach (var m in list)
        {
            sb.Append("- `").Append(Signature(c, m)).Append('`');
            if (m.Doc.Length > 0) sb.Append(": ").Append(m.Doc);
            sb.Append('\n');
        }
        sb.Append('\n');
    }

    /// <summary>A member as a script calls it: "text:SetText(value: string)", "Lantern.Engine.Time.Now(): number".</summary>
    public static string Signature(ApiClass c, ApiMember m)
    {
        var receiver = m.Static ? c.Name + "." : LowerFirst(c.ShortName) + ":";
        var ps = string.Join(", ", m.Params.Select(p => p.Name + (p.Optional ? "?" : "") + ": " + p.Type + (p.Default is not null && p.Default != "nil" ? " = " + p.Default : "")));
        var results = m.Results.Count == 0 ? "" : ": " + string.Join(", ", m.Results);
        return receiver + m.Name + "(" + ps + ")" + results;
    }

    static string LowerFirst(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    static string Link(string name, string page, Dictionary<string, ApiClass> byName)
    {
        if (!byName.TryGetValue(name, out var target)) return "`" + name + "`";
        var targetPage = ApiPages.PageOf(target);
        return "[" + name + "](" + (targetPage == page ? "" : targetPage + ".md") + "#" + ApiPages.Anchor(name) + ")";
    }

    static string Cell(string text) => text.Replace("|", "\\|");
}
