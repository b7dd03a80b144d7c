/*
 * Checks how engine objects, type objects and value types cross between the host and Lua. The
 * tests put host objects into Lua globals, evaluate expressions on them and compare the results,
 * or the error messages, with what the host sees. Probe stands for a component and Calculator for
 * a plain class that scripts can construct. Each test creates its own sandbox, which enters a
 * fresh engine context, so nodes are created only after it.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Host.Tests.LuaHost.Fixtures;
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Host.Tests.LuaHost.Bindings;

/// <summary>The binding layer on engine objects and the engine's value types.</summary>
public class EngineBindingTests
{
    [Fact]
    public void EngineClassesReachTheMembersOfTheirBases()
    {
        using var s = new EngineLuaSandbox();
        // engine classes: component -> behaviour -> probe
        var node = new Node("owner");
        s.Lua["p"] = node.AddComponent<Probe>();
        Assert.Equal("hello from owner", s.Eval<string>("p:Hello()"));
        Assert.Equal("owner", s.Eval<string>("p.Node.Name"));
        Assert.True(s.Eval<bool>("p.Enabled"));
        Assert.Equal("owner", s.Eval<string>("p.Transform.Node.Name"));
        // components come from AddComponent only
        Assert.True(s.Eval<bool>("rawget(Probe, 'New') == nil and rawget(Calculator, 'New') ~= nil"));
    }

    /// <summary>
    /// The prefix of the expected text tells which overload of Describe ran. A node, a transform
    /// and another component must each reach a different one.
    /// </summary>
    [Theory]
    [InlineData("c:Describe(node)", "node:n")]
    [InlineData("c:Describe(node.Transform)", "transform:n")]
    [InlineData("c:Describe(probe)", "component:Probe")]
    public void OverloadsOfEngineClassesArePickedByTheMostDerivedClass(string call, string expected)
    {
        using var s = new EngineLuaSandbox();
        var node = new Node("n");
        s.Lua["node"] = node;
        s.Lua["probe"] = node.AddComponent<Probe>();
        s.Run("c = Calculator.New()");
        Assert.Equal(expected, s.Eval<string>(call));
    }

    [Fact]
    public void TypeObjectsComeFromTypeofAndGoWhereATypeIsTaken()
    {
        using var s = new EngineLuaSandbox();
        var node = new Node("n");
        node.AddComponent<Probe>();
        s.Lua["node"] = node;
        Assert.Equal("Probe", s.Eval<string>("typeof(Probe).Name"));
        // typeof takes a class table, as above, or the class name as a string.
        Assert.Equal("Calculator", s.Eval<string>("typeof('Calculator').Name"));
        Assert.Equal("Probe", s.Eval<string>("node:GetComponent(typeof(Probe)):GetType().Name"));
        // GetComponent also accepts the class table itself, without typeof. The "and" turns any
        // non-nil name into 'Probe', so this checks that the chain of calls works and not what the
        // name is.
        Assert.Equal("Probe", s.Eval<string>("node:GetComponent(Probe).Node:GetComponent(typeof(Probe)).Name and 'Probe'"));
        Assert.True(s.Eval<bool>("node:AddComponent(typeof(Probe)) ~= nil"));
        Assert.Equal("Probe", s.Eval<string>("Calculator.New():Kind(Probe)"));
        // A number is neither a class table, a class name nor an object, so typeof raises an
        // error.
        Assert.Contains("class table, class name or object expected", s.Error("typeof(1)").Message);
    }

    [Fact]
    public void ValueTypesRoundTripAsScriptkitValues()
    {
        using var s = new EngineLuaSandbox();
        s.Run(@"c = Calculator.New()
                c.Position = Vector3.New(1, 2, 3)
                c.Tint = Color.New(0.25, 0.5, 0.75, 1)
                c.Rotation = Quaternion.Euler(0, 90, 0)");
        // The value read back carries the script library's Vector3 metatable, which is why the
        // operators and methods used below work on it.
        Assert.Equal("Vector3", s.Eval<string>("getmetatable(c.Position).__name"));
        Assert.True(s.Eval<bool>("c.Position == Vector3.New(1, 2, 3)"));
        Assert.True(s.Eval<bool>("c.Position + Vector3.one() == Vector3.New(2, 3, 4)"));
        Assert.True(s.Eval<bool>("c:Flip(Vector2.New(1, 2)) == Vector2.New(2, 1)"));
        Assert.True(s.Eval<bool>("c:Double(Vector4.New(1, 2, 3, 4)) == Vector4.New(2, 4, 6, 8)"));
        Assert.Equal(0.5f, s.Eval<float>("c.Tint.g"));
        var calc = s.Eval<Calculator>("c");
        // The host sees what the script assigned, as its own vector type.
        Assert.Equal(new Vector3(1, 2, 3), calc.Position);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), calc.Tint);
        var expected = Angles.FromEuler(new Vector3(0, 90, 0));
        // For unit quaternions a dot product near 1 means the same rotation; a tolerance is used
        // because the two sides may round differently.
        Assert.True(Quaternion.Dot(expected, calc.Rotation) > 0.9999f);
        // A turn of 90 degrees about Y takes (0, 0, 1) to (1, 0, 0), so the length of the
        // difference must be close to 0.
        Assert.True(s.Eval<bool>("(c.Rotation * Vector3.New(0, 0, 1) - Vector3.New(1, 0, 0)):Magnitude() < 1e-5"));
        Assert.Equal(new Vector3(4, 5, 6), s.Eval<Vector3>("Vector3.New(4, 5, 6)"));
        // A plain table is not converted to a vector, even if it has an x field.
        Assert.Contains("Vector3 expected, got table", s.Error("c.Position = { x = 1 }").Message);
    }

    [Fact]
    public void ADestroyedComponentEqualsTheNullObject()
    {
        using var s = new EngineLuaSandbox();
        var node = new Node("n");
        var probe = node.AddComponent<Probe>();
        s.Lua["p"] = probe;
        s.Lua["other"] = node.AddComponent<Probe>();
        // While the component is alive it equals neither the null object nor another component of
        // the same node.
        Assert.False(s.Eval<bool>("p == null"));
        Assert.False(s.Eval<bool>("p == other"));
        EngineObject.DestroyImmediate(probe);
        // The Lua variable still holds the object after it is destroyed; only its comparison, its
        // text and its calls change.
        Assert.True(s.Eval<bool>("p == null"));
        Assert.Equal("null", s.Eval<string>("tostring(p)"));
        Assert.Contains("called on a destroyed Probe", s.Error("p:Hello()").Message);
        EngineObject.DestroyImmediate(node);
        // Destroying the node takes its remaining component with it. Both now count as null, so
        // two different objects compare as equal.
        Assert.True(s.Eval<bool>("p == other"));
    }
}
