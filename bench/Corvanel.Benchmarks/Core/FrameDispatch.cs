using BenchmarkDotNet.Attributes;
using Corvanel.Engine;

namespace Corvanel.Benchmarks.Core;

/// <summary>
/// One frame of 10,000 enabled components with trivial per-frame work, dispatched by the engine, against a plain
/// loop of the same virtual calls on the same objects. One op = one component for one frame.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatch
{
    public const int Components = 10_000;

    private HeadlessHost mHost = null!;
    private Counter[] mCounters = null!;

    public sealed class Counter : Component
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        mCounters = new Counter[Components];
        for (int i = 0; i < Components; i++) mCounters[i] = new SceneObject("C" + i).AddComponent<Counter>();
        mHost.Steps(3); // first-frame hooks done, lists at their final size
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(OperationsPerInvoke = Components)]
    public void EngineFrame() => mHost.Engine.Frame(1.0 / 60.0);

    [Benchmark(OperationsPerInvoke = Components, Baseline = true)]
    public void PlainVirtualLoop()
    {
        var cs = mCounters;
        for (int i = 0; i < cs.Length; i++)
        {
            Component c = cs[i];
            c.OnFrame();
        }
    }
}

/// <summary>The fixed cost of a frame with no components (modules, time, input), to separate it from dispatch.</summary>
[MemoryDiagnoser]
public class EmptyFrameCost
{
    private HeadlessHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        mHost.Steps(3);
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public void EmptyFrame() => mHost.Engine.Frame(1.0 / 60.0);
}
