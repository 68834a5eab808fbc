using BenchmarkDotNet.Attributes;
using Corvanel.Game.Missions;
using Corvanel.Game.Scenes;

namespace Corvanel.Benchmarks.Missions;

/// <summary>
/// One headless frame of Level10 at its busiest: every battery woken and firing at the boat, the guns and patrols
/// firing at the level's own rates (some 80 projectiles in flight), the player firing twice a second, and the boat circling on the waves at full throttle. The boat is kept
/// afloat (its hit counter cleared each frame) so the load stays the same. <see cref="Level10Report"/> splits the
/// frame and measures the log (CORVANEL_MISSIONS_REPORT=1).
/// </summary>
[MemoryDiagnoser]
public class Level10FrameBenchmark
{
    private HeadlessHost mHost = null!;
    private Busy mBusy = null!;

    [GlobalSetup]
    // a minute first: the pools of shots and effects reach the most ever out at once
    public void Setup() => (mHost, mBusy) = Build(60 * 60);

    [Benchmark]
    public int Frame() => mBusy.Frame();

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    /// <summary>Level10 with the control choice made, all batteries awake, run for <paramref name="warmupFrames"/>.</summary>
    public static (HeadlessHost, Busy) Build(int warmupFrames)
    {
        var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        host.Start("Level10");
        // the control choice made: its panel away
        SceneObject.FindAll<UiRect>().Single(r => r.SceneObject.Name == "Control Panel").SceneObject.SetActive(false);
        GAMEStates.ispauseActive = false;
        // every battery awake: each watches a point at its own foot
        foreach (var watch in SceneObject.FindAll<PlayerTrig>()) watch.louncher = watch.Transform;
        host.Press(Key.W);
        host.Press(Key.D);
        var busy = new Busy(host);
        for (int i = 0; i < warmupFrames; i++) busy.Frame();
        return (host, busy);
    }

    /// <summary>Drives one frame: a click at the middle of the screen every half second, the hit counter cleared.</summary>
    public sealed class Busy(HeadlessHost host)
    {
        private int mFrame;
        public long LogLines, LogTextBytes;

        public int Frame()
        {
            int f = mFrame++ % 30;
            if (f == 0)
            {
                host.MovePointer(GameScreen.Width * 0.5f, GameScreen.Height * 0.45f);
                host.PressButton();
            }
            else if (f == 1) host.ReleaseButton();
            host.Step();
            ProjectileScript1.playerHit = 0;
            playerhealthbar.isdestroy = false;
            var lines = host.Engine.Logger.Lines;
            LogLines += lines.Count;
            for (int i = 0; i < lines.Count; i++) LogTextBytes += lines[i].Text.Length + 1;
            host.Engine.Logger.Clear();
            return lines.Count;
        }
    }
}

/// <summary>
/// The manual harness: median frame and its parts over 600 frames after a minute of warm-up, bytes allocated per frame
/// over the next minute (and the part of them inside Jitter2's steps), projectiles in flight, and the log's lines and bytes per second.
/// </summary>
public static class Level10Report
{
#pragma warning disable CA2255 // runs the report instead of the benchmark switcher when asked for
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        if (Environment.GetEnvironmentVariable("CORVANEL_MISSIONS_REPORT") != "1") return;
        var (host, busy) = Level10FrameBenchmark.Build(60 * 60);
        using (host)
        {
            const int frames = 600;
            var total = new double[frames];
            var physics = new double[frames];
            var gui = new double[frames];
            var logic = new double[frames];
            int inFlightMin = int.MaxValue, inFlightMax = 0;
            for (int i = 0; i < frames; i++)
            {
                busy.Frame();
                var t = host.Engine.LastFrameTimes;
                total[i] = t.Total; physics[i] = t.Physics; gui[i] = t.Gui; logic[i] = t.Logic;
                if (i % 60 == 0)
                {
                    int n = SceneObject.FindAll<ProjectileScript1>().Count + SceneObject.FindAll<ProjectileScript>().Count;
                    inFlightMin = Math.Min(inFlightMin, n);
                    inFlightMax = Math.Max(inFlightMax, n);
                }
            }
            busy.LogLines = busy.LogTextBytes = 0;
            var world = host.Engine.GetModule<Corvanel.Engine.Physics.PhysicsWorld>()!;
            world.MeasureSolverAllocations = true;
            world.SolverAllocatedBytes = 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3600; i++) busy.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            world.MeasureSolverAllocations = false;
            long solver = world.SolverAllocatedBytes;
            double seconds = 3600 / 60.0;
            // a file line is "yyyy-MM-dd HH:mm:ss.fff [Info] " before the text
            const int prefix = 31;
            Console.WriteLine("| frame | physics | logic | GUI | bytes/frame (1 min) | of which inside Jitter2's steps | projectiles in flight | log lines/s | log text bytes/s | log file bytes/s |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            Console.WriteLine($"| {Median(total):F3} ms | {Median(physics):F3} ms | {Median(logic):F3} ms | {Median(gui):F3} ms | {bytes / 3600.0:F1} | {solver / 3600.0:F1} | {inFlightMin}–{inFlightMax} | {busy.LogLines / seconds:F0} | {busy.LogTextBytes / seconds:F0} | {(busy.LogTextBytes + busy.LogLines * prefix) / seconds:F0} |");
        }
        Environment.Exit(0);
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
