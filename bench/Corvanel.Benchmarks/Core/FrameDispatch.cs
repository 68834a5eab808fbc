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

/// <summary>
/// What reaching the engine's state costs a component in its per-frame hook: 10,000 components read and bump a
/// counter held in a per-engine state object, reached through the thread's current engine
/// (<c>GameEngine.Current.State&lt;T&gt;()</c>), through the component's own engine (<c>Engine.State&lt;T&gt;()</c>,
/// <c>Engine.SceneState&lt;T&gt;()</c>), or through a reference the component keeps (the baseline); and the game
/// clock read the way game code reads it (<c>GameTime.Now</c>, through the current engine). One op = one component
/// for one frame, the frame's own dispatch included.
/// </summary>
[MemoryDiagnoser]
public class EngineStateReach
{
    public const int Components = FrameDispatch.Components;

    public enum Reach { KeptReference, OwnEngineState, OwnEngineSceneState, CurrentEngineState, GameTimeNow }

    [Params(Reach.KeptReference, Reach.OwnEngineState, Reach.OwnEngineSceneState, Reach.CurrentEngineState, Reach.GameTimeNow)]
    public Reach Way;

    public sealed class Tally { public long count; public float time; }

    public sealed class Reader : Component
    {
        public Reach way;
        public Tally? kept;
        protected internal override void OnFrame()
        {
            switch (way)
            {
                case Reach.KeptReference: kept!.count++; break;
                case Reach.OwnEngineState: Engine.State<Tally>().count++; break;
                case Reach.OwnEngineSceneState: Engine.SceneState<Tally>().count++; break;
                case Reach.CurrentEngineState: GameEngine.Current.State<Tally>().count++; break;
                default: kept!.time += GameTime.Now; break;
            }
        }
    }

    private HeadlessHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        var kept = mHost.Engine.State<Tally>();
        for (int i = 0; i < Components; i++)
        {
            var r = new SceneObject("R" + i).AddComponent<Reader>();
            r.way = Way;
            r.kept = kept;
        }
        mHost.Steps(3);
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(OperationsPerInvoke = Components)]
    public void Frame() => mHost.Engine.Frame(1.0 / 60.0);
}
