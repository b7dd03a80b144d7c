using BenchmarkDotNet.Running;

// Every benchmark runs beside its reference in the same run; read the Ratio and Allocated columns.
// "lua": Lantern's Lua calls side by side with NLua, which runs in a process of its own.
// "values": value-type arguments and properties from Lua against the same calls with plain floats.
// "hotupdate": the hot update's hashing and download against md5sum and curl.
// "love": the player against LÖVE, start-up and sprites in a window, alternating rounds.
// "scaling": headless frames over 100 to 100,000 image nodes, draw-list build included.
// "memory": managed bytes per image node; the demo's resident memory and bytes allocated per frame.
// "video": a 720p clip played by the video player in a window against the same pictures shown from memory.
if (args.Length > 0 && args[0] == "lua") return Lantern.Bench.LuaComparison.Run();
if (args.Length > 0 && args[0] == "values") return Lantern.Bench.ValueCrossing.Run();
if (args.Length > 0 && args[0] == "hotupdate") return Lantern.Bench.HotUpdateComparison.Run();
if (args.Length > 0 && args[0] == "love") return Lantern.Bench.Love.LoveComparison.Run(args[1..]);
if (args.Length > 0 && args[0] == "scaling") return Lantern.Bench.SceneScaling.Run();
if (args.Length > 0 && args[0] == "memory") return Lantern.Bench.MemoryFootprint.Run();
if (args.Length > 0 && args[0] == "video") return Lantern.Bench.VideoPlayback.Run();
BenchmarkSwitcher.FromAssembly(typeof(Lantern.Bench.FrameLoopBench).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*" } : args);
if (args.Length == 0)
{
    Lantern.Bench.LuaComparison.Run();
    Lantern.Bench.ValueCrossing.Run();
    Lantern.Bench.HotUpdateComparison.Run();
    Lantern.Bench.SceneScaling.Run();
}
return 0;
