using Lantern.Engine;

namespace Lantern.Lua.Tests.Fixtures;

/// <summary>The engine members of the binding tests' calculator.</summary>
public partial class Calculator
{
    public Color Tint { get; set; } = Color.White;

    public string Describe(Node n) => "node:" + n.Name;
    public string Describe(Component c) => "component:" + c.GetType().Name;
    public string Describe(Transform t) => "transform:" + t.Name;
}
