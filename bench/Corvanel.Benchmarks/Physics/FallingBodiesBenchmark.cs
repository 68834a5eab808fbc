/*
 * Builds one scene of falling spheres and boxes twice, as engine components and as bare Jitter2
 * bodies, and measures what the engine adds to the solver. FallingScene builds both worlds from
 * the same Layout, so a change to a shape, mass or damping in one builder must be matched in the
 * other. The benchmark class steps a fresh world per iteration under BenchmarkDotNet.
 * FallingBodiesReport drives the same builders by hand before Main when its environment variable
 * is set, then ends the process. Its byte figures come from per-thread counters, read on the
 * thread that does the stepping.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvanel.Benchmarks.Physics;

/// <summary>
/// 500 dynamic spheres and boxes falling on a static floor for 600 steps: once through the engine's components
/// (full engine frames of one physics step each) and once in raw Jitter2 with the same bodies and settings.
/// Run: dotnet run -c Release --project bench/Corvanel.Benchmarks -- --filter *FallingBodies*
/// For the per-step allocation split, set CORVANEL_PHYSICS_REPORT=1 (see <see cref="FallingBodiesReport"/>).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class FallingBodiesBenchmark
{
    /// <summary>
    /// Layout stacks 100 bodies per layer, so 500 makes five layers. 600 steps of 0.02 s simulate
    /// 12 seconds.
    /// </summary>
    public const int Bodies = 500;
    public const int Steps = 600;
    public const float Step = 0.02f;

    /// <summary>
    /// Each world exists only between its iteration's setup and cleanup, and is null the rest of
    /// the time.
    /// </summary>
    private HeadlessHost? mHost;
    private World? mRaw;

    /// <summary>
    /// Stepping changes the scene, so each iteration needs a new one. With invocationCount 1 the
    /// 600 steps start from the airborne layout and not from a pile that has already settled.
    /// </summary>
    [IterationSetup(Target = nameof(Engine))]
    public void SetupEngine() => mHost = FallingScene.BuildEngine();

    [IterationCleanup(Target = nameof(Engine))]
    public void CleanupEngine() { mHost?.Dispose(); mHost = null; }

    [IterationSetup(Target = nameof(RawJitter))]
    public void SetupRaw() => mRaw = FallingScene.BuildRaw();

    [IterationCleanup(Target = nameof(RawJitter))]
    public void CleanupRaw() { mRaw?.Dispose(); mRaw = null; }

    [Benchmark(Baseline = true)]
    public void RawJitter()
    {
        var w = mRaw!;
        for (int i = 0; i < Steps; i++) FallingScene.RawStep(w);
    }

    [Benchmark]
    public void Engine()
    {
        var h = mHost!;
        for (int i = 0; i < Steps; i++) h.Step(Step);
    }
}

/// <summary>The shared scene: the same positions, shapes, masses and damping in both worlds.</summary>
public static class FallingScene
{
    // angular drag 0.05 of the engine's bodies, as Jitter2's per-step damping factor for the raw world
    private const float AngularDrag = 0.05f;
    /// <summary>
    /// The fraction of spin lost in one step: 1 - 1 / (1 + 0.05 × 0.02) = 1 - 1 / 1.001, about
    /// 0.000999. It depends on the step length, so it is computed from Step and not written as a
    /// number.
    /// </summary>
    private static readonly float sRawAngularDamping = 1f - 1f / (1f + AngularDrag * FallingBodiesBenchmark.Step);

    public static IEnumerable<(Vector3 Position, bool Sphere)> Layout()
    {
        // The seed is fixed and the generator is made anew for each enumeration, so both builders
        // receive identical positions. Drawing another random number inside the loop would shift
        // the positions that follow.
        var random = new Random(7);
        for (int i = 0; i < FallingBodiesBenchmark.Bodies; i++)
        {
            // Splits the index into column, row and layer. Body 237 gets x = 7, z = 3, y = 2,
            // which puts it at (4, 4.2, -2.4) before the jitter, and as an odd index it is a box.
            // Neighbours are 1.6 apart and jitter takes away less than 0.2, so shapes one unit
            // wide start without touching.
            int x = i % 10, z = (i / 10) % 10, y = i / 100;
            var jitter = new Vector3((float)random.NextDouble() * 0.2f, 0, (float)random.NextDouble() * 0.2f);
            yield return (new Vector3((x - 4.5f) * 1.6f, 1f + y * 1.6f, (z - 4.5f) * 1.6f) + jitter, i % 2 == 0);
        }
    }

    /// <summary>Hears every contact and trigger hook and does nothing (to measure the hooks' own cost).</summary>
    public sealed class Listener : Component
    {
        /// <summary>
        /// Counts enter, stay and exit calls together from the moment the listener is added.
        /// RunListeners sums it over the bodies.
        /// </summary>
        public int Heard;
        protected internal override void OnContactEnter(Contact contact) => Heard++;
        protected internal override void OnContactStay(Contact contact) => Heard++;
        protected internal override void OnContactExit(Contact contact) => Heard++;
        protected internal override void OnTriggerEnter(Collider other) => Heard++;
        protected internal override void OnTriggerStay(Collider other) => Heard++;
        protected internal override void OnTriggerExit(Collider other) => Heard++;
    }

    /// <summary>The engine scene with a listener on every body and a trigger volume over half of the floor.</summary>
    public static HeadlessHost BuildEngineWithListeners(bool listeners = true, bool trigger = true)
    {
        var host = BuildEngine();
        if (listeners) foreach (var rb in SceneObject.FindAll<Corvanel.Engine.Physics.RigidBody>()) rb.SceneObject.AddComponent<Listener>();
        // BuildEngine has already flushed the physics world, so without a trigger there is nothing
        // further to hand over.
        if (!trigger) return host;
        var zone = new SceneObject("zone");
        // Centred at x = -25 and 50 wide, the zone covers x from -50 to 0 and y from 0 to 4,
        // resting on the floor's top at y = 0. Five of the ten starting columns lie on that side.
        zone.Transform.Position = new Vector3(-25, 2, 0);
        var c = zone.AddComponent<BoxCollider>();
        c.Size = new Vector3(50, 4, 100);
        c.IsTrigger = true;
        // The zone was created after the Flush in BuildEngine, so a second one is made here, still
        // ahead of any timed step.
        host.Engine.GetModule<PhysicsWorld>()!.Flush();
        return host;
    }

    public static HeadlessHost BuildEngine()
    {
        var host = new HeadlessHost();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The floor gets a collider and no RigidBody, the counterpart of the static body in
        // BuildRaw. Half its height of 1 offsets the centre at -0.5, so its top lies at y = 0.
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        foreach (var (pos, sphere) in Layout())
        {
            var o = new SceneObject(sphere ? "sphere" : "box");
            o.Transform.Position = pos;
            if (sphere) o.AddComponent<SphereCollider>().Radius = 0.5f;
            else o.AddComponent<BoxCollider>().Size = Vector3.One;
            var rb = o.AddComponent<Corvanel.Engine.Physics.RigidBody>();
            rb.AngularDrag = AngularDrag;
        }
        // Called while building, so this work is not counted in the first measured step.
        host.Engine.GetModule<PhysicsWorld>()!.Flush();
        return host;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    public static World BuildRaw()
    {
        var w = new World { SolveMode = SolveMode.Deterministic };
        var floor = w.CreateRigidBody();
        // Preserve skips deriving mass and inertia from the shape, which the floor does not need
        // because it is made static on the next line.
        floor.AddShape(new BoxShape(100, 1, 100), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0, -0.5f, 0);
        foreach (var (pos, sphere) in Layout())
        {
            var b = w.CreateRigidBody();
            b.AddShape(sphere ? new SphereShape(0.5f) : new BoxShape(1f));
            // Must follow AddShape, which derives the mass from the shape's volume. At unit
            // density a sphere of radius 0.5 would weigh about 0.52 against 1 for the box; this
            // sets both to 1 with inertia to match.
            b.SetMassInertia(1f);
            // The pair is linear damping, then angular: no linear loss, only the spin loss
            // computed above.
            b.Damping = (0f, sRawAngularDamping);
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
        }
        return w;
    }

    /// <summary>
    /// The false keeps Jitter2 on the calling thread. The report relies on that, since its
    /// allocation counter sees only the current thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void RawStep(World w) => w.Step(FallingBodiesBenchmark.Step, false);
}

/// <summary>
/// A manual harness: times both scenes in the same run (best of several rounds) and splits the bytes allocated per
/// step into Jitter2's own (inside its steps) and the engine's own (everything else in the frame), over the whole
/// run and over the last 300 steps (steady state).
/// </summary>
public static class FallingBodiesReport
{
#pragma warning disable CA2255 // runs the report instead of the benchmark switcher when asked for
    /// <summary>
    /// A module initializer runs before Main, so the report can take over without the benchmark
    /// switcher knowing about it.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        if (Environment.GetEnvironmentVariable("CORVANEL_PHYSICS_REPORT") != "1") return;
        Run();
        // Ends the process here, otherwise Main would go on to start the benchmarks.
        Environment.Exit(0);
    }

    public static void Run(int rounds = 5)
    {
        // Runs the scene twice in one process so that the two printed lines can be compared, and
        // skips the timings.
        if (Environment.GetEnvironmentVariable("CORVANEL_PHYSICS_CHECKSUM") == "1") { Checksum(); Checksum(); return; }
        RunComparison(rounds);
        RunListeners(true, true);
        RunListeners(true, false);
        RunListeners(false, true);
        RunQueries();
    }

    /// <summary>A checksum of every pose after 300 engine steps (the same from run to run when stepping is deterministic).</summary>
    private static void Checksum()
    {
        using var host = FallingScene.BuildEngine();
        for (int i = 0; i < 300; i++) host.Step(FallingBodiesBenchmark.Step);
        double sum = 0;
        int k = 0;
        // Weights by body index and by axis make swapped values show up: a first body at (1, 2, 0)
        // adds 7, at (2, 1, 0) it adds 5. The sum also depends on the order in which FindAll
        // returns the bodies.
        foreach (var rb in SceneObject.FindAll<Corvanel.Engine.Physics.RigidBody>()) { var p = rb.Transform.Position; sum += (++k) * (p.X + 3 * p.Y + 7 * p.Z); }
        Console.WriteLine($"checksum after 300 steps: {sum:R}");
    }

    /// <summary>Bytes allocated by casts once warm (ray, sphere and all-hits into a reused list).</summary>
    private static void RunQueries()
    {
        using var host = FallingScene.BuildEngine();
        for (int i = 0; i < 200; i++) host.Step(FallingBodiesBenchmark.Step);
        var hits = new List<RayHit>(64);
        int found = 0;
        void Cast(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Since 17 and 13 share no factor, the origins form 221 different points, x from
                // -8 to 8 and z from -8 to 4. From y = 20 a length of 50 reaches well past the
                // floor.
                var origin = new Vector3(-8 + (i % 17), 20, -8 + (i % 13));
                if (Corvanel.Engine.Physics.Physics.RayCast(origin, -Vector3.UnitY, out _, 50f)) found++;
                if (Corvanel.Engine.Physics.Physics.SphereCast(origin, 0.5f, -Vector3.UnitY, out _, 50f)) found++;
                found += Corvanel.Engine.Physics.Physics.RayCastAll(origin, -Vector3.UnitY, hits, 50f);
            }
        }
        // Warms up the code and lets the reused hit list grow before the byte counter is read.
        Cast(100);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Cast(1000);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"casts: 1000 × (ray + sphere + all hits) in {sw.Elapsed.TotalMilliseconds:F1} ms, {bytes / 1000.0:F1} bytes per round, {found} hits");
    }

    /// <summary>The engine's own bytes per step when every body hears its contacts and half of them sit in a trigger.</summary>
    private static void RunListeners(bool listeners, bool trigger)
    {
        const int steps = FallingBodiesBenchmark.Steps;
        using var host = FallingScene.BuildEngineWithListeners(listeners, trigger);
        var world = host.Engine.GetModule<PhysicsWorld>()!;
        world.MeasureSolverAllocations = true;
        for (int i = 0; i < steps / 2; i++) host.Step(FallingBodiesBenchmark.Step);
        // Cleared after the first half so that it covers the same steps as the thread's byte count
        // below; the subtraction in the printed line needs both to span one range.
        world.SolverAllocatedBytes = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps / 2; i++) host.Step(FallingBodiesBenchmark.Step);
        sw.Stop();
        long total = GC.GetAllocatedBytesForCurrentThread() - a0;
        world.MeasureSolverAllocations = false;
        int awake = 0;
        foreach (var rb in SceneObject.FindAll<Corvanel.Engine.Physics.RigidBody>()) if (!rb.IsSleeping) awake++;
        // Unlike the times and bytes, this includes the first half of the run. Without listeners
        // the search finds none and it stays 0.
        int heard = 0;
        foreach (var l in SceneObject.FindAll<FallingScene.Listener>()) heard += l.Heard;
        int half = steps / 2;
        Console.WriteLine($"{(listeners ? "a contact listener on every body" : "no listeners")}, {(trigger ? "a trigger over half the floor" : "no trigger")}, last {half} steps: " +
                          $"{sw.Elapsed.TotalMilliseconds / half:F3} ms/step, engine's own {(total - world.SolverAllocatedBytes) / (double)half:F1} bytes/step, " +
                          $"Jitter2 {world.SolverAllocatedBytes / (double)half:F1} bytes/step, {heard} hook calls in the run, {awake} bodies awake at the end");
    }

    private static void RunComparison(int rounds)
    {
        const int steps = FallingBodiesBenchmark.Steps;
        // Times keep the minimum over the rounds, while the byte counts below are overwritten and
        // end up describing the last round. At least one round is needed, or the minima stay at
        // double.MaxValue.
        double bestRaw = double.MaxValue, bestEngine = double.MaxValue;
        long rawBytes = 0, rawSteady = 0, engineBytes = 0, engineSteady = 0, solverBytes = 0, solverSteady = 0;
        for (int round = 0; round < rounds + 1; round++) // the first round warms up the JIT
        {
            using (var w = FallingScene.BuildRaw())
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread(), aHalf = 0;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < steps; i++)
                {
                    // Read before step 300 runs, so the steady figure covers steps 300 to 599.
                    if (i == steps / 2) aHalf = GC.GetAllocatedBytesForCurrentThread();
                    FallingScene.RawStep(w);
                }
                sw.Stop();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (round > 0) { bestRaw = Math.Min(bestRaw, sw.Elapsed.TotalMilliseconds); rawBytes = a1 - a0; rawSteady = a1 - aHalf; }
            }
            using (var host = FallingScene.BuildEngine())
            {
                var world = host.Engine.GetModule<PhysicsWorld>()!;
                world.MeasureSolverAllocations = true;
                world.SolverAllocatedBytes = 0;
                long a0 = GC.GetAllocatedBytesForCurrentThread(), aHalf = 0, sHalf = 0;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < steps; i++)
                {
                    // Both counters are read at the same point, so that the solver's share can be
                    // subtracted from the total for the second half too.
                    if (i == steps / 2) { aHalf = GC.GetAllocatedBytesForCurrentThread(); sHalf = world.SolverAllocatedBytes; }
                    host.Step(FallingBodiesBenchmark.Step);
                }
                sw.Stop();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                world.MeasureSolverAllocations = false;
                if (round > 0)
                {
                    bestEngine = Math.Min(bestEngine, sw.Elapsed.TotalMilliseconds);
                    engineBytes = a1 - a0; engineSteady = a1 - aHalf;
                    solverBytes = world.SolverAllocatedBytes; solverSteady = world.SolverAllocatedBytes - sHalf;
                }
            }
        }
        // The number of steps after the halfway reading. Subtracting keeps it right for an odd
        // count: 601 steps would leave 301, not 300.
        int half = steps - steps / 2;
        Console.WriteLine($"{FallingBodiesBenchmark.Bodies} bodies, {steps} steps of {FallingBodiesBenchmark.Step} s, best of {rounds}");
        Console.WriteLine($"raw Jitter2:  {bestRaw,9:F1} ms  ({bestRaw / steps:F3} ms/step)");
        Console.WriteLine($"engine:       {bestEngine,9:F1} ms  ({bestEngine / steps:F3} ms/step)");
        Console.WriteLine($"ratio engine / raw: {bestEngine / bestRaw:F3}");
        // Engine's own is the thread's total less what was counted inside the solver: 1000 bytes
        // in total with 600 from Jitter2 leaves 400.
        Console.WriteLine($"bytes per step, whole run:   raw {rawBytes / (double)steps:F1}; engine total {engineBytes / (double)steps:F1} = Jitter2 {solverBytes / (double)steps:F1} + engine's own {(engineBytes - solverBytes) / (double)steps:F1}");
        Console.WriteLine($"bytes per step, last {half} steps: raw {rawSteady / (double)half:F1}; engine total {engineSteady / (double)half:F1} = Jitter2 {solverSteady / (double)half:F1} + engine's own {(engineSteady - solverSteady) / (double)half:F1}");
    }
}
