/*
 * Fires cannons from test ships in a headless engine and checks ballistics, order handling, ball
 * flight and pooling. Gun mounts a cannon on a ship and steps a frame, a test gives it an order
 * with Fire, and stepping the host lets the reaction time run out so that the ball appears for
 * Balls to find. The cannon's own fields show its state: mFireTime is non-zero while a shot is
 * pending, and mRechargeTime is set once it has gone off. Gravity, the scene and the random source
 * are reached through statics, so a test must set them before the frame that uses them.
 */
using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Naval;
using Corvanel.Game.Scenes.Art;
using static Corvanel.Game.Tests.Naval.NavalFixture;

namespace Corvanel.Game.Tests.Naval;

public sealed class CannonTests : IDisposable
{
    /// <summary>
    /// Frames last 0.02 s, so Steps(5) is 0.1 s; the step counts and the tolerances on times below
    /// depend on this value.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = 0.02f };

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>A cannon on the ship's right side, pointing along +x.</summary>
    private Cannon Gun(GameShip ship, SceneObject? ball)
    {
        // The quarter turn about y swings the muzzle from the local +z axis to +x, so
        // Vector3.UnitX is dead ahead for a ship that is not rotated. The step then gives the new
        // cannon a frame before a test orders a shot.
        var o = SceneObject.CreateChild(ship.Transform, "Cannon");
        o.Transform.LocalPosition = new Vector3(1.5f, 1f, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var c = o.AddComponent<Cannon>();
        c.cannonballPrefab = ball;
        mHost.Step();
        return c;
    }

    private static List<Cannonball> Balls() => SceneObject.FindAll<Cannonball>();

    /// <summary>
    /// The expected range is that of a shot over level ground, v² · sin(2 · pitch) / g: 15² · sin
    /// 50° / 9.81 = 17.57. Halving gravity in the last row doubles it to 35.14.
    /// </summary>
    [Theory]
    [InlineData(25f, 15f, -9.81f, 17.57f)]
    [InlineData(45f, 10f, -9.81f, 10.19f)]
    [InlineData(25f, 15f, -4.905f, 35.14f)]
    public void Range_from_pitch_velocity_and_gravity(float pitch, float velocity, float gravity, float range)
    {
        // Gravity, pitch and velocity are set before the step because maxRange is read only after
        // the cannon has had a frame with them.
        Physics.Gravity = new Vector3(0f, gravity, 0f);
        var c = new SceneObject("Cannon").AddComponent<Cannon>();
        c.maxPitch = pitch;
        c.initialVelocity = velocity;
        mHost.Step();
        Assert.Equal(range, c.maxRange, 0.01f);
    }

    /// <summary>The elevation grows with the distance up to the maximum range; the arc is ±45° round the muzzle.</summary>
    [Theory]
    [InlineData(0f, 8.8f, true, 12.52f)]
    [InlineData(0f, 40f, true, 25f)]
    [InlineData(0f, 0f, true, 0f)]
    [InlineData(44.9f, 10f, true, 14.23f)]
    [InlineData(45f, 10f, false, 0f)]
    [InlineData(-90f, 10f, false, 0f)]
    public void Orders_in_the_arc_take_a_pitch_from_the_distance(float offAxis, float distance, bool accepted, float pitch)
    {
        // The cannon keeps its default settings, which gives a range of 17.57 and a top pitch of
        // 25°. The pitch is the linear share of that: 8.8 / 17.57 · 25 = 12.52, while a distance
        // of 40 is capped at 25.
        var c = Gun(Ship("Ship", Vector3.Zero), BallTemplate());
        var dir = Vector3.Transform(Vector3.UnitX, Rotations.AngleAxis(offAxis, Vector3.UnitY));
        c.Fire(dir, distance);
        // A fire time of zero means that no shot is pending, so a refused order must leave it at
        // zero. The limit is exclusive: 44.9° is accepted and 45° is not.
        Assert.Equal(accepted, c.mFireTime != 0f);
        if (!accepted) return;
        Assert.Equal(pitch, c.mFiringPitch, 0.01f);
        // The shot is due after a delay of at most reactionTime, not at the moment of the order.
        Assert.InRange(c.mFireTime - GameTime.Now, 0f, c.reactionTime);
    }

    [Fact]
    public void Orders_while_pending_or_reloading_are_dropped()
    {
        var ship = Ship("Ship", Vector3.Zero);
        var c = Gun(ship, BallTemplate());
        c.Fire(Vector3.UnitX, 10f);
        // Kept now because the fire time goes back to zero once the shot is out, and the reload is
        // measured from it below.
        float first = c.mFireTime;
        mHost.Steps(5); // 0.1 s: the first shot is out (reaction at most 0.2 s) or still pending
        c.Fire(Vector3.UnitX, 1f);
        // Had the second order been taken, the pitch would be 1 / 17.57 · 25, about 1.42°; the
        // first order's pitch must still stand.
        Assert.NotEqual(1f / c.maxRange * c.maxPitch, c.mFiringPitch, 3);
        mHost.RunFor(0.2f);
        Assert.Single(Balls());
        Assert.Equal(0f, c.mFireTime);
        float reload = c.mRechargeTime - first;
        // The reload varies between 1.6 and 2.4 s; the lower bound is loosened by a little more
        // than one 0.02 s frame.
        Assert.InRange(reload, 1.6f - 0.021f, 2.4f + 0.001f);

        mHost.RunFor(1.5f); // still within the shortest reload
        c.Fire(Vector3.UnitX, 10f);
        Assert.Equal(0f, c.mFireTime);
        // About 2.8 s have now passed since the first order, more than the longest reaction and
        // the longest reload together (0.2 + 2.4 s), so the next order must be accepted whatever
        // the random values were.
        mHost.RunFor(1f);
        c.Fire(Vector3.UnitX, 10f);
        Assert.NotEqual(0f, c.mFireTime);
    }

    [Fact]
    public void Without_scatter_the_ball_leaves_along_the_aim_and_never_strikes_its_own_ship()
    {
        var ship = Ship("Ship", Vector3.Zero);
        var c = Gun(ship, BallTemplate());
        // Set after Gun has already stepped a frame, so this works only while the cannon reads the
        // deviation when it fires and not when it starts.
        c.maxAimDeviationAngle = 0f;
        // Half the range asks for half of the 25° top pitch, hence the 12.5° below. The 0.25 s
        // that follow outlast the longest reaction time of 0.2 s.
        c.Fire(Vector3.UnitX, c.maxRange * 0.5f);
        mHost.RunFor(0.25f);
        var ball = Assert.Single(Balls());
        var rb = ball.GetComponent<RigidBody>()!;
        float p = 12.5f * Numbers.Deg2Rad;
        AssertNear(new Vector3(MathF.Cos(p), MathF.Sin(p), 0f) * 15f, rb.Velocity, 1e-3f);
        Assert.Same(ship.SceneObject, ball.owner);
        var col = ball.GetComponent<Collider>()!;
        // Every collider under the ship must be exempt, as the muzzle sits close to the hull and a
        // single one left out could stop the ball.
        foreach (var own in ship.SceneObject.GetComponentsInChildren<Collider>())
            Assert.True(Physics.GetIgnoreCollision(col, own));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_scatter_always_has_its_full_size(int seed)
    {
        // The seed is set before the cannon exists, so that whatever it draws from the random
        // source is the same on every run.
        Randomness.Reseed(seed);
        var c = Gun(Ship("Ship", Vector3.Zero), BallTemplate());
        // Distance zero gives pitch zero, so the whole angle between the launch velocity and +x
        // comes from the scatter. It must be close to 5° for each seed: the direction of the
        // scatter is random, its size is not.
        c.Fire(Vector3.UnitX, 0f);
        mHost.RunFor(0.25f);
        var v = Assert.Single(Balls()).GetComponent<RigidBody>()!.Velocity;
        Assert.InRange(VectorMath.Angle(Vector3.UnitX, v), 4.95f, 5.01f);
    }

    [Fact]
    public void A_tilt_below_zero_raises_the_muzzle_and_the_turn_follows_the_tilt()
    {
        // tilt first, then turn: the turn is about the ball's own up axis, so the elevation survives it
        var v = Vector3.Transform(Vector3.UnitZ, Cannon.Aim(Vector3.UnitZ, 10f, new Vector2(0f, 90f)));
        // The 10° pitch lifts +z to (0, sin 10°, cos 10°); the 90° turn then swings the horizontal
        // part round to +x and leaves the height as it was.
        AssertNear(new Vector3(MathF.Cos(10f * Numbers.Deg2Rad), MathF.Sin(10f * Numbers.Deg2Rad), 0f), v);
    }

    [Fact]
    public void A_template_without_a_body_is_cloned_but_not_launched()
    {
        var c = Gun(Ship("Ship", Vector3.Zero), BallTemplate(body: false));
        c.Fire(Vector3.UnitX, 5f);
        mHost.RunFor(0.25f);
        Assert.Single(Balls());
        Assert.Contains("The cannon ball is missing its rigidbody", mHost.LogTexts(LogLevel.Warning));
        // The reload starts although nothing was launched, so a faulty template does not let the
        // gun clone a ball on every order.
        Assert.NotEqual(0f, c.mRechargeTime);
    }

    [Fact]
    public void Under_water_a_ball_slows_sharply_and_after_its_lifetime_it_is_gone()
    {
        // From a height of 1 the ball needs about 0.45 s to fall to the water at y = 0. The check
        // at 0.3 s therefore finds it in the air without drag, and the one at 0.8 s finds it
        // submerged.
        var ball = Launch(BallTemplate(gravity: true), new Vector3(0f, 1f, 0f), new Vector3(10f, 0f, 0f));
        var rb = ball.GetComponent<RigidBody>()!;
        mHost.RunFor(0.3f);
        Assert.Equal(0f, rb.Drag);
        mHost.RunFor(0.5f);
        Assert.True(rb.Position.Y < 0f);
        Assert.Equal(7f, rb.Drag);
        var dir = Vector3.Normalize(rb.Velocity);
        float speed = rb.Velocity.Length();
        mHost.Step();
        Assert.True(rb.Velocity.Length() < speed);
        // Drag must take speed without turning the ball: after one frame the direction may differ
        // only slightly, by what gravity adds.
        Assert.True(Vector3.Dot(dir, Vector3.Normalize(rb.Velocity)) > 0.95f);
        mHost.RunFor(3.3f);
        Assert.True(ball.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_spent_ball_goes_back_to_the_pool_and_the_next_shot_takes_it_for_its_own_ship()
    {
        var template = BallTemplate(gravity: true);
        var a = Ship("A", Vector3.Zero);
        var b = Ship("B", new Vector3(0f, 0f, 40f));
        // Both guns share one template, which is the key under which the pool files its free
        // balls; with two templates B could not receive A's ball.
        var gunA = Gun(a, template);
        var gunB = Gun(b, template);
        gunA.maxAimDeviationAngle = gunB.maxAimDeviationAngle = 0f;
        var pool = ObjectPool.Of(mHost.Engine);

        gunA.Fire(Vector3.UnitX, 5f);
        mHost.RunFor(1.5f);
        var ball = Assert.Single(Balls());
        var rb = ball.GetComponent<RigidBody>()!;
        var col = ball.GetComponent<Collider>()!;
        Assert.Equal(7f, rb.Drag); // under water by now
        mHost.RunFor(3f);
        Assert.Empty(Balls());
        Assert.False(ball.SceneObject.IsDestroyed); // back in the pool, inactive
        Assert.Equal(1, pool.FreeCount(template));
        // Returning a ball must undo what its last flight left on it. Drag that stayed at 7 would
        // brake the next shot in the air, and collision exemptions that stayed would let it pass
        // through ship A.
        Assert.Equal(0f, rb.Drag);
        foreach (var own in a.SceneObject.GetComponentsInChildren<Collider>()) Assert.False(Physics.GetIgnoreCollision(col, own));

        gunB.Fire(Vector3.UnitX, 5f);
        mHost.RunFor(0.25f);
        Assert.Same(ball, Assert.Single(Balls()));
        Assert.Equal(0, pool.FreeCount(template));
        Assert.Same(b.SceneObject, ball.owner);
        Assert.True(rb.Position.Z > 39f, $"{rb.Position}"); // fired from B's gun
        Assert.True(rb.Velocity.X > 10f, $"{rb.Velocity}");
        foreach (var own in b.SceneObject.GetComponentsInChildren<Collider>()) Assert.True(Physics.GetIgnoreCollision(col, own));
        foreach (var own in a.SceneObject.GetComponentsInChildren<Collider>()) Assert.False(Physics.GetIgnoreCollision(col, own));
        // Some 4.5 s after A's order the ball had expired, so it can be alive here only if its age
        // was counted afresh from B's shot.
        mHost.RunFor(3f);
        Assert.Single(Balls()); // a new lifetime from the second launch
    }

    [Fact]
    public void A_pooled_effect_goes_back_when_played_out_and_plays_again_from_its_start()
    {
        var pool = ObjectPool.Of(mHost.Engine);
        var splash = pool.TakeEffect(new Vector3(1f, 0f, 2f), ParticlePresets.Splash, "Splash");
        mHost.Step();
        Assert.True(splash.ParticleCount > 0);
        mHost.RunFor(2f);
        Assert.False(splash.SceneObject.ActiveSelf);
        Assert.False(splash.SceneObject.IsDestroyed);
        // Effects are filed under the method that configures them, so the free count is asked for
        // with the MethodInfo of the Splash preset and not with a template object.
        Assert.Equal(1, pool.FreeCount(((Func<ParticleEffect, ParticleEffect>)ParticlePresets.Splash).Method));

        var again = pool.TakeEffect(new Vector3(5f, 0f, 5f), ParticlePresets.Splash, "Splash");
        Assert.Same(splash, again);
        Assert.Equal(new Vector3(5f, 0f, 5f), again.Transform.Position);
        // A reused effect has played out once already; particles after this step show that it was
        // restarted and not merely activated and moved.
        mHost.Step();
        Assert.True(again.IsPlaying || again.ParticleCount > 0);
        Assert.True(again.ParticleCount > 0);

        // anything not taken from a pool is destroyed instead
        var plain = new SceneObject("plain");
        ObjectPool.Return(plain);
        Assert.True(plain.IsDestroyed);
    }
}
