using System.Numerics;

namespace Corvanel.Engine.Rendering;

/// <summary>
/// Triangle geometry: vertices with optional normals, texture coordinates and colours, and triangle indices.
/// A triangle's front face is the side from which its corners run clockwise (the normal of (a, b, c) is
/// (b − a) × (c − a)). Arrays are copied into storage the mesh reuses, so a mesh rebuilt every frame does not
/// allocate once its storage is large enough. Every change raises <see cref="Version"/>; the renderer uploads a mesh
/// only when its version moved. Meshes are shared assets. Set the vertices first: the other arrays must match their
/// count. Build and change meshes on the engine's thread; the window reads them between frames.
/// </summary>
public sealed class Mesh : ISharedAsset, IReleasable
{
    private Vector3[] mVertices = [];
    private Vector3[] mNormals = [];
    private Vector2[] mUVs = [];
    private Color[] mColors = [];
    private int[] mTriangles = [];
    private int mVertexCount, mNormalCount, mUVCount, mColorCount, mIndexCount;
    private int mMaxIndex = -1;

    /// <summary>An empty mesh (nothing to draw).</summary>
    public Mesh(string name = "mesh") => Name = name;

    /// <summary>Name for logs and errors.</summary>
    public string Name { get; set; }

    /// <summary>Raised by every change of the geometry.</summary>
    public int Version { get; private set; }

    /// <summary>Set when the mesh is rebuilt often (routes, wakes); the renderer then keeps spare room in its buffers,
    /// and the mesh's own storage grows by doubling.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => mVertexCount;
    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => mIndexCount;
    /// <summary>Number of triangles.</summary>
    public int TriangleCount => mIndexCount / 3;

    /// <summary>Vertex positions in the mesh's own coordinates.</summary>
    public ReadOnlySpan<Vector3> Vertices => mVertices.AsSpan(0, mVertexCount);
    /// <summary>Normals; empty unless one was set for every vertex.</summary>
    public ReadOnlySpan<Vector3> Normals => HasNormals ? mNormals.AsSpan(0, mNormalCount) : default;
    /// <summary>Texture coordinates; empty unless set for every vertex.</summary>
    public ReadOnlySpan<Vector2> UVs => HasUVs ? mUVs.AsSpan(0, mUVCount) : default;
    /// <summary>Vertex colours; empty unless set for every vertex.</summary>
    public ReadOnlySpan<Color> Colors => HasColors ? mColors.AsSpan(0, mColorCount) : default;
    /// <summary>Triangle indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => mTriangles.AsSpan(0, mIndexCount);

    /// <summary>Whether every vertex has a normal (normals set for another vertex count no longer count).</summary>
    public bool HasNormals => mVertexCount > 0 && mNormalCount == mVertexCount;
    /// <summary>Whether every vertex has texture coordinates.</summary>
    public bool HasUVs => mVertexCount > 0 && mUVCount == mVertexCount;
    /// <summary>Whether every vertex has a colour.</summary>
    public bool HasColors => mVertexCount > 0 && mColorCount == mVertexCount;

    /// <summary>Whether the mesh has triangles that all refer to existing vertices (only such meshes are drawn).</summary>
    public bool IsDrawable => mIndexCount > 0 && mMaxIndex < mVertexCount;

    /// <summary>Bounds in the mesh's own coordinates: recalculated by <see cref="SetVertices"/>, or set by hand for
    /// geometry a shader moves.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Whether the mesh was released (by its engine's asset cache): it has no geometry and is not drawn.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Removes all geometry and marks the mesh released; the renderer drops its copy and draws it no more.
    /// The mesh's own storage is kept until the mesh itself is collected.</summary>
    public void Release()
    {
        Clear();
        IsReleased = true;
    }

    /// <summary>Removes all geometry (the storage is kept for reuse).</summary>
    public void Clear()
    {
        mVertexCount = mNormalCount = mUVCount = mColorCount = mIndexCount = 0;
        mMaxIndex = -1;
        Bounds = default;
        Version++;
    }

    /// <summary>Vertex positions (copied) and the bounds around them. Normals, texture coordinates and colours set for
    /// another count no longer count; triangles that refer past the new count keep the mesh from being drawn until
    /// they are set again.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        Store(ref mVertices, vertices);
        mVertexCount = vertices.Length;
        RecalculateBounds();
    }

    /// <summary>Normals, one per vertex (copied; not normalised here). Another count than the vertices' (other than 0,
    /// which removes them) throws <see cref="ArgumentException"/>.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckLength(normals.Length, nameof(normals));
        Store(ref mNormals, normals);
        mNormalCount = normals.Length;
    }

    /// <summary>Texture coordinates, one per vertex ((0, 0) at the texture's bottom-left); counts as for <see cref="SetNormals"/>.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        CheckLength(uvs.Length, nameof(uvs));
        Store(ref mUVs, uvs);
        mUVCount = uvs.Length;
    }

    /// <summary>Vertex colours, one per vertex (used by shaders with vertex colours); counts as for <see cref="SetNormals"/>.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckLength(colors.Length, nameof(colors));
        Store(ref mColors, colors);
        mColorCount = colors.Length;
    }

    /// <summary>Triangle indices (copied), three per triangle, each below the vertex count; anything else throws
    /// <see cref="ArgumentException"/> and leaves the triangles as they were. Corners clockwise seen from the front.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': the index count {triangles.Length} is not a multiple of 3", nameof(triangles));
        int max = -1;
        foreach (var i in triangles)
        {
            if (i < 0 || i >= mVertexCount) throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {mVertexCount} vertices", nameof(triangles));
            if (i > max) max = i;
        }
        Store(ref mTriangles, triangles);
        mIndexCount = triangles.Length;
        mMaxIndex = max;
    }

    /// <summary>Sets the bounds to enclose the vertices.</summary>
    public void RecalculateBounds()
    {
        if (mVertexCount == 0) { Bounds = default; Version++; return; }
        var min = mVertices[0]; var max = min;
        for (int i = 1; i < mVertexCount; i++) { min = Vector3.Min(min, mVertices[i]); max = Vector3.Max(max, mVertices[i]); }
        Bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area-weighted, shared vertices averaged); a vertex in no triangle
    /// gets +y. Faces with separate vertices stay flat.</summary>
    public void RecalculateNormals()
    {
        if (mNormals.Length < mVertexCount) mNormals = new Vector3[System.Math.Max(mVertexCount, mNormals.Length * 2)];
        Array.Clear(mNormals, 0, mVertexCount);
        for (int t = 0; t + 2 < mIndexCount; t += 3)
        {
            int a = mTriangles[t], b = mTriangles[t + 1], c = mTriangles[t + 2];
            var n = Vector3.Cross(mVertices[b] - mVertices[a], mVertices[c] - mVertices[a]);
            mNormals[a] += n; mNormals[b] += n; mNormals[c] += n;
        }
        for (int i = 0; i < mVertexCount; i++)
            mNormals[i] = mNormals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(mNormals[i]) : Vector3.UnitY;
        mNormalCount = mVertexCount;
        Version++;
    }

    private void CheckLength(int length, string what)
    {
        if (length != 0 && length != mVertexCount)
            throw new ArgumentException($"Mesh '{Name}': {length} {what} for {mVertexCount} vertices; set the vertices first", what);
    }

    private void Store<T>(ref T[] storage, ReadOnlySpan<T> values)
    {
        if (storage.Length < values.Length)
            storage = new T[Dynamic ? System.Math.Max(values.Length, storage.Length * 2) : values.Length];
        values.CopyTo(storage);
        Version++;
    }

    /// <summary>The name and counts, such as "Box (24 vertices, 12 triangles)".</summary>
    public override string ToString() => $"{Name} ({mVertexCount} vertices, {TriangleCount} triangles)";
}
