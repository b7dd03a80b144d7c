namespace Lantern.Host;

/// <summary>What the loading screen shows: a label and the fraction done (negative or NaN: no progress value).</summary>
public class PreloadViewData
{
    public string label;
    public float progress;
}
