/*
 * Supplies the name of an X display: a non-empty DISPLAY is reused, otherwise the constructor
 * starts Xvfb and blocks until its socket file appears, so a constructed instance has a server to
 * connect to. Dispose stops the server started here and does nothing for a reused display, where
 * mXvfb stays null.
 */
using System.Diagnostics;

namespace Lantern.Window.Tests;

/// <summary>The X display the player opens its window on: $DISPLAY, or an Xvfb server this fixture starts and stops.</summary>
public sealed class Display : IDisposable
{
    readonly Process mXvfb;
    public string Name { get; }

    public Display()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Name = existing; return; }
        // A number counts as taken if either its socket or its lock file exists: with X90 and
        // .X91-lock present, n ends at 92.
        int n = 90;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        Name = ":" + n;
        mXvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{Name} -screen 0 1920x1440x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb could not be started (./lantern setup installs xvfb)");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (mXvfb.HasExited) throw new InvalidOperationException("Xvfb exited: " + mXvfb.StandardError.ReadToEnd());
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Xvfb did not start within 15 s");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (mXvfb is null || mXvfb.HasExited) return;
        mXvfb.Kill();
        mXvfb.WaitForExit(5000);
        mXvfb.Dispose();
    }
}
