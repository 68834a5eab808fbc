/*
 * Drives a ship's ShipController in a headless engine at 0.02 s a frame and checks the throttle,
 * rudder, grounding and firing orders, and the swaying parts that read its steering. A test builds
 * ships with NavalFixture, attaches a controller through Helm, sets its input or internal fields,
 * steps mHost and compares the outcome with values worked out from per-frame rates. The camera's
 * flat direction is static state, so it is pointed at +z before each test and the firing tests
 * turn it afterwards. Several expectations hold for exactly one frame, so adding a step changes
 * them.
 */
using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Naval;
using static Corvanel.Game.Tests.Naval.NavalFixture;

namespace Corvanel.Game.Tests.Naval;

public sealed class HelmTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly HeadlessHost mHost = new() { FrameTime = Dt };

    /// <summary>
    /// xUnit builds a new instance for each test case, so a direction left behind by an earlier
    /// firing test is reset here to dead ahead of an unturned ship.
    /// </summary>
    public HelmTests() => GameCamera.flatDirection = Vector3.UnitZ;

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// With input false the test writes helm.input itself and the value holds over many frames; the
    /// firing tests pass true so that the controller listens to the simulated buttons.
    /// </summary>
    private ShipController Helm(GameShip ship, bool input = false)
    {
        var helm = ship.SceneObject.AddComponent<ShipController>();
        helm.controlledByInput = input;
        return helm;
    }

    /// <summary>Four guns a side, pointing out of the ship's sides.</summary>
    private static List<Cannon> Broadsides(GameShip ship, SceneObject ball)
    {
        // The order matters to callers: indices 0 to 3 are the left guns (x = -1.2, yaw -90°) and
        // 4 to 7 the right ones, which the tests pick out with Take(4) and Skip(4).
        var guns = new List<Cannon>();
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < 4; i++)
            {
                var o = SceneObject.CreateChild(ship.Transform, "Cannon");
                o.Transform.LocalPosition = new Vector3(side * 1.2f, 1f, -1.5f + i);
                o.Transform.LocalEulerAngles = new Vector3(0f, side * 90f, 0f);
                var c = o.AddComponent<Cannon>();
                c.cannonballPrefab = ball;
                guns.Add(c);
            }
        return guns;
    }

    /// <summary>The throttle is a rate against a decay: the target speed settles at twice the input, capped at 1.</summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0f, 0f)]
    public void Throttle_settles_the_target_speed(float throttle, float settled)
    {
        var helm = Helm(Ship("Ship", Vector3.Zero, sail: false));
        helm.input = new Vector2(0f, throttle);
        // Thirty seconds is 1500 frames, long enough for both the target speed and the actual
        // speed that follows it to settle within 0.01.
        mHost.RunFor(30f);
        Assert.Equal(settled, helm.mTargetSpeed, 0.01f);
        Assert.Equal(settled, helm.speed, 0.01f);
    }

    /// <summary>
    /// The two halves pin separate rules: the first the rudder's weak response at rest, the second
    /// the order of turning before moving within a frame.
    /// </summary>
    [Fact]
    public void Rudder_acts_at_a_tenth_when_stopped_and_the_ship_turns_and_moves_by_its_own_axes()
    {
        var ship = Ship("Ship", Vector3.Zero, sail: false);
        var helm = Helm(ship);
        mHost.Step();
        helm.input = new Vector2(1f, 0f);
        mHost.Step();
        // From rest the target gains 0.02 × 6 × 0.1 = 0.012, and the rudder then covers 5 × 0.02 =
        // a tenth of the gap in the same frame, reaching 0.0012.
        Assert.Equal(Dt * 6f * 0.1f, helm.mTargetSteering, 1e-6f);
        Assert.Equal(Dt * 5f * Dt * 6f * 0.1f, helm.steering, 1e-6f);

        // at speed: one frame of turning then moving along the new heading
        helm.mSpeed = helm.mTargetSpeed = 1f;
        helm.mSteering = helm.mTargetSteering = 1f;
        helm.input = new Vector2(0f, 1f);
        var before = ship.Transform.Position;
        float yaw0 = ship.Transform.EulerAngles.Y;
        mHost.Step();
        // The steering is read after the step because the rudder eases before it turns the ship;
        // at full rudder a frame would turn 1.2°.
        float turned = helm.steering * 60f * Dt;
        Assert.Equal(yaw0 + turned, ship.Transform.EulerAngles.Y, 1e-3f);
        // The move is taken along the new heading, not the old one, so swapping turn and move in
        // the controller would fail here. At speed 1 it is 0.14 long.
        var expected = before + Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw0 + turned, 0f)) * (Dt * helm.speed * 7f);
        AssertNear(expected, ship.Transform.Position);
    }

    /// <summary>
    /// The throttle stays at 1 in both halves, since a stopped ship's rudder acts at only a tenth
    /// and would not pass 0.5 in the same way.
    /// </summary>
    [Fact]
    public void Releasing_the_rudder_centres_it_again()
    {
        var helm = Helm(Ship("Ship", Vector3.Zero, sail: false));
        helm.input = new Vector2(1f, 1f);
        mHost.RunFor(3f);
        Assert.True(helm.steering > 0.5f);
        helm.input = new Vector2(0f, 1f);
        mHost.RunFor(3f);
        Assert.True(MathF.Abs(helm.steering) < 0.01f);
    }

    /// <summary>Grounding: no probes never ground; a probe over the coast clears the throttle and eases the speed down at 8 × dt.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Grounding_probe(bool probes, bool overLand)
    {
        var coast = new SceneObject("Coast") { Layer = GameLayers.Coast };
        // The box is 4 deep, so at z = 3 it spans 1 to 5 and lies under the bow probe only; at z =
        // 40 it is out of reach of both probes.
        coast.Transform.Position = new Vector3(0f, 0f, overLand ? 3f : 40f);
        coast.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);
        var ship = Ship("Ship", Vector3.Zero, sail: false);
        var helm = Helm(ship);
        if (probes)
        {
            var bow = SceneObject.CreateChild(ship.Transform, "Bow Probe");
            bow.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            var stern = SceneObject.CreateChild(ship.Transform, "Stern Probe");
            stern.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
            helm.raycastPoints = [stern.Transform, bow.Transform];
        }
        // A layer mask with just the coast's bit set, so colliders on other layers do not count as
        // ground.
        helm.raycastMask = 1 << GameLayers.Coast;
        mHost.Step();
        helm.mSpeed = helm.mTargetSpeed = 0.8f;
        helm.input = new Vector2(0f, 1f);
        mHost.Step();
        if (overLand)
        {
            Assert.Equal(0f, helm.input.Y);
            Assert.Equal(0f, helm.mTargetSpeed);
            // One frame removes 0.02 × 8 = 16 % of the speed, so 0.8 becomes 0.672 rather than
            // dropping straight to 0.
            Assert.Equal(0.8f - 0.8f * Dt * 8f, helm.speed, 1e-5f);
        }
        else
        {
            Assert.Equal(1f, helm.input.Y);
            Assert.True(helm.mTargetSpeed > 0.8f);
        }
    }

    /// <summary>
    /// The fire command with the camera looking along a flat direction (degrees of yaw from the bow) and an optional
    /// target: which broadsides take the order.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, false)]      // looking ahead, nothing to shoot: nothing fires
    [InlineData(90f, false, false, true)]      // looking to starboard: the right side fires blind
    [InlineData(-90f, false, true, false)]     // to port: the left side
    [InlineData(-30f, false, false, false)]    // 60° from the left side is not enough
    [InlineData(-31f, false, true, false)]
    [InlineData(0f, true, false, true)]        // a target to starboard draws the right side wherever the camera looks
    [InlineData(-90f, true, true, true)]
    public void Fire_command_by_camera_side_and_targets(float viewYaw, bool target, bool leftFires, bool rightFires)
    {
        // The ship faces +z at the origin, so yaw 90° is its right beam. A side fires blind when
        // the view is less than 60° from its beam: -30° is exactly 60° from the left and fails,
        // -31° is 59° and passes.
        var ship = Ship("Me", Vector3.Zero, sail: false);
        var helm = Helm(ship, input: true);
        var guns = Broadsides(ship, BallTemplate());
        if (target) Ship("Enemy", new Vector3(15f, 0f, 2f), sail: false);
        mHost.Step();
        GameCamera.flatDirection = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, viewYaw, 0f));

        mHost.PressButton(1);
        mHost.Step();
        // A gun's mFireTime stays 0 until it takes an order, so a non-zero value marks the side
        // that fired.
        Assert.All(guns.Take(4), g => Assert.Equal(leftFires, g.mFireTime != 0f));
        Assert.All(guns.Skip(4), g => Assert.Equal(rightFires, g.mFireTime != 0f));
        if (rightFires)
        {
            // 1.2 × 17.57 blind, else the target's distance
            float expected = target ? new Vector3(15f, 0f, 2f).Length() : 1.2f * guns[4].maxRange;
            // The pitch grows with distance up to 25° at full range. The target is about 15.13
            // away, 0.861 of 17.57, giving about 21.5°; the blind 1.2 ranges are clamped to 1 and
            // give 25°.
            Assert.Equal(Numbers.Clamp01(expected / guns[4].maxRange) * 25f, guns[4].mFiringPitch, 1e-3f);
        }
    }

    [Fact]
    public void Targets_beyond_one_point_two_ranges_are_not_aimed_at_and_the_joystick_fires_too()
    {
        var ship = Ship("Me", Vector3.Zero, sail: false);
        Helm(ship, input: true);
        var guns = Broadsides(ship, BallTemplate());
        // This ship lies 21.184 away, just past the 21.084 limit, and the view is ahead, so
        // neither rule gives an order.
        Ship("Far", new Vector3(1.2f * 17.57f + 0.1f, 0f, 0f), sail: false);
        mHost.Step();
        mHost.Input.SetJoystickButton0(true);
        mHost.Step();
        Assert.All(guns, g => Assert.Equal(0f, g.mFireTime));

        // Looking to the right now allows blind fire. The button is let up for a frame first so
        // that the second press is a new one, and its success shows that the silence above was not
        // a dead button.
        GameCamera.flatDirection = Vector3.UnitX;
        mHost.Input.SetJoystickButton0(false);
        mHost.Step();
        mHost.Input.SetJoystickButton0(true);
        mHost.Step();
        Assert.All(guns.Skip(4), g => Assert.NotEqual(0f, g.mFireTime));
    }

    /// <summary>
    /// The view is to the right, where a click would otherwise fire blind, so only the pointer
    /// being over the panel can hold the guns back.
    /// </summary>
    [Fact]
    public void A_right_click_over_the_gui_does_not_fire()
    {
        var ship = Ship("Me", Vector3.Zero, sail: false);
        Helm(ship, input: true);
        var guns = Broadsides(ship, BallTemplate());
        var panel = new SceneObject("Panel").AddComponent<GuiPanel>();
        GameCamera.flatDirection = Vector3.UnitX;
        mHost.MovePointerGui(50f, 50f);
        mHost.Steps(2);
        // Checks the precondition: without it, silent guns would prove nothing about the GUI.
        Assert.True(Gui.PointerOverUI);
        mHost.PressButton(1);
        mHost.Step();
        Assert.All(guns, g => Assert.Equal(0f, g.mFireTime));
        Assert.NotNull(panel);
    }

    /// <summary>
    /// The tilt hangs below the bobble and the flag directly below the ship, so each local rotation
    /// can be read without the others mixed in.
    /// </summary>
    [Fact]
    public void Bobble_tilt_and_lag()
    {
        var ship = Ship("Ship", Vector3.Zero, sail: false);
        var helm = Helm(ship);
        var bobbing = SceneObject.CreateChild(ship.Transform, "Bobble");
        var bobble = bobbing.AddComponent<ShipBobble>();
        bobble.control = helm;
        var tilting = SceneObject.CreateChild(bobbing.Transform, "Tilt");
        var tilt = tilting.AddComponent<ShipTilt>();
        tilt.control = helm;
        var flag = SceneObject.CreateChild(ship.Transform, "Flag");
        var lag = flag.AddComponent<LagRotation>();
        lag.speed = 25f; // half way per 0.02 s frame
        mHost.Step();

        // Half rudder should heel the tilt by about 6°, while the bobble stays within its own
        // small pitch and roll and adds no yaw.
        helm.mSteering = 0.5f;
        helm.mTargetSteering = 0.5f;
        mHost.Step();
        var roll = Transform.ToEuler(tilting.Transform.LocalRotation).Z;
        Assert.InRange(roll, 5.5f, 6.5f); // the rudder eases a little towards centre
        var e = Transform.ToEuler(bobbing.Transform.LocalRotation);
        Assert.Equal(0f, e.Y, 1e-3f);
        Assert.InRange(Wrap(e.X), -0.75f, 0.75f);
        Assert.InRange(Wrap(e.Z), -1.5f, 1.5f);

        helm.mSteering = helm.mTargetSteering = 0f;
        ship.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        // Read after the ship's 90° turn but before the frame runs; the half-way lag then leaves
        // the flag 45° from it.
        var q0 = flag.Transform.Rotation;
        mHost.Step();
        Assert.Equal(45f, Rotations.Angle(q0, flag.Transform.Rotation), 0.5f);
    }

    /// <summary>
    /// Euler angles may come back as 0 to 360, so 359.5 becomes -0.5 and a small negative tilt
    /// passes a range check around zero.
    /// </summary>
    private static float Wrap(float a) => a > 180f ? a - 360f : a;
}

/// <summary>A GUI box over the top-left corner.</summary>
internal sealed class GuiPanel : Component
{
    /// <summary>
    /// The box must cover the pointer positions used by the GUI tests, (50, 50) here and (90, 50)
    /// at the end of the camera test's drag.
    /// </summary>
    protected internal override void OnGuiPass() => Gui.Box(new Rect(0f, 0f, 200f, 200f), "");
}
