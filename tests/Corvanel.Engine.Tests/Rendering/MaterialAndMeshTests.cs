/*
 * Checks how renderers share and copy materials, how shaders are looked up, how a mesh tracks,
 * validates and reuses its data, and how render settings reset between scenes. Tests that create
 * scene objects or load scenes first open a HeadlessHost and dispose it when they end; the mesh
 * and shader lookup tests need none. Mesh tests set vertices before triangles, because indices are
 * checked against the vertices already present. Shape tests judge winding from cross products, so
 * they depend on the order of the three corners in each triangle.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Assigns through SharedMaterial, so renderers given the same material hold the same instance
    /// until one of them reads Material. Call it with a host open.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, Material shared)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshHolder>().Mesh = MeshBuilder.CreateBox(Vector3.One);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void ChangingOneRenderersMaterialLeavesTheOthersAlone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Transparent/Diffuse", "Trade Route") { Color = new Color(1, 1, 1, 0.5f) };
        var a = MakeRenderer("A", shared);
        var b = MakeRenderer("B", shared);

        // Reading Material is what makes the copy: from here a holds its own instance while b
        // still points at shared.
        var own = a.Material!;
        own.Color = new Color(1, 0, 0, 0.25f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);                 // made once, then kept
        Assert.Same(own, a.SharedMaterial);           // the renderer now draws its own copy
        Assert.Equal(new Color(1, 1, 1, 0.5f), shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(shared.Shader, own.Shader);

        // a clone shares the copy until it asks for its own
        var clone = SceneObject.Clone(a.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, clone.SharedMaterial);
        // This read splits the clone off in turn, so the blue lands on a second copy and own keeps
        // its red.
        clone.Material!.Color = Color.Blue;
        Assert.Equal(new Color(1, 0, 0, 0.25f), own.Color);
        Assert.Equal(Color.Blue, clone.SharedMaterial!.Color);
    }

    [Fact]
    public void CutoutPropertyIsPerInstanceAndDefaultsToHalf()
    {
        using var host = new HeadlessHost();
        var sail = new Material(Shader.CutoutDiffuse);
        Assert.True(sail.HasProperty(Material.CutoffProperty));
        // Nothing has set the property on this material, so the value read is the default.
        Assert.Equal(0.5f, sail.GetFloat(Material.CutoffProperty));
        var a = MakeRenderer("Sail A", sail);
        var b = MakeRenderer("Sail B", sail);
        a.Material!.SetFloat("_Cutoff", 0.55f);
        b.Material!.SetFloat("_Cutoff", 0.2f);
        Assert.Equal(0.55f, a.Material!.GetFloat("_Cutoff"));
        Assert.Equal(0.2f, b.Material!.GetFloat("_Cutoff"));
        // Both writes went to copies, so the shared material still reads the default.
        Assert.Equal(0.5f, sail.GetFloat("_Cutoff"));
    }

    [Theory]
    [InlineData("Diffuse", BlendMode.Opaque, true)]
    [InlineData("Transparent/Diffuse", BlendMode.Transparent, true)]
    [InlineData("Transparent/Cutout/Diffuse", BlendMode.Cutout, true)]
    [InlineData("Transparent/VertexColor", BlendMode.Transparent, false)]
    [InlineData("Unlit/Texture", BlendMode.Opaque, false)]
    public void ShadersAreFoundByName(string name, BlendMode blend, bool lit)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Equal(blend, s!.Blend);
        Assert.Equal(lit, s.Lit);
    }

    [Fact]
    public void UnknownShaderNameIsRefused()
    {
        // An unknown name gives null from the lookup but an exception from the constructor, so
        // only callers of Find have to test the result.
        Assert.Null(Shader.Find("Legacy/Bumped"));
        Assert.Throws<ArgumentException>(() => new Material("Legacy/Bumped"));
    }
}

public class MeshTests
{
    /// <summary>
    /// A unit square at y = 0. With the indices 0, 1, 2 the cross product of the edges (0, 0, -1)
    /// and (-1, 0, -1) is (0, 1, 0), so it faces up.
    /// </summary>
    private static readonly Vector3[] Quad = [new(1, 0, 1), new(1, 0, 0), new(0, 0, 0), new(0, 0, 1)];

    [Fact]
    public void EveryChangeRaisesTheVersionAndReadingDoesNot()
    {
        var m = new Mesh("m");
        int v0 = m.Version;
        m.SetVertices(Quad);
        int v1 = m.Version;
        m.SetUVs([new(1, 1), new(1, 0), new(0, 0), new(0, 1)]);
        int v2 = m.Version;
        m.SetTriangles([0, 1, 2, 2, 3, 0]);
        int v3 = m.Version;
        // Bounds and IsDrawable are read too: a value worked out from the data must not count as a
        // change to it.
        _ = m.Vertices; _ = m.Triangles; _ = m.Bounds; _ = m.IsDrawable;
        Assert.Equal(v3, m.Version);
        m.Clear();
        // Only the order of the versions is compared, so a change may raise the number by any
        // amount.
        Assert.True(v0 < v1 && v1 < v2 && v2 < v3 && v3 < m.Version);
        Assert.Equal(0, m.VertexCount);
        Assert.False(m.IsDrawable);
    }

    [Fact]
    public void RebuildingADynamicMeshReusesItsStorage()
    {
        var m = new Mesh("wake") { Dynamic = true };
        var verts = new Vector3[200];
        var cols = new Color[200];
        // 200 vertices in a strip make 198 triangles, hence 594 indices.
        var tris = new int[594];
        for (int i = 0; i < tris.Length; i++) tris[i] = i / 3 + i % 3; // a strip: triangle k uses k, k + 1, k + 2
        // Any prefix of the index array fits its vertices: for n = 100 it takes 294 indices, and
        // the last triangle, 97, uses vertices 97, 98 and 99. n must be at least 2, or the slice
        // length turns negative.
        void Rebuild(int n)
        {
            m.Clear();
            m.SetVertices(verts.AsSpan(0, n));
            m.SetColors(cols.AsSpan(0, n));
            m.SetTriangles(tris.AsSpan(0, (n - 2) * 3));
        }
        // Warms up at the largest size. The measured loop runs from 100 to 198 vertices, so it
        // never needs more room than this call did.
        Rebuild(200);
        Rebuild(120);
        Assert.Equal(0, Allocations.InSteadyState(() => { for (int k = 0; k < 50; k++) Rebuild(100 + k * 2); }));
    }

    [Fact]
    public void BadGeometryIsRefusedAndStaleTrianglesAreNotDrawn()
    {
        var m = new Mesh("m");
        m.SetVertices(Quad);
        // Three separate refusals: index 4 with only vertices 0 to 3, two indices that form no
        // whole triangle, and one normal for four vertices.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 4]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetNormals([Vector3.UnitY]));
        m.SetTriangles([0, 1, 2, 2, 3, 0]);
        Assert.True(m.IsDrawable);

        // fewer vertices than the triangles need: nothing is drawn until the triangles are set again
        m.SetVertices(Quad.AsSpan(0, 3));
        // The stored triangles still name vertex 3, which no longer exists.
        Assert.False(m.IsDrawable);
        m.SetTriangles([0, 1, 2]);
        Assert.True(m.IsDrawable);
        // The three remaining corners still span the whole square, so the bounds have centre (0.5,
        // 0, 0.5) and size (1, 0, 1).
        Assert.Equal(new Bounds(new Vector3(0.5f, 0, 0.5f), new Vector3(1, 0, 1)), m.Bounds);
    }

    /// <summary>
    /// Each row holds a factory rather than a mesh, so the building happens inside the test case
    /// that checks it.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> Shapes => new()
    {
        { "box", () => MeshBuilder.CreateBox(new Vector3(2, 1, 3)) },
        { "sphere", () => MeshBuilder.CreateSphere(1.5f) },
        { "cylinder", () => MeshBuilder.CreateCylinder(0.5f, 2f) },
        { "cone", () => MeshBuilder.CreateCone(1f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltShapesFaceOutwards(string shape, Func<Mesh> build)
    {
        var m = build();
        // Serves as a point inside the shape. The outward test below relies on the shapes being
        // convex; a hollow or bent one could fail it with correct winding.
        var centre = m.Bounds.Center;
        var v = m.Vertices; var t = m.Triangles; var n = m.Normals;
        Assert.True(m.IsDrawable, shape);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has a zero cross product, which would fail the strict
            // comparisons below.
            if (face.LengthSquared() < 1e-12f) continue; // a cone's tip
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            // Only the first corner's normal is compared, and only for sign, since a smooth normal
            // may lean away from the flat face.
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{shape}: triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void PlaneFacesUp()
    {
        var plane = MeshBuilder.CreatePlane(10, 10, 4);
        var v = plane.Vertices; var t = plane.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
    }
}

public class RenderSettingsTests
{
    [Fact]
    public void EachSceneStartsFromTheDefaultLightAndFog()
    {
        using var host = HeadlessHost.WithScenes(
            ("Foggy", () => { RenderSettings.Current.Fog = false; RenderSettings.Current.AmbientColor = Color.Red; }),
            ("Plain", () => { }));
        host.Start("Foggy");
        Assert.False(RenderSettings.Current.Fog);
        SceneLoader.Load("Plain");
        // Lets the requested load take place before the settings are read.
        host.Step();
        Assert.True(RenderSettings.Current.Fog);
        // Compares with a freshly made instance, so the test holds whatever the default colour is.
        Assert.Equal(new RenderSettings().AmbientColor, RenderSettings.Current.AmbientColor);
    }
}
