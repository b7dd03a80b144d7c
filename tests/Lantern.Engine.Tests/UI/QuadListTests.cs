using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>
/// The draw list holds quads (triangles 0-1-2, 2-3-0 of every four vertices): whatever triangles a
/// mesh is made of, the list must draw exactly them, in their order, and no others.
/// </summary>
public class QuadListTests : UiFixture
{
    /// <summary>Triangles as a game's own graphic may add them: a stream in any order, pairs or not.</summary>
    sealed class Triangles : Graphic
    {
        public int[] order = Array.Empty<int>();

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var r = rectTransform.Rect;
            for (int i = 0; i < 6; i++)
                vh.AddVert(new Vector3(r.XMin + i * 7, r.YMin + i * i % 5 * 9, 0), new Color32((byte)(40 * i), 200, 10, 255), new Vector2(i / 6f, 1 - i / 6f), new Vector2(i, -i));
            for (int i = 0; i + 2 < order.Length; i += 3) vh.AddTriangle(order[i], order[i + 1], order[i + 2]);
        }
    }

    static readonly Dictionary<string, (Func<Transform, Graphic> make, int quads)> CASES = new()
    {
        ["image"] = (p => Add<Image>("g", p, new Vector2(20, 10), new Vector2(5, 7)), 1),
        ["sliced image"] = (p =>
        {
            var img = Add<Image>("g", p, new Vector2(60, 40));
            img.sprite = Sprite.Create(Solid(32, 32, Color32.White), new Rect(0, 0, 32, 32), border: new Vector4(8, 4, 8, 4));
            img.type = Image.Type.Sliced;
            return img;
        }, 9),
        ["outlined text"] = (p =>
        {
            var t = Add<Text>("g", p, new Vector2(200, 40));
            t.text = "ab c";
            t.Node.AddComponent<Outline>();
            return t;
        }, 3 * 5),
        ["fan of lone triangles"] = (p =>
        {
            var fan = Add<IncrementalDrawTests.Fan>("g", p, new Vector2(40, 40));
            fan.points = 7;
            return fan;
        }, 7),
        // a pair; a triangle whose follower starts at its last corner but ends elsewhere; a pair; a lone one
        ["mixed stream"] = (p =>
        {
            var g = Add<Triangles>("g", p, new Vector2(40, 40), new Vector2(-30, 20));
            g.order = new[] { 0, 1, 2, 2, 3, 0, 4, 5, 1, 1, 2, 3, 3, 4, 1, 5, 0, 2 };
            return g;
        }, 4),
    };

    public static TheoryData<string> Cases() => new(CASES.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheListDrawsTheMeshTrianglesInFourVerticesAQuad(string name)
    {
        var c = RootCanvas();
        var graphic = CASES[name].make(c.Transform);
        var list = DrawListBuilder.Build();

        Assert.Equal(CASES[name].quads * DrawList.QUAD_VERTICES, list.VertexCount);
        var m = graphic.rectTransform.LocalToWorldMatrix;
        var expected = new List<string>();
        var mesh = graphic.MeshTriangles;
        for (int i = 0; i < mesh.Length; i += 3)
            AddTriangle(expected, World(mesh[i], m), World(mesh[i + 1], m), World(mesh[i + 2], m));
        var drawn = new List<string>();
        var v = list.VertexSpan;
        var second = list.SecondTexCoordSpan;
        for (int q = 0; q < v.Length; q += 4)
        {
            AddTriangle(drawn, (v[q], second[q]), (v[q + 1], second[q + 1]), (v[q + 2], second[q + 2]));
            AddTriangle(drawn, (v[q + 2], second[q + 2]), (v[q + 3], second[q + 3]), (v[q], second[q]));
        }
        Assert.Equal(expected, drawn);
    }

    /// <summary>A triangle that repeats a corner covers nothing: left out on both sides.</summary>
    static void AddTriangle(List<string> into, (DrawVertex, Vector2) a, (DrawVertex, Vector2) b, (DrawVertex, Vector2) c)
    {
        if (a.Equals(b) || b.Equals(c) || c.Equals(a)) return;
        into.Add($"{Show(a)} | {Show(b)} | {Show(c)}");
    }

    static string Show((DrawVertex v, Vector2 second) x) => $"{x.v.x} {x.v.y} {x.v.color} {x.v.u} {x.v.v} {x.second}";

    static (DrawVertex, Vector2) World(UIVertex src, Matrix4x4 m)
    {
        var p = Vector3.Transform(src.position, m);
        return (new DrawVertex { x = p.X, y = p.Y, color = src.color, u = src.uv0.X, v = 1f - src.uv0.Y }, src.uv1);
    }
}
