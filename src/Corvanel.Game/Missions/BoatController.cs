using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>
/// Turns a rigid body into a boat while it is inside a <see cref="WaterSurface"/>: buoyancy by submersion at a point
/// that shifts to the low side and sways with the waves, propeller thrust at the stern while it is under water,
/// water drag per hull axis, a rudder torque growing with the square of the forward speed, and an engine sound that
/// follows the throttle.
/// </summary>
public sealed class BoatController : Component
{
    public bool canControl = true;
    public AudioClip? engineSound;
    public Transform? engineSpume;
    public float mass = 3000f;
    public float motorForce = 10000f;
    public int rudderSensivity = 45;
    public float angularDrag = 0.8f;
    public float cogY = -0.5f;
    public int volume = 9000;
    public Vector3 size = new(3f, 3f, 6f);
    public float motor;
    public float steer;
    public Vector3 drag = new(6f, 4f, 0.2f);
    /// <summary>Smoothed engine level, 0 … 1.</summary>
    public float rpmPitch;
    /// <summary>The water volume the boat was found in during the previous physics step.</summary>
    public WaterSurface? waterSurface;

    private RigidBody mBody = null!;
    private AudioSource mAudio = null!;
    private Collider? mWaterCollider;
    private WaterSurface? mWaterOfCollider;
    private readonly LastText mLogV = new(), mLogH = new();

    protected override void OnFirstFrame()
    {
        mBody = GetComponent<RigidBody>() ?? AddComponent<RigidBody>();
        mBody.Mass = mass;
        mBody.Drag = 0.1f;
        mBody.AngularDrag = angularDrag;
        mBody.CenterOfMass = new Vector3(0f, cogY, 0f);
        mBody.Interpolate = true;

        mAudio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        mAudio.Clip = engineSound;
        mAudio.Loop = true;
        mAudio.Play();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var water = other.GetComponent<WaterSurface>();
        if (water is null) return;
        waterSurface = water;
        if (mWaterOfCollider != water) { mWaterOfCollider = water; mWaterCollider = other; }
    }

    protected override void OnPhysicsStep()
    {
        var water = waterSurface;
        if (water is null) return;
        float t = GameTime.Now, dt = GameTime.Delta;
        var g = Corvanel.Engine.Physics.Physics.Gravity;
        var tr = Transform;
        Vector3 right = tr.Right, up = tr.Up, forward = tr.Forward, pos = tr.Position;

        float v = 0f, h = 0f;
        if (canControl)
        {
            v = PlayerInput.Axis("Vertical");
            h = PlayerInput.Axis("Horizontal");
        }
        Log.Info(mLogV.Of(v));
        Log.Info(mLogH.Of(h));

        var waterCollider = mWaterOfCollider == water ? mWaterCollider : water.GetComponent<Collider>();
        float top = waterCollider is not null ? waterCollider.WorldBounds.Max.Y : water.Transform.Position.Y;

        float sub = Math.Clamp((size.Y * 0.5f - (pos.Y - top)) / size.Y, 0f, 1f);

        // buoyancy at a point moved towards the low side, swayed by the waves
        var p = tr.TransformPoint(new Vector3(-0.5f * size.X * right.Y, 0f, -0.5f * size.Z * forward.Y));
        float wx = water.waveXMotion1 * MathF.Sin(water.waveFreq1 * t) + water.waveXMotion2 * MathF.Sin(water.waveFreq2 * t)
                 + water.waveXMotion3 * MathF.Sin(water.waveFreq3 * t);
        float wz = water.waveYMotion1 * MathF.Sin(water.waveFreq1 * t) + water.waveYMotion2 * MathF.Sin(water.waveFreq2 * t)
                 + water.waveYMotion3 * MathF.Sin(water.waveFreq3 * t);
        mBody.AddForceAtPosition(g * (-volume * sub), new Vector3(p.X + wx, p.Y, p.Z + wz));

        // propeller at the bottom of the stern, only under water
        var stern = tr.TransformPoint(new Vector3(0f, -0.5f * size.Y, -0.5f * size.Z));
        if (stern.Y < top)
        {
            float a = h * rudderSensivity / 100f * 0.017453292f;
            mBody.AddForceAtPosition(v * motorForce * (forward * MathF.Cos(a) - right * MathF.Sin(a)), stern);
        }

        // water drag per hull axis, stronger the deeper the hull sits
        var velocity = mBody.Velocity;
        var lv = tr.InverseTransformDirection(velocity);
        var d = tr.TransformDirection(new Vector3(-lv.X * drag.X, -lv.Y * drag.Y, -lv.Z * drag.Z));
        float speed = velocity.Length();
        float k = 1f + sub * (water.waterDragFactor - 1);
        var dragPoint = new Vector3(pos.X, top - (size.Z * MathF.Abs(forward.Y) * 0.5f + size.Y * MathF.Abs(up.Y) * 0.5f), pos.Z);
        mBody.AddForceAtPosition(d * speed * k, dragPoint);
        mBody.AddForce(d * 500f);

        // rudder: the turn grows with the square of the forward speed
        float f = Vector3.Dot(velocity, forward);
        mBody.AddTorque(up * (f * f * rudderSensivity * h));

        float av = MathF.Abs(v);
        mAudio.Volume = av + 0.3f;
        rpmPitch += (av - rpmPitch) * VectorMath.Clamp01(dt * 0.4f);
        mAudio.Pitch = rpmPitch * 0.7f + 0.3f;

        waterSurface = null;
    }
}

/// <summary>The text of the last number logged, made again only when the number changes.</summary>
internal sealed class LastText
{
    private float mValue = float.NaN;
    private string mText = "";

    public string Of(float value)
    {
        if (!value.Equals(mValue)) { mValue = value; mText = value.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        return mText;
    }
}
