using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Core;

/// <summary>
/// One frame of 10,000 enabled components of four types mixed together, with trivial per-frame work, dispatched by
/// the engine, against a plain loop over a <see cref="Component"/> array making the same virtual calls on the same
/// objects (four types, so the calls stay virtual as the engine's are). One op = one component for one frame.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatch
{
    public const int Components = 10_000;

    private HeadlessHost mHost = null!;
    private Component[] mComponents = null!;

    public sealed class Counter : Component
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    public sealed class Doubler : Component
    {
        public long value = 1;
        protected internal override void OnFrame() => value += value;
    }

    public sealed class Toggler : Component
    {
        public bool on;
        protected internal override void OnFrame() => on = !on;
    }

    public sealed class Summer : Component
    {
        public float sum;
        protected internal override void OnFrame() => sum += 0.5f;
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        mComponents = new Component[Components];
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject("C" + i);
            mComponents[i] = (i % 4) switch
            {
                0 => o.AddComponent<Counter>(),
                1 => o.AddComponent<Doubler>(),
                2 => o.AddComponent<Toggler>(),
                _ => o.AddComponent<Summer>(),
            };
        }
        mHost.Steps(3); // first-frame hooks done, lists at their final size
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(OperationsPerInvoke = Components)]
    public void EngineFrame() => mHost.Engine.Frame(1.0 / 60.0);

    [Benchmark(OperationsPerInvoke = Components, Baseline = true)]
    public void PlainVirtualLoop()
    {
        var cs = mComponents;
        for (int i = 0; i < cs.Length; i++) cs[i].OnFrame();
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
