/*
 * Holds a fixed table of simulated screens and looks one up by the name given to `--device`, with
 * an error that lists the known names when nothing matches.
 */
namespace Lantern.Engine.Raylib;

/// <summary>A phone or tablet to simulate: its screen in pixels and its safe area (origin bottom-left).</summary>
public sealed record DevicePreset(string Name, int Width, int Height, Rect SafeArea, float Dpi, string Description);

/// <summary>The devices <c>--device NAME</c> knows.</summary>
public static class DevicePresets
{
    /// <summary>
    /// Safe areas count from the bottom: the notch phone's starts at y 63 and is 2340 - 63 - 132 =
    /// 2145 high, so it ends at 2208, 132 below the top edge.
    /// </summary>
    public static readonly DevicePreset[] ALL =
    {
        new("phone", 1080, 1920, new Rect(0, 0, 1080, 1920), 420, "9:16 phone, no unsafe border"),
        new("phone-notch", 1080, 2340, new Rect(0, 63, 1080, 2340 - 63 - 132), 440, "9:19.5 phone with a notch: 132 px unsafe at the top, 63 px at the bottom"),
        new("phone-tall", 1080, 2400, new Rect(0, 0, 1080, 2400), 440, "9:20 phone, no unsafe border"),
        new("tablet", 1536, 2048, new Rect(0, 0, 1536, 2048), 264, "3:4 tablet"),
        new("design", 720, 1280, new Rect(0, 0, 720, 1280), 320, "the 720 x 1280 design size"),
    };

    public static DevicePreset Get(string name)
    {
        // Case is ignored, so "Tablet" finds "tablet"; a null name matches nothing and ends in the
        // exception.
        foreach (var d in ALL) if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)) return d;
        throw new ArgumentException($"--device: unknown device \"{name}\" (known: {string.Join(", ", ALL.Select(d => d.Name))})");
    }
}
