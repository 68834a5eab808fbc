using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvanel.Engine.Physics;

/// <summary>
/// A static collider made of triangles (coasts, shallows, terrain), given as vertex and index arrays in the object's
/// local axes. It never moves with a rigid body: it is always static and follows its own transform. Triangles are
/// one-sided: the front face is the one whose normal is (b − a) × (c − a); rays from behind pass through.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] mVertices = [];
    private int[] mIndices = [];
    private Mesh? mMesh;
    private int mMeshVersion;

    /// <summary>The mesh the triangles are taken from (its vertices and triangles); changes to it are taken at the
    /// next physics step. Null when the triangles were given as arrays.</summary>
    public Mesh? Mesh
    {
        get => mMesh;
        set
        {
            mMesh = value;
            if (value is null) return;
            mMeshVersion = value.Version;
            SetTriangles(value.Vertices, value.Triangles);
        }
    }

    /// <summary>Vertices in local axes.</summary>
    public ReadOnlySpan<Vector3> Vertices => mVertices;

    /// <summary>Triangle indices, three per triangle.</summary>
    public ReadOnlySpan<int> Indices => mIndices;

    /// <summary>Number of triangles taken into the physics world (degenerate ones are skipped).</summary>
    public int TriangleCount { get { PhysicsWorld.Find()?.Flush(); return mShapes.Count; } }

    /// <summary>Sets the triangles (the arrays are copied). Indices must come in threes and lie within the vertices.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        mMesh = null;
        SetTriangles(vertices, indices);
    }

    /// <summary>Sets the triangles from a mesh (see <see cref="Mesh"/>).</summary>
    public void SetMesh(Mesh mesh) => Mesh = mesh;

    internal override bool ShapeOutdated => mMesh is not null && mMesh.Version != mMeshVersion;

    internal void RefreshFromMesh()
    {
        if (mMesh is { } m) { mMeshVersion = m.Version; SetTriangles(m.Vertices, m.Triangles); }
    }

    private void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} lies outside the {vertices.Length} vertices");
        mVertices = vertices.ToArray();
        mIndices = indices.ToArray();
        ShapeChanged();
    }

    internal override bool AlwaysStatic => true;

    internal override RigidBodyShape MakeShape(Vector3 scale, bool tagged) => throw new NotSupportedException("A mesh collider has many shapes");

    internal override void BuildShapes(Vector3 bodyPos, Quaternion bodyRot, Vector3 com, List<RigidBodyShape> output)
    {
        if (mIndices.Length < 3) return;
        // always its own static body, so the shapes sit in the object's own axes
        var scale = Transform.LossyScale;
        var scaled = new Vector3[mVertices.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = (mVertices[i] + Center) * scale;
        var indices = mIndices;
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            // a mirrored object turns its triangles inside out: keep them facing outwards
            indices = (int[])mIndices.Clone();
            for (int i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
        var mesh = TriangleMesh.Create<Vector3>(scaled, indices, true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) output.Add(new TrianglePart(this, mesh, i));
    }
}
