namespace Lantern.Lua.Generator;

/// <summary>How one host type crosses to and from Lua: the C# expressions the glue uses.</summary>
sealed class Conversion
{
    /// <summary>Expression reading argument {i} of operation {op}.</summary>
    public string Check;
    /// <summary>Expression telling whether argument {i} fits (overload choice).</summary>
    public string Test;
    /// <summary>Statement pushing the value {v}.</summary>
    public string Push;
    /// <summary>
    /// Statement returning the value {v} as a host function's one result, for values whose push
    /// allocates (the C side pushes them after the managed frame); null: push, then return 1.
    /// </summary>
    public string Return;
    /// <summary>Overload order at one position: lower is tried first.</summary>
    public int Rank;
    /// <summary>
    /// For integer types: the test of the first round of overload choice, which takes Lua integers
    /// only (floats go to floating-point signatures then); null when the type has one test.
    /// </summary>
    public string SubtypeTest;

    public string CheckAt(int i, string op) => Check.Replace("{i}", i.ToString()).Replace("{op}", op);
    public string TestAt(int i) => Test.Replace("{i}", i.ToString());
    public string SubtypeTestAt(int i) => (SubtypeTest ?? Test).Replace("{i}", i.ToString());
    public string PushOf(string v) => Push.Replace("{v}", v);
    public string ReturnOf(string v, string indent) => Return != null ? Return.Replace("{v}", v) : PushOf(v) + "\n" + indent + "return 1;";
}
