using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The iOS variant: a map from method name to a function, empty after <see cref="MappedPlugins.Initialize"/>,
/// so every call is ignored until the platform layer registers what its native entry offers
/// (<see cref="MappedPlugins.Register"/>, or <see cref="RegisterNative"/> to forward a name to it).
/// </summary>
public class IOSPlugins : MappedPlugins
{
    /// <summary>Maps <paramref name="method"/> to the method of the same name of <paramref name="entry"/>.</summary>
    public void RegisterNative(INativeBridge entry, string method)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Register(method, args => entry.Call<object>(method, args));
    }
}
