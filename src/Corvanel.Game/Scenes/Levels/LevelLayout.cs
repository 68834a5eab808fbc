using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>
/// Where a level's targets and hazards stand, worked out from its islands and seed, kind by kind in the order of
/// <see cref="LevelKinds.All"/>: each kind's site says where its pieces may go (off or on a coast, in open water, or
/// along a patrol line), all clear of the start and of each other.
/// </summary>
internal sealed class LevelLayout
{
    /// <summary>A piece of a kind: its number within the kind, where it stands and faces, its rate of fire, and the
    /// far end of its line (patrols).</summary>
    public readonly record struct Spot(int Index, Vector3 Position, float Heading, float Rate, Vector3 To);

    /// <summary>Every piece placed, kind by kind in registry order.</summary>
    public List<(LevelKind Kind, Spot Spot)> Pieces { get; } = [];

    /// <summary>How many targets were placed: the kill target.</summary>
    public int Targets { get; private set; }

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
        foreach (var kind in LevelKinds.All)
        {
            var force = spec.Force(kind.Name);
            for (int i = 0; i < force.Count; i++)
            {
                int index = i;
                void Add(Vector3 at, float heading, Vector3 to = default)
                {
                    l.Pieces.Add((kind, new Spot(index, at, heading, force.Rate, to)));
                    if (kind.Role == KindRole.Target) l.Targets++;
                }
                switch (kind.Site)
                {
                    case CoastSite c:
                        Func<Vector2, bool> fits = c.Fit switch
                        {
                            CoastFit.OpenWater => p => l.IsOpenWater(p, 0.6f),
                            CoastFit.Land => l.OnLand,
                            _ => l.InShallows,
                        };
                        l.OnCoast(i + c.IslandShift, c.Offset, c.Room, fits, p =>
                        {
                            var at = c.OnGround ? l.Ground(p.At) : new Vector3(p.At.X, 0f, p.At.Y);
                            float heading = c.Facing switch
                            {
                                CoastFacing.Along => p.Along,
                                CoastFacing.Out => p.Out,
                                _ => l.FacingOpenWater(p.At, p.OutVector),
                            };
                            Add(at, heading);
                        });
                        break;
                    case OpenWaterSite w:
                        l.InOpenWater(w.Room, w.FromStart, p => Add(new Vector3(p.X, w.Height, p.Y), w.RandomHeading ? l.mRandom.Range(0f, 360f) : 0f));
                        break;
                    case PatrolSite s:
                        l.PatrolLineFor(s.Length, (a, b) => Add(a, 0f, b));
                        break;
                }
            }
        }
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

    private void PatrolLineFor(float length, Action<Vector3, Vector3> place)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var a = mRandom.InsideUnitCircle() * (LevelBuilder.Arena - 10f);
            float heading = mRandom.Range(0f, MathF.Tau);
            var b = a + new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * length;
            var mid = (a + b) * 0.5f;
            if (Vector2.Distance(mid, LevelBuilder.Start) < 40f || !Free(a, 5f) || !Free(b, 5f) || !Free(mid, 6f)) continue;
            if (!IsOpenWater(a, 1.5f) || !IsOpenWater(b, 1.5f) || !IsOpenWater(mid, 1.5f)) continue;
            Take(a, 5f); Take(b, 5f); Take(mid, 6f);
            place(new Vector3(a.X, 0f, a.Y), new Vector3(b.X, 0f, b.Y));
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
