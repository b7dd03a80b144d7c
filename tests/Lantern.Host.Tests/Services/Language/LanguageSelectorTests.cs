/*
 * Checks that UILanguageSelector fills a text component with what the script function
 * lang_mgr.get_one returns for its module and index. Run writes a main.lua around the given
 * script, starts Lua, builds the label and steps one frame. The script functions log their calls
 * in the global table asked, which Asked reads back, so tests can tell an unused answer from a
 * call that was never made.
 */
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Tests.LuaHost;

namespace Lantern.Host.Tests.Services.Language;

public class LanguageSelectorTests : IDisposable
{
    readonly LuaHostSandbox mSandbox = new();
    LuaManager mLua;

    public void Dispose() => mSandbox.Dispose();

    /// <summary>
    /// Lua is initialised before the label exists, so lang_mgr is already defined when the frame
    /// runs. The table asked is created ahead of the test's script, which appends to it.
    /// </summary>
    Text Run(string script, string module = "shop", bool rich = false)
    {
        mSandbox.Write("main.lua", "asked = {}\n" + script + "\nfunction main() end");
        mLua = mSandbox.AddLua();
        mLua.Initialize();
        var node = Node.CreateUI("Label");
        Text text = rich ? node.AddComponent<RichText>() : node.AddComponent<Text>();
        text.text = "template text";
        var selector = node.AddComponent<UILanguageSelector>();
        selector.module = module;
        selector.index = 7;
        FrameLoop.Step();
        return text;
    }

    /// <summary>
    /// Needs Run to have set mLua; an empty string means that no call was logged.
    /// </summary>
    string Asked => mLua.State.DoString<string>("return table.concat(asked, ';')");

    /// <summary>
    /// math.type tells Lua integers from floats: index 7 logs "integer shop 7", whereas 7.0 would
    /// log "float shop 7.0".
    /// </summary>
    const string RECORD = "asked[#asked + 1] = math.type(index) .. ' ' .. module .. ' ' .. index";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTextIsWhatTheScriptsGiveForModuleAndIndex(bool rich)
    {
        var text = Run("lang_mgr = { get_one = function(module, index) " + RECORD + " return 'Buy ' .. index end }", rich: rich);
        Assert.Equal("Buy 7", text.text);
        Assert.Equal("integer shop 7", Asked);
    }

    /// <summary>
    /// The cases are a function returning nothing, one returning a number, a table without the
    /// function and no table at all. The first two are still called once; a number is not accepted
    /// as text.
    /// </summary>
    [Theory]
    [InlineData("lang_mgr = { get_one = function(module, index) " + RECORD + " end }", "integer shop 7")]
    [InlineData("lang_mgr = { get_one = function(module, index) " + RECORD + " return 5 end }", "integer shop 7")]
    [InlineData("lang_mgr = {}", "")]
    [InlineData("", "")]
    public void NoFunctionOrNoTextLeavesTheTemplatesText(string script, string asked)
    {
        var text = Run(script);
        Assert.Equal("template text", text.text);
        Assert.Equal(asked, Asked);
    }

    [Fact]
    public void WithoutAModuleTheScriptsAreNotAsked()
    {
        // The function would return x if called, so both the kept text and the empty log show that
        // an empty module stops the request.
        var text = Run("lang_mgr = { get_one = function(module, index) " + RECORD + " return 'x' end }", module: "");
        Assert.Equal("template text", text.text);
        Assert.Equal("", Asked);
    }
}
