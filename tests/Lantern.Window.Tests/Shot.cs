namespace Lantern.Window.Tests;

/// <summary>A screenshot of the demo read back: device pixels from the top-left of the 720×1280 window.</summary>
sealed class Shot
{
    readonly byte[] mPixels;
    readonly int mWidth;

    public Shot(string png) => (mPixels, mWidth, Height) = DemoGame.Read(png);

    public int Width => mWidth;
    public int Height { get; }

    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * mWidth + x) * 4;
        return (mPixels[i], mPixels[i + 1], mPixels[i + 2]);
    }

    /// <summary>How many pixels of the box (x0, y0)–(x1, y1) pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>Within <paramref name="slack"/> of <paramref name="colour"/> in each channel.</summary>
    public static bool Close((int r, int g, int b) c, (int r, int g, int b) colour, int slack = 24) =>
        Math.Abs(c.r - colour.r) <= slack && Math.Abs(c.g - colour.g) <= slack && Math.Abs(c.b - colour.b) <= slack;

    /// <summary>A screenshot file kept in the test output's screenshots/ folder, to be looked at after the run.</summary>
    public static string Kept(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    public static bool Gold((int r, int g, int b) c) => c.r > 200 && c.g > 140 && c.b < 170 && c.r - c.b > 80;

    public static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, string what, int slack = 24) =>
        Assert.True(Close(actual, expected, slack), $"{what}: expected about {expected}, got {actual}");
}
