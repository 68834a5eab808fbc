using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>Rocks a ship's model: pitch and roll on two slow sines, twice as far and as fast at full speed.</summary>
public sealed class ShipBobble : Component
{
    public ShipController? control;
    public Transform? mTrans;
    /// <summary>x and y: phase offsets.</summary>
    public Vector3 mOffset;
    public Vector2 mTime;

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        mOffset.X = Randomness.Range(0f, 10f);
        mOffset.Y = Randomness.Range(0f, 10f);
    }

    protected override void OnFrame()
    {
        float a = control is not null ? control.speed + 1f : 1f;
        mTime += new Vector2(0.7326f, 1.2265f) * (a * GameTime.FrameTime);
        float pitch = a * 0.75f * MathF.Sin(mTime.X + mOffset.X);
        float roll = a * 1.5f * MathF.Sin(mOffset.Y + mTime.Y);
        (mTrans ?? Transform).LocalRotation = Rotations.Euler(pitch, 0f, roll);
    }
}

/// <summary>Heels a ship's model into its turns by the helm's steering.</summary>
public sealed class ShipTilt : Component
{
    public ShipController? control;
    /// <summary>Roll in degrees at full rudder.</summary>
    public float degrees = 12f;
    public Transform? mTrans;

    protected override void OnFirstFrame() => mTrans = Transform;

    protected override void OnFrame()
    {
        if (control is null) return;
        (mTrans ?? Transform).LocalRotation = Rotations.Euler(0f, 0f, control.steering * degrees);
    }
}

/// <summary>Follows the parent's rotation with a lag (flags, pennants).</summary>
public sealed class LagRotation : Component
{
    public float speed = 10f;
    public Transform? mTrans;
    public Transform? mParent;
    /// <summary>The object's own local rotation at the start.</summary>
    public Quaternion mRelative = Quaternion.Identity;
    /// <summary>The lagging copy of the parent's rotation.</summary>
    public Quaternion mParentRot = Quaternion.Identity;

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        mParent = mTrans.Parent;
        mRelative = mTrans.LocalRotation;
        if (mParent is not null) mParentRot = mParent.Rotation;
    }

    protected override void OnLateFrame()
    {
        if (mParent is null || mTrans is null) return;
        mParentRot = Rotations.Slerp(mParentRot, mParent.Rotation, GameTime.FrameTime * speed);
        mTrans.Rotation = mParentRot * mRelative;
    }
}
