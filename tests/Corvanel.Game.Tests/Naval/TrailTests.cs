using System.Numerics;
using Corvanel.Game.Naval;
using static Corvanel.Game.Tests.Naval.NavalFixture;

namespace Corvanel.Game.Tests.Naval;

public sealed class TrailTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly HeadlessHost mHost = new() { FrameTime = Dt };
    private readonly SceneObject mCam;

    public TrailTests()
    {
        mCam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        mCam.Transform.Position = new Vector3(10f, 0f, 0f);
        mCam.AddComponent<Camera>();
    }

    public void Dispose() => mHost.Dispose();

    private ImprovedTrail Trail(Action<ImprovedTrail>? setup = null)
    {
        var o = new SceneObject("Boat");
        var t = o.AddComponent<ImprovedTrail>();
        t.sizeCurve = FloatCurve.Constant(2f);
        t.alphaCurve = FloatCurve.Constant(1f);
        t.planeNormal = Vector3.UnitY;
        t.segmentLifetime = 100f; // ageing out of the way unless a test wants it
        setup?.Invoke(t);
        mHost.Step();
        return t;
    }

    private void MoveTo(ImprovedTrail t, Vector3 p)
    {
        t.Transform.Position = p;
        mHost.Step();
    }

    [Fact]
    public void An_owner_that_stays_put_keeps_two_points_and_draws_nothing()
    {
        var t = Trail();
        MoveTo(t, new Vector3(0f, 0f, 0.0005f));
        Assert.Equal(2, t.mPoints.Count);
        Assert.Equal(0, t.mMesh!.VertexCount);
        Assert.Equal("ImprovedTrail for Boat", t.mChild!.Name);
        Assert.Equal("Boat (ImprovedTrail)", t.mMesh.Name);

        var gone = Trail(x => x.destroyWhenInvisible = true);
        Assert.True(gone.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// After a first move of 0.3 along +z (which always lays a point), a run from the last fixed point: its length,
    /// its bend from +z in degrees and the opacity at the end, and whether it lays a point.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, 1f, false)]
    [InlineData(0.6f, 15f, 1f, true)]
    [InlineData(0.6f, 9f, 1f, false)]
    [InlineData(0.4f, 15f, 1f, false)]  // bends count only past half the length
    [InlineData(1.1f, 0f, 1f, true)]
    [InlineData(0.6f, 0f, 0.85f, true)]
    [InlineData(0.6f, 0f, 0.95f, false)]
    public void Splitting(float length, float bend, float alpha, bool splits)
    {
        var t = Trail(x => x.maxSegmentLength = 1f);
        MoveTo(t, new Vector3(0f, 0f, 0.3f));
        Assert.Equal(3, t.mPoints.Count);
        Assert.Equal(0f, t.mPoints[0].alpha);

        t.alpha = alpha;
        var dir = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, bend, 0f));
        MoveTo(t, new Vector3(0f, 0f, 0.3f) + dir * length);
        Assert.Equal(splits ? 4 : 3, t.mPoints.Count);
        AssertNear(t.Transform.Position, t.mPoints[^1].pos);
    }

    [Fact]
    public void Points_age_fade_and_leave_the_tail_into_the_pool()
    {
        var t = Trail(x => x.segmentLifetime = 1f);
        for (int i = 1; i <= 10; i++) MoveTo(t, new Vector3(0f, 0f, i * 1.5f));
        Assert.Equal(12, t.mPoints.Count);
        var head = t.mPoints[^1];
        Assert.Equal(1f, head.life);

        mHost.RunFor(0.5f);
        Assert.Equal(1f, head.life); // the head never ages
        Assert.All(t.mPoints.Take(t.mPoints.Count - 1), p => Assert.True(p.life < 1f));

        mHost.RunFor(1.2f);
        Assert.Equal(2, t.mPoints.Count);
        Assert.Equal(10, t.mUnused.Count);
        Assert.Equal(0, t.mMesh!.VertexCount);

        // moving again reuses pooled points and fades in from where it restarts
        MoveTo(t, new Vector3(0f, 0f, 20f));
        Assert.Equal(3, t.mPoints.Count);
        Assert.Equal(9, t.mUnused.Count);
        Assert.Equal(0f, t.mPoints[0].alpha);
    }

    [Fact]
    public void Mesh_of_a_three_point_trail()
    {
        var t = Trail(x => x.colors = [new Color(0.5f, 0.6f, 0.7f, 0.8f)]);
        MoveTo(t, new Vector3(0f, 0f, 2f));
        var mesh = t.mMesh!;
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5], mesh.Triangles.ToArray());
        // flat on the water: the side vector is dir × up = −x, half the width 2 either side
        AssertNear(new Vector3(-1f, 0f, 0f), mesh.Vertices[0]);
        AssertNear(new Vector3(1f, 0f, 0f), mesh.Vertices[1]);
        AssertNear(new Vector3(-1f, 0f, 2f), mesh.Vertices[2]);
        AssertNear(new Vector3(1f, 0f, 2f), mesh.Vertices[5]);
        var p0 = t.mPoints[0];
        Assert.Equal(new Vector2(0f, 1f - p0.life), mesh.UVs[0]);
        Assert.Equal(new Vector2(1f, 1f - p0.life), mesh.UVs[1]);
        Assert.Equal(0f, mesh.Colors[0].A);                  // the first point was laid with opacity 0
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 0.8f), mesh.Colors[4]);
        Assert.True(Vector3.Cross(mesh.Vertices[2] - mesh.Vertices[0], mesh.Vertices[1] - mesh.Vertices[0]).Y > 0f); // faces up
    }

    [Theory]
    [InlineData(0f, 1f, 0f, -1f, 0f, 0f)]    // sums to 1: flat
    [InlineData(0f, 0.5f, 0f, 0f, 1f, 0f)]   // does not: faces the camera at +x
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]
    public void Side_vectors_by_plane_normal(float nx, float ny, float nz, float cx, float cy, float cz)
    {
        var t = Trail(x => x.planeNormal = new Vector3(nx, ny, nz));
        MoveTo(t, new Vector3(0f, 0f, 1f));
        AssertNear(new Vector3(cx, cy, cz), t.mPoints[0].cross);
    }

    /// <summary>[white, black]: a point of life 0.25 is 75 % black; one colour colours every point; none is white.</summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void Colour_gradient_by_life(float life, float grey)
    {
        var t = Trail(x => x.colors = [Color.White, Color.Black]);
        Assert.Equal(new Color(grey, grey, grey, 1f), t.GetColor(life));
        var one = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        t.colors = [one];
        Assert.Equal(one, t.GetColor(life));
        t.colors = [];
        Assert.Equal(Color.White, t.GetColor(life));
    }

    /// <summary>Points outliving their lifetime with a fractional fall-off power (or a lifetime of 0) stay finite.</summary>
    [Theory]
    [InlineData(0.5f, 0.2f)]
    [InlineData(2.5f, 0.1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, -1f)]
    public void Drift_with_fall_off_stays_finite(float power, float lifetime)
    {
        var t = Trail(x =>
        {
            x.velocityFalloffPower = power;
            x.segmentLifetime = lifetime;
            x.localVelocity = new Vector3(1f, 0f, 0f);
        });
        for (int i = 1; i <= 40; i++)
        {
            t.alpha = 1f;
            MoveTo(t, new Vector3(0f, 0f, i * 0.8f));
            foreach (var p in t.mPoints) Assert.True(float.IsFinite(p.pos.X), $"frame {i}: {p.pos}");
            var b = t.mMesh!.Bounds;
            Assert.True(float.IsFinite(b.Center.X) && float.IsFinite(b.Size.X), $"frame {i}: bounds {b}");
        }
    }

    [Fact]
    public void Drift_is_in_the_owners_axes_and_falls_off_with_age()
    {
        var t = Trail(x =>
        {
            x.localVelocity = new Vector3(1f, 0f, 0f);
            x.segmentLifetime = 1f;
            x.velocityFalloffPower = 2f;
        });
        t.Transform.Rotation = Rotations.Euler(0f, 90f, 0f); // local +x is world −z
        MoveTo(t, new Vector3(5f, 0f, 0f));
        var p = t.mPoints[1];
        var before = p.pos;
        mHost.Step();
        float age = Dt * 1f; // one frame since it was laid
        AssertNear(before + new Vector3(0f, 0f, -1f) * Dt * MathF.Pow(1f - age, 2f), p.pos, 1e-5f);
    }

    [Fact]
    public void The_ribbon_shows_only_while_enabled_goes_with_the_trail_and_follows_the_helm_speed()
    {
        var t = Trail();
        var helm = t.SceneObject.AddComponent<ShipController>();
        helm.Enabled = false;
        helm.mSpeed = 0.4f;
        var st = t.SceneObject.AddComponent<ShipTrail>();
        st.control = helm;
        mHost.Step();
        Assert.Equal(0.4f, t.alpha);

        var child = t.mChild!;
        t.Enabled = false;
        Assert.False(child.ActiveSelf);
        t.Enabled = true;
        Assert.True(child.ActiveSelf);
        EngineObject.Destroy(t.SceneObject);
        mHost.Step();
        Assert.True(child.IsDestroyed);
    }
}
