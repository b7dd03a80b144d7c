/*
 * Compares the frame cost of animated skeletons with that of plain images moved by a script.
 * BenchmarkDotNet runs the setup named for a benchmark before it, and each setup resets the engine
 * and builds its own scene. Both benchmarks then step the frame loop by a fixed 1/60 s and build
 * the draw list; the Lua one first calls the script's tick. The skeleton data is generated as JSON
 * text by Json, whose animation and attachment names must match those used in SetupSkeletons.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.Skeletons;
using Lantern.Engine.UI;
using Lantern.Host;
using Lantern.Lua;

namespace Lantern.Bench;

/// <summary>
/// One headless frame (frame loop and draw list) of 50 skeleton graphics of 30 bones each (a chain,
/// every bone turning on an eased loop, one region per bone), against the reference: 1,500 images
/// that a Lua function, called once per frame as a script's tick, moves. Goal: the skeletons cost
/// no more per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SkeletonBench
{
    /// <summary>
    /// 50 skeletons of 30 bones with one region each make 1,500 quads, the same number as the
    /// images; change one and the others must follow for a fair comparison.
    /// </summary>
    const int SKELETONS = 50, BONES = 30, IMAGES = 1500;
    LuaState mLua;
    LuaFunctionRef mTick;

    /// <summary>
    /// Builds the skeleton text: bones, a slot per bone, one skin with a box for each slot, and the
    /// animation. Doubled braces in the interpolated strings come out as single ones.
    /// </summary>
    static string Json()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{ \"skeleton\": { \"spine\": \"4.1.24\" }, \"bones\": [ { \"name\": \"b0\" }");
        // Starts at 1 because b0, the root, is already written. Each bone hangs from the one
        // before it, so a turn low in the chain moves the bones above it.
        for (int i = 1; i < BONES; i++) sb.Append(inv, $", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"y\": 6, \"rotation\": 3 }}");
        sb.Append("], \"slots\": [");
        for (int i = 0; i < BONES; i++) sb.Append(inv, $"{(i > 0 ? "," : "")} {{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"box\" }}");
        sb.Append("], \"skins\": [ { \"name\": \"default\", \"attachments\": {");
        for (int i = 0; i < BONES; i++) sb.Append(inv, $"{(i > 0 ? "," : "")} \"s{i}\": {{ \"box\": {{ \"width\": 6, \"height\": 6 }} }}");
        sb.Append("} } ], \"animations\": { \"sway\": { \"bones\": {");
        // Keys run 0, 10, 0 degrees at 0, 1 and 2 s; ending on the starting value lets the loop
        // repeat without a jump. The curve handles lie level with their keys, which eases each
        // turn in and out.
        for (int i = 0; i < BONES; i++)
            sb.Append(inv, $"{(i > 0 ? "," : "")} \"b{i}\": {{ \"rotate\": [ {{ \"value\": 0, \"curve\": [0.4, 0, 0.6, 10] }}, {{ \"time\": 1, \"value\": 10, \"curve\": [1.4, 10, 1.6, 0] }}, {{ \"time\": 2, \"value\": 0 }} ] }}");
        sb.Append("} } } }");
        return sb.ToString();
    }

    [GlobalSetup(Target = nameof(LuaMove))]
    public void SetupLua()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        mLua = EngineLuaGlue.NewState(new LuaFileLoader());
        HostBindings.Register(mLua);
        mLua.Start();
        mLua.DoString("images = {}");
        for (int i = 0; i < IMAGES; i++)
        {
            var rt = Node.CreateUI("I" + i, canvas.Transform).RectTransform;
            rt.SizeDelta = new Vector2(6, 6);
            rt.Node.AddComponent<Image>();
            // Hands each object over through one global, which the next line of Lua appends to the
            // images table; the table keeps it when the global is overwritten.
            mLua.SetGlobal("item", rt);
            mLua.DoString("images[#images + 1] = item");
        }
        // The local frame lives on as an upvalue of tick. Since it enters each Y, every image
        // moves on every call: image 250 at frame 12 goes to x = 50 * 7 = 350, y = 2 * 7 + 2 = 16.
        mLua.DoString("""
            local frame = 0
            function tick()
              frame = frame + 1
              for i = 1, #images do images[i].AnchoredPosition = Vector2.New(i % 100 * 7, (i // 100) * 7 + frame % 10) end
            end
            """);
        mTick = mLua.GetFunction("tick");
        // Warms the scene and the script through the benchmark's own path, so it has to follow the
        // assignment of mTick.
        for (int i = 0; i < 30; i++) LuaMove();
    }

    [GlobalSetup(Target = nameof(Skeletons))]
    public void SetupSkeletons()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        // The region is called box because the slots and the skin in Json refer to that name; the
        // page size matches the texture made below.
        var atlas = Atlas.Parse("page.png\nsize:16,16\nbox\nbounds:0,0,6,6\n");
        var data = SkeletonData.FromJson(Json(), atlas, 1f, "chain");
        var texture = new Texture2D(16, 16, null, "page");
        for (int i = 0; i < SKELETONS; i++)
        {
            var rt = Node.CreateUI("S" + i, canvas.Transform).RectTransform;
            rt.SizeDelta = new Vector2(60, 200);
            // Ten to a row, centred roughly on the canvas: skeleton 23 sits at x = 3 * 70 - 320 =
            // -110, y = 2 * 210 - 500 = -80.
            rt.AnchoredPosition = new Vector2(i % 10 * 70 - 320, i / 10 * 210 - 500);
            var g = rt.Node.AddComponent<SkeletonGraphic>();
            g.SetSkeletonData(data, texture);
            // Offsets each start by 0.04 s, up to 1.96 s of the 2 s loop, so the skeletons are in
            // different poses in any one frame.
            g.AnimationState.SetAnimation(0, "sway", true).TrackTime = i * 0.04f;
        }
        for (int i = 0; i < 30; i++) Skeletons();
    }

    [GlobalCleanup(Target = nameof(LuaMove))]
    public void Cleanup()
    {
        // Releases the function before the state it belongs to; the null checks cover a setup that
        // stopped before either was made.
        mTick?.Dispose();
        mLua?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "1,500 images moved from a Lua tick")]
    public void LuaMove()
    {
        // Called before the step, so the step and the draw list work on this frame's positions.
        mTick.Call();
        FrameLoop.Step(1f / 60f);
        DrawListBuilder.Build();
    }

    [Benchmark(Description = "50 skeletons of 30 bones animating")]
    public void Skeletons()
    {
        FrameLoop.Step(1f / 60f);
        DrawListBuilder.Build();
    }
}
