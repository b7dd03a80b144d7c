namespace Lantern.Bench;

/// <summary>The machine's load averages (1, 5 and 15 minutes), printed beside timings taken on a shared machine.</summary>
public static class LoadAverage
{
    public static string Read()
    {
        const string FILE = "/proc/loadavg";
        if (!File.Exists(FILE)) return "unknown (no " + FILE + ")";
        var parts = File.ReadAllText(FILE).Split(' ');
        return $"{parts[0]} {parts[1]} {parts[2]} ({Environment.ProcessorCount} cores)";
    }
}
