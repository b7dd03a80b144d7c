/*
 * Collects the classes, documented globals and functions of a Lua source in one pass, matching
 * single lines by pattern instead of parsing Lua. Parse gathers "---" lines into a block, and the
 * next other line either uses that block as its documentation or discards it. Functions go through
 * AddFunction, which finds the owning class by name or creates a plain table for it. Aliases and
 * classes are recorded as they are met, so they have to stand above the functions that refer to
 * them.
 */
using System.Text.RegularExpressions;

namespace Lantern.Tools.Api;

/// <summary>
/// Reads the Lua-side classes of scriptkit.lua from its annotations: a class is the "---" block
/// above "Name = class(...)", a function the block above its definition ("---text" its
/// description, "---@param name type", "---@return type"), a global event the block above
/// "Name = E.New(...)". Metamethods are left out (their @operator lines sit in the class block).
/// </summary>
internal static partial class ScriptkitDescription
{
    /// <summary>
    /// The patterns are anchored at the line start, so indented definitions, such as those inside a
    /// function body, are not picked up.
    /// </summary>
    [GeneratedRegex(@"^local (\w+) = (\w+)$")] private static partial Regex Alias();
    [GeneratedRegex(@"^(\w+) = class\(""(\w+)""\)")] private static partial Regex ClassLine();
    [GeneratedRegex(@"^(\w+) = (\w+)\.New\(")] private static partial Regex GlobalLine();
    [GeneratedRegex(@"^function (\w+)([.:])(\w+)\(([^)]*)\)")] private static partial Regex FunctionLine();
    [GeneratedRegex(@"^(\w+)\.(\w+) = function\(([^)]*)\)")] private static partial Regex FunctionValueLine();

    public static List<ApiClass> Parse(string source)
    {
        var classes = new List<ApiClass>();
        var byName = new Dictionary<string, ApiClass>(StringComparer.Ordinal);
        var alias = new Dictionary<string, string>(StringComparer.Ordinal);
        var block = new List<string>();
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            // A line of four or more dashes, such as a separator, is not documentation; it falls
            // through to the code below and clears the block.
            if (line.StartsWith("---", StringComparison.Ordinal) && !line.StartsWith("----", StringComparison.Ordinal))
            {
                block.Add(line);
                continue;
            }
            Match m;
            if ((m = Alias().Match(line)).Success) alias[m.Groups[1].Value] = m.Groups[2].Value;
            else if ((m = ClassLine().Match(line)).Success)
            {
                // The name comes from the left of the "=", not from the quoted argument, since
                // functions are looked up by that variable name.
                var c = new ApiClass { Name = m.Groups[1].Value, Scriptkit = true, Doc = Doc(block) };
                c.Annotations.AddRange(block.Where(l => l.StartsWith("---@", StringComparison.Ordinal)));
                classes.Add(c);
                byName[c.Name] = c;
            }
            else if ((m = GlobalLine().Match(line)).Success && block.Count > 0)
            {
                // With "local E = Event" seen earlier, "UpdateBeat = E.New(" gets GlobalOf
                // "Event"; a name without an alias is used as it stands. A global with no block
                // above it is not listed.
                var type = alias.GetValueOrDefault(m.Groups[2].Value, m.Groups[2].Value);
                classes.Add(new ApiClass { Name = m.Groups[1].Value, Scriptkit = true, GlobalOf = type, Doc = Doc(block) });
            }
            else if ((m = FunctionLine().Match(line)).Success)
                AddFunction(classes, byName, alias.GetValueOrDefault(m.Groups[1].Value, m.Groups[1].Value), m.Groups[3].Value, m.Groups[2].Value == ":", block);
            else if ((m = FunctionValueLine().Match(line)).Success)
                AddFunction(classes, byName, alias.GetValueOrDefault(m.Groups[1].Value, m.Groups[1].Value), m.Groups[2].Value, false, block);
            // Runs after each line that is not documentation, even a blank one, so a block counts
            // only when it directly touches its definition. The list is reused, so whatever is
            // kept from it must have been copied out by now.
            block.Clear();
        }
        return classes;
    }

    static void AddFunction(List<ApiClass> classes, Dictionary<string, ApiClass> byName, string owner, string name, bool method, List<string> block)
    {
        // Tested before the owner is looked up, so a metamethod alone never creates a table entry.
        if (name.StartsWith("__", StringComparison.Ordinal)) return;
        if (!byName.TryGetValue(owner, out var c))
        {
            // functions added to a library table of Lua's (coroutine)
            c = new ApiClass { Name = owner, Scriptkit = true, Plain = true };
            classes.Add(c);
            byName[owner] = c;
        }
        // A definition with ":" passes self and becomes an instance method; one with "." is
        // static.
        var member = new ApiMember { Kind = ApiMemberKind.Method, Name = name, Static = !method, Doc = Doc(block) };
        foreach (var l in block)
        {
            if (l.StartsWith("---@param ", StringComparison.Ordinal))
            {
                var parts = l["---@param ".Length..].Split(' ', 2);
                var pname = parts[0];
                bool optional = pname.EndsWith('?');
                member.Params.Add(new ApiParam { Name = pname.TrimEnd('?'), Type = parts.Length > 1 ? parts[1] : "any", Optional = optional });
            }
            else if (l.StartsWith("---@return ", StringComparison.Ordinal))
                member.Results.AddRange(l["---@return ".Length..].Split(',').Select(r => r.Trim()));
        }
        c.Members.Add(member);
    }

    /// <summary>
    /// Joins the text lines with single spaces and leaves annotations out; an empty block gives "".
    /// </summary>
    static string Doc(List<string> block) =>
        string.Join(" ", block.Where(l => !l.StartsWith("---@", StringComparison.Ordinal)).Select(l => l[3..].Trim())).Trim();
}
