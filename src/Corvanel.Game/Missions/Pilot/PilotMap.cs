using System.Numerics;

namespace Corvanel.Game.Missions.Pilot;

/// <summary>
/// What the pilot remembers of a level's sea, on a grid of <see cref="Cell"/>-unit squares round the middle: land
/// it has seen, water it has seen, and the cost of going near what it has seen of the enemy (mines, a gun's line of
/// fire, a battery's reach). Plans routes over it with A*; cells it has not seen count as open water.
/// </summary>
internal sealed class PilotMap
{
    public const float Cell = 4f;
    public const int Half = 38;
    public const int Size = 2 * Half + 1;

    private readonly byte[] mLand = new byte[Size * Size];     // 0 unknown, 1 water seen, 2 land seen
    private readonly float[] mDanger = new float[Size * Size];
    private readonly bool[] mBlocked = new bool[Size * Size];
    private bool mDirty = true;
    private readonly List<(Vector2 At, float Radius, float Cost)> mZones = [];
    private readonly List<(Vector2 From, Vector2 Dir, float Length, float Cost)> mLines = [];
    private readonly float mEdge;

    public PilotMap(float seaRadius) => mEdge = seaRadius;

    /// <summary>How far from the middle a boat may sail, less a boat's room.</summary>
    public float Edge => mEdge - 6f;

    /// <summary>Distance to the nearest mine seen.</summary>
    public float NearestMine(Vector2 p)
    {
        float best = float.PositiveInfinity;
        foreach (var m in mMines) best = MathF.Min(best, Vector2.Distance(m, p));
        return best;
    }

    public static (int X, int Z) CellOf(Vector2 p) =>
        (System.Math.Clamp((int)MathF.Round(p.X / Cell) + Half, 0, Size - 1), System.Math.Clamp((int)MathF.Round(p.Y / Cell) + Half, 0, Size - 1));

    public static Vector2 Centre(int x, int z) => new((x - Half) * Cell, (z - Half) * Cell);

    private static int Index(int x, int z) => z * Size + x;

    public void SeeLand(Vector2 p)
    {
        var (x, z) = CellOf(p);
        if (mLand[Index(x, z)] != 2) { mLand[Index(x, z)] = 2; mDirty = true; }
    }

    public void SeeWater(Vector2 p)
    {
        var (x, z) = CellOf(p);
        if (mLand[Index(x, z)] == 0) mLand[Index(x, z)] = 1;
    }

    public bool IsLand(Vector2 p)
    {
        var (x, z) = CellOf(p);
        return mLand[Index(x, z)] == 2;
    }

    private readonly List<Vector2> mMines = [];

    /// <summary>The mines seen.</summary>
    public IReadOnlyList<Vector2> Mines => mMines;

    /// <summary>A mine seen: cells within <see cref="MineRoom"/> are blocked, and routes keep a berth round that.</summary>
    public void AddMine(Vector2 at)
    {
        foreach (var m in mMines) if (Vector2.Distance(m, at) < 1f) return;
        mMines.Add(at);
        mDirty = true;
    }

    /// <summary>A round area to cross quickly (a battery's reach): it costs routes through it.</summary>
    public void AddZone(Vector2 at, float radius, float cost)
    {
        foreach (var z in mZones) if (Vector2.Distance(z.At, at) < 1.5f && z.Radius >= radius) return;
        mZones.Add((at, radius, cost));
        mDirty = true;
    }

    /// <summary>A gun's line of fire.</summary>
    public void AddLine(Vector2 from, Vector2 dir, float length, float cost)
    {
        foreach (var l in mLines) if (Vector2.Distance(l.From, from) < 1.5f) return;
        mLines.Add((from, Vector2.Normalize(dir), length, cost));
        mDirty = true;
    }

    /// <summary>Land seen within a boat's room (<paramref name="margin"/>) of the point, or the edge of the sea near it.</summary>
    public bool Blocked(Vector2 p)
    {
        Refresh();
        var (x, z) = CellOf(p);
        return mBlocked[Index(x, z)];
    }

    public float Danger(Vector2 p)
    {
        Refresh();
        var (x, z) = CellOf(p);
        return mDanger[Index(x, z)];
    }

    /// <summary>Whether a straight run between two points stays off blocked cells.</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        float d = Vector2.Distance(a, b);
        int steps = System.Math.Max(1, (int)(d / (Cell * 0.5f)));
        for (int i = 1; i <= steps; i++)
            if (Blocked(Vector2.Lerp(a, b, i / (float)steps))) return false;
        return true;
    }

    /// <summary>How far a cell is from being blocked (negative: inside the room kept round land, a mine or a kept
    /// zone, by that much).</summary>
    public float Slack(Vector2 p)
    {
        Refresh();
        var (x, z) = CellOf(p);
        return mSlack[Index(x, z)];
    }

    private readonly float[] mSlack = new float[Size * Size];

    /// <summary>Room kept round land seen.</summary>
    public const float LandRoom = 7f;

    private void Refresh()
    {
        if (!mDirty) return;
        mDirty = false;
        Array.Clear(mDanger);
        for (int z = 0; z < Size; z++)
            for (int x = 0; x < Size; x++)
            {
                var c = Centre(x, z);
                // the edge of the sea, less a boat's room
                float slack = mEdge - 6f - c.Length();
                // land within three cells
                for (int dz = -3; dz <= 3; dz++)
                    for (int dx = -3; dx <= 3; dx++)
                    {
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= Size || nz >= Size || mLand[Index(nx, nz)] != 2) continue;
                        slack = MathF.Min(slack, MathF.Sqrt(dx * dx + dz * dz) * Cell - LandRoom);
                    }
                float danger = 0f;
                foreach (var zone in mZones)
                {
                    float d = Vector2.Distance(c, zone.At);
                    // a battery's reach is kept out of (left when the boat is in it)
                    if (zone.Cost >= Keep) slack = MathF.Min(slack, d - zone.Radius);
                    else if (d < zone.Radius) danger += zone.Cost;
                }
                foreach (var mine in mMines)
                {
                    float d = Vector2.Distance(c, mine);
                    slack = MathF.Min(slack, d - MineRoom);
                    if (d >= MineRoom && d < MineRoom * 1.7f) danger += 10f;
                }
                foreach (var line in mLines)
                {
                    var rel = c - line.From;
                    float along = Vector2.Dot(rel, line.Dir);
                    if (along < 0f || along > line.Length) continue;
                    float across = MathF.Abs(rel.X * line.Dir.Y - rel.Y * line.Dir.X);
                    if (across < 4f) danger += line.Cost;
                }
                int i = Index(x, z);
                mSlack[i] = slack;
                mBlocked[i] = slack < 0f;
                mDanger[i] = danger;
            }
    }

    /// <summary>The cost of a zone that routes keep out of altogether.</summary>
    public const float Keep = 1000f;

    /// <summary>Round a mine: within <see cref="MineRoom"/> routes pay dearly, within twice that a little.</summary>
    public const float MineRoom = 11f;
    /// <summary>Closer than this to a mine's centre the hull touches it.</summary>
    public const float MineTouch = 4.5f;

    /// <summary>
    /// A route through open cells from <paramref name="from"/> to the nearest cell that <paramref name="goal"/>
    /// accepts, cheapest first (each step its length plus the danger of the cell it enters); the start may be
    /// blocked (a boat beside a shore). Empty when nothing is reachable.
    /// </summary>
    public List<Vector2> Route(Vector2 from, Func<Vector2, bool> goal, Vector2 towards)
    {
        Refresh();
        var start = CellOf(from);
        var cost = new Dictionary<int, float>(512);
        var prev = new Dictionary<int, int>(512);
        var open = new PriorityQueue<int, float>();
        int s = Index(start.X, start.Z);
        cost[s] = 0f;
        open.Enqueue(s, 0f);
        int found = -1;
        int expanded = 0;
        while (open.TryDequeue(out int at, out _) && expanded++ < 6000)
        {
            int x = at % Size, z = at / Size;
            var c = Centre(x, z);
            if (at != s && goal(c)) { found = at; break; }
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= Size || nz >= Size) continue;
                    var nc = Centre(nx, nz);
                    // a blocked cell only on the way out of a blocked place (beside a shore, near a mine), never
                    // nearer what blocks it, never land itself
                    int n0 = Index(nx, nz);
                    if (mBlocked[n0] && (IsLand(nc) || mSlack[n0] < mSlack[at] - 0.01f)) continue;
                    int n = Index(nx, nz);
                    float step = (dx != 0 && dz != 0 ? 1.4142f : 1f) * Cell + mDanger[n];
                    float total = cost[at] + step;
                    if (cost.TryGetValue(n, out float known) && known <= total) continue;
                    cost[n] = total;
                    prev[n] = at;
                    open.Enqueue(n, total + Vector2.Distance(nc, towards) * 0.8f);
                }
        }
        var route = new List<Vector2>();
        if (found < 0) return route;
        for (int c = found; c != s; c = prev[c]) route.Add(Centre(c % Size, c / Size));
        route.Reverse();
        return route;
    }
}
