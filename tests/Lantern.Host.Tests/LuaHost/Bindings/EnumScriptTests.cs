/*
 * Checks that host enumerations appear in Lua as plain integers under named constants. One key
 * code is taken through name lookup, parsing, conversion from a number and listing, and is then
 * passed from the host as a value. The expressions are built from strings, so the enum's full Lua
 * name is written once.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost.Bindings;

/// <summary>Enumerations from Lua: integers under named constants, and the run time's conversions both ways.</summary>
public class EnumScriptTests
{
    [Fact]
    public void EnumValuesAreIntegersThatConvertToAndFromTheirNames()
    {
        using var s = new EngineLuaSandbox();
        var KeyCode = "Lantern.Engine.KeyCode";
        Assert.Equal((long)KeyCode_Escape, s.Eval<long>(KeyCode + ".Escape"));
        Assert.Equal("integer", s.Eval<string>("math.type(" + KeyCode + ".Escape)"));
        Assert.Equal("Escape", s.Eval<string>("System.Enum.GetName(typeof(" + KeyCode + "), " + KeyCode + ".Escape)"));
        Assert.Equal((long)KeyCode_Escape, s.Eval<long>("System.Enum.Parse(typeof(" + KeyCode + "), 'Escape')"));
        Assert.Equal((long)KeyCode_Escape, s.Eval<long>("System.Enum.ToObject(typeof(" + KeyCode + "), " + (int)KeyCode_Escape + ")"));
        Assert.True(s.Eval<bool>("System.Enum.IsDefined(typeof(" + KeyCode + "), 'Escape')"));
        // The commas put around the list and the name make only a whole entry match, not a part of
        // a longer name.
        Assert.Contains(",Escape,", s.Eval<string>("',' .. table.concat(System.Enum.GetNames(typeof(" + KeyCode + ")), ',') .. ','"));
        // a host enum value crosses as its integer and comes back from one
        s.Lua["key"] = KeyCode_Escape;
        Assert.True(s.Eval<bool>("key == " + KeyCode + ".Escape"));
        // Parsing an unknown name raises a Lua error and does not return nil.
        Assert.Contains("Requested value 'Nope' was not found", s.Error("System.Enum.Parse(typeof(" + KeyCode + "), 'Nope')").Message);
    }

    /// <summary>
    /// Held as a constant of the class because the test's local string KeyCode hides the enum's
    /// name inside the method.
    /// </summary>
    const KeyCode KeyCode_Escape = Lantern.Engine.KeyCode.Escape;
}
