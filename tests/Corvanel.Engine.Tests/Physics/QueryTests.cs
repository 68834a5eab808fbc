/*
 * Tests ray and sphere casts: nearest hit, layer masks, triggers, starts inside a collider,
 * ordering, bad input, and how colliders follow their transforms. Each test opens a HeadlessHost,
 * places boxes mostly along +Z from the origin and casts through P, so expected distances follow
 * from a box's centre less its half size. Most tests never step the host, which means that casts
 * must see objects just created, changed or deactivated.
 */
using System.Numerics;
using P = Corvanel.Engine.Physics.Physics;

namespace Corvanel.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void RayCastGivesTheNearestHitWithPointNormalDistanceColliderAndBody()
    {
        using var host = new HeadlessHost();
        var near = Scene.Box("near", new Vector3(0, 0, 5), Vector3.One);
        Scene.Box("far", new Vector3(0, 0, 10), Vector3.One);
        var ball = Scene.Ball("ball", new Vector3(0, 0, 3), 0.25f);
        ball.UseGravity = false;
        // The direction has length 2, yet the distance must come out in world units: the ball's
        // centre at 3 less its radius 0.25 gives 2.75.
        Assert.True(P.RayCast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Equal(2.75f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 2.75f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Same(ball, hit.RigidBody);
        Assert.Same(ball.SceneObject, hit.SceneObject);

        // No step follows, so the next cast must already pass the inactive ball and reach the near
        // box at 5 - 0.5 = 4.5. That box has no body, hence the null.
        ball.SceneObject.SetActive(false);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Null(hit.RigidBody);
        Assert.Equal(4.5f, hit.Distance, 3);
        // A limit of 4 ends short of the face at 4.5, so the cast misses.
        Assert.False(P.RayCast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f));
    }

    /// <summary>
    /// A mask has one bit per layer number, so 1 &lt;&lt; layer selects a single layer and 0
    /// selects none. The IgnoreRays rows show that the default mask leaves that layer out and that
    /// AllLayers brings it back.
    /// </summary>
    public static TheoryData<int, int, bool> Masks => new()
    {
        // object layer, cast mask, hit?
        { Layers.Default, P.DefaultRayMask, true },
        { Layers.IgnoreRays, P.DefaultRayMask, false },
        { Layers.IgnoreRays, P.AllLayers, true },
        { TestLayers.Shallows, 1 << TestLayers.Shallows, true },
        { TestLayers.Hulls, 1 << TestLayers.Shallows, false },
        { TestLayers.Hulls, 0, false },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void LayerMaskDecidesWhatACastCanHit(int layer, int mask, bool expected)
    {
        using var host = new HeadlessHost();
        var box = Scene.Box("box", new Vector3(0, 0, 5), Vector3.One);
        box.Layer = layer;
        Assert.Equal(expected, P.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 100f, mask));
        Assert.Equal(expected, P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _, 100f, mask));
    }

    [Fact]
    public void DefaultRayMaskIsEveryLayerButTwo()
    {
        using var host = new HeadlessHost();
        // Clears bit 2 alone, so layer 2 is the one a default cast skips.
        Assert.Equal(~(1 << 2), P.DefaultRayMask);
        Assert.Equal(Layers.Water, P.NameToLayer("Water"));
        // An unknown name gives -1 instead of throwing, so a caller must check before shifting by
        // the result.
        Assert.Equal(-1, P.NameToLayer("NoSuchLayer"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TriggersAreHitOnlyWhenAsked(bool includeTriggers, bool expected)
    {
        using var host = new HeadlessHost();
        Scene.Box("volume", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        Assert.Equal(expected, P.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 100f, P.DefaultRayMask, includeTriggers));
    }

    [Fact]
    public void SphereCastHitsWhatTheRayMisses()
    {
        using var host = new HeadlessHost();
        var box = Scene.Box("coast", new Vector3(1.2f, 0, 6), Vector3.One); // its near face spans x 0.7 … 1.7
        box.Layer = TestLayers.Shallows;
        // The ray runs along x = 0 and passes 0.7 beside the box, less than the sphere's radius of
        // 1 used next.
        Assert.False(P.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 20f, 1 << TestLayers.Shallows));
        Assert.True(P.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit, 20f, 1 << TestLayers.Shallows));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        // With the edge 0.7 to the side, a sphere of radius 1 touches it when its centre is √(1 -
        // 0.49) ≈ 0.714 before z = 5.5, so at about 4.786. That is also why the cast limited to 4
        // misses.
        Assert.Equal(5.5f - MathF.Sqrt(1f - 0.49f), hit.Distance, 2); // the sphere meets the box's near edge at x = 0.7
        Assert.True(hit.Normal.Z < 0f, $"normal {hit.Normal}");
        Assert.False(P.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _, 4f, 1 << TestLayers.Shallows));
    }

    [Fact]
    public void CastsStartingInsideAColliderIgnoreIt()
    {
        using var host = new HeadlessHost();
        // The room spans -2 to 2 around the origin, so both casts start inside it and must go on
        // to the wall, whose near face is at z = 7.5.
        Scene.Box("room", Vector3.Zero, new Vector3(4, 4, 4));
        var wall = Scene.Box("wall", new Vector3(0, 0, 8), Vector3.One);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.SceneObject);
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.SceneObject);
    }

    [Fact]
    public void RayCastAllReturnsEveryColliderNearestFirst()
    {
        using var host = new HeadlessHost();
        // Created out of order, so the a, b, c result must come from sorting by distance and not
        // from the order of creation. The box aside starts at x = 3.5, off the ray.
        Scene.Box("c", new Vector3(0, 0, 9), Vector3.One);
        Scene.Box("a", new Vector3(0, 0, 3), Vector3.One);
        Scene.Box("b", new Vector3(0, 0, 6), Vector3.One);
        Scene.Box("aside", new Vector3(4, 0, 6), Vector3.One);
        var hits = P.RayCastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["a", "b", "c"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
        var list = new List<RayHit>();
        // This overload fills the caller's list and returns the count; the limit of 7 keeps the
        // hits at 2.5 and 5.5 and drops the one at 8.5.
        Assert.Equal(2, P.RayCastAll(Vector3.Zero, Vector3.UnitZ, list, 7f));
    }

    /// <summary>
    /// In order: an origin that is not a number, a zero direction, a limit that is not a number and
    /// a negative limit. A valid cast would hit the box at z = 5, so false here means the input was
    /// refused, without an exception.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(0f, 0f, 1f, -1f)]
    public void BadCastsMissQuietly(float ox, float dx, float dz, float max)
    {
        using var host = new HeadlessHost();
        Scene.Box("box", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(P.RayCast(new Vector3(ox, 0, 0), new Vector3(dx, 0, dz), out _, max));
        Assert.False(P.SphereCast(new Vector3(ox, 0, 0), 0.5f, new Vector3(dx, 0, dz), out _, max));
    }

    [Fact]
    public void StaticColliderFollowsItsTransform()
    {
        using var host = new HeadlessHost();
        var box = Scene.Box("box", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Transform.Position = new Vector3(10, 0, 5);
        host.Step(0.02f);
        // Both the old and the new place are checked, so a collider left behind and one that was
        // lost would each fail.
        Assert.False(P.RayCast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(P.RayCast(new Vector3(10, 0, 0), Vector3.UnitZ, out _));
        Assert.Equal(new Vector3(10, 0, 5), box.GetComponent<BoxCollider>()!.WorldBounds.Center);
    }

    [Fact]
    public void WorldBoundsCoverScaledAndOffsetColliders()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("water");
        o.Transform.Position = new Vector3(0, -2, 0);
        o.Transform.LocalScale = new Vector3(10, 2, 10);
        // Size is left at its default of 1, so the scale alone makes the box 10 wide and 2 high.
        // The centre offset is scaled too, which puts the top at -0.5.
        var c = o.AddComponent<BoxCollider>();
        c.Center = new Vector3(0, 0.25f, 0);
        var b = c.WorldBounds;
        Assert.Equal(-0.5f, b.Max.Y, 3);     // −2 + (0.25 + 0.5) × 2
        Assert.Equal(10f, b.Size.X, 3);
    }
}
