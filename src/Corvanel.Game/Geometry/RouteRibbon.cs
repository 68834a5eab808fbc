using System.Numerics;

namespace Corvanel.Game.Geometry;

/// <summary>
/// Lays out a route's ribbon: one quad per step along the path, four unshared vertices per quad, normals up,
/// u across (1 on the right-hand edge in the direction of travel), v along (0 at the start, 1 at the end).
/// The builder keeps its arrays and its dense copy of the path between builds, so rebuilding a route of the same
/// or a shorter length allocates nothing.
/// </summary>
public sealed class RouteRibbon
{
    private Vector3[] mVertices = [];
    private Vector3[] mNormals = [];
    private Vector2[] mUVs = [];
    private int[] mTriangles = [];
    private Vector3[] mPoints = [];
    private readonly SplineV mDense = new();

    /// <summary>Number of vertices of the last build (0 when the path had fewer than two keys).</summary>
    public int VertexCount { get; private set; }
    /// <summary>Number of triangle indices of the last build.</summary>
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vector3> Vertices => mVertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => mNormals.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> UVs => mUVs.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Triangles => mTriangles.AsSpan(0, IndexCount);
    /// <summary>Midpoint of the path by length (world coordinates, no offset): where the route's label sits.</summary>
    public Vector3 Middle { get; private set; }

    /// <summary>
    /// Builds the ribbon of <paramref name="initial"/>, <paramref name="width"/> to each side, with
    /// <paramref name="subdivisions"/> + 1 quads; every vertex is moved by <paramref name="offset"/>.
    /// </summary>
    /// <returns>False, with an empty result, when the path has fewer than two keys.</returns>
    public bool Build(SplineV initial, Vector3 offset, float width, int subdivisions)
    {
        VertexCount = 0;
        IndexCount = 0;
        if (initial.list.Count < 2) return false;
        if (subdivisions < 0) subdivisions = 0;

        var dense = mDense;
        NormalizeInto(initial, 4 * subdivisions, dense);
        float t0 = dense.startTime;
        float span = dense.endTime - t0;
        Middle = dense.Sample(t0 + span * 0.5f, SampleType.Spline);

        // P(k) for k = -1 … m + 1, sampled in increasing order so the segment cache serves every sample.
        int m = subdivisions + 1;
        Grow(ref mPoints, m + 3);
        var points = mPoints;
        for (int k = -1; k <= m + 1; k++)
            points[k + 1] = dense.Sample(t0 + span * k / m, SampleType.Linear);

        int quads = m;
        Grow(ref mVertices, quads * 4);
        Grow(ref mNormals, quads * 4);
        Grow(ref mUVs, quads * 4);
        Grow(ref mTriangles, quads * 6);
        var verts = mVertices;
        var normals = mNormals;
        var uvs = mUVs;
        var tris = mTriangles;
        for (int i = 0; i < quads; i++)
        {
            var b = points[i + 1];
            var c = points[i + 2];
            var sb = Side(SafeNormalize(points[i + 2] - points[i]), width);
            var sc = Side(SafeNormalize(points[i + 3] - points[i + 1]), width);
            float v0 = (float)i / m;
            float v1 = (float)(i + 1) / m;
            int q = i * 4;
            verts[q] = c + sc + offset;
            verts[q + 1] = b + sb + offset;
            verts[q + 2] = b - sb + offset;
            verts[q + 3] = c - sc + offset;
            uvs[q] = new Vector2(1f, v1);
            uvs[q + 1] = new Vector2(1f, v0);
            uvs[q + 2] = new Vector2(0f, v0);
            uvs[q + 3] = new Vector2(0f, v1);
            normals[q] = normals[q + 1] = normals[q + 2] = normals[q + 3] = Vector3.UnitY;
            int t = i * 6;
            tris[t] = q;
            tris[t + 1] = q + 1;
            tris[t + 2] = q + 2;
            tris[t + 3] = q + 2;
            tris[t + 4] = q + 3;
            tris[t + 5] = q;
        }
        VertexCount = quads * 4;
        IndexCount = quads * 6;
        return true;
    }

    /// <summary>
    /// The same keys as <see cref="SplineV.Normalize"/> gives, written into <paramref name="result"/> and reusing
    /// its key objects.
    /// </summary>
    public static void NormalizeInto(SplineV initial, int subdivisions, SplineV result)
    {
        var keys = result.mCp;
        int used = 0;
        if (initial.list.Count > 0)
        {
            float t0 = initial.startTime;
            float len = initial.endTime - t0;
            Put(keys, ref used, 0f, initial.start);
            float distance = 0f;
            var a = initial.Sample(t0, SampleType.Spline);
            for (int i = 1; i <= subdivisions; i++)
            {
                var b = initial.Sample(t0 + len * i / subdivisions, SampleType.Spline);
                distance += Vector3.Distance(a, b);
                Put(keys, ref used, distance, b);
                a = b;
            }
        }
        if (keys.Count > used) keys.RemoveRange(used, keys.Count - used);
        result.mIsSmooth = false;
        result.mLastIndex = 0;
        result.mLastSample = 0f;
    }

    // Appends a key as AddKey would place it: before any trailing keys of the same time.
    private static void Put(List<SplineV.CtrlPoint> keys, ref int used, float time, Vector3 value)
    {
        int index = used;
        while (index > 0 && keys[index - 1].mTime >= time) index--;
        SplineV.CtrlPoint key;
        if (used < keys.Count)
        {
            key = keys[used];
            if (index != used)
            {
                keys.RemoveAt(used);
                keys.Insert(index, key);
            }
        }
        else
        {
            key = new SplineV.CtrlPoint();
            keys.Insert(index, key);
        }
        key.mTime = time;
        key.mVal = value;
        key.mTan = Vector3.Zero;
        used++;
    }

    /// <summary>The horizontal perpendicular of a direction, pointing right, scaled by the width.</summary>
    private static Vector3 Side(Vector3 d, float width) => new Vector3(d.Z, 0f, -d.X) * width;

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
