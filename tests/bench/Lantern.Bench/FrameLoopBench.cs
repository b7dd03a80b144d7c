using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>
/// One steady-state frame over 10,000 nodes that each carry a per-frame component, against the
/// reference: the same work called directly on 10,000 plain objects. Goal: no allocations per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    const int NODES = 10_000;
    Spinner[] mPlain;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        var root = new Node("root");
        mPlain = new Spinner[NODES];
        for (int i = 0; i < NODES; i++)
        {
            var n = new Node("n" + i);
            n.Transform.SetParent(root.Transform, false);
            n.AddComponent<SpinBehaviour>();
            mPlain[i] = new Spinner();
        }
        FrameLoop.StepFrames(3); // starts done, lists settled
    }

    [Benchmark(Baseline = true, Description = "reference: direct calls")]
    public void DirectCalls()
    {
        var items = mPlain;
        for (int i = 0; i < items.Length; i++) items[i].Tick(1f / 60f);
    }

    [Benchmark(Description = "engine frame, 10,000 nodes")]
    public void EngineFrame() => FrameLoop.Step(1f / 60f);
}

public class Spinner
{
    float mAngle;
    public Vector3 position;

    public virtual void Tick(float dt)
    {
        mAngle += dt;
        position.X = mAngle;
    }
}

public sealed class SpinBehaviour : Behaviour
{
    float mAngle;

    protected override void Update()
    {
        mAngle += Time.DeltaTime;
        Transform.LocalPosition = new Vector3(mAngle, 0, 0);
    }
}
