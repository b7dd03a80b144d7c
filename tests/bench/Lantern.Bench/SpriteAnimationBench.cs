/*
 * Compares sprite animation done by an engine component with the same job done by a script. Both
 * setups reset the engine and take their scene from Images and their sprites from Frames, so the
 * two sides differ only in what swaps the sprites. The Lua benchmark calls tick before stepping
 * the frame, while the other relies on the step alone to advance its components. Each setup runs
 * its benchmark 30 times before measuring starts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host;
using Lantern.Lua;

namespace Lantern.Bench;

/// <summary>
/// One headless frame (frame loop and draw list) of 200 UISpriteAnimations playing 4 frames at
/// 12 fps, against the reference: 200 images whose sprite a Lua function, called once per frame as
/// a script's tick, swaps every frame. Goal: the animations cost less per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SpriteAnimationBench
{
    const int COUNT = 200;
    LuaState mLua;
    LuaFunctionRef mTick;

    /// <summary>
    /// Cuts a 64 × 16 sheet into four squares side by side, the last at x = 48. They share one
    /// texture, so a swap changes the region and not the texture.
    /// </summary>
    Sprite[] Frames()
    {
        var tex = new Lantern.Engine.Texture2D(64, 16, null, "sheet");
        var frames = new Sprite[4];
        for (int i = 0; i < 4; i++) frames[i] = Sprite.Create(tex, new Rect(i * 16, 0, 16, 16), name: "f" + i);
        return frames;
    }

    Image[] Images(Canvas canvas)
    {
        var images = new Image[COUNT];
        for (int i = 0; i < COUNT; i++)
        {
            var rt = Node.CreateUI("I" + i, canvas.Transform).RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(16, 16);
            // Twenty to a row, 18 units apart: image 45 sits at column 5, row 2, so (90, 36).
            rt.AnchoredPosition = new Vector2(i % 20 * 18, i / 20 * 18);
            images[i] = rt.Node.AddComponent<Image>();
        }
        return images;
    }

    [GlobalSetup(Target = nameof(LuaSwap))]
    public void SetupLua()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        var images = Images(new Node("Canvas", true).AddComponent<Canvas>());
        mLua = EngineLuaGlue.NewState(new LuaFileLoader());
        HostBindings.Register(mLua);
        mLua.Start();
        mLua.DoString("images = {} sprites = {}");
        // Each object passes through the global item into a Lua table, which holds it once the
        // global is overwritten by the next.
        foreach (var image in images) { mLua.SetGlobal("item", image); mLua.DoString("images[#images + 1] = item"); }
        foreach (var sprite in Frames()) { mLua.SetGlobal("item", sprite); mLua.DoString("sprites[#sprites + 1] = item"); }
        // Lua tables count from 1, hence the + 1 after the remainder: with four sprites, frame 4
        // picks sprite 1 and frame 5 sprite 2. Consecutive frames thus never pick the same one.
        mLua.DoString("""
            local frame = 0
            function tick()
              frame = frame + 1
              local s = sprites[frame % #sprites + 1]
              for i = 1, #images do images[i].sprite = s end
            end
            """);
        // Fetched once, so the measured call does not include looking the function up by name.
        mTick = mLua.GetFunction("tick");
        for (int i = 0; i < 30; i++) LuaSwap();
    }

    [GlobalSetup(Target = nameof(SpriteAnimations))]
    public void SetupAnimations()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        var frames = Frames();
        foreach (var image in Images(new Node("Canvas", true).AddComponent<Canvas>()))
        {
            var anim = image.Node.AddComponent<UISpriteAnimation>();
            anim.SetSprites(frames);
            // At 60 steps a second this is a new sprite about every fifth step, whereas the Lua
            // side assigns one on every step; the comparison is of the two ways of working, not of
            // equal numbers of swaps.
            anim.fps = 12;
        }
        for (int i = 0; i < 30; i++) SpriteAnimations();
    }

    [GlobalCleanup(Target = nameof(LuaSwap))]
    public void Cleanup()
    {
        // The function reference goes before the state that owns it; either is null if setup
        // failed early.
        mTick?.Dispose();
        mLua?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "200 images, sprite swapped from a Lua tick")]
    public void LuaSwap()
    {
        mTick.Call();
        FrameLoop.Step(1f / 60f);
        DrawListBuilder.Build();
    }

    [Benchmark(Description = "200 UISpriteAnimations at 12 fps")]
    public void SpriteAnimations()
    {
        // No tick here: the animations advance inside the step, by the same fixed 1/60 s that the
        // Lua side uses.
        FrameLoop.Step(1f / 60f);
        DrawListBuilder.Build();
    }
}
