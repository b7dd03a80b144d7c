using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Named references to the parts of a view, set on its template, so scripts fetch them by key instead of by path.</summary>
public class UIComponentGroup : Component
{
    public UIComponentGroupItem[] items;

    /// <summary>The value of the first item whose key equals <paramref name="key"/> (ordinal), or null.</summary>
    public EngineObject Get(string key)
    {
        if (items is null) return null;
        foreach (var item in items)
            if (item is not null && string.Equals(item.key, key, StringComparison.Ordinal)) return item.value;
        return null;
    }
}
