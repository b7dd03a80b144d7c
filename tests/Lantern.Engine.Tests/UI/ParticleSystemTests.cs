/*
 * Tests when particles are emitted, how they move, age and look, and where they are drawn. Emitter
 * makes a system that neither emits nor moves by itself, so a test turns on only what it measures,
 * then emits by hand or steps frames of a fixed length. Results are read from the system's
 * particles or, through Drawn, from the quads in the draw list. Two tests build their system
 * without Emitter: the allocation test and the template test.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Testing;

namespace Lantern.Engine.Tests.UI;

public class ParticleSystemTests : UiFixture
{
    /// <summary>A system on a node at (x, y) of a root canvas at scale 1, long-lived particles, no rate unless given.</summary>
    static ParticleSystem Emitter(float x = 360, float y = 640, float rate = 0f)
    {
        // Each call makes a root canvas of its own, so two emitters in one test share no parent.
        var canvas = RootCanvas();
        var node = Node.CreateUI("Fx", canvas.Transform);
        // Anchored positions count from the canvas centre, (360, 640) in pixels, so a node asked
        // for at (100, 100) is placed at (-260, -540).
        node.RectTransform.AnchoredPosition = new Vector2(x - 360, y - 640);
        var ps = node.AddComponent<ParticleSystem>();
        ps.randomSeed = 7;
        ps.rateOverTime = rate;
        // Far longer than the few seconds the tests step, so no particle dies unless a test
        // shortens this.
        ps.startLifetime = new ParticleRange(100f);
        ps.startSpeed = new ParticleRange(0f);
        ps.startSize = new ParticleRange(10f);
        ps.shape = ParticleShape.Point;
        return ps;
    }

    /// <summary>The centre of each drawn particle quad, in screen pixels.</summary>
    static List<Vector2> Drawn()
    {
        // Builds the list itself, so no render phase handler is needed. Every four vertices are
        // taken as one particle, so nothing else may be drawn in the scene; corners 0 and 2 lie
        // opposite, and halfway between them is the centre.
        var v = DrawListBuilder.Build().VertexSpan;
        var centres = new List<Vector2>();
        for (int i = 0; i + 3 < v.Length; i += 4)
            centres.Add(new Vector2((v[i].x + v[i + 2].x) / 2, (v[i].y + v[i + 2].y) / 2));
        return centres;
    }

    [Theory]
    // rate, bursts "time:count:cycles:interval", duration, looping, seconds stepped in 0.1 s frames, expected count
    [InlineData(10f, "", 5f, true, 10, 10)]
    [InlineData(25f, "", 5f, true, 10, 25)]            // 2.5 per frame: the fraction carries over
    [InlineData(0f, "0:5:1:0", 5f, true, 3, 5)]        // a burst at the start, once
    [InlineData(0f, "0.5:3:2:0.2", 5f, true, 10, 6)]   // two cycles of a burst
    [InlineData(0f, "0:4:1:0", 1f, true, 25, 12)]      // each loop of 1 s bursts again (0, 1, 2 s)
    [InlineData(0f, "0:4:1:0", 1f, false, 25, 4)]      // a single cycle
    [InlineData(10f, "", 1f, false, 30, 10)]           // the rate stops with the cycle
    public void RatesAndBurstsEmitOnTimeInEachCycle(float rate, string bursts, float duration, bool looping, int frames, int expected)
    {
        var ps = Emitter(rate: rate);
        ps.duration = duration;
        ps.looping = looping;
        // An empty string means no bursts and is caught first, because splitting it would still
        // give one empty piece, which cannot be parsed. "0.5:3:2:0.2" becomes 3 particles at 0.5 s
        // and, for the second cycle, 3 more at 0.7 s.
        ps.bursts = bursts.Length == 0 ? null : bursts.Split(' ').Select(b =>
        {
            var f = b.Split(':').Select(float.Parse).ToArray();
            return new ParticleBurst { time = f[0], count = (int)f[1], cycles = (int)f[2], interval = f[3] };
        }).ToArray();
        FrameLoop.StepFrames(frames, 0.1f);
        Assert.Equal(expected, ps.particleCount);
        // Holds because the rows that do not loop run 2.5 and 3 s, well past their duration of 1
        // s.
        Assert.Equal(looping, ps.isEmitting);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifeAndNeverExceedTheMaximum()
    {
        var ps = Emitter(rate: 100f);
        ps.startLifetime = new ParticleRange(0.5f);
        ps.maxParticles = 30;
        FrameLoop.StepFrames(3, 0.1f);
        Assert.Equal(30, ps.particleCount); // capped
        ps.Stop();
        // Ten particles are born in each of the first three frames and live 0.5 s. At 0.7 s the
        // first ten are gone, and at 0.9 s the last ten, born by 0.3 s, are gone too.
        FrameLoop.StepFrames(4, 0.1f);
        Assert.True(ps.particleCount < 30);
        FrameLoop.StepFrames(2, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isAlive);
        Assert.Empty(Drawn());

        ps.Play();
        // Emit adds its particles at once, and with no frame stepped the rate adds none, so the
        // count is exactly 5. Clear then removes the particles but leaves the system emitting.
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void ParticlesFlyAtTheirSpeedAndFallWithGravity()
    {
        var ps = Emitter(100, 100);
        ps.shape = ParticleShape.Rectangle; // heading up
        // A rectangle of no size starts the particle exactly on the node and sends it straight up,
        // so the path can be worked out by hand.
        ps.shapeSize = Vector2.Zero;
        ps.startSpeed = new ParticleRange(100f);
        ps.gravity = new Vector2(0, -100f);
        ps.Emit(1);
        FrameLoop.StepFrames(10, 0.1f);
        var p = ps.Particles[0];
        Assert.Equal(0f, p.velocity.Y, 3);
        // The speed falls by 10 a step, from 90 after the first to 0 after the tenth, so the
        // height is 0.1 * (90 + 80 + ... + 0) = 45. Moving before slowing would give 55.
        Assert.Equal(45f, p.position.Y, 3); // 0.1 s steps: the velocity first, then the position
        var centre = Assert.Single(Drawn());
        Assert.Equal(new Vector2(100, 145), centre);
    }

    [Theory]
    [InlineData(ParticleShape.Point, 0f, 360f)]
    [InlineData(ParticleShape.Cone, 10f, 25f)]  // on the cone's base, 10 wide each side
    [InlineData(ParticleShape.Circle, 10f, 360f)]
    [InlineData(ParticleShape.Rectangle, 50f, 0f)]
    public void ShapesPlaceAndAimTheirParticles(ParticleShape shape, float maxDistance, float maxDegreesOffUp)
    {
        var ps = Emitter();
        ps.shape = shape;
        ps.shapeSize = new Vector2(100, 40);
        // Must not be zero, as the direction is read from the velocity.
        ps.startSpeed = new ParticleRange(1f);
        ps.maxParticles = 400;
        ps.Emit(400);
        float far = 0, off = 0;
        foreach (var p in ps.Particles)
        {
            var r = p.position;
            if (shape == ParticleShape.Rectangle) { Assert.InRange(r.X, -50, 50); Assert.InRange(r.Y, -20, 20); }
            far = MathF.Max(far, r.Length());
            // X comes before Y here, so the angle is measured from straight up: (0, 1) gives 0 and
            // (1, 0) gives 90. It never exceeds 180, so a limit of 360 allows every direction and
            // the last check asks for a wide spread instead.
            off = MathF.Max(off, MathF.Abs(MathF.Atan2(p.velocity.X, p.velocity.Y)) * 180f / MathF.PI);
            if (shape == ParticleShape.Circle) Assert.True(Vector2.Dot(Vector2.Normalize(p.velocity), r) >= -1e-3f); // outwards
        }
        // The rectangle is checked by its sides above, since a corner lies about 54 from the
        // centre. Here it only has to reach beyond 25, more than its half height of 20, which
        // shows that the width is used.
        if (shape == ParticleShape.Rectangle) Assert.True(far > 25); else Assert.True(far <= maxDistance + 1e-3f, $"{far}");
        Assert.True(off <= maxDegreesOffUp + 1e-3f, $"{off}");
        if (maxDegreesOffUp >= 360f) Assert.True(off > 170f); // every direction
    }

    [Fact]
    public void LocalParticlesMoveWithTheirNodeAndWorldParticlesStayBehind()
    {
        var local = Emitter(100, 100);
        var world = Emitter(300, 100);
        world.simulationSpace = ParticleSimulationSpace.World;
        local.Emit(1);
        world.Emit(1);
        // Moved after emitting: the local particle goes along to y 150, the world one stays at
        // 100.
        local.Transform.LocalPosition += new Vector3(0, 50, 0);
        world.Transform.LocalPosition += new Vector3(0, 50, 0);
        FrameLoop.Step(0.1f);
        // Sorted by x so that the result does not depend on which emitter is drawn first.
        var drawn = Drawn().OrderBy(c => c.X).ToArray();
        Assert.Equal(new Vector2(100, 150), drawn[0]);
        Assert.Equal(new Vector2(300, 100), drawn[1]);
    }

    [Fact]
    public void SizeColourAndSheetFrameFollowTheLifetime()
    {
        var ps = Emitter(100, 100);
        ps.startLifetime = new ParticleRange(1f);
        ps.startSize = new ParticleRange(40f);
        ps.sizeOverLifetime = new Vector2(1f, 0f);
        ps.startColor = new ParticleColorRange(new Color(1, 1, 1, 1), new Color(1, 1, 1, 1));
        ps.colorOverLifetime = new ParticleColorOverLifetime(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        var r = ps.GetComponent<ParticleSystemRenderer>();
        r.sprite = Sprite.Create(Solid(8, 8, Color32.White));
        r.sheetColumns = 2;
        r.sheetRows = 2;
        ps.Emit(1);
        // Steps of 1/8 s add up without rounding to 0.625. The size is 40 * 0.375 = 15, red and
        // alpha are 255 * 0.375 = 95.6, so 96, and blue is 255 * 0.625 = 159.4, so 159. Of four
        // cells, 4 * 0.625 = 2.5 gives frame 2.
        FrameLoop.StepFrames(5, 0.125f); // 5/8 of its life: size 15, colour 3/8 red + 5/8 blue, frame 2 (bottom-left)
        var v = DrawListBuilder.Build().VertexSpan;
        Assert.Equal(4, v.Length);
        Assert.Equal(15f, v[2].x - v[0].x, 3);
        Assert.Equal(new Color32(96, 0, 159, 96), v[0].color);
        // the bottom-left cell, in the texture's row order (v = 0 at the top row)
        Assert.Equal((0f, 1f), (v[0].u, v[0].v));
        Assert.Equal((0.5f, 0.5f), (v[2].u, v[2].v));
    }

    [Fact]
    public void TheRendererDrawsAtItsSortingOrderAmongTheCanvases()
    {
        var canvas = RootCanvas("UI", order: 0);
        var img = Add<RawImage>("Panel", canvas.Transform, new Vector2(50, 50));
        img.texture = Solid(1, 1, Color32.White, "panel");
        var ps = Emitter();
        var r = ps.GetComponent<ParticleSystemRenderer>();
        r.texture = Solid(1, 1, Color32.White, "spark");
        ps.Emit(1);
        // Builds the list anew on each call, so it sees the sorting order set just before.
        string Order() => string.Join(" ", DrawListBuilder.Build().BatchSpan.ToArray().Select(b => b.texture.Name));
        r.sortingOrder = 1;
        Assert.Equal("panel spark", Order());
        r.sortingOrder = -1;
        Assert.Equal("spark panel", Order());
    }

    [Fact]
    public void AWarmSystemAllocatesNothingPerFrame()
    {
        // on a root node of its own: the particles are the frame's only sorting group
        var ps = new Node("Fx").AddComponent<ParticleSystem>();
        // With lives of 0.5 to 1 s the rate alone keeps between 1500 and 3000 particles alive,
        // above the 1000 asked for below and under the maximum of 5000.
        ps.rateOverTime = 3000f;
        ps.startLifetime = new ParticleRange(0.5f, 1f);
        ps.startSpeed = new ParticleRange(20f, 80f);
        ps.startRotation = new ParticleRange(0f, 360f);
        ps.angularVelocity = new ParticleRange(-90f, 90f);
        ps.gravity = new Vector2(0, -50f);
        ps.maxParticles = 5000;
        ps.bursts = new[] { new ParticleBurst { time = 0.2f, count = 100, cycles = 3, interval = 0.1f } };
        ps.duration = 1f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.GetComponent<ParticleSystemRenderer>().sheetColumns = 4;
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
        // Lets births and deaths balance and the buffers grow before allocations are counted.
        FrameLoop.StepFrames(120);
        Assert.True(ps.particleCount > 1000);
        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(20)));
    }

    [Fact]
    public void ATemplateDescribesAParticleSystem()
    {
        var t = Template.Parse("""
            { "name": "Sparks", "rect": {}, "components": [
              { "type": "ParticleSystem", "fields": {
                  "duration": 2, "looping": false, "maxParticles": 50, "simulationSpace": "World",
                  "startLifetime": { "min": 0.5, "max": 1 }, "startColor": { "min": "#FF0000", "max": "#FFFF00" },
                  "gravity": [0, -200], "sizeOverLifetime": [1, 0.2], "shape": "Circle", "shapeRadius": 30,
                  "rateOverTime": 0, "bursts": [{ "time": 0, "count": 20 }] } },
              { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 5, "sheetColumns": 2 } } ] }
            """, "Sparks.template");
        var node = t.Instantiate(RootCanvas().Transform);
        var ps = node.GetComponent<ParticleSystem>();
        // Elsewhere a renderer is there as soon as the system is added, so a template that lists
        // both must not end up with two.
        Assert.Single(node.GetComponents<ParticleSystemRenderer>()); // the template's, none added
        Assert.Equal(5, node.GetComponent<ParticleSystemRenderer>().sortingOrder);
        Assert.Equal(ParticleShape.Circle, ps.shape);
        FrameLoop.Step(0.1f);
        // The burst at time 0 falls in the first frame, and no life is shorter than 0.5 s, so all
        // 20 are still alive.
        Assert.Equal(20, ps.particleCount);
        foreach (var p in ps.Particles)
        {
            Assert.InRange(p.lifetime, 0.5f, 1f);
            // The two start colours differ only in green, so red stays at 1 while green may lie
            // anywhere between.
            Assert.Equal(1f, p.color.r);
            Assert.InRange(p.color.g, 0f, 1f);
        }
    }
}
