/*
 * Verifies that Rect, Ray and Bounds keep their values when they cross between C# and Lua, and
 * that their Lua versions calculate as the engine does. Values are built in a script, stored in or
 * passed through a Shapes object, and compared on either side. The metatable name shows that what
 * comes back to Lua is the script's own value type. The last test covers values of the wrong type.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Host.Tests.LuaHost.Fixtures;
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Host.Tests.LuaHost.Bindings;

public class ShapeValueTests
{
    [Fact]
    public void RectsCrossAsScriptkitValues()
    {
        using var s = new EngineLuaSandbox();
        s.Run("sh = Shapes.New() sh.Area = Rect.New(1, 2, 3, 4)");
        Assert.Equal(new Rect(1, 2, 3, 4), s.Eval<Shapes>("sh").Area);
        Assert.Equal("Rect", s.Eval<string>("getmetatable(sh.Area).__name"));
        Assert.Equal(3f, s.Eval<float>("sh.Area.width"));
        // The far edges are sums: 1 + 3 = 4 and 2 + 4 = 6.
        Assert.Equal(new[] { 1f, 2f, 4f, 6f }, new[] { s.Eval<float>("sh.Area.xMin"), s.Eval<float>("sh.Area.yMin"), s.Eval<float>("sh.Area.xMax"), s.Eval<float>("sh.Area.yMax") });
        Assert.True(s.Eval<bool>("sh.Area.center == Vector2.New(2.5, 4) and sh.Area.size == Vector2.New(3, 4) and sh.Area.position == Vector2.New(1, 2)"));
        Assert.True(s.Eval<bool>("sh.Area.min == Vector2.New(1, 2) and sh.Area.max == Vector2.New(4, 6)"));
        Assert.Equal(1f, s.Eval<float>("Shapes.Unit.height"));
        Assert.Equal(5f, s.Eval<float>("sh:Width(Rect.New(0, 0, 5, 1))"));
        // Growing by 1 moves the corner from 0 to -1 and adds 1 on both sides, so the width goes
        // from 1 to 3.
        Assert.True(s.Eval<bool>("sh:Grow(Rect.New(0, 0, 1, 1), 1) == Rect.New(-1, -1, 3, 3)"));
        Assert.Equal(new Rect(7, 8, 9, 10), s.Eval<Rect>("Rect.New(7, 8, 9, 10)"));
        // EchoAny hands the rect back, and it must still equal a freshly made one after the round
        // trip.
        Assert.True(s.Eval<bool>("Calculator.New():EchoAny(Rect.New(1, 2, 3, 4)) == Rect.New(1, 2, 3, 4)"));
    }

    [Fact]
    public void RectHelpersMeasureLikeTheEngine()
    {
        using var s = new EngineLuaSandbox();
        Assert.True(s.Eval<bool>("Rect.New(0, 0, 2, 2):Contains(Vector2.New(1, 1))"));
        // A Vector3 is accepted too, and its z of 5 has no effect. The lower edges count as
        // inside.
        Assert.True(s.Eval<bool>("Rect.New(0, 0, 2, 2):Contains(Vector3.New(0, 0, 5))"));
        // The upper edges are outside, so x = 2 is not contained, and rects that merely touch do
        // not overlap.
        Assert.False(s.Eval<bool>("Rect.New(0, 0, 2, 2):Contains(Vector2.New(2, 1))"));
        Assert.True(s.Eval<bool>("Rect.New(0, 0, 2, 2):Overlaps(Rect.New(1, 1, 2, 2))"));
        Assert.False(s.Eval<bool>("Rect.New(0, 0, 2, 2):Overlaps(Rect.New(2, 0, 2, 2))"));
        Assert.True(s.Eval<bool>("Rect.MinMaxRect(1, 2, 4, 6) == Rect.New(1, 2, 3, 4)"));
        // moving an edge keeps the opposite one
        Assert.True(s.Eval<bool>("(function() local r = Rect.New(0, 0, 4, 4) r.xMin = 1 r.yMax = 2 return r == Rect.New(1, 0, 3, 2) end)()"));
        // Moving the centre keeps the size: 5 less half of 2 puts the corner at 4.
        Assert.True(s.Eval<bool>("(function() local r = Rect.New(0, 0, 2, 2) r.center = Vector2.New(5, 5) return r == Rect.New(4, 4, 2, 2) end)()"));
        Assert.Equal("(x:1.00, y:2.00, width:3.00, height:4.00)", s.Eval<string>("tostring(Rect.New(1, 2, 3, 4))"));
    }

    [Fact]
    public void RaysCrossWithTheirVectors()
    {
        using var s = new EngineLuaSandbox();
        s.Run("sh = Shapes.New() sh.Aim = Ray.New(Vector3.New(1, 0, 0), Vector3.New(0, 0, 2))");
        // The direction is stored at unit length, so the (0, 0, 2) given in Lua arrives as (0, 0,
        // 1).
        Assert.Equal(new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 1)), s.Eval<Shapes>("sh").Aim);
        Assert.Equal("Ray", s.Eval<string>("getmetatable(sh.Aim).__name"));
        Assert.Equal("Vector3", s.Eval<string>("getmetatable(sh.Aim.origin).__name"));
        Assert.True(s.Eval<bool>("sh.Aim.direction == Vector3.New(0, 0, 1)"));
        // Because of the unit length, the argument is a true distance: 3 along z from (1, 0, 0).
        Assert.True(s.Eval<bool>("sh.Aim:GetPoint(3) == Vector3.New(1, 0, 3)"));
        Assert.True(s.Eval<bool>("sh:Point(Ray.New(Vector3.zero(), Vector3.up()), 2) == Vector3.New(0, 2, 0)"));
        Assert.Equal(new Ray(new Vector3(1, 2, 3), new Vector3(0, 1, 0)), s.Eval<Ray>("Ray.New(Vector3.New(1, 2, 3), Vector3.New(0, 5, 0))"));
    }

    [Fact]
    public void BoundsCrossWithTheirVectors()
    {
        using var s = new EngineLuaSandbox();
        s.Run("sh = Shapes.New() sh.Box = Bounds.New(Vector3.New(1, 1, 1), Vector3.New(2, 4, 6))");
        Assert.Equal(new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)), s.Eval<Shapes>("sh").Box);
        Assert.Equal("Bounds", s.Eval<string>("getmetatable(sh.Box).__name"));
        Assert.True(s.Eval<bool>("sh.Box.center == Vector3.New(1, 1, 1) and sh.Box.size == Vector3.New(2, 4, 6)"));
        Assert.True(s.Eval<bool>("sh.Box.extents == Vector3.New(1, 2, 3)"));
        // The corners are the centre minus and plus half the size: 1 - 3 = -2 and 1 + 3 = 4 on z.
        Assert.True(s.Eval<bool>("sh.Box.min == Vector3.New(0, -1, -2) and sh.Box.max == Vector3.New(2, 3, 4)"));
        // Unlike a Rect, a Bounds contains its upper corner.
        Assert.True(s.Eval<bool>("sh.Box:Contains(Vector3.New(2, 3, 4)) and not sh.Box:Contains(Vector3.New(2.5, 0, 0))"));
        Assert.True(s.Eval<bool>("sh:Inside(sh.Box, Vector3.New(0, 0, 0))"));
        // This box spans x from 2 to 4 and only touches the first at x = 2, which counts as
        // intersecting. The next one starts at 3.5 and misses.
        Assert.True(s.Eval<bool>("sh.Box:Intersects(Bounds.New(Vector3.New(3, 0, 0), Vector3.New(2, 2, 2)))"));
        Assert.False(s.Eval<bool>("sh.Box:Intersects(Bounds.New(Vector3.New(4, 0, 0), Vector3.New(1, 1, 1)))"));
        // The unit box reaches 0.5 on each side; taking in x = 3 moves that one face and leaves
        // the others.
        Assert.True(s.Eval<bool>("(function() local b = Bounds.New(Vector3.zero(), Vector3.one()) b:Encapsulate(Vector3.New(3, 0, 0)) return b.max == Vector3.New(3, 0.5, 0.5) and b.min == Vector3.New(-0.5, -0.5, -0.5) end)()"));
        Assert.True(s.Eval<bool>("(function() local b = Bounds.New() b:SetMinMax(Vector3.New(0, 0, 0), Vector3.New(2, 2, 2)) return b.center == Vector3.one() and b.size == Vector3.New(2, 2, 2) end)()"));
        // Extents are half sizes, so setting them doubles into size.
        Assert.True(s.Eval<bool>("(function() local b = Bounds.New() b.extents = Vector3.New(1, 2, 3) return b.size == Vector3.New(2, 4, 6) end)()"));
    }

    [Theory]
    [InlineData("Shapes.New().Area = { x = 1 }", "Rect expected, got table")]
    [InlineData("Shapes.New().Aim = Rect.New()", "Ray expected, got Rect")]
    [InlineData("Shapes.New().Box = Vector3.New()", "Bounds expected, got Vector3")]
    public void AnotherValueInPlaceOfAShapeIsRefused(string chunk, string message)
    {
        using var s = new EngineLuaSandbox();
        Assert.Contains(message, s.Error(chunk).Message);
    }
}
