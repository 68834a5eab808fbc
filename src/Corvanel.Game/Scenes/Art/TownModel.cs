using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>
/// The buildings of one harbour town, made in code: a cluster of cream houses with terracotta roofs, a taller harbour
/// building with a flag, and a wooden dock on posts reaching into the water. Built in the town's own frame: +z points
/// out to sea along the dock, the shore at z = 0; heights come from the terrain.
/// </summary>
internal static class TownModel
{
    public static readonly Color Walls = Color.FromHex("#eadcbc");
    public static readonly Color Roofs = Color.FromHex("#b4553d");
    /// <summary>Second shades, so neighbouring houses differ a little.</summary>
    public static readonly Color WallsLight = Color.FromHex("#f3ead6");
    public static readonly Color RoofsDark = Color.FromHex("#9c4733");
    public static readonly Color Timber = Color.FromHex("#7a5230");
    public static readonly Color Stone = Color.FromHex("#9c948a");

    /// <summary>Where the dock ends (town frame) and how long it is.</summary>
    public const float DockLength = 9f;
    public const float DockWidth = 1.6f;
    public const float DockHeight = 0.45f;

    /// <summary>Paint of the harbour's rowing boats.</summary>
    public static readonly Color BoatPaint = Color.FromHex("#4f7a70");
    public const float BoatLength = 2.6f;

    /// <summary>
    /// A small rowing boat moored at a dock: a painted open hull, no mast (so it reads as harbour craft, not as one
    /// of the sailing ships), and its thwarts and a pair of oars in plain timber. Shared by every town.
    /// </summary>
    public static (Mesh Hull, Mesh Wood) RowingBoat()
    {
        var meshes = AssetCache.Current.Get("TownModel.RowingBoat", MakeRowingBoat);
        return (meshes[0], meshes[1]);
    }

    private static Mesh[] MakeRowingBoat()
    {
        var hull = new MeshBuilder();
        hull.Hull(BoatLength, 1f, 0.28f, 0.22f, 8);
        var wood = new MeshBuilder();
        wood.Box(new Vector3(0f, 0.3f, -0.35f), new Vector3(0.82f, 0.06f, 0.22f));
        wood.Box(new Vector3(0f, 0.3f, 0.45f), new Vector3(0.78f, 0.06f, 0.22f));
        wood.Box(new Vector3(-0.18f, 0.36f, 0.05f), new Vector3(0.07f, 0.05f, 2.1f));
        wood.Box(new Vector3(0.18f, 0.36f, 0.0f), new Vector3(0.07f, 0.05f, 2.1f));
        return [hull.ToMesh("Rowing Boat"), wood.ToMesh("Rowing Boat Wood")];
    }

    /// <summary>A placed building: footprint centre in the town frame, size, turn and height of its base.</summary>
    public readonly record struct Building(Vector2 Centre, Vector3 Size, float Yaw, float Base, bool Harbour);

    /// <summary>
    /// Chooses building plots behind the shore. <paramref name="groundAt"/> gives the terrain height at a point of the
    /// town frame; plots on water or steep ground are skipped.
    /// </summary>
    public static List<Building> LayOut(int seed, int houses, Func<Vector2, float> groundAt)
    {
        var rnd = new GameRandom(seed);
        var plots = new List<Building>();
        // the harbour building stands at the root of the dock, beside it
        var hc = new Vector2(4.2f, -3.2f);
        float hb = Ground(groundAt, hc, 2.2f);
        if (float.IsNaN(hb)) hb = MathF.Max(0.3f, groundAt(hc));
        plots.Add(new Building(hc, new Vector3(4.2f, 4.6f, 3.4f), rnd.Range(-6f, 6f), hb, true));
        int tries = 0;
        while (plots.Count < houses + 1 && tries++ < 200)
        {
            // rows of houses climbing away from the shore, denser near the harbour
            var c = new Vector2(rnd.Range(-11f, 11f), -rnd.Range(2.5f, 13f));
            var size = new Vector3(rnd.Range(2.0f, 3.2f), rnd.Range(1.8f, 2.6f), rnd.Range(2.0f, 2.8f));
            float r = MathF.Max(size.X, size.Z) * 0.75f;
            bool clash = false;
            foreach (var p in plots)
                if (Vector2.Distance(p.Centre, c) < r + MathF.Max(p.Size.X, p.Size.Z) * 0.7f) { clash = true; break; }
            if (clash || MathF.Abs(c.X) < 1.6f && c.Y > -4f) continue; // keep the street to the dock clear
            float g = Ground(groundAt, c, r);
            if (float.IsNaN(g)) continue;
            plots.Add(new Building(c, size, rnd.Range(-14f, 14f), g, false));
        }
        return plots;
    }

    /// <summary>The lowest ground under a footprint, or NaN when part of it is water or too steep.</summary>
    private static float Ground(Func<Vector2, float> groundAt, Vector2 c, float r)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5; i++)
        {
            var p = i == 0 ? c : c + new Vector2(MathF.Cos(i * MathF.PI / 2f), MathF.Sin(i * MathF.PI / 2f)) * r;
            float h = groundAt(p);
            lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
        }
        if (lo < 0.2f || hi - lo > 2.2f) return float.NaN;
        return lo;
    }

    /// <summary>
    /// Walls and roofs in two shades each (every other house takes the second), timber (dock, posts, doors, the
    /// harbour's flagpole) and the harbour's flag.
    /// </summary>
    public static (Mesh[] Walls, Mesh[] Roofs, Mesh Timber, Mesh Flag) Build(string name, IReadOnlyList<Building> plots)
    {
        MeshBuilder[] wallShades = [new(), new()];
        MeshBuilder[] roofShades = [new(), new()];
        var timber = new MeshBuilder();
        var flag = new MeshBuilder();
        for (int i = 0; i < plots.Count; i++)
        {
            var p = plots[i];
            var walls = wallShades[i % 2];
            var roofs = roofShades[(i / 2) % 2];
            var place = Matrix4x4.CreateRotationY(p.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.Centre.X, p.Base, p.Centre.Y);
            walls.Placement = place; roofs.Placement = place; timber.Placement = place;
            var s = p.Size;
            // walls sink a little into the ground so slopes leave no gap
            walls.Box(new Vector3(0, s.Y * 0.5f - 0.4f, 0), new Vector3(s.X, s.Y + 0.8f, s.Z));
            Roof(roofs, s.Y, s.X, s.Z, p.Harbour ? 1.6f : 1.1f + s.X * 0.12f, alongX: p.Harbour || s.X > s.Z);
            // a door facing the sea and dark windows
            timber.Box(new Vector3(0, 0.55f, s.Z * 0.5f + 0.02f), new Vector3(0.6f, 1.1f, 0.06f));
            if (p.Harbour)
            {
                // a tower with a pyramid cap and a flagpole
                walls.Box(new Vector3(-s.X * 0.5f + 0.8f, s.Y + 1.2f, -0.3f), new Vector3(1.6f, 2.4f + 0.01f, 1.6f));
                roofs.Cone(new Vector3(-s.X * 0.5f + 0.8f, s.Y + 2.4f, -0.3f), 1.25f, 1.4f, 4);
                timber.Cylinder(new Vector3(-s.X * 0.5f + 0.8f, s.Y + 3.6f, -0.3f), 0.06f, 0.05f, 2.2f, 5);
                flag.Placement = place;
                flag.Box(new Vector3(-s.X * 0.5f + 0.8f + 0.65f, s.Y + 5.35f, -0.3f), new Vector3(1.2f, 0.75f, 0.05f));
                for (int w = -1; w <= 1; w++)
                    timber.Box(new Vector3(w * 1.2f, s.Y * 0.62f, s.Z * 0.5f + 0.02f), new Vector3(0.5f, 0.7f, 0.05f));
                // stone quay in front of the harbour building
                timber.Box(new Vector3(0, 0.1f, s.Z * 0.5f + 0.9f), new Vector3(s.X + 0.6f, 0.4f, 1.6f));
            }
            else
            {
                timber.Box(new Vector3(s.X * 0.28f, s.Y * 0.62f, s.Z * 0.5f + 0.02f), new Vector3(0.45f, 0.55f, 0.05f));
                if (s.X > 2.4f) timber.Box(new Vector3(-s.X * 0.28f, s.Y * 0.62f, s.Z * 0.5f + 0.02f), new Vector3(0.45f, 0.55f, 0.05f));
            }
        }
        // the dock: planks on posts from the shore out to sea
        timber.Placement = Matrix4x4.Identity;
        timber.Box(new Vector3(0, DockHeight, DockLength * 0.5f - 1f), new Vector3(DockWidth, 0.18f, DockLength + 2f));
        for (float z = 0f; z <= DockLength; z += 2.2f)
            for (int side = -1; side <= 1; side += 2)
                timber.Cylinder(new Vector3(side * (DockWidth * 0.5f - 0.1f), -2f, z), 0.13f, 0.12f, DockHeight + 2.35f, 6);
        // a T at the end where ships tie up
        timber.Box(new Vector3(0, DockHeight, DockLength), new Vector3(DockWidth * 2.6f, 0.18f, 1.2f));
        return ([wallShades[0].ToMesh(name + " Walls", false), wallShades[1].ToMesh(name + " Walls 2", false)],
            [roofShades[0].ToMesh(name + " Roofs", false), roofShades[1].ToMesh(name + " Roofs 2", false)],
            timber.ToMesh(name + " Timber", false), flag.ToMesh(name + " Flag", false));
    }

    /// <summary>A gabled roof over a box of the given wall height and footprint, its ridge along x or z.</summary>
    private static void Roof(MeshBuilder b, float wallTop, float sx, float sz, float rise, bool alongX)
    {
        float ox = 0.25f; // overhang
        float hx = sx * 0.5f + ox, hz = sz * 0.5f + ox;
        if (!alongX) (hx, hz) = (hz, hx);
        // in a frame where the ridge runs along x
        Vector3 P(float x, float y, float z) => alongX ? new Vector3(x, y, z) : new Vector3(z, y, x);
        Vector3 N(Vector3 n) => alongX ? n : new Vector3(n.Z, n.Y, n.X);
        float y0 = wallTop, y1 = wallTop + rise;
        var nFront = Vector3.Normalize(new Vector3(0, hz, rise));
        var nBack = Vector3.Normalize(new Vector3(0, hz, -rise));
        // two slopes
        Slope(b, P(-hx, y0, hz), P(hx, y0, hz), P(hx, y1, 0), P(-hx, y1, 0), N(nFront));
        Slope(b, P(hx, y0, -hz), P(-hx, y0, -hz), P(-hx, y1, 0), P(hx, y1, 0), N(nBack));
        // gable ends
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (hx - ox);
            var n = N(new Vector3(side, 0, 0));
            int a = b.AddVertex(P(x, y0, -hz + ox), n, new Vector2(0, 0));
            int c = b.AddVertex(P(x, y0, hz - ox), n, new Vector2(1, 0));
            int d = b.AddVertex(P(x, y1, 0), n, new Vector2(0.5f, 1));
            b.AddTriangle(a, c, d, n);
        }
    }

    private static void Slope(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e, Vector3 n)
    {
        int i0 = b.AddVertex(a, n, new Vector2(0, 0));
        int i1 = b.AddVertex(c, n, new Vector2(1, 0));
        int i2 = b.AddVertex(d, n, new Vector2(1, 1));
        int i3 = b.AddVertex(e, n, new Vector2(0, 1));
        b.AddTriangle(i0, i1, i2, n);
        b.AddTriangle(i0, i2, i3, n);
        // underside, so the eaves are not see-through from below
        int j0 = b.AddVertex(a, -n, new Vector2(0, 0));
        int j1 = b.AddVertex(c, -n, new Vector2(1, 0));
        int j2 = b.AddVertex(d, -n, new Vector2(1, 1));
        int j3 = b.AddVertex(e, -n, new Vector2(0, 1));
        b.AddTriangle(j0, j1, j2, -n);
        b.AddTriangle(j0, j2, j3, -n);
    }
}
