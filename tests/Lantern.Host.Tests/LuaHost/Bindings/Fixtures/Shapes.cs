/*
 * Gives the binding tests a class through which Rect, Ray and Bounds values pass as properties,
 * arguments, results and a static member, with simple arithmetic that shows whether their fields
 * arrived intact.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost.Fixtures;

/// <summary>Rectangles, rays and boxes in properties, parameters and results.</summary>
public class Shapes
{
    public Rect Area { get; set; }
    public Ray Aim { get; set; }
    public Bounds Box { get; set; }
    public static Rect Unit => new(0, 0, 1, 1);

    public float Width(Rect r) => r.width;
    public Vector3 Point(Ray r, float distance) => r.GetPoint(distance);
    public bool Inside(Bounds b, Vector3 p) => b.Contains(p);
    public Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);
}
