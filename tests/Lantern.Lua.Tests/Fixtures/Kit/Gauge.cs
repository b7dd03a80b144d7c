namespace Lantern.Lua.Tests.Fixtures.Kit;

/// <summary>A class outside the global namespaces: it sits in namespace tables.</summary>
public class Gauge
{
    public Gauge(string name) { Name = name; }

    public string Name { get; }
}
