namespace Lantern.Tools;

/// <summary>What the bundler tells while it works: stages with a number of steps, and warnings.</summary>
public interface IBundleProgress
{
    void Begin(string stage, int steps);
    void Advance(string item);
    void Warning(string message);
}

/// <summary>Keeps the warnings and ignores the rest (tests, scripted runs).</summary>
public sealed class QuietProgress : IBundleProgress
{
    public readonly List<string> Warnings = new();
    public void Begin(string stage, int steps) { }
    public void Advance(string item) { }
    public void Warning(string message) => Warnings.Add(message);
}
