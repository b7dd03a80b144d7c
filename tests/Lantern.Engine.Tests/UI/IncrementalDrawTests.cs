/*
 * Checks that a draw list kept from frame to frame equals one built from nothing, and that keeping
 * it is cheap. Compare takes one live engine through a list of scene changes, one a frame; after
 * each, FromScratch replays the same changes on the Stage of a second engine, draws once, and the
 * two results must match. Upload copies only the ranges the list reports as changed, so a range
 * left out shows as well. The remaining tests count visited nodes, changed ranges and allocated
 * bytes. A render phase handler that builds the list has to be added before the first frame is
 * stepped.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>
/// The draw list is kept between frames and only what changed is written again: each frame of a
/// scene changed step by step must draw what a fresh engine drawing the same scene once draws.
/// </summary>
public class IncrementalDrawTests : UiFixture
{
    /// <summary>A graphic of its own, as a game adds one: a fan of <see cref="points"/> triangles.</summary>
    public sealed class Fan : Graphic
    {
        int mPoints = 3;

        /// <summary>
        /// The setter marks the vertices dirty because the mesh is kept between frames; the "own
        /// graphic" step, which goes from 3 points to 7, relies on it.
        /// </summary>
        public int points { get => mPoints; set { mPoints = value; SetVerticesDirty(); } }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var r = rectTransform.Rect;
            vh.AddVert(new Vector3(r.Center, 0), color, new Vector2(0.5f, 0.5f));
            // The loop runs one past the last point, so the first rim vertex is repeated to close
            // the fan. With 3 points there are 5 vertices, the centre at 0 and the rim at 1 to 4,
            // and the triangles are (0,1,2), (0,2,3) and (0,3,4).
            for (int i = 0; i <= mPoints; i++)
            {
                float a = i * MathF.Tau / mPoints;
                vh.AddVert(new Vector3(r.Center.X + MathF.Cos(a) * r.width / 2, r.Center.Y + MathF.Sin(a) * r.height / 2, 0), color, Vector2.Zero);
                if (i > 0) vh.AddTriangle(0, i, i + 1);
            }
        }
    }

    /// <summary>Masks, sorting orders, nested canvases, canvas groups, a renderer, text and a graphic of a game's own.</summary>
    sealed class Stage
    {
        /// <summary>
        /// Objects by name, so that a change written once can be applied to the matching object of
        /// any Stage. An unknown name throws.
        /// </summary>
        public readonly Dictionary<string, Component> at = new();
        public Sprite a, b;

        /// <summary>
        /// Returns the entry itself if it is a T, otherwise the T on the same node. Boxes are
        /// stored as their rect transform, so Get&lt;CanvasGroup&gt;("Panel") takes the second way,
        /// while Get&lt;Image&gt;("p0") takes the first.
        /// </summary>
        public T Get<T>(string name) where T : class => at[name] as T ?? ((Component)at[name]).GetComponent<T>();
        public RectTransform Rt(string name) => (RectTransform)at[name].Transform;

        /// <summary>
        /// Builds the scene in whichever engine is current, so SetUp has to have run there first.
        /// It must come out the same on each call, since Compare sets the scene of one engine
        /// against that of another.
        /// </summary>
        public static Stage Make()
        {
            var s = new Stage();
            // Two textures with different names, as batches are compared by texture name and a
            // swapped draw order would not show with one.
            s.a = Sprite.Create(Solid(2, 2, new Color32(255, 0, 0, 255), "a"));
            s.b = Sprite.Create(Solid(2, 2, new Color32(0, 0, 255, 255), "b"));
            var back = RootCanvas("Back", order: 0);
            back.Node.AddComponent<CanvasScaler>();
            var front = RootCanvas("Front", order: 2);
            s.at["Back"] = back;
            s.at["Front"] = front;

            var panel = s.Box("Panel", back.Transform, new Vector2(300, 300), new Vector2(-150, 300));
            panel.Node.AddComponent<CanvasGroup>().alpha = 0.8f;
            for (int i = 0; i < 4; i++) s.Img("p" + i, panel, s.a, new Vector2(i * 30 - 60, 0));
            s.Get<Image>("p3").color = new Color(0, 1, 0, 0.5f);
            var raw = Add<RawImage>("raw", panel, new Vector2(20, 20), new Vector2(0, 60));
            raw.texture = s.b.texture;
            s.at["raw"] = raw;
            var quiet = s.Box("Quiet", panel, new Vector2(100, 100), new Vector2(0, -80));
            var ignoring = quiet.Node.AddComponent<CanvasGroup>();
            ignoring.alpha = 0.6f;
            s.Img("q0", quiet, s.b, Vector2.Zero);

            var view = s.Box("View", back.Transform, new Vector2(200, 100), new Vector2(100, -200));
            view.Node.AddComponent<RectMask2D>();
            var content = s.Box("Content", view, new Vector2(200, 600), Vector2.Zero);
            // The images sit at y -30, 40, 110 and 180 in a view that reaches 50 up and down, so
            // c0 and c1 start inside and c2 and c3 outside. Scrolling by -150 turns this round: c2
            // lands at -40 and c3 at 30.
            for (int i = 0; i < 4; i++) s.Img("c" + i, content, i % 2 == 0 ? s.a : s.b, new Vector2(0, i * 70 - 30));
            var inner = s.Box("Inner", content, new Vector2(60, 60), new Vector2(70, 0));
            inner.Node.AddComponent<Mask>();
            var innerImage = inner.Node.AddComponent<Image>();
            innerImage.sprite = s.b;
            s.Img("i0", inner, s.a, new Vector2(20, 20));

            var nested = s.Box("Nested", back.Transform, new Vector2(200, 200), new Vector2(0, 0));
            var over = nested.Node.AddComponent<Canvas>();
            // Order 5 lifts this canvas above Front (2) although it is a child of Back (0). A
            // later step sets -1, which takes it below its own parent.
            over.overrideSorting = true;
            over.sortingOrder = 5;
            s.Img("n0", nested, s.b, new Vector2(-20, 0));
            var text = Add<Text>("t", nested, new Vector2(150, 40), new Vector2(0, 50));
            text.text = "hello";
            s.at["t"] = text;
            var fan = Add<Fan>("fan", nested, new Vector2(40, 40), new Vector2(50, -50));
            s.at["fan"] = fan;

            var sub = s.Box("Sub", back.Transform, new Vector2(100, 100), new Vector2(200, 200));
            // No sorting override here, unlike Nested, so both kinds of inner canvas are covered.
            sub.Node.AddComponent<Canvas>();
            s.Img("s0", sub, s.a, Vector2.Zero);

            s.Img("f0", front.Transform, s.a, new Vector2(0, -400));
            s.Img("f1", front.Transform, s.b, new Vector2(30, -400));

            var spr = new Node("Spr").AddComponent<SpriteRenderer>();
            spr.sprite = s.a;
            // Order 1 puts the renderer between Back (0) and Front (2); the "renderer order" step
            // moves it to 3, past Front.
            spr.sortingOrder = 1;
            spr.Transform.Position = new Vector3(360, 900, 0);
            s.at["Spr"] = spr;
            return s;
        }

        RectTransform Box(string name, Transform parent, Vector2 size, Vector2 pos)
        {
            var rt = Rect(name, parent, size, pos);
            at[name] = rt;
            return rt;
        }

        /// <summary>
        /// Stores the image rather than its transform, which lets the random steps cast the entry
        /// to Graphic or Behaviour.
        /// </summary>
        Image Img(string name, Transform parent, Sprite sprite, Vector2 pos)
        {
            var img = Add<Image>(name, parent, new Vector2(20, 20), pos);
            img.sprite = sprite;
            at[name] = img;
            return img;
        }
    }

    /// <summary>
    /// The changes pile up, so their order matters: "and back at its old place" needs f0 taken out
    /// just before, "reactivate" undoes "deactivate", and Sub is destroyed only after s0 has moved
    /// to Front. A change must reach objects through the Stage it is given and never hold on to
    /// one, because it runs on the live scene and again on the scene of each later fresh build. The
    /// first entry does nothing, so that step 0 compares the untouched scene.
    /// </summary>
    static readonly (string name, Action<Stage> change)[] STEPS =
    {
        ("first frame", _ => { }),
        ("move", s => s.Rt("p1").AnchoredPosition += new Vector2(5, 7)),
        ("recolour", s => s.Get<Image>("p0").color = new Color(1, 1, 0, 1)),
        ("reorder siblings", s => s.Rt("p2").SetAsFirstSibling()),
        ("deactivate", s => s.at["p3"].Node.SetActive(false)),
        ("take the first out of its canvas", s => s.Rt("f0").SetParent(null, false)),
        ("and back at its old place", s => { s.Rt("f0").SetParent(s.at["Front"].Transform, false); s.Rt("f0").SetAsFirstSibling(); }),
        ("group alpha", s => s.Get<CanvasGroup>("Panel").alpha = 0.5f),
        ("group ignores its parents", s => s.Get<CanvasGroup>("Quiet").ignoreParentGroups = true),
        ("group alpha zero", s => s.Get<CanvasGroup>("Panel").alpha = 0f),
        ("group alpha back", s => s.Get<CanvasGroup>("Panel").alpha = 1f),
        ("change clip", s => s.Rt("View").SizeDelta = new Vector2(200, 160)),
        ("scroll into view", s => s.Rt("Content").AnchoredPosition = new Vector2(0, -150)),
        ("move the mask", s => s.Rt("Inner").AnchoredPosition = new Vector2(60, 90)),
        ("hide the mask graphic", s => s.Get<Mask>("Inner").showMaskGraphic = false),
        ("pad the rect mask", s => s.Get<RectMask2D>("View").padding = new Vector4(10, 0, 10, 0)),
        ("add a node", s => Add<Image>("added", s.Rt("Content"), new Vector2(30, 30), new Vector2(-40, 140)).color = Color.Red),
        ("remove a node", s => EngineObject.Destroy(s.at["f1"].Node)),
        ("change sprite", s => s.Get<Image>("p0").sprite = s.b),
        ("change material", s => s.Get<Image>("n0").material = new Material((Shader)null, "grey")),
        ("sorting order", s => s.Get<Canvas>("Nested").sortingOrder = -1),
        ("renderer order", s => s.Get<SpriteRenderer>("Spr").sortingOrder = 3),
        ("renderer colour", s => s.Get<SpriteRenderer>("Spr").color = Color.Green),
        ("reparent", s => s.Rt("s0").SetParent(s.at["Front"].Transform, false)),
        ("disable a graphic", s => s.Get<Image>("f0").Enabled = false),
        ("resize", s => s.Rt("p1").SizeDelta = new Vector2(40, 10)),
        ("move a parent", s => s.Rt("Panel").AnchoredPosition = new Vector2(-100, 320)),
        ("rotate", s => s.Rt("Nested").LocalEulerAngles = new Vector3(0, 0, 30)),
        ("text", s => s.Get<Text>("t").text = "hello <color=#ff0000>world</color>"),
        ("own graphic", s => s.Get<Fan>("fan").points = 7),
        ("mesh effect", s => s.at["fan"].Node.AddComponent<Shadow>().effectDistance = new Vector2(3, -3)),
        ("tint", s => s.Get<Image>("c0").tintColor = new Color(0.5f, 0.5f, 0.5f, 1)),
        ("reactivate", s => s.at["p3"].Node.SetActive(true)),
        ("sprite renderer moves", s => s.at["Spr"].Transform.Position = new Vector3(100, 100, 0)),
        ("screen size", _ => Screen.SetSize(720, 1100)), // the same width keeps the scale, and so the glyphs in the font atlas
        ("override off", s => s.Get<Canvas>("Nested").overrideSorting = false),
        ("destroy a canvas", s => EngineObject.Destroy(s.Get<Canvas>("Sub"))),
    };

    /// <summary>What a renderer would hold: batches, and the vertices it uploaded from the changed ranges.</summary>
    sealed class Upload
    {
        public DrawVertex[] buffer = Array.Empty<DrawVertex>();
        /// <summary>
        /// Starts at -1, before anything is taken. A list at version 0 then counts as the next one
        /// and is read through its ranges; any higher first version is copied whole.
        /// </summary>
        public int version = -1;

        /// <summary>
        /// Has to be called after each frame: the ranges tell only what changed since the version
        /// before. One version ahead copies the ranges, the same version copies nothing, and any
        /// other gap copies the whole list.
        /// </summary>
        public void From(DrawList list)
        {
            // Resize keeps the old contents, which is needed because unchanged vertices are not
            // copied again. The buffer never shrinks, so it may hold stale vertices past the
            // list's end; Compare does not look at those.
            if (buffer.Length < list.VertexCount) Array.Resize(ref buffer, list.VertexCount);
            if (list.Version == version + 1)
                foreach (var r in list.ChangedRanges)
                {
                    // A range may reach past the end of a list that has become shorter. A range of
                    // 40 from 400 in a list of 420 copies 20, and one that starts at or after the
                    // end gives zero or less and is skipped.
                    int n = Math.Min(r.vertexCount, list.VertexCount - r.firstVertex);
                    if (n > 0) list.Vertices.AsSpan(r.firstVertex, n).CopyTo(buffer.AsSpan(r.firstVertex));
                }
            else if (list.Version != version) list.VertexSpan.CopyTo(buffer);
            version = list.Version;
        }
    }

    /// <summary>
    /// Describes batches by name because the two engines have textures and materials of their own,
    /// which would never be equal as references. The clip rectangle is written only for clipped
    /// batches, so its value in the others does not count.
    /// </summary>
    static string[] Batches(DrawList list) => list.BatchSpan.ToArray()
        .Select(b => $"{b.texture.Name} {b.material?.Name ?? "-"} {(b.clipped ? b.clipRect.ToString() : "unclipped")} {b.firstVertex}+{b.vertexCount}").ToArray();

    static string Show(DrawVertex v) => $"{v.x}, {v.y}, {v.color}, {v.u}, {v.v}";

    /// <summary>
    /// Prepares the engine that is current, so it runs once for the live engine and once for each
    /// fresh one. Both need the same screen size and box font, or their vertices would differ for
    /// reasons that have nothing to do with the changes.
    /// </summary>
    static void SetUp()
    {
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        Font.Default = new Font("Boxes", new BoxGlyphs());
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
    }

    /// <summary>The scene after the first <paramref name="steps"/> changes, drawn once by a fresh engine.</summary>
    static (string[] batches, DrawVertex[] vertices) FromScratch(int steps) => FromScratch(steps, STEPS.Select(x => x.change).ToArray());

    /// <summary>
    /// Replays changes 0 to steps, both included, and draws a single frame, so nothing can be left
    /// over from earlier frames. The current engine is switched meanwhile and put back even if a
    /// change throws.
    /// </summary>
    static (string[] batches, DrawVertex[] vertices) FromScratch(int steps, Action<Stage>[] changes)
    {
        var outer = EngineContext.Current;
        var fresh = EngineContext.Create();
        EngineContext.Enter(fresh);
        try
        {
            SetUp();
            var s = Stage.Make();
            for (int i = 0; i <= steps; i++) changes[i](s);
            FrameLoop.Step();
            var list = DrawListBuilder.Current;
            // Copied to arrays, since the engine that owns the list is disposed before the caller
            // reads the result.
            return (Batches(list), list.VertexSpan.ToArray());
        }
        finally
        {
            // The outer engine is entered before the fresh one is disposed, so a disposed engine
            // is never the current one.
            EngineContext.Enter(outer);
            fresh.Dispose();
        }
    }

    /// <summary>
    /// The "raw" entry is a RawImage, not an Image, so the sprite change tests the type first and
    /// does nothing for it.
    /// </summary>
    static readonly string[] IMAGES = { "p0", "p1", "p2", "p3", "q0", "c0", "c1", "c2", "c3", "i0", "n0", "s0", "f0", "f1", "raw" };
    /// <summary>
    /// Random steps put images only under these holders and never move a holder under another node,
    /// so no parent can end up below its own child. Nothing is destroyed either, so the names stay
    /// valid for the whole run.
    /// </summary>
    static readonly string[] HOLDERS = { "Panel", "Quiet", "Content", "Inner", "Nested", "Sub" };

    /// <summary>Random changes of every kind but text (a font atlas fills in the order glyphs are first drawn).</summary>
    static (string name, Action<Stage> change)[] RandomSteps(int seed, int count)
    {
        // Seeded, so that a failing case can be run again with the same steps.
        var rng = new Random(seed);
        var steps = new (string, Action<Stage>)[count];
        steps[0] = ("first frame", _ => { });
        for (int i = 1; i < count; i++)
        {
            string img = IMAGES[rng.Next(IMAGES.Length)], holder = HOLDERS[rng.Next(HOLDERS.Length)];
            // Drawn here and not inside the changes: a change runs once on the live scene and
            // again in each later fresh build, and must do the same each time. The alpha a is 0,
            // 1/3, 2/3 or 1, so a fully faded group comes up too; x and y run from -60 to 59.
            float a = rng.Next(4) / 3f, x = rng.Next(-60, 60), y = rng.Next(-60, 60);
            bool on = rng.Next(2) == 0;
            // Cases 0 to 14 are named and 15 falls to the last arm. In the order cases the cast
            // comes before the division, so x / 20 is a whole number from -3 (x = -60) to 2 (x =
            // 59), enough to pass below and above the other canvases.
            steps[i] = rng.Next(16) switch
            {
                0 => ($"move {img}", s => s.Rt(img).AnchoredPosition = new Vector2(x, y)),
                1 => ($"recolour {img}", s => ((Graphic)s.at[img]).color = new Color(a, 1 - a, 0.5f, 1)),
                2 => ($"{img} first", s => s.Rt(img).SetAsFirstSibling()),
                3 => ($"{img} active {on}", s => s.at[img].Node.SetActive(on)),
                4 => ($"{holder} active {on}", s => s.at[holder].Node.SetActive(on)),
                5 => ($"panel alpha {a}", s => s.Get<CanvasGroup>("Panel").alpha = a),
                6 => ($"quiet ignores parents {on}", s => s.Get<CanvasGroup>("Quiet").ignoreParentGroups = on),
                7 => ($"view size {x}", s => s.Rt("View").SizeDelta = new Vector2(200 + x, 100 + y)),
                8 => ($"scroll {y}", s => s.Rt("Content").AnchoredPosition = new Vector2(0, y * 3)),
                9 => ($"mask graphic {on}", s => s.Get<Mask>("Inner").showMaskGraphic = on),
                10 => ($"nested order {x}", s => { var c = s.Get<Canvas>("Nested"); c.sortingOrder = (int)x / 20; c.overrideSorting = on; }),
                11 => ($"renderer order {x}", s => s.Get<SpriteRenderer>("Spr").sortingOrder = (int)x / 20),
                12 => ($"{img} sprite", s => { if (s.at[img] is Image im) im.sprite = on ? s.a : s.b; }),
                13 => ($"{img} material {on}", s => ((Graphic)s.at[img]).material = on ? new Material((Shader)null, "grey") : null),
                14 => ($"{img} under {holder}", s => s.Rt(img).SetParent(s.at[holder].Transform, false)),
                _ => ($"{img} enabled {on}", s => ((Behaviour)s.at[img]).Enabled = on),
            };
        }
        return steps;
    }

    public static TheoryData<int> SEEDS => new() { 1, 2, 3, 4 };

    [Fact]
    public void EachFrameOfAChangingSceneDrawsWhatAFreshBuildDraws() => Compare(STEPS);

    /// <summary>
    /// With 40 steps a seed draws 40 live frames and 40 fresh ones, which replay 1 + 2 + ... + 40 =
    /// 820 changes, so the cost grows with the square of the step count.
    /// </summary>
    [Theory]
    [MemberData(nameof(SEEDS))]
    public void EachFrameOfARandomlyChangingSceneDrawsWhatAFreshBuildDraws(int seed) => Compare(RandomSteps(seed, 40));

    /// <summary>
    /// Applies one change a frame to the live scene and compares after each, so a failure names the
    /// first step that went wrong.
    /// </summary>
    static void Compare((string name, Action<Stage> change)[] steps)
    {
        SetUp();
        var changes = steps.Select(x => x.change).ToArray();
        var stage = Stage.Make();
        var upload = new Upload();
        for (int step = 0; step < steps.Length; step++)
        {
            changes[step](stage);
            FrameLoop.Step();
            var list = DrawListBuilder.Current;
            // Taken on each step, before any comparison, so that the upload is never more than one
            // version behind and goes through the changed ranges.
            upload.From(list);
            var (batches, vertices) = FromScratch(step, changes);
            string name = $"{steps[step].name} (step {step})";
            Assert.True(batches.SequenceEqual(Batches(list)), $"after \"{name}\": batches\n  {string.Join("\n  ", Batches(list))}\nwhere a fresh build has\n  {string.Join("\n  ", batches)}");
            // Checked before the loop, which uses the fresh build's length to index the kept list.
            Assert.True(vertices.Length == list.VertexCount, $"after \"{name}\": {list.VertexCount} vertices where a fresh build has {vertices.Length}");
            for (int i = 0; i < vertices.Length; i++)
            {
                Assert.True(vertices[i].Equals(list.Vertices[i]), $"after \"{name}\": vertex {i} of the list ({Show(list.Vertices[i])}) differs from a fresh build's ({Show(vertices[i])})");
                // Catches what the line above cannot: a vertex that was rewritten correctly in the
                // list but left out of ChangedRanges, which a renderer would go on drawing with
                // its old value.
                Assert.True(vertices[i].Equals(upload.buffer[i]), $"after \"{name}\": vertex {i} as uploaded from the changed ranges differs from a fresh build's");
            }
        }
    }

    /// <summary>
    /// Each image is a quad of 4 vertices and all share one sprite, so image i owns the vertices
    /// from 4 * i and the scene is one batch.
    /// </summary>
    [Fact]
    public void AStaticFrameWalksNothingAndAMoveWritesOnlyTheMovedVertices()
    {
        var c = RootCanvas();
        var sprite = Sprite.Create(Solid(2, 2, Color32.White, "s"));
        var images = new Image[200];
        for (int i = 0; i < images.Length; i++)
        {
            images[i] = Add<Image>("I" + i, c.Transform, new Vector2(10, 10), new Vector2(i % 20 * 12, i / 20 * 12));
            images[i].sprite = sprite;
        }
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
        // The first frames build the whole list; counting starts only once nothing is left to do.
        FrameLoop.StepFrames(2);
        var draw = EngineContext.Current.mDraw;
        int version = DrawListBuilder.Current.Version;

        FrameLoop.Step();
        Assert.Equal(0, draw.mVisited);
        Assert.Equal(version, DrawListBuilder.Current.Version);

        // A move and a recolour leave order and batches alone, so both are written in place with
        // no node visited. Images 100 and 150 give the ranges at 400 and 600, and two changes in
        // one frame raise the version by one only.
        images[100].rectTransform.AnchoredPosition += new Vector2(3, 0);
        images[150].color = Color.Red;
        FrameLoop.Step();
        Assert.Equal(0, draw.mVisited);
        Assert.Equal(version + 1, DrawListBuilder.Current.Version);
        // Sorted first, as the order in which ranges are reported is not part of the rule.
        Assert.Equal(new[] { new DrawRange(400, 4), new DrawRange(600, 4) }, DrawListBuilder.Current.ChangedRanges.ToArray().OrderBy(r => r.firstVertex));
        Assert.Equal(1, DrawListBuilder.Current.BatchCount);

        images[199].Node.SetActive(false); // the last one: nothing before it moves
        FrameLoop.Step();
        // Switching a node off changes what is in the list, so the scene is walked. The list ends
        // 4 vertices earlier with none rewritten: no range is reported, yet the version goes up
        // because the count changed.
        Assert.True(draw.mVisited > 0);
        Assert.Equal(199 * 4, DrawListBuilder.Current.VertexCount);
        Assert.Empty(DrawListBuilder.Current.ChangedRanges.ToArray());
        Assert.Equal(version + 2, DrawListBuilder.Current.Version);
    }

    /// <summary>
    /// The 100 images ahead of the panel fill vertices 0 to 399, so the ten in the view own 400 to
    /// 439. They are there to show up in the visited count if the walk goes outside the panel.
    /// </summary>
    [Fact]
    public void AFadeOrAClipChangeLooksOnlyAtTheSubtreeBelow()
    {
        var c = RootCanvas();
        for (int i = 0; i < 100; i++) Add<Image>("I" + i, c.Transform, new Vector2(10, 10), new Vector2(i, 0));
        var panel = Rect("Panel", c.Transform, new Vector2(100, 100));
        var group = panel.Node.AddComponent<CanvasGroup>();
        var view = Rect("View", panel, new Vector2(50, 50));
        view.Node.AddComponent<RectMask2D>();
        for (int i = 0; i < 10; i++) Add<Image>("V" + i, view, new Vector2(10, 10), new Vector2(i * 5 - 20, 0));
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
        FrameLoop.StepFrames(2);
        var draw = EngineContext.Current.mDraw;
        // Fetched once and read after later frames, so the builder has to go on filling the same
        // list object.
        var list = DrawListBuilder.Current;

        group.alpha = 0.5f;
        FrameLoop.Step();
        Assert.Equal(12, draw.mVisited); // the panel, the view and its ten images
        Assert.Equal(new[] { new DrawRange(400, 40) }, list.ChangedRanges.ToArray());
        // Half of 255 is 127.5, rounded up to 128.
        Assert.Equal(128, list.Vertices[400].color.a);

        view.SizeDelta = new Vector2(30, 50);
        FrameLoop.Step();
        // The view and its ten images; the panel above is not visited this time. The clip is
        // centred on (360, 640), so a size of 30 by 50 starts at 360 - 15 = 345 and 640 - 25 =
        // 615.
        Assert.Equal(11, draw.mVisited);
        Assert.Equal(new Rect(345, 615, 30, 50), list.Batches[1].clipRect);
    }

    /// <summary>Moves one image, recolours another and switches a third on or off every frame.</summary>
    sealed class Churn : Behaviour
    {
        /// <summary>
        /// All three have to be set before the first frame, as Update uses them without a test for
        /// null.
        /// </summary>
        public Image moving, colouring, blinking;

        protected override void Update()
        {
            // Alternates with the frame number, so each frame differs from the last in all three
            // ways.
            bool odd = (Time.FrameCount & 1) != 0;
            moving.rectTransform.AnchoredPosition = new Vector2(odd ? 1 : 0, 0);
            colouring.color = odd ? Color.Red : Color.Blue;
            blinking.Node.SetActive(odd);
        }
    }

    [Fact]
    public void ChangingFramesAllocateNothing()
    {
        var c = RootCanvas();
        var view = Rect("View", c.Transform, new Vector2(100, 100));
        view.Node.AddComponent<RectMask2D>();
        view.Node.AddComponent<CanvasGroup>().alpha = 0.5f;
        var images = new Image[30];
        // The first ten go under the mask and the half-faded group, the rest straight under the
        // canvas. The moving image, 3, is thus clipped and faded, while 15 and 20 are neither.
        for (int i = 0; i < images.Length; i++) images[i] = Add<Image>("I" + i, i < 10 ? view : c.Transform, new Vector2(10, 10), new Vector2(i * 11 - 150, 0));
        // On a node of its own, so switching the blinking image off does not stop Update.
        var churn = new Node("Churn").AddComponent<Churn>();
        (churn.moving, churn.colouring, churn.blinking) = (images[3], images[15], images[20]);
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
        // Two frames with the blinking image on and two with it off, so buffers have grown for
        // both states before allocations are counted.
        FrameLoop.StepFrames(4);

        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(20)));
    }

    /// <summary>Sets the next of a few ready strings every third frame, as a clock does.</summary>
    sealed class Clock : Behaviour
    {
        public Text text;
        /// <summary>
        /// Made in advance, so that setting the text creates no string and what is measured is the
        /// engine's work. The tags make colour and size parsing part of it.
        /// </summary>
        public readonly string[] faces = { "1.0 s", "<color=#ff0000>1.1</color> s", "<size=20>1.2</size> s" };

        protected override void Update()
        {
            // Frame 3 shows face 1, frame 6 face 2 and frame 9 face 0, so a full round takes nine
            // frames.
            if (Time.FrameCount % 3 == 0) text.text = faces[Time.FrameCount / 3 % faces.Length];
        }
    }

    [Fact]
    public void SortedCanvasesWithAChangingTextAllocateNothing()
    {
        var back = RootCanvas("Back", order: 0);
        var front = RootCanvas("Front", order: 2);
        // A child of Back sorted above Front, so the draw order differs from the order of the
        // tree.
        var popup = Rect("Popup", back.Transform, new Vector2(200, 200)).Node.AddComponent<Canvas>();
        popup.overrideSorting = true;
        popup.sortingOrder = 5;
        var images = new Image[6];
        // Dealt out in turn: 0 and 3 to Back, 1 and 4 to Front, 2 and 5 to the popup. The churn
        // below therefore changes one image in each canvas.
        for (int i = 0; i < images.Length; i++) images[i] = Add<Image>("I" + i, (i % 3) switch { 0 => back.Transform, 1 => front.Transform, _ => popup.Transform }, new Vector2(10, 10), new Vector2(i * 11, 0));
        var churn = new Node("Churn").AddComponent<Churn>();
        (churn.moving, churn.colouring, churn.blinking) = (images[0], images[1], images[2]); // the blinking one walks the scene
        var clock = new Node("Clock").AddComponent<Clock>();
        clock.text = Add<Text>("Time", front.Transform, new Vector2(150, 40));
        clock.text.supportRichText = true;
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
        // Any 12 frames in a row hold four text changes, one more than there are faces.
        FrameLoop.StepFrames(12); // every face's glyphs in the atlas

        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(30)));
    }
}
