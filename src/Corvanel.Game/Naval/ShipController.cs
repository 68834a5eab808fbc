using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>
/// The helm of an exploration ship: eases throttle and rudder input into speed and steering, stops the ship when a
/// probe along the hull finds ground, turns and moves the ship's transform directly, and on the fire command aims
/// both broadsides at the best targets. Only the player's ship reads input; others are steered through
/// <see cref="input"/> or lie still.
/// </summary>
public sealed class ShipController : Component
{
    /// <summary>Read the player's input every frame.</summary>
    public bool controlledByInput;
    /// <summary>Probe points along the hull that detect running aground.</summary>
    public Transform[]? raycastPoints;
    /// <summary>The layers that count as ground.</summary>
    public int raycastMask;
    /// <summary>x: rudder −1 (left) … 1 (right); y: throttle 0 … 1.</summary>
    public Vector2 mInput;
    /// <summary>x: rudder sensitivity; y: throttle sensitivity.</summary>
    public Vector2 mSensitivity = new(6f, 1f);
    public float mSpeed;
    public float mSteering;
    public float mTargetSpeed;
    public float mTargetSteering;
    public Transform? mTrans;
    public GameShip? mStats;
    public Cannon[]? mCannons;

    /// <summary>Angle in degrees within which the camera's view picks a broadside that fires without a target.</summary>
    internal const float CameraSideAngle = 60f;

    public Vector2 input { get => mInput; set => mInput = value; }

    public float speed => mSpeed;

    public float steering => mSteering;

    /// <summary>The first helm on <paramref name="trans"/> or one of its ancestors.</summary>
    public static ShipController? Find(Transform? trans)
    {
        for (var t = trans; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<ShipController>();
            if (c is not null) return c;
        }
        return null;
    }

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        mStats = GetComponent<GameShip>();
        mCannons = SceneObject.GetComponentsInChildren<Cannon>().ToArray();
    }

    protected override void OnFrame()
    {
        float dt = GameTime.FrameTime;
        if (controlledByInput) UpdateInput();

        bool aground = false;
        if (raycastPoints is not null)
        {
            for (int i = 0; i < raycastPoints.Length; i++)
            {
                var p = raycastPoints[i];
                if (p is null) continue;
                if (Physics.RayCast(p.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 10f, raycastMask))
                {
                    mInput.Y = 0f;
                    aground = true;
                    break;
                }
            }
        }

        mTargetSpeed = Numbers.Lerp(mTargetSpeed, 0f, dt * (MathF.Abs(mTargetSteering) + 0.5f));
        mTargetSteering = Numbers.Lerp(mTargetSteering, 0f, dt * 3f);
        mTargetSpeed = aground ? 0f : Numbers.Clamp01(mTargetSpeed + dt * mSensitivity.Y * mInput.Y);
        mSpeed = Numbers.Lerp(mSpeed, mTargetSpeed, dt * (aground ? 8f : 5f));
        mTargetSteering = Math.Clamp(mTargetSteering + dt * mSensitivity.X * mInput.X * (mSpeed * 0.9f + 0.1f), -1f, 1f);
        mSteering = Numbers.Lerp(mSteering, mTargetSteering, dt * 5f);

        if (mStats is null || mTrans is null) return;
        mTrans.LocalRotation *= Rotations.AngleAxis(dt * mSteering * mStats.turningSpeed, Vector3.UnitY);
        mTrans.LocalPosition += mTrans.Forward * (dt * mSpeed * mStats.movementSpeed);
    }

    /// <summary>Reads throttle and rudder, and on the right button or joystick button 0 fires both broadsides.</summary>
    public void UpdateInput()
    {
        mInput.Y = Numbers.Clamp01(PlayerInput.Axis("Vertical"));
        mInput.X = PlayerInput.Axis("Horizontal");
        if (mCannons is null) return;
        // a press over the GUI belongs to the GUI
        bool fire = (PlayerInput.ButtonDown(1) && !Gui.PointerOverUI) || PlayerInput.JoystickButton0Down;
        if (!fire) return;

        var rot = (mTrans ?? Transform).Rotation;
        var left = Flat(Vector3.Transform(-Vector3.UnitX, rot));
        var right = Flat(Vector3.Transform(Vector3.UnitX, rot));
        float maxRange = 1f;
        for (int i = 0; i < mCannons.Length; i++)
            if (mCannons[i].IsAlive()) maxRange = MathF.Max(maxRange, mCannons[i].maxRange);
        var view = GameCamera.flatDirection;
        AimAndFire(left, maxRange, VectorMath.Angle(view, left) < CameraSideAngle);
        AimAndFire(right, maxRange, VectorMath.Angle(view, right) < CameraSideAngle);
    }

    private static Vector3 Flat(Vector3 v) => VectorMath.SafeNormalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>Fires one broadside at the best target within 1.2 × range, or blind when forced.</summary>
    public void AimAndFire(Vector3 dir, float maxRange, bool forceFire)
    {
        var target = GameUnit.Find(mStats, dir, maxRange * 1.2f, CameraSideAngle);
        if (target is not null)
        {
            var d = target.Transform.Position - (mTrans ?? Transform).Position;
            float dist = d.Length();
            Fire(d / dist, dist);
        }
        else if (forceFire)
        {
            Fire(dir, maxRange * 1.2f);
        }
    }

    /// <summary>Orders every cannon to fire; each decides whether it bears and is loaded.</summary>
    public void Fire(Vector3 dir, float distance)
    {
        if (mCannons is null) return;
        for (int i = 0; i < mCannons.Length; i++)
            if (mCannons[i].IsAlive()) mCannons[i].Fire(dir, distance);
    }
}
