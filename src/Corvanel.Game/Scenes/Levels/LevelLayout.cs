using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes.Levels;

internal enum TargetKind { MooredShip, Tower, SupplyBoat }

/// <summary>
/// Where a level's targets and hazards stand, worked out from its islands and seed: ships moored off the coasts,
/// towers and batteries on the shore, guns in the shallows facing the open water, supply boats, mine fields and
/// patrol lines in open water, all clear of the start.
/// </summary>
internal sealed class LevelLayout
{
    public readonly record struct TargetSpot(TargetKind Kind, Vector3 Position, float Heading);
    public readonly record struct WorkSpot(Vector3 Position, float Heading, float Phase);
    public readonly record struct PatrolLine(Vector3 From, Vector3 To);

    public List<TargetSpot> Targets { get; } = [];
    public List<WorkSpot> Launchers { get; } = [];
    public List<WorkSpot> Guns { get; } = [];
    public List<Vector3> Mines { get; } = [];
    public List<PatrolLine> Patrols { get; } = [];

    private readonly IslandTerrain[] mTerrains;
    private readonly GameRandom mRandom;
    private readonly List<(Vector2 At, float Room)> mTaken = [];

    private LevelLayout(IslandTerrain[] terrains, int seed)
    {
        mTerrains = terrains;
        mRandom = new GameRandom(seed);
        mTaken.Add((LevelBuilder.Start, 24f));
    }

    public static LevelLayout Plan(LevelSpec spec, IslandTerrain[] terrains)
    {
        var l = new LevelLayout(terrains, spec.Seed);
        for (int i = 0; i < spec.Ships; i++) l.OnCoast(i, 7.5f, 4f, p => l.IsOpenWater(p, 0.6f), p => l.Targets.Add(new(TargetKind.MooredShip, new Vector3(p.At.X, 0f, p.At.Y), p.Along)));
        for (int i = 0; i < spec.Towers; i++) l.OnCoast(i + 1, -4f, 4f, l.OnLand, p => l.Targets.Add(new(TargetKind.Tower, l.Ground(p.At), p.Along)));
        for (int i = 0; i < spec.SupplyBoats; i++)
            l.InOpenWater(5f, 30f, p => l.Targets.Add(new(TargetKind.SupplyBoat, new Vector3(p.X, 0f, p.Y), l.mRandom.Range(0f, 360f))));
        for (int i = 0; i < spec.Launchers; i++) l.OnCoast(i + 2, -3.5f, 6f, l.OnLand, p => l.Launchers.Add(new(l.Ground(p.At), p.Out, 0f)));
        for (int i = 0; i < spec.Guns; i++)
            l.OnCoast(i + 3, 2.5f, 6f, l.InShallows, p => l.Guns.Add(new(new Vector3(p.At.X, 0f, p.At.Y), l.FacingOpenWater(p.At, p.OutVector), i * 0.37f % 1f)));
        for (int i = 0; i < spec.Mines; i++) l.InOpenWater(4f, 34f, p => l.Mines.Add(new Vector3(p.X, 0.15f, p.Y)));
        for (int i = 0; i < spec.Patrols; i++) l.PatrolLineFor();
        return l;
    }

    private readonly record struct CoastPoint(Vector2 At, float Along, float Out, Vector2 OutVector);

    /// <summary>A point <paramref name="offset"/> units out from a coast (negative: inland), on island <paramref name="island"/> first.</summary>
    private void OnCoast(int island, float offset, float room, Func<Vector2, bool> fits, Action<CoastPoint> place)
    {
        for (int attempt = 0; attempt < 80; attempt++)
        {
            var terrain = mTerrains[(island + attempt / 20) % mTerrains.Length];
            var (coast, outward) = terrain.CoastAt(mRandom.Range(0f, 360f));
            var p = coast + outward * offset;
            if (p.Length() > LevelBuilder.Arena || !Free(p, room)) continue;
            if (!fits(p)) continue;
            float outHeading = MathF.Atan2(outward.X, outward.Y) * 180f / MathF.PI;
            Take(p, room);
            place(new CoastPoint(p, outHeading + 90f, outHeading, outward));
            return;
        }
    }

    private void InOpenWater(float room, float fromStart, Action<Vector2> place)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var p = mRandom.InsideUnitCircle() * LevelBuilder.Arena;
            if (Vector2.Distance(p, LevelBuilder.Start) < fromStart || !Free(p, room) || !IsOpenWater(p, 1.2f)) continue;
            Take(p, room);
            place(p);
            return;
        }
    }

    private void PatrolLineFor()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var a = mRandom.InsideUnitCircle() * (LevelBuilder.Arena - 10f);
            float heading = mRandom.Range(0f, MathF.Tau);
            var b = a + new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * 18f;
            var mid = (a + b) * 0.5f;
            if (Vector2.Distance(mid, LevelBuilder.Start) < 40f || !Free(a, 5f) || !Free(b, 5f) || !Free(mid, 6f)) continue;
            if (!IsOpenWater(a, 1.5f) || !IsOpenWater(b, 1.5f) || !IsOpenWater(mid, 1.5f)) continue;
            Take(a, 5f); Take(b, 5f); Take(mid, 6f);
            Patrols.Add(new PatrolLine(new Vector3(a.X, 0f, a.Y), new Vector3(b.X, 0f, b.Y)));
            return;
        }
    }

    /// <summary>The heading of a gun at the coast: out to sea, turned towards the middle of the level.</summary>
    private float FacingOpenWater(Vector2 at, Vector2 outward)
    {
        var toMiddle = Vector2.Normalize(-at);
        var d = Vector2.Normalize(outward * 0.6f + toMiddle * 0.4f);
        return MathF.Atan2(d.X, d.Y) * 180f / MathF.PI + mRandom.Range(-15f, 15f);
    }

    private bool Free(Vector2 p, float room)
    {
        foreach (var (at, r) in mTaken)
            if (Vector2.Distance(p, at) < room + r) return false;
        return true;
    }

    private void Take(Vector2 p, float room) => mTaken.Add((p, room));

    private float Height(Vector2 p)
    {
        float h = -100f;
        foreach (var t in mTerrains) h = MathF.Max(h, t.Height(p));
        return h;
    }

    private bool OnLand(Vector2 p) => Height(p) >= 0.45f;

    /// <summary>Water off the beach, deep enough to stand a gun platform in.</summary>
    private bool InShallows(Vector2 p) => Height(p) < -0.3f;

    private Vector3 Ground(Vector2 p) => new(p.X, MathF.Max(Height(p), 0.3f), p.Y);

    /// <summary>Water deep enough for a boat, with no land within <paramref name="margin"/> units.</summary>
    private bool IsOpenWater(Vector2 p, float margin)
    {
        if (Height(p) > -1.3f) return false;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            if (Height(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * margin * 2f) > -0.3f) return false;
        }
        return true;
    }
}
