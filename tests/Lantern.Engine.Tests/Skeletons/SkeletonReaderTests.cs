/*
 * Covers the loading side of skeletons: parsing the atlas text, reading the JSON export, and the
 * transforms and quads that come out of them. Small inline exports isolate a single rule, such as
 * a transform mode or an unsupported part, while the shared fixtures supply a complete character.
 * Unsupported parts lead to a warning and are left out, whereas broken input raises a
 * FormatException that names the skeleton and the part.
 */
using Lantern.Engine.Skeletons;

namespace Lantern.Engine.Tests.Skeletons;

public class SkeletonReaderTests : ContextFixture
{
    public SkeletonReaderTests() => EngineLog.WriteToStandardOutput = false;

    /// <summary>
    /// The same picture data is written in two text layouts, so one set of expected values serves
    /// both.
    /// </summary>
    [Theory]
    [InlineData(SkeletonFixtures.ATLAS_OLD)]
    [InlineData(SkeletonFixtures.ATLAS_NEW)]
    public void BothAtlasLayoutsGiveTheSameRegions(string text)
    {
        var atlas = Atlas.Parse(text);
        var page = Assert.Single(atlas.Pages);
        Assert.Equal(("tester.png", 64, 32), (page.Name, page.Width, page.Height));
        var torso = atlas.FindRegion("torso");
        Assert.Equal((0, 0, 10, 20, false), (torso.X, torso.Y, torso.Width, torso.Height, torso.Rotate));
        Span<float> uv = stackalloc float[8];
        // Fills the caller's eight floats, one u,v pair per corner. The torso is 10×20 at the
        // page's top left, so u runs from 0 to 10/64 and v from 1 - 20/32 = 0.375 to 1.
        torso.CornerUVs(uv);
        // bottom-left, top-left, top-right, bottom-right; the atlas counts y from the top
        Assert.Equal(new[] { 0f, 1 - 20 / 32f, 0, 1, 10 / 64f, 1, 10 / 64f, 1 - 20 / 32f }, uv.ToArray());
        var turned = atlas.FindRegion("hand2");
        Assert.True(turned.Rotate);
        turned.CornerUVs(uv);
        // packed 8 wide and 4 high: the picture's bottom-left is the packed rect's top-left
        Assert.Equal(new[] { 32 / 64f, 1, 40 / 64f, 1, 40 / 64f, 1 - 4 / 32f, 32 / 64f, 1 - 4 / 32f }, uv.ToArray());
        var stripped = atlas.FindRegion("hand-blue");
        // The offsets and original size describe the picture before its empty border was cut off;
        // the quad needs them to stay in place.
        Assert.Equal((1f, 1f, 6, 6), (stripped.OffsetX, stripped.OffsetY, stripped.OriginalWidth, stripped.OriginalHeight));
    }

    [Fact]
    public void BonesTakeOnTheirParentsTransform()
    {
        var data = SkeletonFixtures.Load();
        var skeleton = new Skeleton(data);
        // World values are read without an update call, so a new skeleton must already have them
        // computed.
        var arm = skeleton.FindBone("arm");
        // body at (0, 10); the arm 5 along the body's x, turned 90°
        Assert.Equal(5, arm.WorldX, 4);
        Assert.Equal(10, arm.WorldY, 4);
        Assert.Equal(90, arm.WorldRotationX, 3);

        var body = skeleton.FindBone("body");
        body.Rotation = 90;
        body.ScaleX = 2;
        // Changes to local values reach the children only through this call. The arm's 5 along the
        // body's x is doubled to 10 and now points up, so it lands at (0, 10 + 10).
        skeleton.UpdateWorldTransform();
        Assert.Equal(0, arm.WorldX, 4);
        Assert.Equal(20, arm.WorldY, 4);
        // Half a turn may come out as 180 or -180.
        Assert.Equal(180, MathF.Abs(arm.WorldRotationX), 3);
        // the arm's x runs along the body's unscaled y, its y along the body's doubled x
        Assert.Equal((1f, 2f), (MathF.Round(arm.WorldScaleX, 4), MathF.Round(arm.WorldScaleY, 4)));

        // the hand: 4×4, 2 along the arm's x
        var slot = skeleton.FindSlot("arm");
        var hand = Assert.IsType<RegionAttachment>(slot.Attachment);
        var world = new float[8];
        hand.ComputeWorldVertices(arm, world);
        Assert.Equal(new Color(1, 0, 0, 1), slot.Color);
        // The hand's centre is at (-2, 20). Its height is doubled to 8, so it spans x from -4 to 0
        // and y from 16 to 24; the corners compared are the first and third. Adding 0f turns a
        // rounded -0 into 0.
        Assert.Equal(new[] { 0f, 24, -4, 16 }, new[] { world[0], world[1], world[4], world[5] }.Select(v => MathF.Round(v, 3) + 0f).ToArray());
    }

    /// <summary>
    /// The parent is turned 90° and scaled by 2, so each expected value shows whether that part was
    /// inherited: rotation 90 or 0, scale 2 or 1.
    /// </summary>
    [Theory]
    [InlineData("onlyTranslation", 90, 5, 0, 1)]
    [InlineData("noRotationOrReflection", 90, 5, 0, 2)]
    [InlineData("noScale", 90, 5, 90, 1)]
    [InlineData("noScaleOrReflection", 90, 5, 90, 1)]
    [InlineData("normal", 90, 5, 90, 2)]
    public void TransformModesLeaveOutPartsOfTheParent(string mode, float parentRotation, float childX, float expectedRotation, float expectedScale)
    {
        var json = "{ \"bones\": [ { \"name\": \"root\", \"rotation\": " + parentRotation + ", \"scaleX\": 2, \"scaleY\": 2 }," +
            " { \"name\": \"child\", \"parent\": \"root\", \"x\": " + childX + ", \"transform\": \"" + mode + "\" } ] }";
        var skeleton = new Skeleton(SkeletonData.FromJson(json, null));
        var child = skeleton.FindBone("child");
        Assert.Equal(expectedRotation, child.WorldRotationX, 3);
        Assert.Equal(expectedScale, child.WorldScaleX, 3);
        // the position always goes through the parent
        float rad = parentRotation * MathF.PI / 180;
        // For 90° this is (0, 10) in every mode.
        Assert.Equal(2 * childX * MathF.Cos(rad), child.WorldX, 3);
        Assert.Equal(2 * childX * MathF.Sin(rad), child.WorldY, 3);
    }

    [Fact]
    public void SkinsFallBackToTheDefaultSkinAndStrippedWhitespaceStaysOutOfTheQuad()
    {
        var skeleton = new Skeleton(SkeletonFixtures.Load());
        Assert.Equal("hand", skeleton.FindSlot("arm").Attachment.Name);
        // Takes effect on the slot at once. The body slot keeps "torso", which comes from the
        // default skin.
        skeleton.SetSkin("blue");
        var blue = Assert.IsType<RegionAttachment>(skeleton.FindSlot("arm").Attachment);
        Assert.Equal("hand-blue", blue.Path);
        Assert.Equal("torso", skeleton.FindSlot("body").Attachment.Name);
        // 6×6 in the editor, 4×4 packed one pixel in from the bottom-left: the quad spans -2..2
        var world = new float[8];
        skeleton.UpdateWorldTransform();
        var arm = skeleton.FindBone("arm");
        blue.ComputeWorldVertices(arm, world);
        // Measures between opposite corners, so the result holds whichever way the arm is turned.
        // A quad that included the empty border would give 6 instead of 4.
        float xs = MathF.Abs(world[4] - world[0]), ys = MathF.Abs(world[5] - world[1]);
        Assert.Equal(4, MathF.Max(xs, ys), 3);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("red"));
    }

    /// <summary>
    /// The export holds five unsupported parts of different kinds. They must share one warning
    /// line, and the supported rotate timeline beside them must survive.
    /// </summary>
    [Fact]
    public void UnsupportedPartsAreLeftOutWithOneWarningNamingThem()
    {
        var lines = new List<string>();
        EngineLog.MessageLogged += (level, text) => { if (level == LogLevel.Warning) lines.Add(text); };
        var json = """
{ "skeleton": { "spine": "4.1.24" },
  "bones": [ { "name": "root" } ],
  "slots": [ { "name": "a", "bone": "root", "attachment": "m" } ],
  "ik": [ { "name": "leg", "bones": [ "root" ], "target": "root" } ],
  "skins": [ { "name": "default", "attachments": { "a": {
    "m": { "type": "mesh", "uvs": [], "vertices": [], "triangles": [] },
    "box": { "type": "boundingbox", "vertexCount": 0, "vertices": [] } } } } ],
  "animations": { "wave": { "deform": { "default": { "a": { "m": [ { "time": 0 } ] } } },
    "bones": { "root": { "rotate": [ { "value": 5 } ], "inherit": [ { "inherit": "noScale" } ] } } } }
}
""";
        var data = SkeletonData.FromJson(json, Atlas.Parse(SkeletonFixtures.ATLAS_NEW));
        var warning = Assert.Single(lines);
        foreach (var part in new[] { "mesh attachment \"m\"", "boundingbox attachment \"box\"", "ik constraints", "deform timelines of animation \"wave\"", "inherit timeline of bone \"root\"" })
            Assert.Contains(part, warning);
        Assert.Equal(5, data.Skipped.Count);
        var skeleton = new Skeleton(data);
        // The slot asks for the mesh "m", which was left out, so it ends up empty instead of
        // failing.
        Assert.Null(skeleton.FindSlot("a").Attachment);
        Assert.Single(data.FindAnimation("wave").Timelines);
    }

    /// <summary>
    /// The four rows are a parent not listed before its child, an attachment without an atlas
    /// region, a value of the wrong type, and text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" } ] }", "parent \"b\" is not an earlier bone")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": [ { \"name\": \"default\", \"attachments\": { \"s\": { \"x\": { } } } } ] }", "the atlas has no region \"x\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"x\": \"1\" } ] }", "\"x\" is not a number")]
    [InlineData("{ \"bones\": [ ", "not JSON")]
    public void ABadExportRaisesAFormatErrorNamingThePart(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => SkeletonData.FromJson(json, Atlas.Parse(SkeletonFixtures.ATLAS_NEW), 1, "bad"));
        Assert.Contains("skeleton \"bad\"", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
