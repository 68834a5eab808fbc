using System.Numerics;
using Corvanel.Game.Core;

namespace Corvanel.Game.Naval;

/// <summary>
/// One gun on a ship's side. An order within its arc is accepted when it is loaded: after a short random reaction
/// time it launches a cannonball, pitched up in proportion to the distance and scattered by a fixed-size random
/// deviation, then reloads for 80–120 % of <see cref="rechargeTime"/>. Its balls never strike its own ship.
/// </summary>
public sealed class Cannon : Component
{
    /// <summary>The cannonball to clone: a collider, a rigid body and a <see cref="Cannonball"/>.</summary>
    public SceneObject? cannonballPrefab;
    /// <summary>Muzzle speed in units per second.</summary>
    public float initialVelocity = 15f;
    /// <summary>Greatest elevation in degrees, used at the maximum range.</summary>
    public float maxPitch = 25f;
    /// <summary>Half-width in degrees of the arc the cannon can bear on.</summary>
    public float maxYaw = 45f;
    /// <summary>Size in degrees of the random scatter of each shot.</summary>
    public float maxAimDeviationAngle = 5f;
    /// <summary>Longest random delay in seconds between the order and the shot.</summary>
    public float reactionTime = 0.2f;
    /// <summary>Mean reload time in seconds.</summary>
    public float rechargeTime = 2f;

    public Transform? mTrans;
    public GameShip? mStats;
    /// <summary>Game time at which the accepted shot goes off; 0 when none is pending.</summary>
    public float mFireTime;
    /// <summary>Game time until which the cannon accepts no order.</summary>
    public float mRechargeTime;
    public Collider[]? mColliders;
    public Vector3 mFiringDir;
    public float mFiringPitch;
    public float mMaxRange = 1f;

    internal const string MissingBodyWarning = "The cannon ball is missing its rigidbody";

    public float maxRange => mMaxRange;

    /// <summary>Flat-ground range of a shot at <see cref="maxPitch"/> under the physics gravity.</summary>
    public float CalculateMaxRange()
    {
        float p = maxPitch * 0.017453292f;
        float v = initialVelocity;
        float g = Physics.Gravity.Y;
        return MathF.Sin(p) * v / (g * -0.5f) * (MathF.Cos(p) * v);
    }

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        mStats = GameShip.Find(mTrans);
        mMaxRange = CalculateMaxRange();
        var owner = mStats is not null ? mStats.SceneObject : Tools.GetRigidbody(mTrans)?.SceneObject ?? SceneObject;
        mColliders = owner.GetComponentsInChildren<Collider>().ToArray();
    }

    /// <summary>An order to shoot towards <paramref name="dir"/> at a target <paramref name="distance"/> away.</summary>
    public void Fire(Vector3 dir, float distance)
    {
        float now = GameTime.Now;
        if (now <= mRechargeTime || mFireTime != 0f) return;
        var forward = (mTrans ?? Transform).Forward;
        if (!(VectorMath.Angle(dir, forward) < maxYaw)) return;
        mFiringDir = dir;
        mFireTime = now + Randomness.Value * reactionTime;
        mFiringPitch = Numbers.Clamp01(distance / mMaxRange) * maxPitch;
    }

    protected override void OnFrame()
    {
        float now = GameTime.Now;
        if (mFireTime == 0f || mFireTime > now) return;
        mFireTime = 0f;
        mRechargeTime = now + rechargeTime * Numbers.Lerp(0.8f, 1.2f, Randomness.Value);
        if (cannonballPrefab is null) return;

        var t = mTrans ?? Transform;
        var ball = ObjectPool.Of(Engine).Take(cannonballPrefab, t.Position, t.Rotation);
        var cb = ball.GetComponent<Cannonball>();
        if (cb is not null) cb.owner = mStats?.SceneObject;

        var rb = ball.GetComponent<RigidBody>();
        if (rb is null)
        {
            Log.Warning(MissingBodyWarning);
            cb?.Launched(mColliders);
            return;
        }
        var scatter = Vector2.Zero;
        if (maxAimDeviationAngle > 0f)
        {
            var r = new Vector2(Randomness.Range(-1f, 1f), Randomness.Range(-1f, 1f));
            float len = r.Length();
            scatter = (len > 0f ? r / len : Vector2.Zero) * maxAimDeviationAngle;
        }
        rb.Velocity = Vector3.Transform(Vector3.UnitZ, Aim(mFiringDir, mFiringPitch, scatter)) * initialVelocity;
        if (cb is not null) cb.Launched(mColliders);
    }

    /// <summary>
    /// The launch rotation: looking along <paramref name="dir"/> (world up as up), tilted by
    /// scatter.x − pitch degrees about its right axis, then turned by scatter.y degrees about its up axis.
    /// </summary>
    public static Quaternion Aim(Vector3 dir, float pitch, Vector2 scatter)
        => Rotations.LookRotation(dir, Vector3.UnitY) * Rotations.Euler(scatter.X - pitch, scatter.Y, 0f);
}
