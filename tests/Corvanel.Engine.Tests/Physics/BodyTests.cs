/*
 * Checks how a single RigidBody moves, takes input and sleeps, by running a headless engine for a
 * known time and comparing against hand-worked physics. Each test creates its HeadlessHost first,
 * builds objects with the Scene helpers, then advances time with Step, Steps or RunFor. A physics
 * step is 0.02 s, so frames of that length run one step each, while other lengths leave a
 * remainder that the interpolation tests rely on. Position on the body is the simulated pose and
 * Transform.Position the shown one, and the tests choose between them on purpose.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void BallFallsAndComesToRestOnBox()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var ball = Scene.Ball("ball", new Vector3(0, 3, 0));
        // The drop from 3 to about 0.5 takes roughly 0.7 s; the rest of the time lets bouncing and
        // rolling die out.
        host.RunFor(4f);
        // The range reaches further below 0.5 than above it, which allows for a little sinking
        // into the floor at rest.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(0f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void BodyWithoutGravityKeepsItsVelocity()
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.AngularDrag = 0f;
        ball.Velocity = new Vector3(2, 0, 0);
        // 50 steps of 0.02 s at 2 units per second cover 2 units.
        host.Steps(50, 0.02f);
        Assert.Equal(2f, ball.Transform.Position.X, 2);
        Assert.Equal(0f, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void GravityIsReadableAndDefaultsToEarth()
    {
        using var host = new HeadlessHost();
        Assert.Equal(new Vector3(0, -9.81f, 0), Corvanel.Engine.Physics.Physics.Gravity);
        Corvanel.Engine.Physics.Physics.Gravity = new Vector3(0, -2f, 0);
        var ball = Scene.Ball("ball", new Vector3(0, 10, 0));
        ball.AngularDrag = 0f;
        host.Steps(5, 0.02f);
        // Only the change in speed over the next second is compared, so whatever happens in the
        // first few steps does not matter.
        float before = ball.Velocity.Y;
        host.Steps(50, 0.02f); // one second
        Assert.Equal(-2f, ball.Velocity.Y - before, 3);
    }

    /// <summary>
    /// The first three rows leave one of the two drags at zero, to show that neither leaks into the
    /// other motion.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(0f, 3f)]
    [InlineData(0.5f, 0.5f)]
    public void DragSlowsEachStepByOneOverOnePlusDragTimesStep(float drag, float angularDrag)
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.Drag = drag;
        ball.AngularDrag = angularDrag;
        ball.Velocity = new Vector3(4, 0, 0);
        ball.AngularVelocity = new Vector3(0, 2, 0);
        const int steps = 25;
        host.Steps(steps, 0.02f);
        // For drag 1 this is 4 / 1.02^25 ≈ 2.438. Smooth exponential decay would give about 2.426,
        // so three decimals are enough to tell the two formulas apart.
        float linear = 4f * MathF.Pow(1f / (1f + drag * 0.02f), steps);
        float angular = 2f * MathF.Pow(1f / (1f + angularDrag * 0.02f), steps);
        Assert.Equal(linear, ball.Velocity.X, 3);
        Assert.Equal(angular, ball.AngularVelocity.Y, 3);
    }

    [Fact]
    public void ForceActsInTheNextStepAndIsThenCleared()
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.Mass = 2f;
        ball.AddForce(new Vector3(100, 0, 0));
        host.Step(0.02f);
        Assert.Equal(1f, ball.Velocity.X, 3); // 100 N / 2 kg × 0.02 s
        // A force that was kept instead of cleared would bring the speed to 2 in this step.
        host.Step(0.02f);
        Assert.Equal(1f, ball.Velocity.X, 3);
    }

    [Fact]
    public void ForceAtAPointOffTheCentreAlsoTurns()
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.AngularDrag = 0f;
        // The ball sits at the origin, so the world point (1, 0, 0) is also the lever arm.
        ball.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 0, 0));
        host.Step(0.02f);
        Assert.True(ball.Velocity.Z > 0f);
        Assert.True(ball.AngularVelocity.Y < 0f, $"angular {ball.AngularVelocity}"); // (1,0,0) × (0,0,10) = (0,−10,0)
        // The second ball is placed 5 units away so that the first, now moving along +z, cannot
        // touch it.
        var torque = Scene.Ball("spin", new Vector3(5, 0, 0));
        torque.UseGravity = false;
        torque.AngularDrag = 0f;
        torque.AddTorque(new Vector3(0, 1, 0));
        host.Step(0.02f);
        Assert.True(torque.AngularVelocity.Y > 0f);
        Assert.Equal(0f, torque.Velocity.Length(), 5);
    }

    /// <summary>
    /// The string is the word the logged error must contain. Position appears twice because it can
    /// be set on the body or through the transform, and both routes must be guarded.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> BadInputs => new()
    {
        { "force", rb => rb.AddForce(new Vector3(float.NaN, 0, 0)) },
        { "force", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(0, float.PositiveInfinity, 0)) },
        { "torque", rb => rb.AddTorque(new Vector3(0, float.NegativeInfinity, 0)) },
        { "velocity", rb => rb.Velocity = new Vector3(0, float.NaN, 0) },
        { "angular velocity", rb => rb.AngularVelocity = new Vector3(float.NaN, 0, 0) },
        { "position", rb => rb.Position = new Vector3(float.NaN, 0, 0) },
        { "position", rb => rb.Transform.Position = new Vector3(0, float.PositiveInfinity, 0) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void NonFiniteInputIsRefusedWithOneErrorPerSecond(string what, Action<RigidBody> bad)
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", new Vector3(0, 5, 0));
        ball.UseGravity = false;
        host.Step(0.02f);
        // Ten bad calls within 0.2 s must lead to a single log entry. The step after each call
        // matters for the transform row, where the body picks up the new value from the transform.
        for (int i = 0; i < 10; i++) { bad(ball); host.Step(0.02f); }
        var errors = host.LogTexts(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(what, errors[0]);
        Assert.Contains("ball", errors[0]);
        // Logging is not enough: the bad value must not remain in the state, or it would spread
        // through later steps.
        Assert.True(JitterBridge.IsFinite(ball.Position) && JitterBridge.IsFinite(ball.Velocity), $"{ball.Position} {ball.Velocity}");
        Assert.True(JitterBridge.IsFinite(ball.Transform.Position));
        // This passes the one-second limit, so the next bad call is logged again and the total
        // becomes 2.
        host.RunFor(1.1f, 0.02f);
        bad(ball);
        host.Step(0.02f);
        Assert.Equal(2, host.LogTexts(LogLevel.Error).Count());
    }

    [Fact]
    public void InterpolatedTransformLagsBetweenStepsWhileTheBodyStaysExact()
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.AngularDrag = 0f;
        ball.Interpolate = true;
        ball.Velocity = new Vector3(1, 0, 0);
        // The body moves 0.02 in its single step and 0.01 s is left over. The shown pose is the
        // blend 0.01 / 0.02 = 0.5 between the old position 0 and the new 0.02.
        host.Step(0.03f); // one step and half a step left over
        Assert.Equal(0.02f, ball.Position.X, 4);
        Assert.Equal(0.01f, ball.Transform.Position.X, 4); // halfway between the poses before and after the step
        // The remainder grows to 0.015 s, still less than a step, so the body stays put and only
        // the shown pose moves on to 0.75 × 0.02.
        host.Step(0.005f); // no step: three quarters of the way
        Assert.Equal(0.015f, ball.Transform.Position.X, 4);
        Assert.Equal(0.02f, ball.Position.X, 4);

    }

    [Fact]
    public void InterpolatedBodyThatFallsAsleepShowsItsExactPose()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var ball = Scene.Ball("ball", new Vector3(0, 0.6f, 0));
        ball.Interpolate = true;
        // Each frame adds 0.005 s to the remainder, so the blend factor keeps changing. The limit
        // of 400 frames is 10 s and stops the loop if the ball never sleeps.
        for (int i = 0; i < 400 && !ball.IsSleeping; i++) host.Step(0.025f); // frames that leave part of a step over
        Assert.True(ball.IsSleeping);
        // One more frame gives the transform a chance to be written after the body has fallen
        // asleep.
        host.Step(0.025f);
        // Equality is exact because no blend with an earlier pose may remain once the body is at
        // rest.
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void MovingTheTransformTeleportsADynamicBody()
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        host.Step(0.02f);
        // The write comes after a completed step, so the body already has a pose of its own. The
        // new position must win over it and arrive without being swept or blended.
        ball.Transform.Position = new Vector3(5, 1, 0);
        host.Step(0.02f);
        Assert.Equal(new Vector3(5, 1, 0), ball.Position);
    }

    [Fact]
    public void CentreOfMassFollowsTheCollidersUnlessSet()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("body");
        var child = SceneObject.CreateChild(o.Transform, "weight");
        // The only collider sits on a child 2 units along x, so the centre of mass computed from
        // the shapes lies there and not at the object's origin.
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<SphereCollider>();
        var rb = o.AddComponent<RigidBody>();
        Assert.Equal(2f, rb.CenterOfMass.X, 4);
        rb.CenterOfMass = new Vector3(0, -1, 0);
        Assert.Equal(new Vector3(0, -1, 0), rb.CenterOfMass);
        // World and local values agree because the object is at the origin and not rotated.
        Assert.Equal(new Vector3(0, -1, 0), rb.WorldCenterOfMass);
        rb.UseGravity = false;
        // The body's centre and the object's origin now differ by (0, −1, 0). Applying that offset
        // in one direction only would make the object drift during these steps.
        host.Steps(5, 0.02f);
        Assert.Equal(Vector3.Zero, o.Transform.Position); // the object's origin stays put
        // The reset drops the set value and computes the centre from the colliders again.
        rb.ResetCenterOfMass();
        Assert.Equal(2f, rb.CenterOfMass.X, 4);
    }
}

/// <summary>
/// Covers the changes of state that must wake a resting body, and the switch between kinematic and
/// dynamic.
/// </summary>
public class SleepAndModeTests
{
    /// <summary>
    /// Returns a ball that is asleep on the floor. The assertion here keeps the callers honest:
    /// without it, a ball that never slept would pass their tests without any waking.
    /// </summary>
    private static RigidBody Sleeper(HeadlessHost host)
    {
        Scene.Floor();
        var ball = Scene.Ball("ball", new Vector3(0, 0.5f, 0));
        host.RunFor(3f, 0.02f);
        Assert.True(ball.IsSleeping);
        return ball;
    }

    /// <summary>
    /// With mass 1, the force gives 500 × 0.02 = 10 units per second in its one step, and the other
    /// rows give 5. All are upwards, against gravity.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> Wakers => new()
    {
        { "velocity", rb => rb.Velocity = new Vector3(0, 5, 0) },
        { "force", rb => rb.AddForce(new Vector3(0, 500, 0)) },
        { "impulse", rb => rb.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse) },
        { "velocity change", rb => rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange) },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void SleepingBodyWakesAndMoves(string how, Action<RigidBody> push)
    {
        using var host = new HeadlessHost();
        var ball = Sleeper(host);
        push(ball);
        // At 5 units per second, 0.1 s lifts the ball by nearly 0.5, well past the 0.6 checked
        // below.
        host.Steps(5, 0.02f);
        Assert.False(ball.IsSleeping, how);
        Assert.True(ball.Transform.Position.Y > 0.6f, $"{how}: {ball.Transform.Position}");
    }

    [Fact]
    public void SleepingBodyFallsWhenItsSupportIsDestroyed()
    {
        using var host = new HeadlessHost();
        var ball = Sleeper(host);
        // Nothing touches the ball itself, so removing the floor has to wake it. It then falls
        // about 1.2 units in half a second, from 0.5 to below zero.
        EngineObject.DestroyNow(SceneObject.Find("floor"));
        host.RunFor(0.5f, 0.02f);
        Assert.True(ball.Transform.Position.Y < 0f, $"{ball.Transform.Position}");
    }

    [Fact]
    public void SleepingBodyFallsWhenGravityIsTurnedOn()
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", new Vector3(0, 5f, 0));
        ball.UseGravity = false;
        // With gravity off nothing moves the ball, so it falls asleep in mid-air without any
        // support.
        host.RunFor(3f, 0.02f);
        Assert.True(ball.IsSleeping);
        ball.UseGravity = true;
        host.RunFor(0.5f, 0.02f);
        Assert.True(ball.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void KinematicBodyReleasedToPhysicsFalls()
    {
        using var host = new HeadlessHost();
        var target = Scene.Ball("target", new Vector3(0, 5, 0));
        target.IsKinematic = true;
        host.RunFor(1f, 0.02f);
        // Exact equality: gravity must not move a kinematic body at all.
        Assert.Equal(5f, target.Transform.Position.Y);
        // Half a second of free fall from 5 ends near 3.8, provided the released body is awake and
        // gravity acts on it.
        target.IsKinematic = false;
        host.RunFor(0.5f, 0.02f);
        Assert.True(target.Transform.Position.Y < 4f);
    }

    [Fact]
    public void MovePositionSweepsAKinematicBody()
    {
        using var host = new HeadlessHost();
        var k = Scene.Ball("k", Vector3.Zero);
        k.IsKinematic = true;
        k.MovePosition(new Vector3(1, 0, 0));
        host.Step(0.02f);
        Assert.Equal(1f, k.Position.X, 3);
        Assert.Equal(50f, k.Velocity.X, 1); // 1 unit in one 0.02 s step
        // The move target holds for one step only. Without clearing it or the speed, the body
        // would travel another unit here.
        host.Step(0.02f);
        Assert.Equal(0f, k.Velocity.X, 3);
    }

    [Fact]
    public void BadMassIsRefused()
    {
        using var host = new HeadlessHost();
        var ball = Scene.Ball("ball", Vector3.Zero);
        ball.Mass = -1f;
        // The refused value leaves the mass as it was, at its default of 1.
        Assert.Equal(1f, ball.Mass);
        Assert.Single(host.LogTexts(LogLevel.Error));
    }
}
