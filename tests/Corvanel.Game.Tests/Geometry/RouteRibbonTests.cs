/*
 * Checks the mesh data built for a route: a path spline goes in, and flat quads with normals, UVs
 * and triangle indices come out. Paths are keyed by distance travelled, and Build takes the path,
 * an offset, half the ribbon's width and a subdivision count. The last test covers NormalizeInto,
 * which refills an existing spline and must give the same keys as SplineV.Normalize.
 */
using System.Numerics;
using Corvanel.Game.Geometry;

namespace Corvanel.Game.Tests.Geometry;

public class RouteRibbonTests
{
    private static SplineV Path(params (float t, Vector3 v)[] keys)
    {
        var s = new SplineV();
        foreach (var (t, v) in keys) s.AddKey(t, v);
        return s;
    }

    private static SplineV Straight20() => Path((0f, new Vector3(0, 0.05f, 0)), (20f, new Vector3(0, 0.05f, 20)));

    [Fact]
    public void A_straight_twenty_unit_path_gives_twenty_one_quads_across_the_full_v_range()
    {
        var ribbon = new RouteRibbon();
        Assert.True(ribbon.Build(Straight20(), Vector3.Zero, 0.15f, 20));

        // Twenty subdivisions give 21 quads: 21 × 4 = 84 vertices and 21 × 6 = 126 indices.
        Assert.Equal(84, ribbon.VertexCount);
        Assert.Equal(126, ribbon.IndexCount);
        var uvs = ribbon.UVs.ToArray();
        Assert.Equal(0f, uvs.Min(uv => uv.Y));
        Assert.Equal(1f, uvs.Max(uv => uv.Y));
        Assert.All(ribbon.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        var verts = ribbon.Vertices.ToArray();
        Assert.All(verts, v => Assert.Equal(0.05f, v.Y, 5));
        // The width argument counts to each side of the path, so 0.15 gives a ribbon 0.3 wide.
        Assert.Equal(0.3f, verts.Max(v => v.X) - verts.Min(v => v.X), 4);
        Assert.Equal(0f, verts.Min(v => v.Z), 4);
        Assert.Equal(20f, verts.Max(v => v.Z), 4);
    }

    [Fact]
    public void Each_quad_puts_u_one_on_the_right_and_joins_the_next_quad()
    {
        var ribbon = new RouteRibbon();
        ribbon.Build(Straight20(), Vector3.Zero, 0.15f, 20); // travelling +z, so right is +x
        var v = ribbon.Vertices.ToArray();
        var uv = ribbon.UVs.ToArray();
        var tris = ribbon.Triangles.ToArray();
        for (int q = 0; q < v.Length; q += 4)
        {
            // Within a quad the order is far right, near right, near left, far left; the u values
            // and the index pattern below both rely on it.
            Assert.Equal([1f, 1f, 0f, 0f], uv.Skip(q).Take(4).Select(t => t.X));
            Assert.True(v[q].X > 0 && v[q + 1].X > 0 && v[q + 2].X < 0 && v[q + 3].X < 0);
            Assert.True(v[q].Z > v[q + 1].Z); // c edge ahead of b edge
            Assert.Equal([q, q + 1, q + 2, q + 2, q + 3, q], tris.Skip(q / 4 * 6).Take(6));
            // The last quad has no successor to join.
            if (q + 4 < v.Length)
            {
                Assert.Equal(v[q], v[q + 5]); // c + side = next b + side
                Assert.Equal(v[q + 3], v[q + 6]);
            }
        }
    }

    [Fact]
    public void The_offset_moves_every_vertex()
    {
        var a = new RouteRibbon();
        var b = new RouteRibbon();
        a.Build(Straight20(), Vector3.Zero, 0.15f, 20);
        b.Build(Straight20(), new Vector3(0, -0.05f, -10), 0.15f, 20);
        var va = a.Vertices.ToArray();
        var vb = b.Vertices.ToArray();
        for (int i = 0; i < va.Length; i++) Assert.Equal(va[i] + new Vector3(0, -0.05f, -10), vb[i]);
    }

    [Fact]
    public void A_single_point_gives_an_empty_ribbon()
    {
        var ribbon = new RouteRibbon();
        // Filling the ribbon first proves that the failed build empties the old buffers instead of
        // leaving 84 vertices behind.
        ribbon.Build(Straight20(), Vector3.Zero, 0.15f, 20);
        Assert.False(ribbon.Build(Path((0f, Vector3.Zero)), Vector3.Zero, 0.15f, 0));
        Assert.Equal(0, ribbon.VertexCount);
        Assert.Equal(0, ribbon.IndexCount);
    }

    [Fact]
    public void The_middle_is_halfway_along_the_path_not_the_centroid_of_its_points()
    {
        // The keys are bunched at the start, so their mean is (0 + 2 + 40) / 3 = 14 while half the
        // length is 20.
        var path = Path((0f, Vector3.Zero), (2f, new Vector3(2, 0, 0)), (40f, new Vector3(40, 0, 0)));
        var ribbon = new RouteRibbon();
        ribbon.Build(path, Vector3.Zero, 0.15f, 40);
        Assert.Equal(20f, ribbon.Middle.X, 0.5f); // the centroid would be at x 14
    }

    [Fact]
    public void NormalizeInto_matches_Normalize_and_reuses_a_longer_spline()
    {
        var curved = Path((0f, Vector3.Zero), (10f, new Vector3(10, 0, 0)), (24f, new Vector3(10, 0, 14)), (30f, new Vector3(4, 0, 14)));
        var target = SplineV.Normalize(curved, 200);
        // Sampling smooths the target and moves its cached segment, so the refill has stale state
        // to reset.
        target.Sample(3f, SampleType.Spline);
        // The counts fall so that each pass has to trim surplus keys: 201 to 31, then 6, then 1.
        foreach (int n in new[] { 30, 5, 0 })
        {
            RouteRibbon.NormalizeInto(curved, n, target);
            var expected = SplineV.Normalize(curved, n);
            Assert.Equal(expected.list.Select(k => (k.mTime, k.mVal, k.mTan)), target.list.Select(k => (k.mTime, k.mVal, k.mTan)));
            Assert.False(target.mIsSmooth);
            Assert.Equal(0, target.mLastIndex);
        }
    }
}
