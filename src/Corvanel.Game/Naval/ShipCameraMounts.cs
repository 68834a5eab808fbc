using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>The camera mount on a ship: distance and elevation behind its parent by the ship's speed.</summary>
public sealed class ShipCamera : Component
{
    public ShipController? control;
    /// <summary>Mount distance by ship speed 0 … 1.</summary>
    public FloatCurve? distance;
    /// <summary>Mount elevation in degrees by ship speed (positive looks down).</summary>
    public FloatCurve? angle;
    public Transform? mTrans;

    protected override void OnFirstFrame() => mTrans = Transform;

    protected override void OnFrame()
    {
        if (control is null) return;
        float s = control.speed;
        var r = Rotations.Euler(angle?.Evaluate(s) ?? 0f, 0f, 0f);
        var t = mTrans ?? Transform;
        t.LocalPosition = Vector3.Transform(-Vector3.UnitZ, r) * (distance?.Evaluate(s) ?? 0f);
        t.LocalRotation = r;
    }
}

/// <summary>
/// The pivot the ship's camera mount hangs from: the player turns it by dragging with the left button or with the
/// view stick, and it swings back behind the ship while the ship sails (unless turned 35° or more away).
/// </summary>
public sealed class ShipOrbit : Component
{
    public ShipController? control;
    /// <summary>Multiplier of all turning input.</summary>
    public float sensitivity = 1f;
    /// <summary>Lower and upper limit of the elevation offset in degrees.</summary>
    public Vector2 horizontalTiltRange = new(-20f, 20f);
    public Transform? mTrans;
    public Vector2 mInput;
    /// <summary>x: yaw offset in degrees (−180 … 180); y: elevation offset in degrees.</summary>
    public Vector2 mOffset;

    /// <summary>Whether the held left button is a drag of this pivot (it went down away from the GUI).</summary>
    private bool mDragging;

    protected override void OnFirstFrame() => mTrans = Transform;

    protected override void OnDisabled()
    {
        // a drag cut short by switching the ship off must not leave the cursor hidden
        mDragging = false;
        if (!App.IsEditor && App.IsRunning) PlayerInput.CursorVisible = true;
    }

    protected override void OnFrame()
    {
        if (control is null) return;
        float dt = GameTime.FrameTime;
        if (PlayerInput.ButtonDown(0)) mDragging = !Gui.PointerOverUI;
        bool held = PlayerInput.ButtonHeld(0) && mDragging;
        if (!App.IsEditor && PlayerInput.ButtonUp(0)) PlayerInput.CursorVisible = true;

        bool turn = true;
        float k;
        if (held)
        {
            mInput = new Vector2(PlayerInput.Axis("Mouse X"), PlayerInput.Axis("Mouse Y"));
            k = 300f;
        }
        else
        {
            mInput = new Vector2(PlayerInput.Axis("View X"), PlayerInput.Axis("View Y"));
            k = 75f;
            if (mInput.LengthSquared() <= 0.001f)
            {
                turn = false;
                if (MathF.Abs(mOffset.X) < 35f)
                {
                    float f = dt * control.speed * 4f;
                    mOffset = new Vector2(Numbers.Lerp(mOffset.X, 0f, f), Numbers.Lerp(mOffset.Y, 0f, f));
                }
            }
        }

        if (turn)
        {
            mOffset.X += dt * sensitivity * k * mInput.X;
            mOffset.Y += dt * sensitivity * k * mInput.Y;
            mOffset.X = Wrap180(mOffset.X);
            mOffset.Y = Math.Clamp(mOffset.Y, horizontalTiltRange.X, horizontalTiltRange.Y);
            if (held && !App.IsEditor && mOffset.Length() > 10f) PlayerInput.CursorVisible = false;
        }

        var t = mTrans ?? Transform;
        var goal = Rotations.Euler(-mOffset.Y, mOffset.X, 0f);
        t.LocalRotation = Rotations.Slerp(t.LocalRotation, goal, Numbers.Clamp01(dt * 10f));
    }

    private static float Wrap180(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }
}
