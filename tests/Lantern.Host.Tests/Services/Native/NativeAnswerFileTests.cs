/*
 * Checks that a JSON answer file can play the native side on the desktop: a call made through
 * SDKAdapter is looked up by method name, and its answers come back to the Lua receiver as
 * messages after their delays. Time advances only through FrameLoop.Step, so the delays are exact
 * and nothing really waits. Broken files and messages to unknown nodes are covered as well.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.Services.Native;

public class NativeAnswerFileTests : IDisposable
{
    /// <summary>
    /// The later login answer is listed first, so the test can tell ordering by delay from ordering
    /// by position. The logout answer has no "after", which counts as no delay.
    /// </summary>
    const string ANSWERS = """
        {
          "login": [ { "after": 0.5, "send": "login|{\"uid\":42}" }, { "after": 0.25, "send": "progress|50" } ],
          "logout": [ { "send": "logout|" } ]
        }
        """;

    /// <summary>
    /// Uses the real desktop plug-ins instead of the recording ones, because they are what passes
    /// calls on to the desktop side.
    /// </summary>
    readonly SdkScripts mScripts = new(plugins: () => new DefaultPlugins());

    public void Dispose() => mScripts.Dispose();

    [Fact]
    public void TheDesktopStandInAnswersCallsAfterTheirDelays()
    {
        NativeBridge.DesktopSide = NativeAnswerFile.Parse(ANSWERS, "answers.json", SDKAdapter.GO_NAME, SDKAdapter.MESSAGE_METHOD);
        var sdk = SDKAdapter.GetInstance();
        sdk.Login(1);
        sdk.Logout();
        FrameLoop.Step(0.1f);
        Assert.Equal("string:logout|string:", mScripts.Received);
        // Total time is now 0.3 seconds, past the 0.25 of "progress" but short of the 0.5 of
        // "login".
        FrameLoop.Step(0.2f);
        Assert.Equal("string:logout|string:;string:progress|string:50", mScripts.Received);
        FrameLoop.Step(0.2f);
        Assert.Equal("string:logout|string:;string:progress|string:50;string:login|string:{\"uid\":42}", mScripts.Received);

        // "help" has no entry in the answers, so it is logged as ignored. copyText has none
        // either, but the desktop plug-ins carry it out themselves and it must not be reported.
        sdk.Help();
        Assert.True(mScripts.WasLogged("Native call ignored: help"));
        sdk.CopyText("kept on the desktop clipboard");
        Assert.Equal("kept on the desktop clipboard", Application.Clipboard);
        Assert.False(mScripts.WasLogged("Native call ignored: copyText"));
    }

    /// <summary>
    /// Parsing fails as a whole with a message that leads to the spot: file name, method, then the
    /// answer's position counted from 1. Unknown keys are errors, so a misspelt "send" is named
    /// instead of being taken for a missing one.
    /// </summary>
    [Theory]
    [InlineData("[]", "a.json: expected an object of native method names")]
    [InlineData("{\"login\": {}}", "a.json: \"login\": expected a list of answers")]
    [InlineData("{\"login\": [{\"after\": -1, \"send\": \"x\"}]}", "a.json: \"login\" answer 1: \"after\" is a number of seconds, zero or more")]
    [InlineData("{\"login\": [{\"send\": \"x\"}, {\"after\": 1}]}", "a.json: \"login\" answer 2: \"send\" is missing")]
    [InlineData("{\"login\": [{\"sned\": \"x\"}]}", "a.json: \"login\" answer 1: unknown key \"sned\" (an answer has \"after\" and \"send\")")]
    public void ABadAnswerFileNamesThePlace(string json, string error)
    {
        var ex = Assert.Throws<InvalidDataException>(() => NativeAnswerFile.Parse(json, "a.json", SDKAdapter.GO_NAME, SDKAdapter.MESSAGE_METHOD));
        Assert.Equal(error, ex.Message);
    }

    [Fact]
    public void AMessageForAMissingNodeIsLogged()
    {
        NativeBridge.SendMessage("Nobody", "OnMessage", "x|y");
        FrameLoop.Step();
        Assert.True(mScripts.WasLogged("Native message for a node that does not exist: Nobody"));
        // An undeliverable message is still removed from the queue, so it is not tried again in
        // later frames.
        Assert.Equal(0, NativeBridge.PendingMessages);
    }
}
