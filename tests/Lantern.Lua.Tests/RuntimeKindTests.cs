/*
 * Drives .NET lists, dictionaries, strings, paths and arrays from Lua scripts, the way game or
 * tool code would. A test usually runs one script that leaves its results in globals, then checks
 * them with small expressions. Indexes follow .NET, so they start at 0, and failures such as a bad
 * index or element type arrive as Lua errors.
 */
namespace Lantern.Lua.Tests;

/// <summary>The run time's collections, strings, arrays and paths as scripts use them.</summary>
public class RuntimeKindTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so globals set by one script are
    /// not seen by another.
    /// </summary>
    readonly LuaSandbox s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void AListIndexesFromZeroAndWalksWithItsEnumeratorAndPairs()
    {
        s.Run(@"
            local List = System.Collections.Generic.List_int
            list = List.New()
            list:Add(10) list:Add(20) list:Add(30)
            list[1] = 21
            walked = {}
            local e = list:GetEnumerator()
            while e:MoveNext() do walked[#walked + 1] = e.Current end
            paired = {}
            for i, v in pairs(list) do paired[#paired + 1] = i .. '=' .. v end");
        Assert.Equal(3, s.Eval<int>("list.Count"));
        Assert.Equal(10, s.Eval<int>("list[0]"));
        Assert.Equal(21, s.Eval<int>("list[1]"));
        Assert.Equal("10,21,30", s.Eval<string>("table.concat(walked, ',')"));
        // Walking a list with pairs gives its positions from 0, unlike a Lua array.
        Assert.Equal("0=10,1=21,2=30", s.Eval<string>("table.concat(paired, ',')"));
        // The list has three elements, so index 3 is the first one past the end.
        Assert.Contains("out of range", s.Error("return list[3]").Message);
        // The list itself is argument 1 and the index argument 2, which makes the assigned value
        // argument 3.
        Assert.Contains("bad argument #3 to 'List_int.set_Item' (number expected", s.Error("list[0] = 'x'").Message);
        // a predicate and a comparison from Lua functions
        Assert.Equal(21, s.Eval<int>("list:Find(function(v) return v > 15 end)"));
        // The comparison returns a number, as in .NET, and not the boolean that table.sort
        // expects. b - a is positive when b is larger, so the order is descending.
        s.Run("list:Sort(function(a, b) return b - a end)");
        Assert.Equal("30,21,10", s.Eval<string>("table.concat(list:ToArray(), ',')"));
        // named members still go their own way
        Assert.Contains("field or property Cnt does not exist", s.Error("return list.Cnt").Message);
    }

    [Fact]
    public void ListsOfEachElementTypeTakeOnlyTheirElements()
    {
        s.Run(@"
            names = System.Collections.Generic.List_string.New()
            names:Add('b') names:Add('a')
            names:Sort()
            objects = System.Collections.Generic.List_object.New()
            objects:Add(1) objects:Add('two') objects:Add(names)
            readonly = objects:AsReadOnly()
            floats = System.Collections.Generic.List_float.New()
            floats:Add(0.5)");
        Assert.Equal("a", s.Eval<string>("names[0]"));
        Assert.Equal("two", s.Eval<string>("objects[1]"));
        // rawequal skips any __eq, so the list must come back as the very same userdata and not as
        // a second wrapper.
        Assert.True(s.Eval<bool>("rawequal(objects[2], names)"));
        Assert.Equal(3, s.Eval<int>("readonly.Count"));
        Assert.Equal("two", s.Eval<string>("readonly[1]"));
        Assert.Equal(0.5, s.Eval<double>("floats[0]"));
        // Lua often turns numbers into strings on its own, but a string list refuses the number 1.
        Assert.Contains("string expected", s.Error("names:Add(1)").Message);
        Assert.Contains("number expected", s.Error("floats:Add('x')").Message);
    }

    [Fact]
    public void DictionariesReadByKeyAndWalkKeyValuePairs()
    {
        // The out parameter of TryGetValue arrives as a second result, so ok and value are filled
        // together, while missing takes just the flag. The enumerator stands before the first
        // entry, so MoveNext has to come before Current.
        s.Run(@"
            local G = System.Collections.Generic
            d = G.Dictionary_string_object.New()
            d:Add('a', 1)
            d:set_Item('b', 'bee')
            ok, value = d:TryGetValue('b')
            missing = d:TryGetValue('zz')
            seen = {}
            for k, v in pairs(d) do seen[#seen + 1] = k .. '=' .. tostring(v) end
            keys = {}
            for i, k in pairs(d.Keys) do keys[#keys + 1] = i .. ':' .. k end
            local e = d:GetEnumerator()
            e:MoveNext()
            first = e.Current
            byInt = G.Dictionary_int_object.New()
            byInt[7] = 'seven'
            texts = G.Dictionary_string_string.New()
            texts:Add('k', 'v')");
        Assert.Equal(2, s.Eval<int>("d.Count"));
        Assert.Equal(1, s.Eval<int>("d:get_Item('a')"));
        Assert.True(s.Eval<bool>("ok and value == 'bee' and missing == false"));
        // Nothing was removed from the dictionary, so it walks in the order of adding. The
        // expected text relies on that.
        Assert.Equal("a=1,b=bee", s.Eval<string>("table.concat(seen, ',')"));
        Assert.Equal("0:a,1:b", s.Eval<string>("table.concat(keys, ',')"));
        Assert.Equal("a", s.Eval<string>("first.Key"));
        Assert.Equal(1, s.Eval<int>("first.Value"));
        Assert.Equal("seven", s.Eval<string>("byInt[7]"));
        Assert.Equal(1, s.Eval<int>("byInt.Values.Count"));
        Assert.Equal("v", s.Eval<string>("texts:get_Item('k')"));
        // Indexing with an unknown key raises an error, where TryGetValue only gives false.
        Assert.Contains("not present", s.Error("return byInt[8]").Message);
    }

    [Fact]
    public void StringsPathsAndArraysHaveTheirFunctions()
    {
        // A Lua nil reaches the method as a null string and counts as empty.
        Assert.True(s.Eval<bool>("System.String.IsNullOrEmpty('') and System.String.IsNullOrEmpty(nil) and not System.String.IsNullOrEmpty('x')"));
        Assert.Equal("a,b,c", s.Eval<string>("System.String.Join(',', {'a', 'b', 'c'})"));
        Assert.Equal("1-x", s.Eval<string>("System.String.Format('{0}-{1}', 1, 'x')"));
        Assert.Equal("", s.Eval<string>("System.String.Empty"));
        Assert.Equal("ui/login/view.lua", s.Eval<string>("System.IO.Path.Combine('ui', 'login', 'view.lua')"));
        Assert.Equal(".png", s.Eval<string>("System.IO.Path.GetExtension('a/b/icon.png')"));
        Assert.Equal("icon", s.Eval<string>("System.IO.Path.GetFileNameWithoutExtension('a/b/icon.png')"));
        Assert.Equal("a/b", s.Eval<string>("System.IO.Path.GetDirectoryName('a/b/icon.png')"));
        Assert.Equal("a/b/icon.jpg", s.Eval<string>("System.IO.Path.ChangeExtension('a/b/icon.png', '.jpg')"));
        // The element type is taken from a throwaway list through typeof. Both slots of the new
        // array start as null, which Lua sees as nil, until the script fills slot 1.
        s.Run(@"
            arr = System.Array.CreateInstance(typeof(System.Collections.Generic.List_int.New()), 2)
            first = arr[0]
            arr[1] = System.Collections.Generic.List_int.New()");
        Assert.Equal(2, s.Eval<int>("arr.Length"));
        Assert.True(s.Eval<bool>("first == nil and arr[1] ~= nil and arr:GetValue(1) == arr[1]"));
        // With a length of 2 the valid indexes are 0 and 1, so 2 is refused and does not read as
        // nil the way a Lua table would.
        Assert.Contains("outside the bounds", s.Error("return arr[2]").Message);
    }
}
