/*
 * Tests mesh colliders (resting contacts, casts, mesh edits, rejected data) and the pointer hooks
 * that components receive from the object under the pointer. Each test opens a HeadlessHost first,
 * builds its objects, then steps the host or casts through P. The pointer tests replace the
 * engine's ray source with FakeRays, so a pointer x maps to a known world x, and PointerLog
 * collects the hooks in call order for comparison with an exact list.
 */
using System.Numerics;
using P = Corvanel.Engine.Physics.Physics;

namespace Corvanel.Engine.Tests.Physics;

public class MeshColliderTests
{
    /// <summary>
    /// Builds a flat square, 2 × half on a side, at local y = 0. The indices 0, 3, 2 and 0, 2, 1
    /// wind so that both normals point up, which the normal check in the cast test relies on.
    /// </summary>
    private static MeshCollider Ground(float half = 10f)
    {
        var o = new SceneObject("coast");
        var m = o.AddComponent<MeshCollider>();
        m.SetMesh(
            [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half), new(0, 0, 0)],
            [0, 3, 2, 0, 2, 1, 4, 4, 4]); // the last triangle is degenerate and skipped
        return m;
    }

    [Fact]
    public void BallRestsOnTriangles()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        Assert.Equal(2, ground.TriangleCount);
        // x = z = 1 lies on the diagonal both triangles share, so the ball lands on the seam and
        // must not slip through. With radius 0.5 its centre settles near y = 0.5.
        var ball = Scene.Ball("ball", new Vector3(1, 2, 1));
        host.RunFor(3f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void CastsHitTheMeshOnItsLayer()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        ground.SceneObject.Layer = TestLayers.Shallows;
        ground.Transform.Position = new Vector3(0, -1, 0);
        // From y = 5 down to the ground, moved to y = -1, is 6 units. The mask holds the bit of
        // the ground's own layer.
        Assert.True(P.RayCast(new Vector3(2, 5, -3), -Vector3.UnitY, out var hit, 10f, 1 << TestLayers.Shallows));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(6f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        // A sphere of radius 1 touches when its centre is 1 above the surface, so it travels 6 - 1
        // = 5 units.
        Assert.True(P.SphereCast(new Vector3(2, 5, -3), 1f, -Vector3.UnitY, out hit, 10f, 1 << TestLayers.Shallows));
        Assert.Equal(5f, hit.Distance, 2);
        Assert.Single(P.RayCastAll(new Vector3(2, 5, -3), -Vector3.UnitY)); // one hit per collider
    }

    [Fact]
    public void MeshColliderTakesARenderMeshAndItsLaterChanges()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh("ground");
        mesh.SetVertices([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        var collider = new SceneObject("ground").AddComponent<MeshCollider>();
        // Here the collider is given a Mesh object instead of raw arrays, so it has to notice
        // later edits to that mesh.
        collider.Mesh = mesh;
        Assert.True(P.RayCast(new Vector3(1, 5, -2), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        // The same mesh is raised to y = 2 without being assigned again. After one step the ray
        // from y = 5 must measure 5 - 2 = 3.
        mesh.SetVertices([new(-5, 2, -5), new(-5, 2, 5), new(5, 2, 5), new(5, 2, -5)]);
        host.Step(0.02f);
        Assert.True(P.RayCast(new Vector3(1, 5, -2), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void BadMeshDataIsRejected()
    {
        using var host = new HeadlessHost();
        var m = new SceneObject("m").AddComponent<MeshCollider>();
        // Two indices don't make a whole triangle. Assert.Throws wants the exact type, so the
        // derived ArgumentOutOfRangeException wouldn't pass here.
        Assert.Throws<ArgumentException>(() => m.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1]));
        // Three vertices allow indices 0 to 2, so 3 is one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 3]));
    }
}

public class PointerHookTests
{
    private sealed class FakeRays : IPointerRaySource
    {
        // pointer x picks the ray's lane: a ray straight down at world x = pointer x / 100
        public bool TryGetRay(Vector2 p, out Ray ray)
        {
            ray = new Ray(new Vector3(p.X / 100f, 10, 0), -Vector3.UnitY);
            return true;
        }
    }

    private sealed class PointerLog : Component
    {
        public readonly List<string> Events = [];
        protected internal override void OnPointerEnter() => Events.Add("enter");
        protected internal override void OnPointerExit() => Events.Add("exit");
        protected internal override void OnPointerOver() => Events.Add("over");
        protected internal override void OnPointerDown() => Events.Add("down");
        protected internal override void OnPointerUp() => Events.Add("up");
    }

    [Fact]
    public void ObjectUnderThePointerGetsEnterOverDownUpAndExit()
    {
        using var host = new HeadlessHost();
        // Has to be in place before the first step, since without a ray source no pointer hooks
        // run.
        host.Engine.PointerRaySource = new FakeRays();
        var town = Scene.Box("town", Vector3.Zero, Vector3.One);
        var log = town.AddComponent<PointerLog>();
        var hidden = Scene.Box("hidden", new Vector3(3, 0, 0), Vector3.One);
        hidden.Layer = Layers.IgnoreRays;
        var hiddenLog = hidden.AddComponent<PointerLog>();

        // Pointer 500 gives a ray at x = 5, while the boxes span x -0.5 to 0.5 and 2.5 to 3.5.
        host.MovePointer(500, 0); host.Step();      // nothing under the pointer
        host.MovePointer(0, 0); host.Step();        // over the town
        host.PressButton(); host.Step();
        host.MovePointer(300, 0); host.Step();      // over the hidden box: off the default mask
        host.ReleaseButton(); host.Step();          // released away from the town: up still goes to it
        host.MovePointer(0, 0); host.Step();

        // By step: nothing; enter, over; over, down; exit; up; enter, over. "over" comes before
        // "down" within a step, and no "over" follows once the pointer has left.
        Assert.Equal(["enter", "over", "over", "down", "exit", "up", "enter", "over"], log.Events);
        Assert.Empty(hiddenLog.Events);
    }

    [Fact]
    public void ChildColliderOfABodyReachesTheBodysObjectToo()
    {
        using var host = new HeadlessHost();
        host.Engine.PointerRaySource = new FakeRays();
        var ship = new SceneObject("ship");
        // Kinematic, so gravity doesn't pull the ship out from under the ray between steps.
        ship.AddComponent<RigidBody>().IsKinematic = true;
        var shipLog = ship.AddComponent<PointerLog>();
        var hull = Scene.Box("hull", Vector3.Zero, Vector3.One);
        // The hull has a collider but no body of its own; parenting places it under the ship's
        // body, so one hit must reach both logs.
        hull.Transform.SetParent(ship.Transform);
        var hullLog = hull.AddComponent<PointerLog>();

        host.MovePointer(0, 0); host.Step();
        host.MovePointer(500, 0); host.Step();

        Assert.Equal(["enter", "over", "exit"], shipLog.Events);
        Assert.Equal(["enter", "over", "exit"], hullLog.Events);
    }

    [Fact]
    public void NoRaySourceMeansNoPointerHooks()
    {
        using var host = new HeadlessHost();
        var log = Scene.Box("town", Vector3.Zero, Vector3.One).AddComponent<PointerLog>();
        host.Steps(3);
        Assert.Empty(log.Events);
    }
}
