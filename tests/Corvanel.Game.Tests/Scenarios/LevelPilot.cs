using System.Numerics;
using Corvanel.Game.Missions;
using Corvanel.Game.Scenes.Levels;
using Xunit.Abstractions;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>
/// Plays a mission level as a player would: the control choice by a click, the boat steered with W/A/D towards each
/// target in turn, shots by clicks on the target where the main camera shows it. The game's state is only read to
/// choose where to steer and click.
/// </summary>
internal sealed class LevelPilot(HeadlessHost host, ITestOutputHelper? output = null)
{
    private readonly HashSet<Key> mHeld = [];

    public void Click(Vector2 pointer)
    {
        host.MovePointer(pointer.X, pointer.Y);
        host.Step();
        host.PressButton();
        host.Step();
        host.ReleaseButton();
        host.Step();
    }

    /// <summary>The centre of a widget in pointer coordinates (y up).</summary>
    public Vector2 OnScreen(Component widget)
    {
        var r = widget.SceneObject.GetComponent<UiRect>()!.screenRect;
        return new Vector2(r.Center.X, host.Engine.ScreenHeight - r.Center.Y);
    }

    private void Hold(Key key, bool held)
    {
        if (held && mHeld.Add(key)) host.Press(key);
        else if (!held && mHeld.Remove(key)) host.Release(key);
    }

    private const float Cell = 8f;
    private const int Half = 16; // cells each side of the centre: the whole arena and its margin
    private bool[,]? mWater;

    /// <summary>Anything solid near the water line there: coasts, docks, moorings, targets.</summary>
    private static bool CoastAt(Vector3 p, float radius) =>
        Corvanel.Engine.Physics.Physics.SphereCast(p with { Y = 12f }, radius, -Vector3.UnitY, 13f, Layers.DefaultRayMask, includeTriggers: false);

    /// <summary>Open water of the level on a coarse grid: cells whose circle touches no coast.</summary>
    private bool[,] Water()
    {
        if (mWater is not null) return mWater;
        var w = new bool[2 * Half + 1, 2 * Half + 1];
        for (int i = 0; i <= 2 * Half; i++)
            for (int j = 0; j <= 2 * Half; j++)
                w[i, j] = !CoastAt(CellCentre(i, j), Cell * 0.75f);
        return mWater = w;
    }

    private void Block(Vector3 p, float radius)
    {
        var w = Water();
        for (int i = 0; i <= 2 * Half; i++)
            for (int j = 0; j <= 2 * Half; j++)
                if (Vector3.Distance(CellCentre(i, j), p with { Y = 0f }) < radius) w[i, j] = false;
    }

    private static Vector3 CellCentre(int i, int j) => new((i - Half) * Cell, 0f, (j - Half) * Cell);

    private static (int, int) CellOf(Vector3 p) =>
        (Math.Clamp((int)MathF.Round(p.X / Cell) + Half, 0, 2 * Half), Math.Clamp((int)MathF.Round(p.Z / Cell) + Half, 0, 2 * Half));

    /// <summary>Drops the waypoints before the farthest one in plain sight over open water.</summary>
    private void ShortenRoute(List<Vector3> route, Vector3 boat)
    {
        var water = Water();
        const int coast = 1 << Corvanel.Game.Core.GameLayers.Coast;
        var from = boat with { Y = 0f };
        for (int k = route.Count - 1; k > 0; k--)
        {
            var d = route[k] - from;
            bool open = true;
            for (float t = 0; t <= d.Length() && open; t += 4f)
            {
                var (i, j) = CellOf(from + Vector3.Normalize(d) * t);
                open = water[i, j];
            }
            if (open && !Corvanel.Engine.Physics.Physics.SphereCast(from, 3.5f, Vector3.Normalize(d), d.Length(), coast, includeTriggers: false))
            {
                route.RemoveRange(0, k);
                return;
            }
        }
    }

    /// <summary>Waypoints through open water from the boat to a cell within firing reach of the target.</summary>
    private List<Vector3> Route(Vector3 from, Vector3 target)
    {
        var water = Water();
        var start = CellOf(from);
        var prev = new Dictionary<(int, int), (int, int)> { [start] = start };
        var queue = new Queue<(int, int)>();
        queue.Enqueue(start);
        (int, int)? goal = null;
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            var at = CellCentre(c.Item1, c.Item2);
            if (Vector3.Distance(at, target with { Y = 0f }) < 34f) { goal = c; break; }
            foreach (var (di, dj) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) })
            {
                var n = (c.Item1 + di, c.Item2 + dj);
                if (n.Item1 < 0 || n.Item2 < 0 || n.Item1 > 2 * Half || n.Item2 > 2 * Half) continue;
                if (!water[n.Item1, n.Item2] || prev.ContainsKey(n)) continue;
                prev[n] = c;
                queue.Enqueue(n);
            }
        }
        var route = new List<Vector3>();
        if (goal is null) return route;
        for (var c = goal.Value; c != start; c = prev[c]) route.Add(CellCentre(c.Item1, c.Item2));
        route.Reverse();
        return route;
    }

    /// <summary>Chooses keyboard steering and sinks every target of the level just built; returns how many went down.</summary>
    public int SinkEveryTarget()
    {
        var level = LevelFinder.Find();
        host.Steps(5);
        Assert.True(GAMEStates.ispauseActive); // the clock waits for the control choice
        Click(OnScreen(level.KeyboardChoice));
        Assert.False(GAMEStates.ispauseActive);
        Assert.False(level.Controls.ActiveSelf);

        var boat = level.Chosen.Transform;
        var left = SceneObject.FindAll<BoxCollider>().Where(c => c.SceneObject.Tag == "Destructible").ToList();
        Assert.Equal(level.States.tootalenemykill, left.Count);
        int total = left.Count, clicks = 0;
        while (left.Count > 0)
        {
            // the nearest target next
            var target = left.OrderBy(t => Vector3.Distance(t.Transform.Position, boat.Position)).First();
            left.Remove(target);
            var at = target.Transform.TransformPoint(target.Center);
            int frames = 0, reversing = 0;
            bool backingRound = false;
            var lastPlace = boat.Position;
            var route = Route(boat.Position, at);
            while (target.Enabled)
            {
                if (frames >= 30 * 90)
                {
                    var near = SceneObject.FindAll<Collider>(includeInactive: true)
                        .Where(c => Vector3.Distance(c.WorldBounds.Center with { Y = 0f }, boat.Position with { Y = 0f }) < 12f)
                        .Select(c => $"{c.SceneObject.HierarchyPath} {c.GetType().Name} enabled={c.Enabled} alive={c.IsAlive()} active={c.SceneObject.ActiveInHierarchy} trigger={c.IsTrigger} layer={c.SceneObject.Layer} bounds={c.WorldBounds.Center}/{c.WorldBounds.Size}");
                    Assert.Fail($"stuck on the way to {target.SceneObject.Name} at {at} with the boat at {boat.Position}; near: {string.Join("; ", near)}");
                }
                frames++;
                var to = (at - boat.Position) with { Y = 0f };
                float distance = to.Length();
                if (frames % 10 == 1) ShortenRoute(route, boat.Position);
                while (route.Count > 0 && Vector3.Distance(boat.Position with { Y = 0f }, route[0]) < 14f) route.RemoveAt(0);
                var heading = route.Count > 0 ? (route[0] - boat.Position) with { Y = 0f } : to;
                float turn = VectorMath.SignedAngle(boat.Forward with { Y = 0f }, heading, Vector3.UnitY);
                float aim = VectorMath.SignedAngle(boat.Forward with { Y = 0f }, to, Vector3.UnitY);
                if (frames % 90 == 0)
                {
                    // aground: back off for a while, turning away
                    if (Vector3.Distance(boat.Position, lastPlace) < 2f && (route.Count > 0 || distance > 38f))
                    {
                        reversing = 60;
                        route = Route(boat.Position, at);
                    }
                    lastPlace = boat.Position;
                }
                if (reversing > 0)
                {
                    reversing--;
                    Hold(Key.W, false);
                    Hold(Key.S, true);
                    Hold(Key.A, turn > 0f);
                    Hold(Key.D, turn <= 0f);
                }
                else if (MathF.Abs(turn) > (backingRound ? 30f : 75f))
                {
                    backingRound = true;
                    // a sharp turn: the rudder turns the boat the same way going astern, so back round
                    Hold(Key.W, false);
                    Hold(Key.S, true);
                    Hold(Key.D, turn > 0f);
                    Hold(Key.A, turn < 0f);
                }
                else
                {
                    backingRound = false;
                    Hold(Key.S, false);
                    Hold(Key.D, turn > 6f);
                    Hold(Key.A, turn < -6f);
                    Hold(Key.W, route.Count > 0 || distance > 38f || MathF.Abs(aim) > 30f);
                }
                var screen = Camera.Main!.WorldToScreenPoint(at);
                bool inView = screen.Z > 0 && screen.X is > 100 and < 1180 && screen.Y is > 150 and < 600;
                if (reversing == 0 && route.Count == 0 && distance < 55f && inView)
                {
                    host.MovePointer(screen.X, screen.Y);
                    host.PressButton();
                    host.Step();
                    host.ReleaseButton();
                    clicks++;
                }
                host.Step();
            }
            // keep off the wreck: back away, and route round it from now on
            foreach (var k in mHeld.ToList()) Hold(k, false);
            Hold(Key.S, true);
            host.Steps(60);
            Hold(Key.S, false);
            Block(at, 12f);
            output?.WriteLine($"{target.SceneObject.Name} down at {GameTime.Now:F1} s after {clicks} clicks in all, boat at {boat.Position}");
        }
        foreach (var k in mHeld.ToList()) Hold(k, false);
        return total;
    }

    /// <summary>Steps until the level's complete panel shows (at most 6 s).</summary>
    public SceneObject WaitForCompletePanel()
    {
        var complete = LevelFinder.Find().States.complete!;
        int wait = 0;
        while (!complete.ActiveSelf)
        {
            Assert.True(wait++ < 6 * 30, "no complete panel");
            host.Step();
        }
        return complete;
    }
}
