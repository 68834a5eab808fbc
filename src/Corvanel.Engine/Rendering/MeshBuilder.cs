using System.Numerics;

namespace Corvanel.Engine.Rendering;

/// <summary>
/// Builds meshes from simple parts (boxes, cylinders, cones, spheres, planes, quads) into one vertex list. Each
/// triangle is added facing a given side, so shapes come out with their front faces outward. Parts can be placed with
/// <see cref="Placement"/> (a row-vector matrix) to combine them. Sizes are in the mesh's own units; each part gets
/// its own vertices, so edges between faces stay sharp. A builder allocates as it grows; keep one to rebuild a mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> mVertices = [];
    private readonly List<Vector3> mNormals = [];
    private readonly List<Vector2> mUVs = [];
    private readonly List<Color> mColors = [];
    private readonly List<int> mTriangles = [];

    /// <summary>Where the following parts go (applied to positions and normals).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    /// <summary>Vertex colour of the following parts.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Vertices added so far.</summary>
    public int VertexCount => mVertices.Count;

    /// <summary>Adds a vertex placed by <see cref="Placement"/> (its normal too, normalised; a zero normal becomes +y)
    /// with the current <see cref="Color"/>; returns its index for <see cref="AddTriangle"/>.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        mVertices.Add(Vector3.Transform(position, Placement));
        var n = Vector3.TransformNormal(normal, Placement);
        mNormals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        mUVs.Add(uv);
        mColors.Add(Color);
        return mVertices.Count - 1;
    }

    /// <summary>Adds a triangle of three vertex indices, its winding chosen so that its front faces along
    /// <paramref name="facing"/> (given before placement). An index not added yet throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 facing)
    {
        var f = Vector3.TransformNormal(facing, Placement);
        var n = Vector3.Cross(mVertices[b] - mVertices[a], mVertices[c] - mVertices[a]);
        if (Vector3.Dot(n, f) >= 0f) { mTriangles.Add(a); mTriangles.Add(b); mTriangles.Add(c); }
        else { mTriangles.Add(a); mTriangles.Add(c); mTriangles.Add(b); }
    }

    /// <summary>A flat quad centred at <paramref name="center"/> spanning ±<paramref name="halfU"/> and ±<paramref name="halfV"/>,
    /// facing <paramref name="normal"/>; texture u runs along halfU, v along halfV. Double-sided adds a back face with
    /// its own vertices.</summary>
    public void Quad(Vector3 center, Vector3 halfU, Vector3 halfV, Vector3 normal, bool doubleSided = false)
    {
        int a = AddVertex(center - halfU - halfV, normal, new Vector2(0, 0));
        int b = AddVertex(center + halfU - halfV, normal, new Vector2(1, 0));
        int c = AddVertex(center + halfU + halfV, normal, new Vector2(1, 1));
        int d = AddVertex(center - halfU + halfV, normal, new Vector2(0, 1));
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
        if (doubleSided)
        {
            int a2 = AddVertex(center - halfU - halfV, -normal, new Vector2(0, 0));
            int b2 = AddVertex(center + halfU - halfV, -normal, new Vector2(1, 0));
            int c2 = AddVertex(center + halfU + halfV, -normal, new Vector2(1, 1));
            int d2 = AddVertex(center - halfU + halfV, -normal, new Vector2(0, 1));
            AddTriangle(a2, b2, c2, -normal);
            AddTriangle(a2, c2, d2, -normal);
        }
    }

    /// <summary>A box along the axes, centred at <paramref name="center"/>, with full edge lengths <paramref name="size"/>;
    /// each face has the whole texture.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Quad(center + new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX);
        Quad(center - new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX);
        Quad(center + new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY);
        Quad(center - new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), -Vector3.UnitY);
        Quad(center + new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ);
        Quad(center - new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ);
    }

    /// <summary>A frustum of a cone along +y from <paramref name="baseCenter"/> (the bottom's centre) up to
    /// <paramref name="height"/>, radii at the bottom and top, with caps where the radius is above 0. At least 3
    /// segments; texture u goes round, v up.</summary>
    public void Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true)
    {
        segments = System.Math.Max(3, segments);
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        int first = mVertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            float u = (float)i / segments;
            AddVertex(baseCenter + dir * bottomRadius, n, new Vector2(u, 0));
            AddVertex(baseCenter + dir * topRadius + new Vector3(0, height, 0), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float a = (i + 0.5f) * MathF.PI * 2f / segments;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // at a cone's tip one of the two is degenerate (zero area) and draws nothing
            AddTriangle(b0, b1, t1, outward);
            AddTriangle(b0, t1, t0, outward);
        }
        if (!caps) return;
        if (bottomRadius > 0f) Disc(baseCenter, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0f) Disc(baseCenter + new Vector3(0, height, 0), topRadius, Vector3.UnitY, segments);
    }

    /// <summary>A cone along +y from its base's centre up to its tip, with a bottom cap.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int segments = 16) => Cylinder(baseCenter, radius, 0f, height, segments);

    /// <summary>A flat disc in the x–z plane around <paramref name="center"/>, facing along <paramref name="normal"/>
    /// (+y or −y). Give it at least 3 segments: fewer draw nothing useful.</summary>
    public void Disc(Vector3 center, float radius, Vector3 normal, int segments = 16)
    {
        int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = mVertices.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            AddVertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++) AddTriangle(c, first + i, first + (i + 1) % segments, normal);
    }

    /// <summary>A UV sphere around <paramref name="center"/> (at least 3 segments round and 2 rings pole to pole);
    /// texture v runs from the bottom pole to the top.</summary>
    public void Sphere(Vector3 center, float radius, int segments = 16, int rings = 10)
    {
        segments = System.Math.Max(3, segments); rings = System.Math.Max(2, rings);
        int first = mVertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + 1, c = a + row, d = c + 1;
                var outward = mNormals[a] + mNormals[d];
                if (r > 0) AddTriangle(a, b, d, outward);
                if (r < rings - 1) AddTriangle(a, d, c, outward);
            }
        }
    }

    /// <summary>A flat grid in the x–z plane facing up, centred on <paramref name="center"/>; uv spans [0, uvScale].</summary>
    public void Plane(Vector3 center, float width, float depth, int subdivisions = 1, float uvScale = 1f)
    {
        int n = System.Math.Max(1, subdivisions);
        int first = mVertices.Count;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float u = (float)i / n, v = (float)j / n;
                AddVertex(center + new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v) * uvScale);
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = first + j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                AddTriangle(a, b, d, Vector3.UnitY);
                AddTriangle(a, d, c, Vector3.UnitY);
            }
    }

    /// <summary>Removes every part and puts <see cref="Placement"/> back to identity (the colour stays).</summary>
    public void Clear()
    {
        mVertices.Clear(); mNormals.Clear(); mUVs.Clear(); mColors.Clear(); mTriangles.Clear();
        Placement = Matrix4x4.Identity;
    }

    /// <summary>Writes the parts into a mesh (replacing its geometry, with normals, texture coordinates and, when
    /// <paramref name="withColors"/>, vertex colours); returns the mesh. The builder keeps its parts.</summary>
    public Mesh ToMesh(Mesh mesh, bool withColors = true)
    {
        mesh.Clear();
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertices));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mNormals));
        mesh.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mUVs));
        if (withColors) mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mColors));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mTriangles));
        return mesh;
    }

    /// <summary>Writes the parts into a new mesh of that name; see <see cref="ToMesh(Mesh, bool)"/>.</summary>
    public Mesh ToMesh(string name, bool withColors = true) => ToMesh(new Mesh(name), withColors);

    // ---- one-part meshes ----

    /// <summary>A new box mesh centred on the origin, without vertex colours.</summary>
    public static Mesh CreateBox(Vector3 size, string name = "Box") { var b = new MeshBuilder(); b.Box(Vector3.Zero, size); return b.ToMesh(name, false); }
    /// <summary>A new capped cylinder mesh standing on the origin (from y = 0 up to <paramref name="height"/>).</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 16, string name = "Cylinder") { var b = new MeshBuilder(); b.Cylinder(Vector3.Zero, radius, radius, height, segments); return b.ToMesh(name, false); }
    /// <summary>A new cone mesh standing on the origin, tip at y = <paramref name="height"/>.</summary>
    public static Mesh CreateCone(float radius, float height, int segments = 16, string name = "Cone") { var b = new MeshBuilder(); b.Cone(Vector3.Zero, radius, height, segments); return b.ToMesh(name, false); }
    /// <summary>A new sphere mesh centred on the origin.</summary>
    public static Mesh CreateSphere(float radius, int segments = 16, int rings = 10, string name = "Sphere") { var b = new MeshBuilder(); b.Sphere(Vector3.Zero, radius, segments, rings); return b.ToMesh(name, false); }
    /// <summary>A new plane mesh in the x–z plane, centred on the origin, facing up.</summary>
    public static Mesh CreatePlane(float width, float depth, int subdivisions = 1, float uvScale = 1f, string name = "Plane") { var b = new MeshBuilder(); b.Plane(Vector3.Zero, width, depth, subdivisions, uvScale); return b.ToMesh(name, false); }
}
