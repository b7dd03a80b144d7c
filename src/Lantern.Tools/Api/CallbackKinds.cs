using System.Text;
using System.Text.RegularExpressions;

namespace Lantern.Tools.Api;

/// <summary>
/// The kinds of callback a script can hand to the host, each with the Lua function type it has, and
/// the reference page that lists for each kind the members taking one, or that none does yet.
/// </summary>
internal static class CallbackKinds
{
    public const string PAGE = "callbacks";

    /// <summary>
    /// Kind, and its function type without parameter names (null: no host counterpart); "TYPE @PREFIX,..."
    /// names the members that take it by the start of their full names.
    /// </summary>
    static readonly (string Kind, string Type)[] KINDS =
    {
        ("no arguments (plain action, UI action, tween callback)", "fun()"),
        ("a boolean", "fun(boolean)"),
        ("an integer", "fun(integer)"),
        ("a string or a byte array (both cross as Lua strings)", "fun(string)"),
        ("a node", "fun(Lantern.Engine.Node)"),
        ("a notification payload", "fun(NotiData)"),
        ("an asynchronous operation", "fun(Lantern.Engine.AsyncOperation)"),
        ("a tween-animation component", "fun(Lantern.Engine.TweenAnimationBase)"),
        ("a rich-text layout record", null),
        ("a node and an integer", "fun(Lantern.Engine.Node, integer)"),
        ("a tween callback with an integer (waypoint)", "fun(integer) @Lantern.Engine.PathTweens.TweenPath,Lantern.Engine.PathTweens.TweenLocalPath"),
        ("integer to boolean (predicate)", "fun(integer): boolean"),
        ("two integers to an integer (comparison)", "fun(integer, integer): integer"),
        ("integer to integer", "fun(integer): integer"),
        ("nothing to boolean", "fun(): boolean"),
        ("log kind and message to boolean (log filter)", "fun(Lantern.Engine.LogLevel, string): boolean"),
        ("integer and string to a rich-text font asset", null),
        ("integer and string to a rich-text sprite asset", null),
        ("tween getter and setter: number (float, double)", "fun(): number"),
        ("tween getter and setter: integer (int, unsigned, long, unsigned long)", "fun(): integer"),
        ("tween getter and setter: string", "fun(): string"),
        ("tween getter and setter: Vector2", "fun(): Vector2"),
        ("tween getter and setter: Vector3", "fun(): Vector3"),
        ("tween getter and setter: Vector4", "fun(): Vector4"),
        ("tween getter and setter: Quaternion", "fun(): Quaternion"),
        ("tween getter and setter: Color", "fun(): Color"),
        ("tween getter and setter: Rect", "fun(): Rect"),
        ("tween getter and setter: RectOffset", "fun(): Lantern.Engine.UI.RectOffset"),
        ("rect transform driven-property reapply", null),
        ("canvas will-render (an event)", "fun() @Lantern.Engine.UI.Canvas.willRenderCanvases"),
        ("input-field validation (UI kit)", "fun(string, integer, integer): integer"),
        ("input-field validation (rich input field)", null),
        ("advertising-identifier result", null),
        ("low memory", null),
        ("log message (an event)", "fun(Lantern.Engine.LogLevel, string) @Lantern.Engine.Debug.LogMessageReceived"),
        ("audio-clip sample reader and position setter", null),
        ("camera event", null),
        ("skeleton runtime: skeleton renderer, bone update, mesh generator, track entry, track entry event", null),
    };

    static readonly Regex PARAM_NAME = new(@"(?<=[(,]\s*)[A-Za-z_][A-Za-z0-9_]*:\s*", RegexOptions.Compiled);

    /// <summary>A function type without its parameter names: "fun(obj: integer): boolean" is "fun(integer): boolean".</summary>
    public static string Bare(string type) => PARAM_NAME.Replace(type, "");

    public static string Render(List<ApiClass> classes)
    {
        // every function type a member takes or gives, with the members
        var takers = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var c in classes.Where(c => !c.Scriptkit && c.GlobalOf is null))
            foreach (var m in c.Members)
            {
                var types = m.Params.Select(p => p.Type).Append(m.Type).Where(t => t != null && t.StartsWith("fun(", StringComparison.Ordinal));
                foreach (var t in types)
                {
                    var bare = Bare(t);
                    if (!takers.TryGetValue(bare, out var set)) takers[bare] = set = new SortedSet<string>(StringComparer.Ordinal);
                    set.Add(c.Name + "." + m.Name);
                }
            }
        var sb = new StringBuilder();
        sb.Append("# Callback kinds\n\n").Append(ApiMarkdown.GENERATED).Append(" [Index](index.md)\n\n");
        sb.Append("A Lua function given where the host takes a callback is wrapped into the callback it expects. ");
        sb.Append("These are the kinds, with the members that take each one; a kind that no member takes has no host counterpart yet.\n\n");
        sb.Append("| Kind | Lua type | Taken by |\n|---|---|---|\n");
        foreach (var (kind, type) in KINDS)
        {
            string taken;
            // "TYPE @PREFIX": the members whose full name starts so (an event's handlers have no member type)
            var at = type?.IndexOf(" @", StringComparison.Ordinal) ?? -1;
            SortedSet<string> members = null;
            if (at > 0)
            {
                var prefixes = type[(at + 2)..].Split(',');
                members = new SortedSet<string>(classes.Where(c => !c.Scriptkit).SelectMany(c => c.Members.Select(m => c.Name + "." + m.Name))
                    .Where(n => prefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal))), StringComparer.Ordinal);
            }
            // a getter kind counts as served by the members that take the getter (the setter comes with it)
            else if (type != null) takers.TryGetValue(type, out members);
            if (members == null || members.Count == 0)
                taken = "no host counterpart yet";
            else
            {
                var list = members.Take(6).Select(n => "`" + n + "`").ToList();
                taken = string.Join(", ", list) + (members.Count > 6 ? $" and {members.Count - 6} more" : "");
            }
            var shown = at > 0 ? type[..at] : type;
            sb.Append("| ").Append(kind).Append(" | ").Append(shown == null ? "—" : "`" + shown + "`").Append(" | ").Append(taken).Append(" |\n");
        }
        return sb.ToString();
    }
}
