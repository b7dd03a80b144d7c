/*
 * Compares the rendered script API reference with the copy under docs/api and with what live Lua
 * states hold. The pages are rendered once into FILES, a map from file name to text that the tests
 * share and only read. One test writes them to a temporary directory for the comparison; the
 * others search the text in memory, compile the definition file, or look up registered classes and
 * scriptkit functions in it.
 */
using System.Text;
using Lantern.Host;
using Lantern.Lua;
using Lantern.Tools.Api;

namespace Lantern.Tools.Tests;

/// <summary>The script API reference: current, complete, and a definition file that is valid Lua.</summary>
public class ApiReferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own directory name.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-api-" + Guid.NewGuid().ToString("N"));
    static readonly SortedDictionary<string, string> FILES = ApiReference.Render();

    public void Dispose()
    {
        // Tests that write nothing leave no directory to delete; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheCheckedInReferenceIsTheOneTheBindingsGive()
    {
        ApiReference.Write(mDir, FILES);
        var checkedIn = Path.Combine(SourceTree.RepoRoot(), "docs", "api");
        var stale = new List<string>();
        // Takes the names from both sides, so a page present in only one directory counts as stale
        // too. A missing docs/api makes every fresh page stale.
        var names = Directory.EnumerateFiles(mDir).Concat(Directory.Exists(checkedIn) ? Directory.EnumerateFiles(checkedIn) : Array.Empty<string>())
            .Select(Path.GetFileName).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            var fresh = Path.Combine(mDir, name);
            var old = Path.Combine(checkedIn, name);
            // The existence checks must come first, or ReadAllText would throw on a page that one
            // side lacks. The texts must match exactly, line endings included.
            if (!File.Exists(fresh) || !File.Exists(old) || File.ReadAllText(fresh) != File.ReadAllText(old)) stale.Add(name);
        }
        Assert.True(stale.Count == 0, "docs/api is stale (run ./lantern build and commit it): " + string.Join(", ", stale));
    }

    [Fact]
    public void TheDefinitionFileCompilesAsLuaAndDeclaresClassesFieldsAndFunctions()
    {
        var text = FILES[ApiReference.ANNOTATIONS];
        using var lua = new LuaState(new LuaFileLoader());
        // Null means it compiled without an error; the definitions are not run.
        Assert.Null(lua.Compile(Encoding.UTF8.GetBytes(text), "@lantern.lua"));
        Assert.StartsWith("---@meta lantern\n", text);
        // Entries of several lines also pin the order, since annotations must stand directly above
        // the declaration they describe.
        foreach (var line in new[]
        {
            "---@class Lantern.Engine.RectTransform: Lantern.Engine.Transform\n",
            "---@field AnchoredPosition Vector2\n",
            "---@class Vector3\n---@field x number\n",
            "---@type Event\nUpdateBeat = {}\n",
            "---@param x? number\n---@param y? number\n---@param z? number\n---@return Vector3\nfunction Vector3.New(x, y, z) end\n",
        })
            Assert.Contains(line, text);
        Assert.Matches(@"---@overload fun\(", text);
        Assert.Matches(@"---@field \w+ \w+ \(constant ", text);
        Assert.Matches(@"---@field \w+ [\w.]+ \(static", text);
    }

    [Fact]
    public void EveryClassAStateRegistersHasItsSection()
    {
        using var lua = new LuaState(new LuaFileLoader());
        LuaCoreBindings.Register(lua);
        HostBindings.Register(lua);
        var pages = string.Concat(FILES.Where(f => f.Key.EndsWith(".md", StringComparison.Ordinal)).Select(f => f.Value));
        // The line breaks on both sides demand the whole heading, so a longer class name with the
        // same beginning does not count.
        var missing = lua.Classes.Select(c => c.LuaName).Where(n => !pages.Contains("\n## " + n + "\n", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "classes without a section: " + string.Join(", ", missing));
        // Keeps the test from passing on a nearly empty registration, where nothing could be
        // missing.
        Assert.True(lua.Classes.Count > 90);
    }

    [Fact]
    public void EveryFunctionOfScriptkitsTablesIsDescribed()
    {
        using var lua = new LuaState(new LuaFileLoader());
        // Must precede the chunk, which reads scriptkit's classes from the globals; pairs would
        // raise an error on a missing one.
        lua.Start();
        // every function-valued key of scriptkit's classes (metamethods aside) and what it adds to coroutine
        var found = lua.DoString<string>(@"
            local names = {}
            for _, c in ipairs({ 'Vector2', 'Vector3', 'Vector4', 'Quaternion', 'Color', 'Rect', 'Ray', 'Bounds', 'Event' }) do
              for k, v in pairs(_G[c]) do
                if type(v) == 'function' and k:sub(1, 2) ~= '__' then names[#names + 1] = c .. '.' .. k end
              end
            end
            for _, k in ipairs({ 'start', 'wait', 'step', 'waitforendofframe', 'stop' }) do
              if coroutine[k] then names[#names + 1] = 'coroutine.' .. k end
            end
            table.sort(names)
            return table.concat(names, ' ')").Split(' ');
        var page = FILES["scriptkit.md"];
        var undescribed = found.Where(n =>
        {
            // Splits Vector3.New into Vector3 and New, and derives the receiver vector3. Either
            // `Vector3.New(` or `vector3:New(` on the page counts as an entry.
            var cls = n[..n.IndexOf('.')];
            var name = n[(n.IndexOf('.') + 1)..];
            var receiver = char.ToLowerInvariant(cls[0]) + cls[1..];
            return !page.Contains("`" + cls + "." + name + "(", StringComparison.Ordinal) && !page.Contains("`" + receiver + ":" + name + "(", StringComparison.Ordinal);
        }).ToList();
        Assert.True(undescribed.Count == 0, "scriptkit functions without an entry: " + string.Join(", ", undescribed));
        Assert.True(found.Length > 70);
    }
}
