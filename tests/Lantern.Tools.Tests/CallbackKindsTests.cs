/*
 * Checks the callback page of the API reference, which is rendered in memory as pages keyed by
 * file name, and the reduced form in which function types are compared.
 */
using Lantern.Tools.Api;

namespace Lantern.Tools.Tests;

public class CallbackKindsTests
{
    [Fact]
    public void TheReferenceNamesTheMembersOfEachCallbackKindAndTheKindsWithoutOne()
    {
        var page = ApiReference.Render()["callbacks.md"];
        Assert.Contains("| an asynchronous operation | `fun(Lantern.Engine.AsyncOperation)` | `Lantern.Engine.AsyncOperation.Completed` |", page);
        Assert.Contains("| two integers to an integer (comparison) | `fun(integer, integer): integer` | `System.Collections.Generic.List_int.Sort` |", page);
        // A kind without a host member still gets its row, with a dash for the type.
        Assert.Contains("| camera event | — | no host counterpart yet |", page);
        Assert.Contains("[Callback kinds](callbacks.md)", ApiReference.Render()["index.md"]);
    }

    /// <summary>
    /// Parameter names go, while types, their order and the return type stay.
    /// </summary>
    [Theory]
    [InlineData("fun(obj: integer): boolean", "fun(integer): boolean")]
    [InlineData("fun(go: Lantern.Engine.Node, index: integer)", "fun(Lantern.Engine.Node, integer)")]
    [InlineData("fun()", "fun()")]
    public void AFunctionTypeIsComparedWithoutItsParameterNames(string type, string bare) =>
        Assert.Equal(bare, CallbackKinds.Bare(type));
}
