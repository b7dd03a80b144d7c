using BenchmarkDotNet.Running;

// Every benchmark runs beside its reference in the same run; read the Ratio and Allocated columns.
BenchmarkSwitcher.FromAssembly(typeof(Lantern.Bench.FrameLoopBench).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*" } : args);
