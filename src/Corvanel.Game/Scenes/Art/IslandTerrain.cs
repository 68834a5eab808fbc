using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>An island's outline and relief: centre and radii on the map (x, z), turn in degrees, peak height, seed.</summary>
internal sealed record IslandLayout(string Name, Vector2 Centre, Vector2 Radii, float Angle, float Peak, int Seed);

/// <summary>
/// The height field of one low island: a noisy oval coast, a sand rim just above the water, grassy slopes and rock
/// on the heights, and a shelf of shallows around the coast before the sea floor drops away. Builds the island's
/// terrain mesh with its painted texture and the lighter shallows band laid on the water.
/// </summary>
internal sealed class IslandTerrain
{
    public const float BeachHeight = 0.35f;
    /// <summary>Depth at the outer edge of the shallows.</summary>
    public const float ShelfDepth = 1.6f;

    private static readonly Color Sand = Color.FromHex("#d9c08a");
    private static readonly Color WetSand = Color.FromHex("#b8a271");
    private static readonly Color Grass = Color.FromHex("#6f8f3a");
    private static readonly Color DarkGrass = Color.FromHex("#55722c");
    private static readonly Color Rock = Color.FromHex("#858079");
    private static readonly Color Shallow = Color.FromHex("#5fc0cc");
    private static readonly Color Foam = Color.FromHex("#e8f4f0");

    /// <summary>Spacing of the cached height samples.</summary>
    private const float CacheStep = 0.7f;

    private readonly float mCos, mSin;
    private readonly float[] mCache;
    private readonly int mCacheSize;
    private readonly Vector2 mCacheMin;

    public IslandTerrain(IslandLayout spec)
    {
        Layout = spec;
        float a = spec.Angle * MathF.PI / 180f;
        mCos = MathF.Cos(a);
        mSin = MathF.Sin(a);
        // the noise is costly: sample the island's square once and interpolate
        mCacheMin = spec.Centre - new Vector2(Extent);
        mCacheSize = (int)MathF.Ceiling(2f * Extent / CacheStep) + 1;
        mCache = new float[mCacheSize * mCacheSize];
        for (int j = 0; j < mCacheSize; j++)
            for (int i = 0; i < mCacheSize; i++)
                mCache[j * mCacheSize + i] = RawHeight(mCacheMin + new Vector2(i, j) * CacheStep);
    }

    public IslandLayout Layout { get; }

    /// <summary>Half the side of the square the terrain covers, centred on the island.</summary>
    public float Extent => MathF.Max(Layout.Radii.X, Layout.Radii.Y) * 1.45f + 4f;

    /// <summary>
    /// How far inside the coast a point lies: 1 at the centre, 0 on the outline, negative outside (in units of the
    /// local radius).
    /// </summary>
    public float Inland(Vector2 p)
    {
        var d = p - Layout.Centre;
        var q = new Vector2(d.X * mCos + d.Y * mSin, -d.X * mSin + d.Y * mCos) / Layout.Radii;
        float r = q.Length();
        float th = MathF.Atan2(q.Y, q.X);
        // the outline wobbles: noise around a circle, so it joins up; the second term adds capes and bays
        float wobble = Noise.Fbm(2.2f + MathF.Cos(th) * 1.4f, 2.2f + MathF.Sin(th) * 1.4f, Layout.Seed, 2) - 0.5f;
        float capes = Noise.Fbm(5.3f + MathF.Cos(th) * 3.2f, 5.3f + MathF.Sin(th) * 3.2f, Layout.Seed + 11, 3) - 0.5f;
        float rr = 1f + wobble * 0.7f + capes * 0.45f;
        return 1f - r / rr;
    }

    /// <summary>Terrain height at a map point (y; the sea is at 0).</summary>
    public float Height(Vector2 p)
    {
        var g = (p - mCacheMin) / CacheStep;
        int i = (int)MathF.Floor(g.X), j = (int)MathF.Floor(g.Y);
        if (i < 0 || j < 0 || i >= mCacheSize - 1 || j >= mCacheSize - 1) return RawHeight(p);
        float fx = g.X - i, fy = g.Y - j;
        int k = j * mCacheSize + i;
        float a = mCache[k], b = mCache[k + 1], c = mCache[k + mCacheSize], d = mCache[k + mCacheSize + 1];
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private float RawHeight(Vector2 p)
    {
        float s = Inland(p);
        if (s >= 0f)
        {
            float hills = Noise.Fbm(p.X / 16f + Layout.Seed * 0.37f, p.Y / 16f, Layout.Seed + 7, 4);
            float rise = Smooth(0.0f, 0.75f, s);
            // a few knolls and ridges rather than one dome
            float relief = 0.25f + 1.5f * hills * hills;
            return BeachHeight + (Layout.Peak - BeachHeight) * rise * relief;
        }
        // below the beach: a short drop to the waterline, then the shelf of shallows, then the deep
        float r = MathF.Max(Layout.Radii.X, Layout.Radii.Y);
        float outside = -s * r; // roughly units beyond the outline
        if (outside < 0.6f) return BeachHeight - outside / 0.6f * (BeachHeight + 0.15f);
        if (outside < 6.5f) return -0.15f - (outside - 0.6f) / 5.9f * (ShelfDepth - 0.15f);
        return -ShelfDepth - (outside - 6.5f) * 0.6f;
    }

    /// <summary>
    /// The coast point in a compass direction from the centre (degrees, 0 = +z, 90 = +x), and the outward direction
    /// of the shore there.
    /// </summary>
    public (Vector2 Point, Vector2 Outward) CoastAt(float bearing)
    {
        float b = bearing * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(b), MathF.Cos(b));
        float far = Extent;
        // march out from the centre until the land ends
        float t = 0f;
        for (; t < far; t += 0.25f)
            if (Height(Layout.Centre + dir * t) < 0f) break;
        var coast = Layout.Centre + dir * t;
        // outward normal from the height gradient
        const float e = 0.75f;
        var g = new Vector2(Height(coast + new Vector2(e, 0)) - Height(coast - new Vector2(e, 0)), Height(coast + new Vector2(0, e)) - Height(coast - new Vector2(0, e)));
        var outward = g.LengthSquared() > 1e-8f ? -Vector2.Normalize(g) : dir;
        // keep it from pointing back inland along a wiggly shore
        if (Vector2.Dot(outward, dir) < 0.3f) outward = Vector2.Normalize(outward + dir);
        return (coast, outward);
    }

    /// <summary>
    /// Axis-aligned boxes (map rectangles) covering the land and the inner shallows, everywhere the water is less
    /// than <paramref name="depth"/> deep: the cells of a grid of <paramref name="cell"/> units merged into row spans,
    /// and equal spans of neighbouring rows merged into one box. With <paramref name="closeCells"/> above 0 the
    /// coast is first closed over that many cells (grown, then shrunk back): notches and bays narrower than about
    /// twice that fill in, so a boat finds no pocket to wedge itself in.
    /// </summary>
    public List<Rect> CoastBoxes(float cell = 3f, float depth = 1f, int closeCells = 0)
    {
        // a closed coast may grow past the terrain's square: room for it round the edge
        float ext = Extent + System.Math.Max(0, closeCells) * cell;
        int n = (int)MathF.Ceiling(2f * ext / cell);
        var min = Layout.Centre - new Vector2(ext);
        var solid = new bool[n, n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var c = min + new Vector2(i, j) * cell;
                for (int k = 0; k < 9 && !solid[i, j]; k++)
                    solid[i, j] = Height(c + new Vector2(k % 3, k / 3) * (cell * 0.5f)) > -depth;
            }
        if (closeCells > 0) solid = Bridge(Erode(Dilate(solid, closeCells), closeCells), closeCells);
        bool Solid(int i, int j) => solid[i, j];
        var open = new List<Rect>();   // boxes still growing downwards by rows
        var done = new List<Rect>();
        for (int j = 0; j < n; j++)
        {
            var spans = new List<(int A, int B)>();
            for (int i = 0; i < n; i++)
            {
                if (!Solid(i, j)) continue;
                int a = i;
                while (i + 1 < n && Solid(i + 1, j)) i++;
                spans.Add((a, i + 1));
            }
            var next = new List<Rect>();
            foreach (var (a, b) in spans)
            {
                float x0 = min.X + a * cell, x1 = min.X + b * cell, y0 = min.Y + j * cell;
                int k = open.FindIndex(r => MathF.Abs(r.X - x0) < 1e-3f && MathF.Abs(r.XMax - x1) < 1e-3f);
                if (k >= 0) { var r = open[k]; open.RemoveAt(k); next.Add(r with { Height = r.Height + cell }); }
                else next.Add(new Rect(x0, y0, x1 - x0, cell));
            }
            done.AddRange(open);
            open = next;
        }
        done.AddRange(open);
        return done;
    }

    /// <summary>Fills every open cell that has solid cells within <paramref name="r"/> on both sides of it along a
    /// row, a column or a diagonal: inlets that narrow, however shallow, close over.</summary>
    private static bool[,] Bridge(bool[,] g, int r)
    {
        int n = g.GetLength(0);
        ReadOnlySpan<(int X, int Y)> ways = [(1, 0), (0, 1), (1, 1), (1, -1)];
        for (int pass = 0; pass < 2; pass++)
        {
            var next = (bool[,])g.Clone();
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    if (g[i, j]) continue;
                    foreach (var (dx, dy) in ways)
                    {
                        bool a = false, b = false;
                        for (int k = 1; k <= r && !(a && b); k++)
                        {
                            int x0 = i - dx * k, y0 = j - dy * k, x1 = i + dx * k, y1 = j + dy * k;
                            a |= x0 >= 0 && y0 >= 0 && x0 < n && y0 < n && g[x0, y0];
                            b |= x1 >= 0 && y1 >= 0 && x1 < n && y1 < n && g[x1, y1];
                        }
                        if (a && b) { next[i, j] = true; break; }
                    }
                }
            g = next;
        }
        return g;
    }

    private static bool[,] Dilate(bool[,] g, int r) => Morph(g, r, grow: true);

    private static bool[,] Erode(bool[,] g, int r) => Morph(g, r, grow: false);

    /// <summary>Grows (any solid cell within <paramref name="r"/>) or shrinks (all cells within it solid; outside the
    /// grid counts as open) the solid cells by a disc.</summary>
    private static bool[,] Morph(bool[,] g, int r, bool grow)
    {
        int n = g.GetLength(0);
        var result = new bool[n, n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                bool any = false, all = true;
                for (int dj = -r; dj <= r; dj++)
                    for (int di = -r; di <= r; di++)
                    {
                        if (di * di + dj * dj > r * r) continue;
                        int x = i + di, y = j + dj;
                        bool s = x >= 0 && y >= 0 && x < n && y < n && g[x, y];
                        any |= s;
                        all &= s;
                    }
                result[i, j] = grow ? any : all;
            }
        return result;
    }

    /// <summary>The terrain mesh over the island's square (quads wholly in the deep left out).</summary>
    public Mesh BuildMesh(float step = 1.6f)
    {
        float ext = Extent;
        int n = (int)MathF.Ceiling(2f * ext / step);
        float size = 2f * ext;
        var min = Layout.Centre - new Vector2(ext);
        var b = new MeshBuilder();
        var heights = new float[(n + 1) * (n + 1)];
        var index = new int[(n + 1) * (n + 1)];
        Array.Fill(index, -1);
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                heights[j * (n + 1) + i] = MathF.Max(Height(min + new Vector2(i, j) * (size / n)), -4f);
        int V(int i, int j)
        {
            ref int k = ref index[j * (n + 1) + i];
            if (k < 0)
            {
                var p = min + new Vector2(i, j) * (size / n);
                k = b.AddVertex(new Vector3(p.X, heights[j * (n + 1) + i], p.Y), Vector3.UnitY, new Vector2((float)i / n, (float)j / n));
            }
            return k;
        }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float h = MathF.Max(MathF.Max(heights[j * (n + 1) + i], heights[j * (n + 1) + i + 1]), MathF.Max(heights[(j + 1) * (n + 1) + i], heights[(j + 1) * (n + 1) + i + 1]));
                if (h < -3.5f) continue;
                int a = V(i, j), c = V(i + 1, j), d = V(i + 1, j + 1), e = V(i, j + 1);
                b.AddTriangle(a, c, d, Vector3.UnitY);
                b.AddTriangle(a, d, e, Vector3.UnitY);
            }
        var mesh = b.ToMesh(Layout.Name + " Terrain", withColors: false);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The terrain's painted texture, laid over the island's square: sand, grass and rock by height and slope.</summary>
    public Texture2D BuildTexture(int size = 160)
    {
        var tex = new Texture2D(size, size, Layout.Name + " Ground");
        float ext = Extent;
        var min = Layout.Centre - new Vector2(ext);
        float px = 2f * ext / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = min + new Vector2(x + 0.5f, y + 0.5f) * px;
                float h = Height(p);
                float gx = Height(p + new Vector2(px, 0)) - Height(p - new Vector2(px, 0));
                float gz = Height(p + new Vector2(0, px)) - Height(p - new Vector2(0, px));
                float slope = MathF.Sqrt(gx * gx + gz * gz) / (2f * px);
                float n = Noise.Fbm(p.X / 4f, p.Y / 4f, Layout.Seed + 3, 3);
                float fine = Noise.Hash(x, y, Layout.Seed) - 0.5f;
                Color c;
                float sandTop = BeachHeight + 0.22f + (n - 0.5f) * 0.3f;
                if (h < 0.05f) c = WetSand;
                else if (h < sandTop) c = Sand;
                else
                {
                    float g = Smooth(sandTop, sandTop + 0.3f, h);
                    var grass = Color.Lerp(Grass, DarkGrass, Noise.Fbm(p.X / 9f, p.Y / 9f, Layout.Seed + 5, 3) * 1.4f - 0.2f);
                    c = Color.Lerp(Sand, grass, g);
                    float rockiness = Smooth(Layout.Peak * 0.72f, Layout.Peak * 0.95f, h + (n - 0.5f) * 1.6f) + Smooth(0.5f, 0.85f, slope) * 0.8f;
                    c = Color.Lerp(c, Rock, MathF.Min(1f, rockiness));
                }
                float f = 1f + fine * 0.08f + (n - 0.5f) * 0.1f;
                tex.SetPixel(x, y, new Color(c.R * f, c.G * f, c.B * f, 1f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Woods on the grass: firs (two stacked cones) and round broadleaf trees, in clumps, kept clear of the beach, the
    /// rocks and the given town sites.
    /// </summary>
    public (Mesh Firs, Mesh Broadleaves) BuildTrees(IReadOnlyList<Vector2> keepClear, float clearRadius, int count)
    {
        var firs = new MeshBuilder();
        var leaves = new MeshBuilder();
        var rnd = new GameRandom(Layout.Seed * 7 + 1);
        float ext = Extent;
        int placed = 0;
        for (int tries = 0; placed < count && tries < count * 40; tries++)
        {
            var p = Layout.Centre + new Vector2(rnd.Range(-ext, ext), rnd.Range(-ext, ext));
            float h = Height(p);
            if (h < BeachHeight + 0.9f || h > Layout.Peak * 0.8f) continue;
            if (Noise.Fbm(p.X / 11f, p.Y / 11f, Layout.Seed + 9, 3) < 0.5f) continue; // clumps, with open meadows between
            float slope = MathF.Abs(Height(p + new Vector2(1, 0)) - Height(p - new Vector2(1, 0))) + MathF.Abs(Height(p + new Vector2(0, 1)) - Height(p - new Vector2(0, 1)));
            if (slope > 1.2f) continue;
            bool clear = true;
            foreach (var k in keepClear) if (Vector2.Distance(k, p) < clearRadius) { clear = false; break; }
            if (!clear) continue;
            float sc = rnd.Range(0.75f, 1.3f);
            var b = new Vector3(p.X, h - 0.3f, p.Y);
            if (rnd.Value() < 0.55f)
            {
                firs.Cone(b, 1.0f * sc, 2.6f * sc, 7);
                firs.Cone(b + new Vector3(0, 1.3f * sc, 0), 0.75f * sc, 2.0f * sc, 7);
            }
            else
            {
                leaves.Sphere(b + new Vector3(0, 1.5f * sc, 0), 1.25f * sc, 7, 5);
            }
            placed++;
        }
        return (firs.ToMesh(Layout.Name + " Firs", false), leaves.ToMesh(Layout.Name + " Broadleaves", false));
    }

    /// <summary>The shallows: a lighter, see-through band of water around the coast with foam at the waterline.</summary>
    public Texture2D BuildShallowsTexture(int size = 128)
    {
        var tex = new Texture2D(size, size, Layout.Name + " Shallows");
        float ext = Extent;
        var min = Layout.Centre - new Vector2(ext);
        float px = 2f * ext / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = min + new Vector2(x + 0.5f, y + 0.5f) * px;
                float h = Height(p);
                float depth = -h;
                float a;
                Color c = Shallow;
                if (depth <= 0f) a = 0.75f;
                else if (depth < ShelfDepth + 0.6f)
                {
                    float t = depth / (ShelfDepth + 0.6f);
                    a = 0.75f * MathF.Pow(1f - t, 0.8f);
                    float foam = Smooth(0.35f, 0f, depth);
                    c = Color.Lerp(Shallow, Foam, foam * 0.8f);
                    a = MathF.Max(a, foam * 0.85f);
                }
                else a = 0f;
                tex.SetPixel(x, y, c with { A = a });
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A flat square over the island at the given height, for the shallows.</summary>
    public Mesh BuildShallowsMesh(float height)
    {
        var b = new MeshBuilder();
        float ext = Extent;
        b.Plane(new Vector3(Layout.Centre.X, height, Layout.Centre.Y), 2f * ext, 2f * ext, 8);
        return b.ToMesh(Layout.Name + " Shallows", withColors: false);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
