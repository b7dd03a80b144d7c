/*
 * Exercises the plug-ins for Android, iOS and the desktop against a recording activity with fixed
 * signatures. They share one contract: a native call that fails is logged as "Call Native Failed"
 * with the method and the error, and the caller gets no result instead of an exception. They
 * differ in what happens to a method they can't reach: Android logs a failure, while iOS and the
 * desktop ignore the call.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.Services.Native;

public class NativePluginsTests : HostSandbox
{
    /// <summary>
    /// Covers the outcomes a bridge can have: two methods that succeed only with exactly these
    /// argument types, one that throws inside its body, and one whose result is an int.
    /// </summary>
    readonly RecordingBridge mActivity = new RecordingBridge()
        .Method("login", new[] { typeof(int) })
        .Method("upload", new[] { typeof(string), typeof(int) })
        .Method("help", Type.EmptyTypes, _ => throw new InvalidOperationException("the help page is not configured"))
        .Method("getToken", Type.EmptyTypes, _ => 42);

    AndroidPlugins Android()
    {
        NativeBridge.CurrentActivity = mActivity;
        var plugins = new AndroidPlugins();
        plugins.Initialize();
        return plugins;
    }

    /// <summary>
    /// Locks the list while reading, as lines may be added to it from another thread.
    /// </summary>
    List<string> Failures()
    {
        lock (Logged) return Logged.Where(l => l.text.StartsWith("Call Native Failed: ", StringComparison.Ordinal)).Select(l => l.text).ToList();
    }

    [Fact]
    public void AndroidPassesIntegersAndTextsToTheActivityMethodByName()
    {
        var plugins = Android();
        plugins.Call("login", 3);
        plugins.Call("upload", "{}", 7);
        Assert.Equal(new[] { "login(int 3)", "upload(string {}, int 7)" }, mActivity.Calls);
        Assert.Empty(Failures());
        // The same two values in the wrong order match no signature, so the call is logged and
        // never reaches the activity's record.
        plugins.Call("upload", 7, "{}");
        Assert.Equal(new[] { "Call Native Failed: upload\nno method with name='upload' for the arguments upload(int 7, string {})" }, Failures());
    }

    /// <summary>
    /// One row per way to fail: no such method, a wrong argument type, an error inside the method,
    /// and a result that isn't the requested type. The null result is the default of string.
    /// </summary>
    [Theory]
    [InlineData("getDeviceID", new object[0], "no method with name='getDeviceID' signature='()'")]
    [InlineData("login", new object[] { "3" }, "no method with name='login' for the arguments login(string 3)")]
    [InlineData("help", new object[0], "the help page is not configured")]
    [InlineData("getToken", new object[0], "the result of getToken is a Int32, not a String")]
    public void AndroidLogsAFailedCallWithTheMethodAndTheErrorAndGivesNoResult(string method, object[] args, string error)
    {
        var plugins = Android();
        Assert.Null(plugins.Call<string>(method, args));
        Assert.Equal(new[] { "Call Native Failed: " + method + "\n" + error }, Failures());
    }

    [Fact]
    public void GetDeviceIdOnAnActivityWithoutTheMethodLogsAndGivesNil()
    {
        // The activity has to be in place before GetInstance, which creates the plug-ins and
        // initializes them.
        NativeBridge.CurrentActivity = mActivity;
        SDKAdapter.UsePlugins(() => new AndroidPlugins());
        Assert.Null(SDKAdapter.GetInstance().GetDeviceID());
        Assert.Equal(new[] { "Call Native Failed: getDeviceID\nno method with name='getDeviceID' signature='()'" }, Failures());
    }

    /// <summary>
    /// A missing activity is the exception to logging: Initialize throws, because no later call
    /// could work.
    /// </summary>
    [Fact]
    public void AndroidWithoutAnActivityRefusesToStart()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new AndroidPlugins().Initialize());
        Assert.Contains("no current activity", error.Message);
    }

    /// <summary>
    /// Registration is per method name. Before it, a call does nothing, a call with a result gives
    /// null, and neither is logged. Once registered, "help" is recorded and then throws, so it
    /// appears both in the calls and in the failures.
    /// </summary>
    [Fact]
    public void IOSIgnoresEveryCallUntilTheNativeEntryIsRegistered()
    {
        var plugins = new IOSPlugins();
        plugins.Initialize();
        plugins.Call("login", 1);
        Assert.Null(plugins.Call<string>("getDeviceID"));
        Assert.Empty(mActivity.Calls);

        plugins.RegisterNative(mActivity, "login");
        plugins.RegisterNative(mActivity, "help");
        plugins.Call("login", 1);
        plugins.Call("help");
        Assert.Equal(new[] { "login(int 1)", "help()" }, mActivity.Calls);
        Assert.Equal(new[] { "Call Native Failed: help\nthe help page is not configured" }, Failures());
    }

    [Fact]
    public void DesktopCopiesToTheClipboardAndGivesTheHashedDeviceId()
    {
        var plugins = new DefaultPlugins();
        plugins.Initialize();
        plugins.Call("copyText", "invite code 77");
        Assert.Equal("invite code 77", Application.Clipboard);
        var id = plugins.Call<string>("getDeviceID");
        Assert.Equal(Application.DeviceUniqueIdentifier, id);
        // The identifier is checked as lowercase hex of hash length, so a raw machine name or
        // serial number would fail here.
        Assert.Matches("^[0-9a-f]{32,40}$", id);

        // copyText checks its argument's type itself, and the error goes through the same log line
        // as a native failure.
        plugins.Call("copyText", 5);
        Assert.Equal(new[] { "Call Native Failed: copyText\ncopyText takes a text as argument 1, not Int32" }, Failures());
        plugins.Call("login", 1); // no stand-in: ignored
        Assert.Single(Failures());
    }

    [Fact]
    public void OnTheDesktopTheBackKeyClosesTheWindow()
    {
        SDKAdapter.GetInstance();
        new ScriptedInput().TapKey(KeyCode.Escape);
        // Without a working exit the loop would go on, so 600 frames is only the limit that ends a
        // failing run. A frame count of 1 shows that the loop stopped in the frame that saw the
        // key.
        FrameLoop.Run(maxFrames: 600);
        Assert.Equal(1, Time.FrameCount);
    }
}
