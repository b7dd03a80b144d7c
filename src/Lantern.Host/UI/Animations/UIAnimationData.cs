using Lantern.Engine;

namespace Lantern.Host;

/// <summary>The named sprite sequences (clips) of one character or effect, for <see cref="UIAnimation"/>.</summary>
public class UIAnimationData : Component
{
    /// <summary>One clip: its name and its frames in display order.</summary>
    public class Data
    {
        public string name;
        public Sprite[] sprites;
    }

    /// <summary>The clips, searched in order.</summary>
    public Data[] data;

    /// <summary>The frames of the first clip named <paramref name="name"/> (ordinal), or null.</summary>
    public Sprite[] GetSprites(string name)
    {
        if (data is null) return null;
        foreach (var d in data)
            if (d is not null && string.Equals(d.name, name, StringComparison.Ordinal)) return d.sprites;
        return null;
    }

    public bool Contains(string name)
    {
        if (data is null) return false;
        foreach (var d in data)
            if (d is not null && string.Equals(d.name, name, StringComparison.Ordinal)) return true;
        return false;
    }
}
