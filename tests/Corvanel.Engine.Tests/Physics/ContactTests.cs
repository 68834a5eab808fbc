/*
 * Checks contact and trigger hooks, collision filtering, and how colliders and bodies enter and
 * leave the physics world. Most tests put a HookLog component on one or both sides, run fixed
 * steps of 0.02 s, and then compare the recorded events, the other collider and the contact points
 * with what the geometry predicts. Hooks come out of stepping, so a change to the scene is
 * followed by a few steps before its exit event is expected, whereas ray casts and counters are
 * checked without waiting. The alias P is needed because the plain name Physics means the
 * surrounding namespace here.
 */
using System.Numerics;
using P = Corvanel.Engine.Physics.Physics;

namespace Corvanel.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void TriggerReportsEnterThenStayEveryStepThenExit()
    {
        using var host = new HeadlessHost();
        var water = Scene.Box("water", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var volumeLog = water.AddComponent<HookLog>();
        var ball = Scene.Ball("ball", new Vector3(-3, 0, 0), 0.25f);
        var ballLog = ball.SceneObject.AddComponent<HookLog>();
        ball.UseGravity = false;
        ball.AngularDrag = 0f;
        ball.Velocity = new Vector3(5, 0, 0); // 0.1 per step: inside for x in (−1.25, 1.25)

        // At 0.1 per step the ball travels from x = −3 to 3, so it enters and leaves the box well
        // within the loop.
        for (int i = 0; i < 60; i++) host.Step(0.02f);

        foreach (var log in new[] { volumeLog, ballLog })
        {
            Assert.Equal(1, log.Count("trigger-enter"));
            Assert.Equal(1, log.Count("trigger-exit"));
            int enter = log.Events.IndexOf("trigger-enter"), exit = log.Events.IndexOf("trigger-exit");
            // Between enter and exit only stays may appear; a gap or a second enter would show up
            // as a different event.
            Assert.All(log.Events.GetRange(enter + 1, exit - enter - 1), e => Assert.Equal("trigger-stay", e));
            Assert.InRange(exit - enter - 1, 22, 25); // 2.5 units at 0.1 per step, one stay per step
            Assert.DoesNotContain(log.Events, e => e.StartsWith("contact"));
        }
        // Each side is handed the other's collider, not its own, for every event it records.
        Assert.All(volumeLog.Others, o => Assert.Same(ball.GetComponent<SphereCollider>(), o));
        Assert.All(ballLog.Others, o => Assert.Same(water.GetComponent<BoxCollider>(), o));
        Assert.Equal(5f, ball.Velocity.X, 3); // a trigger never pushes
    }

    /// <summary>A static trigger zone on a floor with a ball that has come to rest (asleep) inside it.</summary>
    private static (SceneObject Zone, HookLog Log) BallAsleepInATriggerZone(HeadlessHost host)
    {
        Scene.Floor();
        var zone = Scene.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var log = zone.AddComponent<HookLog>();
        var ball = Scene.Ball("ball", new Vector3(0, 0.6f, 0));
        host.RunFor(5f, 0.02f);
        // The tests that use this are about a sleeping ball; if it were awake, they would pass
        // without covering that case.
        Assert.True(ball.IsSleeping);
        return (zone, log);
    }

    [Fact]
    public void StayKeepsComingWhileABodySleepsInsideATrigger()
    {
        using var host = new HeadlessHost();
        var (_, log) = BallAsleepInATriggerZone(host);
        int before = log.Count("trigger-stay");
        host.Steps(10, 0.02f);
        // Exactly one stay per step: a sleeping body must not make the reports pause, nor may they
        // be doubled.
        Assert.Equal(before + 10, log.Count("trigger-stay"));
        Assert.Equal(0, log.Count("trigger-exit"));
    }

    [Fact]
    public void MovingAStaticTriggerOffASleepingBodyEndsTheOverlap()
    {
        using var host = new HeadlessHost();
        var (zone, log) = BallAsleepInATriggerZone(host);
        // Neither side is moving by itself: the zone is static and the ball asleep. The change of
        // the transform alone has to end the overlap.
        zone.Transform.Position = new Vector3(10, 0.5f, 0);
        host.Steps(3, 0.02f);
        Assert.Equal(1, log.Count("trigger-exit"));
    }

    [Theory]
    [InlineData(true)]   // kinematic trigger
    [InlineData(false)]  // static trigger
    public void KinematicAndStaticTriggersDetectDynamicBodies(bool kinematic)
    {
        using var host = new HeadlessHost();
        var zone = Scene.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        if (kinematic) zone.AddComponent<RigidBody>().IsKinematic = true;
        var log = zone.AddComponent<HookLog>();
        var ball = Scene.Ball("ball", new Vector3(0, 3, 0), 0.25f);
        // The ball falls about 11 units in this time. A solid box would have stopped it at y =
        // 1.25, its top face plus the radius.
        host.RunFor(1.5f, 0.02f);
        Assert.Equal(1, log.Count("trigger-enter"));
        Assert.True(ball.Transform.Position.Y < -2f, "the ball fell through");
    }

    [Fact]
    public void DynamicBallHittingKinematicBoxReportsEnterWithPointsAndNormalsOnBothSides()
    {
        using var host = new HeadlessHost();
        // Centre −0.5 and height 1 put the top face at y = 0, which is the height expected of the
        // contact points.
        var box = Scene.Box("paddle", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var kin = box.AddComponent<RigidBody>();
        kin.IsKinematic = true;
        var boxLog = box.AddComponent<HookLog>();
        var ball = Scene.Ball("ball", new Vector3(0.5f, 2, 0));
        var ballLog = ball.SceneObject.AddComponent<HookLog>();
        host.RunFor(1.5f, 0.02f);

        Assert.Equal(1, ballLog.Count("contact-enter"));
        Assert.Equal(1, boxLog.Count("contact-enter"));
        // Points runs parallel to Events, so the index of an event also finds its contact points.
        var ballPoints = ballLog.Points[ballLog.Events.IndexOf("contact-enter")];
        var boxPoints = boxLog.Points[boxLog.Events.IndexOf("contact-enter")];
        Assert.NotEmpty(ballPoints);
        Assert.Equal(ballPoints.Length, boxPoints.Length);
        foreach (var p in ballPoints)
        {
            Assert.True(p.Normal.Y > 0.99f, $"ball normal {p.Normal}"); // from the box towards the ball
            Assert.Equal(0f, p.Point.Y, 1);
            Assert.Equal(0.5f, p.Point.X, 1);
        }
        // The same contact is described to each side with the normal pointing towards that side,
        // so the box sees it reversed.
        Assert.All(boxPoints, p => Assert.True(p.Normal.Y < -0.99f, $"box normal {p.Normal}"));
        Assert.Same(box.GetComponent<BoxCollider>(), ballLog.Others[0]);
        Assert.Same(ball.GetComponent<SphereCollider>(), boxLog.Others[0]);
        // The ball needs about 0.55 s to land, which leaves more than 40 steps of resting contact.
        Assert.True(ballLog.Count("contact-stay") > 10);
        Assert.Equal(0f, box.Transform.Position.Y + 0.5f, 4); // not pushed

        // moving the kinematic box away ends the contact
        box.Transform.Position = new Vector3(20, -0.5f, 0);
        host.Steps(3, 0.02f);
        Assert.Equal(1, ballLog.Count("contact-exit"));
        Assert.Equal(1, boxLog.Count("contact-exit"));
        // On exit the shapes no longer touch, so the hook still runs but with an empty set of
        // points.
        Assert.Empty(ballLog.Points[ballLog.Events.IndexOf("contact-exit")]);
    }

    [Fact]
    public void KinematicBodyFollowingItsTransformPushesDynamicBodies()
    {
        using var host = new HeadlessHost();
        var pusher = Scene.Box("pusher", new Vector3(-2, 0.5f, 0), Vector3.One);
        pusher.AddComponent<RigidBody>().IsKinematic = true;
        Scene.Floor();
        var ball = Scene.Ball("ball", new Vector3(0, 0.5f, 0));
        for (int i = 0; i < 60; i++)
        {
            // The kinematic box is moved through its transform, a little each frame, and the body
            // has to turn this into motion that pushes. It goes from −2 to 1 in 60 frames.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Step(0.02f);
        }
        // The box's front face ends at 1.5, so a ball that was pushed and not passed through has
        // its centre beyond that.
        Assert.True(ball.Transform.Position.X > 1.5f, $"ball at {ball.Transform.Position}");
        // The ball must not slow the box down: it arrives exactly where its transform was put.
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
    }

    [Fact]
    public void CompoundChildColliderReportsToItsObjectAndTheBodyObject()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var ship = new SceneObject("ship");
        ship.Transform.Position = new Vector3(0, 2, 0);
        // The body is added before the child colliders exist, so they must join its shape as they
        // are added.
        var rb = ship.AddComponent<RigidBody>();
        var shipLog = ship.AddComponent<HookLog>();
        var hull = SceneObject.CreateChild(ship.Transform, "hull");
        // The hull's underside is 0.5 + 0.25 = 0.75 below the ship's origin, while the mast starts
        // at the origin. Only the hull can reach the floor when the ship lands upright.
        hull.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        hull.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 2);
        var hullLog = hull.AddComponent<HookLog>();
        var mast = SceneObject.CreateChild(ship.Transform, "mast");
        mast.Transform.LocalPosition = new Vector3(0, 1, 0);
        mast.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2, 0.2f);
        host.RunFor(2f, 0.02f);
        Assert.Same(rb, hull.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Equal(1, hullLog.Count("contact-enter"));
        // One touch is reported once to the object with the collider and once to the object with
        // the body, not twice to either.
        Assert.Equal(1, shipLog.Count("contact-enter"));
        Assert.InRange(hull.Transform.Position.Y, 0.2f, 0.3f); // the hull rests on the floor
    }

    [Fact]
    public void IgnoredPairPassesThroughWhileOthersStillCollide()
    {
        using var host = new HeadlessHost();
        var floor = Scene.Floor();
        var ghost = Scene.Ball("ghost", new Vector3(-2, 1, 0));
        var solid = Scene.Ball("solid", new Vector3(2, 1, 0));
        var ghostLog = ghost.SceneObject.AddComponent<HookLog>();
        P.IgnoreCollision(ghost.GetComponent<SphereCollider>()!, floor.GetComponent<BoxCollider>()!);
        // The pair is read back in the opposite order to how it was set, because ignoring works
        // both ways.
        Assert.True(P.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, ghost.GetComponent<SphereCollider>()!));
        host.RunFor(1.5f, 0.02f);
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.InRange(solid.Transform.Position.Y, 0.4f, 0.6f);
        // An ignored pair must not report hooks either, even though the shapes pass through each
        // other.
        Assert.Empty(ghostLog.Events);
    }

    [Fact]
    public void LayerMatrixStopsCollisionsBetweenLayers()
    {
        using var host = new HeadlessHost();
        var floor = Scene.Floor();
        // Both layers are changed after the colliders were created, so the filter must follow the
        // current layer and not the one at creation.
        floor.Layer = Layers.Water;
        var ship = Scene.Ball("ship", new Vector3(-2, 1, 0));
        ship.SceneObject.Layer = TestLayers.Hulls;
        var other = Scene.Ball("other", new Vector3(2, 1, 0));
        P.IgnoreLayerCollision(TestLayers.Hulls, Layers.Water);
        Assert.True(P.GetIgnoreLayerCollision(Layers.Water, TestLayers.Hulls));
        // The pair Default and Water is left alone; the second ball must still land because of
        // that.
        Assert.False(P.GetIgnoreLayerCollision(Layers.Default, Layers.Water));
        host.RunFor(1.5f, 0.02f);
        Assert.True(ship.Transform.Position.Y < -3f);
        Assert.InRange(other.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void DeactivatedBodyStopsCollidingAndComesBackWithItsLastPose()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var ball = Scene.Ball("ball", new Vector3(0, 0.5f, 0));
        ball.AngularDrag = 0f;
        var falling = Scene.Ball("falling", new Vector3(0, 3, 0));
        var log = falling.SceneObject.AddComponent<HookLog>();
        host.RunFor(0.1f, 0.02f);
        // The ball is moved aside before the falling one has dropped far. From here on the falling
        // ball can only meet the floor, which is why it has a single contact-enter at the end.
        ball.Transform.Position = new Vector3(4, 0.5f, 0);
        host.Step(0.02f);
        var pose = ball.Transform.Position;

        ball.SceneObject.SetActive(false);
        // The ray may still hit the floor under the ball, so the check is that it does not report
        // the ball, not that it misses.
        Assert.False(P.RayCast(new Vector3(4, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << 0) && hit.SceneObject == ball.SceneObject);
        Assert.False(ball.GetComponent<SphereCollider>()!.IsInWorld);
        host.RunFor(1f, 0.02f);
        Assert.Equal(pose, ball.Transform.Position); // not simulated while inactive

        ball.SceneObject.SetActive(true);
        // The ball can be hit again before any step has run, so activation puts the collider back
        // at once.
        Assert.True(P.RayCast(new Vector3(4, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(ball.SceneObject, hit.SceneObject);
        host.RunFor(1f, 0.02f);
        Assert.Equal(4f, ball.Transform.Position.X, 1);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // back on the floor, colliding again
        Assert.Equal(1, log.Count("contact-enter"));
    }

    [Fact]
    public void DestroyedColliderLeavesAtOnceAndTheOtherSideHearsTheExit()
    {
        using var host = new HeadlessHost();
        var floor = Scene.Floor();
        var floorLog = floor.AddComponent<HookLog>();
        var ball = Scene.Ball("ball", new Vector3(0, 0.6f, 0));
        host.RunFor(0.5f, 0.02f);
        Assert.Equal(1, floorLog.Count("contact-enter"));
        EngineObject.Destroy(ball.SceneObject);
        // Checked without a step in between: a destroyed object must no longer be found by
        // queries, even before the exit is reported to the floor.
        Assert.False(P.RayCast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f) && hit.SceneObject == ball.SceneObject);
        host.Steps(2, 0.02f);
        Assert.Equal(1, floorLog.Count("contact-exit"));
        // The floor has no RigidBody, so it is not part of this count.
        Assert.Equal(0, Corvanel.Engine.Core.GameEngine.Current.GetModule<PhysicsWorld>()!.BodyCount);
    }

    [Fact]
    public void AddingARigidBodyTurnsStaticCollidersIntoItsShape()
    {
        using var host = new HeadlessHost();
        var crate = Scene.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        var c = crate.GetComponent<BoxCollider>()!;
        Assert.Null(c.AttachedRigidBody);
        host.Steps(10, 0.02f);
        // A collider without a body is static and must not move at all, hence the exact
        // comparison.
        Assert.Equal(3f, crate.Transform.Position.Y);
        var rb = crate.AddComponent<RigidBody>();
        Assert.Same(rb, c.AttachedRigidBody);
        host.Steps(10, 0.02f);
        Assert.True(crate.Transform.Position.Y < 3f);
        // The collider now belongs to the body, so it must have left the static set; otherwise the
        // crate would collide with its own old shape.
        Assert.Equal(0, Corvanel.Engine.Core.GameEngine.Current.GetModule<PhysicsWorld>()!.StaticColliderCount);
        // Only the body component is destroyed. The collider stays on the object and has to return
        // to the static set.
        EngineObject.DestroyNow(rb);
        Assert.Null(c.AttachedRigidBody); // static again
        Assert.Equal(1, Corvanel.Engine.Core.GameEngine.Current.GetModule<PhysicsWorld>()!.StaticColliderCount);
    }

    [Fact]
    public void HookThatDestroysItsObjectDoesNotBreakTheStep()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        for (int i = 0; i < 5; i++)
        {
            // The balls start 2 units apart and at the same height, so they do not touch each
            // other and land together, which asks for several removals close to one another.
            var b = Scene.Ball("shot" + i, new Vector3(i * 2 - 4, 1, 0));
            b.SceneObject.AddComponent<DestroyOnContact>();
        }
        host.RunFor(1f, 0.02f);
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Null(SceneObject.Find("shot0"));
        Assert.Equal(0, Corvanel.Engine.Core.GameEngine.Current.GetModule<PhysicsWorld>()!.BodyCount);
    }

    /// <summary>
    /// DestroyNow takes the object away while its own hook is still running, the hardest moment for
    /// the code that is handing out contacts.
    /// </summary>
    private sealed class DestroyOnContact : Component
    {
        protected internal override void OnContactEnter(Contact contact) => EngineObject.DestroyNow(SceneObject);
    }

    [Fact]
    public void ClonedBodyIsIndependentOfItsOriginal()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var original = Scene.Ball("ball", new Vector3(0, 2, 0));
        // The original is already falling when it is copied, so the copy is made from a body in
        // motion and not from a fresh one.
        host.Steps(5, 0.02f);
        var copy = SceneObject.Clone(original.SceneObject, new Vector3(3, 2, 0), Quaternion.Identity);
        var rb = copy.GetComponent<RigidBody>()!;
        Assert.NotSame(original, rb);
        host.RunFor(2f, 0.02f);
        Assert.Equal(3f, copy.Transform.Position.X, 2);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(original.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0f, original.Transform.Position.X, 2);
        // Two bodies must exist: a copy that shared the original's body would leave the count at
        // 1.
        Assert.Equal(2, Corvanel.Engine.Core.GameEngine.Current.GetModule<PhysicsWorld>()!.BodyCount);
    }
}

/// <summary>
/// Follows the life of a single ignored pair: set, not inherited by a clone, dropped on
/// destruction, and undone by hand.
/// </summary>
public class IgnoreBookkeepingTests
{
    [Fact]
    public void IgnoresAreNotClonedAndEndWithTheCollider()
    {
        using var host = new HeadlessHost();
        var hull = Scene.Box("hull", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
        var ball = Scene.Ball("ball", new Vector3(0, 5, 0)).GetComponent<SphereCollider>()!;
        P.IgnoreCollision(ball, hull);
        var copy = SceneObject.Clone(ball.SceneObject).GetComponent<SphereCollider>()!;
        // The ignore belongs to the two colliders it was set for, so the clone starts out
        // colliding with the hull.
        Assert.False(P.GetIgnoreCollision(copy, hull));
        Assert.True(P.GetIgnoreCollision(ball, hull));
        EngineObject.DestroyNow(ball.SceneObject);
        // Asking about a destroyed collider is allowed and answers false, since its entry went
        // away with it.
        Assert.False(P.GetIgnoreCollision(ball, hull));
        P.IgnoreCollision(copy, hull);
        P.IgnoreCollision(copy, hull, ignore: false);
        Assert.False(P.GetIgnoreCollision(copy, hull));
    }
}

/// <summary>A fast ball that glances off a body within one step reports the touch when it asks for brief contacts.</summary>
public class GlancingContactTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // the physics engine keeps no point of the touch to the end of the step
    public void A_fast_ball_glancing_off_a_turned_kinematic_box(bool brief, int enters)
    {
        using var host = new HeadlessHost();
        var ship = new SceneObject("ship");
        ship.Transform.Position = new Vector3(0f, 1.6f, 0f);
        ship.Transform.Rotation = Transform.FromEuler(0f, 265.43f, 0f);
        ship.AddComponent<BoxCollider>().Size = new Vector3(2f, 4.5f, 5.5f);
        ship.AddComponent<RigidBody>().IsKinematic = true;
        var shipLog = ship.AddComponent<HookLog>();

        // The start, the box's yaw and the velocity belong together. They aim the ball so that it
        // only clips a corner; changing one of them can turn the glance into a miss or a full hit.
        var ball = Scene.Ball("ball", new Vector3(37.1f, 2.28f, -40.9f), 0.22f);
        ball.Mass = 0.4f;
        ball.UseGravity = false;
        ball.ReportBriefContacts = brief;
        var ballLog = ball.SceneObject.AddComponent<HookLog>();
        host.Step(0.02f);
        // The speed is about 50 units per second, so one step moves the ball by more than twice
        // its diameter of 0.44, and a touch can begin and end within that step.
        ball.Velocity = new Vector3(-33.55f, -0.54f, 37.07f); // 1 unit a step, across a corner of the box

        var before = ball.Velocity;
        // The ball starts about 55 units away and so reaches the box after about 55 steps; the
        // rest give the exit time to arrive.
        for (int i = 0; i < 100; i++) host.Step(0.02f);

        // This holds for both rows and proves that the touch took place, so zero events in the
        // second row mean it was not reported, not that the ball missed.
        Assert.True(Vector3.Distance(before, ball.Velocity) > 1f, "the ball should have been turned by the box");
        Assert.Equal(enters, ballLog.Count("contact-enter"));
        Assert.Equal(enters, shipLog.Count("contact-enter"));
        // A brief contact must also be closed: each enter is matched by one exit, even though the
        // touch lasted less than a step.
        Assert.Equal(enters, ballLog.Count("contact-exit"));
    }
}
