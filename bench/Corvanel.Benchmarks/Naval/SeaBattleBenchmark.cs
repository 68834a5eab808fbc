using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvanel.Game.Core;
using Corvanel.Game.Naval;
using Corvanel.Game.Naval.AI;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Benchmarks.Naval;

/// <summary>
/// One headless frame of a sea battle: 10 privateers fighting 20 merchantmen that sail slow circles, every ship
/// with its wake, hull and sail colliders and cannons, and the broadsides kept at about 200 cannonballs in flight
/// (hits print combat text, splashes and muzzle smoke spawn their effects). Beside it the same battle without a
/// shot, and with the wakes switched off. <see cref="SeaBattleReport"/> splits the frame (CORVANEL_NAVAL_REPORT=1).
/// </summary>
[MemoryDiagnoser]
public class SeaBattleBenchmark
{
    [Params("no balls", "200 balls", "200 balls, no wakes")]
    public string Case = "200 balls";

    private HeadlessHost mHost = null!;

    [GlobalSetup]
    // a minute of battle first: the pools of balls and effects and Jitter2's stores reach the most ever out at once
    public void Setup() => mHost = SeaBattle.Build(Case.StartsWith("200") ? 200 : 0, !Case.Contains("no wakes"), 60 * 60);

    [Benchmark]
    public int Frame()
    {
        mHost.Step();
        return GameUnit.mList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}

/// <summary>The battle scene.</summary>
public static class SeaBattle
{
    public const int Privateers = 10, Merchantmen = 20;

    /// <summary>Builds the battle and runs it for <paramref name="warmupFrames"/> frames of 1/60 s.</summary>
    public static HeadlessHost Build(int balls, bool wakes, int warmupFrames)
    {
        var host = new HeadlessHost { FrameTime = 1f / 60f };
        host.Engine.SceneList.Add("Sea Battle", () => BuildScene(balls, wakes));
        host.Start("Sea Battle");
        for (int i = 0; i < warmupFrames; i++) host.Step();
        return host;
    }

    private static void BuildScene(int balls, bool wakes)
    {
        GameLayers.Register();
        var cfg = new SceneObject("Configuration").AddComponent<Config>();
        cfg.showWelcome = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 60f, -140f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FarClip = 1000f;

        var art = new NavalArt();
        if (Environment.GetEnvironmentVariable("CORVANEL_NAVAL_NO_EFFECTS") == "1") EngineObject.DestroyNow(art.Cannonball.GetComponent<CannonballEffects>());
        var ships = new List<GameShip>();
        for (int i = 0; i < Merchantmen; i++)
        {
            var p = new Vector3((i % 5 - 2) * 36f, 0f, (i / 5 - 1.5f) * 36f);
            var s = NavalShips.Build(NavalShips.Merchant, art, p, i * 37f, player: false, "Merchantman " + (i + 1));
            s.GetComponent<ShipController>()!.input = new Vector2(0.35f, 0.4f); // slow circles
            ships.Add(s);
        }
        for (int i = 0; i < Privateers; i++)
        {
            var quarry = ships[i * 2];
            var s = NavalShips.Build(NavalShips.Privateer, art, quarry.Transform.Position + new Vector3(14f, 0f, -10f), i * 53f, player: false, "Privateer " + (i + 1));
            var helm = s.SceneObject.AddComponent<PrivateerHelm>();
            helm.quarry = quarry;
            helm.engageRange = 1000f;
            if (balls == 0) helm.fireAngle = -1f; // sails the fight without a shot
            ships.Add(s);
        }
        bool probes = Environment.GetEnvironmentVariable("CORVANEL_NAVAL_NO_PROBES") != "1";
        foreach (var s in ships)
        {
            if (!probes) s.GetComponent<ShipController>()!.raycastPoints = null;
            s.health = new Vector2(1e9f, 1e9f); // nobody sinks: the battle stays as it is
            if (!wakes) foreach (var t in s.SceneObject.GetComponentsInChildren<ImprovedTrail>()) t.Enabled = false;
        }
        var gunner = new SceneObject("Gunnery").AddComponent<Gunnery>();
        gunner.ships = ships;
        gunner.inFlight = balls;
    }
}

/// <summary>
/// Keeps about <see cref="inFlight"/> cannonballs in the air: while fewer than that were launched within a ball's
/// lifetime, each ship in turn is ordered to fire at its nearest neighbour (its cannons decide whether they bear
/// and are loaded). Launches are counted from the cannons' reload stamps, so counting allocates nothing.
/// </summary>
public sealed class Gunnery : Component
{
    public List<GameShip> ships = [];
    public int inFlight = 200;
    private readonly List<(Cannon Gun, float Stamp)> mGuns = [];
    private readonly Queue<float> mShots = new(512);
    private int mNext;
    private int mOrdered;

    /// <summary>Balls launched within the last lifetime.</summary>
    public int InFlight => mShots.Count;

    protected internal override void OnFirstFrame()
    {
        foreach (var s in ships)
            foreach (var c in s.SceneObject.GetComponentsInChildren<Cannon>()) mGuns.Add((c, c.mRechargeTime));
    }

    protected internal override void OnFrame()
    {
        float now = GameTime.Now;
        for (int i = 0; i < mGuns.Count; i++)
        {
            var (gun, stamp) = mGuns[i];
            if (gun.mRechargeTime == stamp) continue;
            mGuns[i] = (gun, gun.mRechargeTime);
            mShots.Enqueue(now);
        }
        while (mShots.Count > 0 && now - mShots.Peek() > 4f) mShots.Dequeue();
        if (inFlight <= 0 || ships.Count < 2) return;
        mOrdered = 0; // accepted orders not yet shot
        for (int i = 0; i < mGuns.Count; i++)
            if (mGuns[i].Gun.mFireTime != 0f) mOrdered++;

        // ships in turn until enough are in the air: every loaded gun fires out of its port at the range of the
        // nearest ship, so a ship lying abeam is hit
        for (int tried = 0; tried < ships.Count && mShots.Count + mOrdered < inFlight; tried++)
        {
            var ship = ships[mNext];
            mNext = (mNext + 1) % ships.Count;
            var p = ship.Transform.Position;
            float best = float.MaxValue;
            foreach (var other in ships)
                if (other != ship) best = MathF.Min(best, Vector3.DistanceSquared(other.Transform.Position, p));
            float dist = MathF.Sqrt(best);
            for (int i = 0; i < mGuns.Count; i++)
            {
                var gun = mGuns[i].Gun;
                if (gun.mStats != ship || gun.mFireTime != 0f || now <= gun.mRechargeTime) continue;
                gun.Fire(gun.Transform.Forward, dist);
                if (gun.mFireTime != 0f) mOrdered++;
            }
        }
    }

}

/// <summary>
/// The split of the battle's frame: median total, physics, game logic (hooks, trails, routines, destroys) and GUI
/// (combat text) over 600 frames after 20 s of battle, the balls in flight, and the bytes per frame over the next
/// 30 s. CORVANEL_NAVAL_REPORT=1 runs it instead of the benchmarks (CORVANEL_NAVAL_CASES="0,200,200-" picks the
/// cases: balls in flight, "-" without wakes); CORVANEL_NAVAL_NO_EFFECTS=1 leaves the balls'
/// smoke, splashes and sparks out, to tell their objects from the balls' own clones; CORVANEL_NAVAL_NO_PROBES=1
/// takes the helms' grounding probes away (six ray casts a ship a frame).
/// </summary>
public static class SeaBattleReport
{
#pragma warning disable CA2255 // runs the report instead of the benchmark switcher when asked for
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        if (Environment.GetEnvironmentVariable("CORVANEL_NAVAL_REPORT") != "1") return;
        Console.WriteLine("| case | frame | physics | logic | GUI | balls in flight | bytes/frame (30 s) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        // a battle thrown away first, so every measured case runs on fully compiled code
        using (SeaBattle.Build(200, true, 60 * 20)) { }
        var cases = Environment.GetEnvironmentVariable("CORVANEL_NAVAL_CASES") ?? "0,200,200-";
        foreach (var c in cases.Split(','))
        {
            bool wakes = !c.EndsWith('-');
            int balls = int.Parse(c.TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            Run(balls == 0 ? "no balls" : $"{balls} balls{(wakes ? "" : ", no wakes")}", balls, wakes);
        }
        Environment.Exit(0);
    }

    private static void Run(string name, int balls, bool wakes)
    {
        using var host = SeaBattle.Build(balls, wakes, 60 * 60);
        var gunnery = SceneObject.FindFirst<Gunnery>()!;
        const int frames = 600;
        var total = new double[frames];
        var physics = new double[frames];
        var logic = new double[frames];
        var gui = new double[frames];
        long inFlight = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var t = host.Engine.LastFrameTimes;
            total[i] = t.Total; physics[i] = t.Physics; logic[i] = t.Logic; gui[i] = t.Gui;
            inFlight += gunnery.InFlight;
        }
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1800; i++) host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"| {name} | {Us(total)} µs | {Us(physics)} µs | {Us(logic)} µs | {Us(gui)} µs | {inFlight / (double)frames:F0} | {bytes / 1800.0:F0} |");
    }

    private static string Us(double[] ms)
    {
        var copy = (double[])ms.Clone();
        Array.Sort(copy);
        return (copy[copy.Length / 2] * 1000.0).ToString("F0");
    }
}
