/*
 * Tests colliders without a body that are moved through their transforms, mostly by small amounts
 * per step. One theory checks that casts find a moving box at its current place, even between
 * steps. The others settle a ball for 5 seconds, then move a platform, trigger, wall or crowd and
 * check that the ball falls, rides along, is reported or is pushed. Settling comes first because a
 * small move has to affect a body already at rest. HookLog supplies the hook counts and the
 * colliders met.
 */
using System.Numerics;
using P = Corvanel.Engine.Physics.Physics;

namespace Corvanel.Engine.Tests.Physics;

/// <summary>Static colliders that scripts move every step: casts, contacts and triggers see them where they are.</summary>
public class MovedStaticTests
{
    /// <summary>
    /// The cases differ in how far the box gets from its last place: "jumping" moves 2.5 a frame,
    /// more than the box's width of 1, so old and new places don't overlap, while "turning on the
    /// spot" changes only the rotation.
    /// </summary>
    public static TheoryData<string, Vector3, float> Moves => new()
    {
        // name, step per frame, yaw per frame (degrees)
        { "creeping", new Vector3(0.01f, 0, 0), 0f },
        { "sailing", new Vector3(0.15f, 0, 0.05f), 0.5f },
        { "turning on the spot", Vector3.Zero, 3f },
        { "jumping", new Vector3(2.5f, 0, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void CastsFindAMovedBoxWhereItIsNowAndNotWhereItWas(string name, Vector3 step, float yaw)
    {
        using var host = new HeadlessHost();
        var box = Scene.Box("ship", new Vector3(0, 0, 0), new Vector3(1, 1, 4));
        var collider = box.GetComponent<BoxCollider>()!;
        float angle = 0f;
        for (int frame = 0; frame < 90; frame++)
        {
            box.Transform.Position += step;
            // Kept in degrees and turned into radians below; at 3 degrees a frame the heading
            // reaches 270 after 90 frames.
            angle += yaw;
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(angle * MathF.PI / 180f, 0, 0);
            if (frame % 3 == 0) host.Step(0.02f); // some moves between steps: casts sync them themselves
            var c = box.Transform.Position;
            var forward = Vector3.Transform(Vector3.UnitZ, box.Transform.Rotation);
            // the bow end is 2 units ahead of the centre, whatever the heading
            Assert.True(P.RayCast(c + forward * 1.8f + Vector3.UnitY * 5, -Vector3.UnitY, out var hit, 10f), $"{name} frame {frame}: bow");
            Assert.Same(collider, hit.Collider);
            Assert.Equal(0.5f, hit.Point.Y, 3);
            Assert.True(P.SphereCast(c + Vector3.UnitY * 5, 0.2f, -Vector3.UnitY, out hit, 10f), $"{name} frame {frame}: sphere");
            // beyond the bow and off the beam: nothing
            Assert.False(P.RayCast(c + forward * 2.3f + Vector3.UnitY * 5, -Vector3.UnitY, out _, 10f), $"{name} frame {frame}: past the bow");
            var beam = Vector3.Transform(Vector3.UnitX, box.Transform.Rotation);
            Assert.False(P.RayCast(c + beam * 0.7f + Vector3.UnitY * 5, -Vector3.UnitY, out _, 10f), $"{name} frame {frame}: off the beam");
        }
    }

    [Fact]
    public void ABodyAsleepOnAPlatformThatSlidesAwayInSmallStepsFalls()
    {
        using var host = new HeadlessHost();
        var platform = Scene.Box("platform", new Vector3(0, -0.5f, 0), new Vector3(3, 1, 3));
        var ball = Scene.Ball("ball", new Vector3(0, 0.6f, 0));
        // 250 steps let the ball land and fall asleep; the assertion below makes sure the slide
        // starts with a sleeping body.
        host.RunFor(5f, 0.02f);
        Assert.True(ball.IsSleeping);
        // The platform reaches 1.5 from its centre, so at 0.03 a step its edge passes x = 0 after
        // about 50 steps. The remaining 150 steps, 3 seconds, give the ball time to drop below -1.
        for (int i = 0; i < 200; i++)
        {
            platform.Transform.Position += new Vector3(0.03f, 0, 0);
            host.Step(0.02f);
        }
        Assert.True(ball.Transform.Position.Y < -1f, $"{ball.Transform.Position}");
    }

    [Fact]
    public void APlatformRisingInSmallStepsCarriesABodyAndKeepsTheContact()
    {
        using var host = new HeadlessHost();
        var platform = Scene.Box("platform", new Vector3(0, -0.5f, 0), new Vector3(3, 1, 3));
        var ball = Scene.Ball("ball", new Vector3(0, 0.6f, 0));
        var log = ball.SceneObject.AddComponent<HookLog>();
        host.RunFor(5f, 0.02f);
        // 100 steps of 0.01 lift the platform's top from y = 0 to 1, so a ball of radius 0.5 that
        // rides along ends near y = 1.5.
        for (int i = 0; i < 100; i++)
        {
            platform.Transform.Position += new Vector3(0, 0.01f, 0);
            host.Step(0.02f);
        }
        Assert.InRange(ball.Transform.Position.Y, 1.4f, 1.7f);
        // One more enter than exit means the contact is open at the end, while a brief break and
        // return on the way up is still allowed.
        Assert.Equal(log.Count("contact-exit") + 1, log.Count("contact-enter")); // touching at the end
        Assert.Equal("contact-stay", log.Events[^1]);
    }

    [Fact]
    public void AStaticTriggerSweptInSmallStepsOverABallReportsEnterThenExit()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var ball = Scene.Ball("ball", new Vector3(0, 0.5f, 0));
        host.RunFor(5f, 0.02f);
        // Added after the ball has settled, so the overlap must be found against a resting body.
        var zone = Scene.Box("zone", new Vector3(-4, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
        var log = zone.AddComponent<HookLog>();
        // The zone travels from x = -4 to 4. Zone and ball each reach 0.5 from their centres, so
        // they overlap while the zone's centre is between about -1 and 1, some 40 steps.
        for (int i = 0; i < 160; i++)
        {
            zone.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Step(0.02f);
        }
        Assert.Equal(1, log.Count("trigger-enter"));
        Assert.Equal(1, log.Count("trigger-exit"));
        Assert.InRange(log.Count("trigger-stay"), 20, 50); // about 2 units of overlap at 0.05 a step
    }

    [Fact]
    public void AWallSlidingInSmallStepsIntoABodyAsleepPushesIt()
    {
        using var host = new HeadlessHost();
        Scene.Floor();
        var ball = Scene.Ball("ball", new Vector3(0, 0.5f, 0));
        var log = ball.SceneObject.AddComponent<HookLog>();
        host.RunFor(5f, 0.02f);
        Assert.True(ball.IsSleeping);
        // The wall's front face starts at x = -2.75 and ends at 0.25 after 3 units. It meets the
        // ball's near side at -0.5 after about 75 steps, and at the end the ball's centre must be
        // near 0.75 or beyond.
        var wall = Scene.Box("wall", new Vector3(-3, 1, 0), new Vector3(0.5f, 2, 4));
        var wallCollider = wall.GetComponent<BoxCollider>()!;
        for (int i = 0; i < 100; i++)
        {
            wall.Transform.Position += new Vector3(0.03f, 0, 0);
            host.Step(0.02f);
        }
        Assert.True(ball.Transform.Position.X > 0.5f, $"{ball.Transform.Position}");
        // The ball also touches the floor, so the log is searched for the wall's collider in
        // particular.
        Assert.Contains(wallCollider, log.Others);
    }

    [Fact]
    public void ACrowdSailingInStepOverALongWayIsFoundWhereItIsAndPushesABodyAsleepOnItsWay()
    {
        // ten boxes on one spot and ten more under one moving parent, all sailing 120 units in small steps: the
        // broad phase keeps them where they are without filing each again against the whole crowd
        using var host = new HeadlessHost();
        // Spans x from -10 to 130, enough to lie under the whole 120 unit trip.
        Scene.Box("floor", new Vector3(60, -0.5f, 0), new Vector3(140, 1, 10));
        var ball = Scene.Ball("ball", new Vector3(100, 0.5f, 0));
        var log = ball.SceneObject.AddComponent<HookLog>();
        host.RunFor(5f, 0.02f);
        Assert.True(ball.IsSleeping);
        var fleet = new SceneObject("fleet");
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var box = Scene.Box("ship " + i, new Vector3(0, 1f, 0), new Vector3(1, 2, 3));
            // The second ten are later moved only through their parent, so a change to a parent's
            // transform has to reach the children's colliders.
            if (i >= 10) box.Transform.SetParent(fleet.Transform);
            crowd.Add(box);
        }
        host.Step(0.02f);
        for (int frame = 1; frame <= 1200; frame++)
        {
            var step = new Vector3(0.1f, 0, 0);
            for (int i = 0; i < 10; i++) crowd[i].Transform.Position += step;
            fleet.Transform.Position += step;
            host.Step(0.02f);
            // Checking every 100 frames means once per 10 units sailed, which keeps the casts few.
            if (frame % 100 != 0) continue;
            float x = crowd[0].Transform.Position.X;
            foreach (var box in crowd) Assert.Equal(x, box.Transform.Position.X, 3);
            // Stops the cast checks before the crowd reaches the ball at x = 100, so the ball
            // can't take part in them.
            if (x < 99f)
            {
                // The ray passes through all twenty boxes and the floor, so at least 20 hits are
                // expected.
                Assert.True(P.RayCastAll(new Vector3(x, 5, 0.5f), -Vector3.UnitY, new List<RayHit>(), 10f) >= 20, $"frame {frame}: the crowd at {x}");
                // 1.5 behind the centre is clear of the boxes, which reach 0.5 back. Hitting the
                // floor there shows that no box was left at an earlier place.
                Assert.True(P.RayCast(new Vector3(x - 1.5f, 5, 0), -Vector3.UnitY, out var hit, 10f), $"frame {frame}: behind");
                Assert.Equal("floor", hit.Collider.Name);
            }
        }
        Assert.True(ball.Transform.Position.X > 100.5f, $"{ball.Transform.Position}");
        Assert.NotEmpty(log.Others);
    }
}
