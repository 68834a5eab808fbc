/*
 * Drives a boat through the physics simulation and checks buoyancy, thrust, rudder, engine sound
 * and the choice of controls that resumes a paused mission. Water and Boat build the minimal
 * scene, keys are pressed on the host, and stepping it moves the simulation; Body then reads the
 * result. Frame time matches the physics step, so a count of frames is also a count of physics
 * steps, 50 to the second.
 */
using System.Numerics;
using Corvanel.Game.Missions;

namespace Corvanel.Game.Tests.Missions;

public sealed class BoatTests : IDisposable
{
    // one physics step per frame
    private const float Frame = 0.02f;
    private readonly HeadlessHost mHost = new() { FrameTime = Frame };


    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>A 400 × 400 water volume whose top face is y = 0; still unless waves are asked for.</summary>
    private static WaterSurface Water(bool waves = false)
    {
        var o = new SceneObject("Water");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 40f, 400f);
        // Half the height of 40 lies above the centre at -20, which puts the top face at 0.
        box.Center = new Vector3(0f, -20f, 0f);
        var w = o.AddComponent<WaterSurface>();
        if (!waves)
            w.waveXMotion1 = w.waveYMotion1 = w.waveXMotion2 = w.waveYMotion2 = w.waveXMotion3 = w.waveYMotion3 = 0f;
        return w;
    }

    private static BoatController Boat(Vector3 position, float pitch = 0f)
    {
        var o = new SceneObject("Boat");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 6f);
        return o.AddComponent<BoatController>();
    }

    /// <summary>
    /// Boat adds no rigid body itself, so the one found here has to come with the controller, as do
    /// the mass, drag and centre of mass checked below.
    /// </summary>
    private static RigidBody Body(BoatController b) => b.GetComponent<RigidBody>()!;

    [Fact]
    public void In_still_water_the_boat_settles_half_a_unit_above_the_water_line()
    {
        Water();
        var boat = Boat(new Vector3(0f, 2f, 0f));
        mHost.RunFor(30f);
        Assert.Equal(0.5f, boat.Transform.Position.Y, 2);
        Assert.True(Body(boat).Velocity.Length() < 0.01f);
        var body = Body(boat);
        Assert.Equal((3000f, 0.8f, new Vector3(0f, -0.5f, 0f)), (body.Mass, body.AngularDrag, body.CenterOfMass));
    }

    [Fact]
    public void Waves_rock_a_resting_boat()
    {
        Water(waves: true);
        var boat = Boat(new Vector3(0f, 0.5f, 0f));
        // Ten seconds let the starting motion die down before the tilt is measured.
        mHost.RunFor(10f);
        float largest = 0f;
        for (int i = 0; i < 200; i++)
        {
            mHost.Step();
            // The largest tilt over 4 seconds is kept because a rocking boat passes through level,
            // where a single reading could be near 0.
            largest = MathF.Max(largest, Corvanel.Engine.Math.VectorMath.Angle(boat.Transform.Up, Vector3.UnitY));
        }
        Assert.InRange(largest, 0.2f, 20f);
    }

    [Theory]
    [InlineData(0f, true)]   // level: the propeller is under water
    [InlineData(60f, false)] // bow down, stern lifted clear of the water line
    public void Thrust_only_while_the_stern_is_under_water(float pitch, bool thrust)
    {
        Water();
        // the same boat twice, one of them deaf to the throttle
        float y = pitch == 0f ? 0.5f : 1.2f;
        var driven = Boat(new Vector3(-50f, y, 0f), pitch);
        var idle = Boat(new Vector3(50f, y, 0f), pitch);
        idle.canControl = false;
        var stern = driven.Transform.TransformPoint(new Vector3(0f, -1.5f, -3f));
        Assert.Equal(thrust, stern.Y < 0f);

        mHost.Press(Key.W);
        mHost.Steps(10);
        // Both boats feel the same water and gravity, so subtracting the idle one leaves only the
        // push from the throttle.
        float gained = Vector3.Dot(Body(driven).Velocity - Body(idle).Velocity, Vector3.UnitZ);
        if (thrust) Assert.True(gained > 0.05f, $"gained {gained}");
        else Assert.Equal(0f, gained, 4);
    }

    [Fact]
    public void Rudder_turns_only_a_moving_boat()
    {
        Water();
        var boat = Boat(new Vector3(0f, 0.5f, 0f));
        mHost.Press(Key.D);
        mHost.Steps(50);
        Assert.Equal(0f, Body(boat).AngularVelocity.Y, 4);

        // D is still held, so the forward speed given here is the only thing that changes between
        // no turn and a turn.
        Body(boat).Velocity = new Vector3(0f, 0f, 4f);
        mHost.Steps(5);
        Assert.True(Body(boat).AngularVelocity.Y > 0.003f, $"turn rate {Body(boat).AngularVelocity.Y}");
    }

    [Fact]
    public void Full_throttle_raises_the_engine_volume_and_eases_the_pitch_up()
    {
        Water();
        var boat = Boat(new Vector3(0f, 0.5f, 0f));
        boat.engineSound = Corvanel.Game.Scenes.Art.SoundPresets.EngineHum();
        mHost.Step();
        var audio = boat.GetComponent<AudioSource>()!;
        Assert.True(audio.IsPlaying && audio.Loop);
        Assert.Same(boat.engineSound, audio.Clip);

        mHost.Steps(3);
        // At rest both volume and pitch sit at 0.3; full throttle adds 1 to the volume at once,
        // while the pitch follows slowly.
        Assert.Equal(0.3f, audio.Volume, 5);
        Assert.Equal(0.3f, audio.Pitch, 5);

        mHost.Press(Key.W);
        mHost.Steps(30); // the axis reaches 1 within a third of a second
        Assert.Equal(1.3f, audio.Volume, 5);
        float before = boat.rpmPitch;
        mHost.Step();
        // Each step closes 0.02 × 0.4 = 0.008 of the gap to full revs.
        Assert.Equal(before + (1f - before) * Frame * 0.4f, boat.rpmPitch, 6);
        Assert.Equal(boat.rpmPitch * 0.7f + 0.3f, audio.Pitch, 5);
        Assert.InRange(audio.Pitch, 0.35f, 0.5f); // about 0.6 s into a climb that takes minutes

        // the step's two information lines: throttle, then rudder
        var info = mHost.LogTexts(LogLevel.Info).ToList();
        Assert.Equal(["1", "0"], info[^2..]);
    }

    [Fact]
    public void Out_of_the_water_the_boat_just_falls()
    {
        var boat = Boat(new Vector3(0f, 10f, 0f));
        mHost.Press(Key.W);
        // No water is created here, so 0.6 seconds of free fall at normal gravity give nearly 6
        // units per second downwards, and the held throttle adds nothing forward.
        mHost.Steps(30);
        var v = Body(boat).Velocity;
        Assert.True(v.Y < -4f);
        Assert.Equal(0f, v.Z, 4);
        Assert.Null(boat.waterSurface);
    }

    [Fact]
    public void The_control_choice_resumes_the_mission_and_closes_its_panel()
    {
        var o = new SceneObject("Referee");
        var states = o.AddComponent<GAMEStates>();
        states.pause = new SceneObject("Pause");
        var shift = o.AddComponent<ControlShift>();
        shift.panel = new SceneObject("Controls");
        foreach (Action choose in new Action[] { shift.SteeringControl, shift.Tilt, shift.btns })
        {
            // The pause state is static and each choice clears it, so it has to be set again, with
            // the panel reopened, before the next choice.
            states.ispause(true);
            shift.panel.SetActive(true);
            choose();
            Assert.False(GAMEStates.ispauseActive);
            Assert.False(states.pause.ActiveSelf);
            Assert.False(shift.panel.ActiveSelf);
        }
    }
}
