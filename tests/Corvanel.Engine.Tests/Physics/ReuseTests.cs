/*
 * Tests bodies that are deactivated and later activated again, as a pool of shots would do. Shot
 * builds a small sphere with a body, and the tests switch its object off, step, change it while it
 * is away, switch it on and step again. They check that this cycle allocates nothing once warm,
 * that position, radius and kinematic state changed in the meantime take effect, and that a clone
 * doesn't share its collider with the body it came from.
 */
using System.Numerics;
using P = Corvanel.Engine.Physics.Physics;

namespace Corvanel.Engine.Tests.Physics;

/// <summary>Bodies and colliders that leave the world and come back (pooled objects) reuse what they had.</summary>
public class ReuseTests
{
    /// <summary>
    /// Gravity is off, so a shot stays at its given height until a test sets a velocity or turns
    /// gravity on.
    /// </summary>
    private static RigidBody Shot(string name, Vector3 position, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Fact]
    public void AShotDeactivatedAndSentAgainAllocatesNothingOnceWarm()
    {
        using var host = new HeadlessHost();
        var shots = new List<RigidBody>();
        for (int i = 0; i < 8; i++) shots.Add(Shot("shot " + i, new Vector3(i * 2f, 5f, 0f)));
        // One pool cycle. The step after switching off lets the world see the shots gone before
        // they return, and the position is set before activation so they come back in the new
        // place. Shots stand 2 apart with radius 0.25, so they don't touch.
        void Round(int k)
        {
            foreach (var s in shots) s.SceneObject.SetActive(false);
            host.Step(0.02f);
            for (int i = 0; i < shots.Count; i++)
            {
                var s = shots[i];
                s.Transform.Position = new Vector3(i * 2f, 5f, k % 3);
                s.SceneObject.SetActive(true);
                s.Velocity = new Vector3(0f, 0f, 3f);
            }
            host.Step(0.02f);
        }
        // Warm-up rounds let buffers grow and first-time work happen before the measured 50
        // rounds, which must then allocate nothing.
        for (int k = 0; k < 20; k++) Round(k);
        Assert.Equal(0, Allocations.InSteadyState(() => { for (int k = 0; k < 50; k++) Round(k); }));
    }

    public static TheoryData<string, bool> Kinds => new() { { "dynamic", false }, { "kinematic", true } };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ABodyBackFromAwayIsWhereItsTransformIsWithItsCurrentShape(string kind, bool kinematic)
    {
        using var host = new HeadlessHost();
        var a = Shot("a", new Vector3(0f, 1f, 0f), kinematic);
        host.Step(0.02f);
        a.SceneObject.SetActive(false);
        host.Step(0.02f);
        // while away: moved, and its sphere made bigger
        a.Transform.Position = new Vector3(10f, 1f, 0f);
        a.GetComponent<SphereCollider>()!.Radius = 1f;
        a.SceneObject.SetActive(true);
        host.Step(0.02f);
        // x = 10.8 is 0.8 from the centre: outside the old radius of 0.25 but inside the new one
        // of 1. A hit therefore proves both the new position and the new radius.
        Assert.True(P.RayCast(new Vector3(10.8f, 5f, 0f), -Vector3.UnitY, out var hit, 10f), kind);
        Assert.Same(a.GetComponent<Collider>(), hit.Collider);
        Assert.False(P.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f), kind);
        // a second body made from a copy of it gets a shape of its own
        var copy = SceneObject.Clone(a.SceneObject, new Vector3(-10f, 1f, 0f), Quaternion.Identity);
        host.Step(0.02f);
        // Again 0.8 off centre, so the copy must have taken over the radius of 1. The cast after
        // it checks that the first body still answers with its own collider.
        Assert.True(P.RayCast(new Vector3(-10.8f, 5f, 0f), -Vector3.UnitY, out hit, 10f), kind);
        Assert.Same(copy.GetComponent<Collider>(), hit.Collider);
        Assert.True(P.RayCast(new Vector3(10.8f, 5f, 0f), -Vector3.UnitY, out hit, 10f), kind);
        Assert.Same(a.GetComponent<Collider>(), hit.Collider);
    }

    [Fact]
    public void AKinematicBodyBackFromAwayAsADynamicOneFallsAndHits()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var rb = Shot("shot", new Vector3(0f, 3f, 0f), kinematic: true);
        var log = rb.SceneObject.AddComponent<HookLog>();
        // While kinematic the shot stays at y = 3, clear of the floor, so the landing has to come
        // from the later change.
        host.RunFor(3f, 0.02f);
        rb.SceneObject.SetActive(false);
        host.Step(0.02f);
        // Changed while the object is inactive, so the body must come back as a dynamic one and
        // not resume its kinematic state.
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.SceneObject.SetActive(true);
        host.RunFor(2f, 0.02f);
        // The floor's top is at y = 0 and the radius is 0.25, so a shot that has landed has its
        // centre near 0.25.
        Assert.InRange(rb.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Contains("contact-enter", log.Events);
    }
}
