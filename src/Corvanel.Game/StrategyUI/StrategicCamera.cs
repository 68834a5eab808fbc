using System.Numerics;
using Corvanel.Game.Naval;
using Corvanel.Game.Trade;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The view of the strategy map and the map's pointer input. The rig orbits a focus point on the water: dragging
/// with the primary button turns it, dragging with the secondary button pans, the wheel zooms along two curves and
/// resting the pointer near a screen edge scrolls. A click opens the town under the pointer, or goes to the tool
/// that claimed it through <see cref="onClick"/>. While a town's window is open the rig flies to its viewpoint.
/// </summary>
public class StrategicCamera : GameCameraTarget
{
    /// <summary>A tool's click handler: 0 for the primary button, 1 for the secondary.</summary>
    public delegate void OnClick(int button);

    /// <summary>One engine's storage behind this type's statics: every scene load drops it.</summary>
    private sealed class PerScene
    {
        public SceneObject? viewpoint;
        public bool allowInput = true;
        public OnClick? onClick;
        public static PerScene Get => GameEngine.Current.SceneState<PerScene>();
    }

    /// <summary>While set, the rig flies to this object's pose and ignores input (a town's window is open).</summary>
    public static SceneObject? viewpoint { get => PerScene.Get.viewpoint; set => PerScene.Get.viewpoint = value; }

    /// <summary>Cleared by an open town window in each GUI pass; the next late step then skips input.</summary>
    public static bool allowInput { get => PerScene.Get.allowInput; set => PerScene.Get.allowInput = value; }

    /// <summary>A tool's claim on the next click; must be set again every frame, cleared after each input step.</summary>
    public static OnClick? onClick { get => PerScene.Get.onClick; set => PerScene.Get.onClick = value; }

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public StrategicCamera? Instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The enabled rig.</summary>
    public static StrategicCamera? Instance { get => PerEngine.Get.Instance; set => PerEngine.Get.Instance = value; }

    /// <summary>Zoom value (0 to 1) to pitch in degrees.</summary>
    public FloatCurve angleCurve = new();

    /// <summary>Zoom value (0 to 1) to the distance of the rig behind the focus point.</summary>
    public FloatCurve distanceCurve = new();

    /// <summary>x scales turning from horizontal pointer motion; y scales zooming from the wheel.</summary>
    public Vector2 sensitivity = new(1f, 1f);

    /// <summary>The focus point that input moves.</summary>
    public Vector3 followPos = new(0f, 2f, 0f);

    private const float DragThreshold = 3f;
    private const float ClickRange = 300f;
    private const float EdgeMargin = 0.15f;

    private Transform? mTrans;
    private Camera? mCam;
    private float mAngleY;
    private Vector2 mDolly = new(0.5f, 0.5f);
    private Vector3 mPos;
    private Vector2 mDown;
    private bool mDragging;
    private bool mMouseHeld;
    private float mLerpSpeed = 1f;
    // edge scrolling waits, after a window or the pointer over the GUI, until the pointer has left the margins once
    private bool mEdgeArmed = true;
    // the start view, which Home flies back to
    private Vector3 mHomePos;
    private float mHomeAngleY;
    private float mHomeDolly;

    internal float AngleY => mAngleY;
    internal Vector2 Dolly => mDolly;
    internal bool MouseHeld => mMouseHeld;
    internal bool Dragging => mDragging;
    internal float LerpSpeed => mLerpSpeed;

    /// <summary>What the rig's input has made of the view (a save keeps it): focus and its smoothed copy, yaw, zoom, the
    /// follow rate, and the start view Home flies back to.</summary>
    internal readonly record struct ViewState(Vector3 FollowPos, Vector3 Focus, float Yaw, Vector2 Zoom, float LerpSpeed,
        Vector3 HomeFocus, float HomeYaw, float HomeZoom);

    internal ViewState View => new(followPos, mPos, mAngleY, mDolly, mLerpSpeed, mHomePos, mHomeAngleY, mHomeDolly);

    /// <summary>Puts a saved view back (after the first frame, which takes the start view from the rig's pose).</summary>
    internal void RestoreView(ViewState v)
    {
        followPos = v.FollowPos;
        mPos = v.Focus;
        mAngleY = v.Yaw;
        mDolly = v.Zoom;
        mLerpSpeed = v.LerpSpeed;
        mHomePos = v.HomeFocus;
        mHomeAngleY = v.HomeYaw;
        mHomeDolly = v.HomeZoom;
        mMouseHeld = mDragging = false;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Instance = this;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        mCam = Camera.Main;
        mAngleY = WrapAngle(Transform.ToEuler(mTrans.Rotation).Y);
        mHomePos = followPos;
        mHomeAngleY = mAngleY;
        mHomeDolly = mDolly.Y;
    }

    /// <summary>Flies back to the start view: its focus point, yaw and zoom.</summary>
    public void GoHome()
    {
        followPos = mHomePos;
        mAngleY = mHomeAngleY;
        mDolly.Y = mHomeDolly;
    }

    protected override void OnLateFrame()
    {
        if (mTrans is null) return;
        float dt = UI.FrameTime;

        var vp = viewpoint;
        // a viewpoint destroyed with its town (a scene unloaded while a window was open) counts as none
        if (vp is not null && !vp.IsAlive()) viewpoint = vp = null;
        if (vp is not null)
        {
            float k = MathF.Min(1f, dt * 7f);
            var target = vp.Transform;
            mTrans.Position += (target.Position - mTrans.Position) * k;
            mTrans.Rotation = Quaternion.Slerp(mTrans.Rotation, target.Rotation, k);
            mLerpSpeed = 0f;
            mEdgeArmed = false;
            return;
        }

        if (!mMouseHeld && !allowInput)
        {
            allowInput = true;
            mEdgeArmed = false;
            return;
        }

        if (Config.IsExploring)
        {
            // the player sails: the map ignores the pointer, and a press in progress ends here
            mMouseHeld = false;
            mDragging = false;
        }
        else
        {
            UpdateInput(dt);
            if (PlayerInput.KeyDown(Key.Home)) GoHome();
        }
        onClick = null;
        followPos = Game.ClampToMap(followPos);

        mLerpSpeed += (1f - mLerpSpeed) * Numbers.Clamp01(dt * 5f);
        float f = Numbers.Clamp01(dt * 20f * mLerpSpeed);
        mPos += (followPos - mPos) * f;
        var rot = Transform.FromEuler(angleCurve.Evaluate(mDolly.X), mAngleY, 0f);
        var goal = mPos - Vector3.Transform(new Vector3(0f, 0f, distanceCurve.Evaluate(mDolly.X)), rot);
        mTrans.Position += (goal - mTrans.Position) * f;
        mTrans.Rotation = Quaternion.Slerp(mTrans.Rotation, rot, f);
    }

    private void UpdateInput(float dt)
    {
        // zoom
        float k = MathF.Min(1f, dt * 10f);
        // the GUI on top owns the pointer: no zoom, presses or edge scrolling under it
        bool overUi = Gui.PointerOverUI;
        float scroll = overUi ? 0f : PlayerInput.Axis("Mouse ScrollWheel");
        mDolly.Y = Numbers.Clamp01(mDolly.Y - scroll * sensitivity.Y * 0.25f);
        mDolly.X = k * mDolly.Y + (1f - k) * mDolly.X;

        var pointer = PlayerInput.PointerPosition;
        if (!overUi && (PlayerInput.ButtonDown(0) || PlayerInput.ButtonDown(1)))
        {
            mDown = pointer;
            mDragging = false;
            mMouseHeld = true;
        }

        bool up0 = PlayerInput.ButtonUp(0), up1 = PlayerInput.ButtonUp(1);
        // only a press that began on the map makes a click
        if (up0 && !mDragging && mMouseHeld)
        {
            if (onClick is not null) onClick(0);
            else PickAtPointer(pointer);
        }
        if (up1 && !mDragging && mMouseHeld) onClick?.Invoke(1);

        bool held0 = PlayerInput.ButtonHeld(0), held1 = PlayerInput.ButtonHeld(1);
        if ((up0 || up1) && !held0 && !held1) mMouseHeld = false;

        if (mMouseHeld)
        {
            if (!mDragging && Vector2.Distance(mDown, pointer) > DragThreshold) mDragging = true;

            if (held0)
            {
                if (mDragging) mAngleY = WrapAngle(mAngleY + PlayerInput.Axis("Mouse X") * sensitivity.X * 4.5f);
            }
            else if (held1)
            {
                var fwd = Flat(mTrans!.Forward);
                var right = Flat(mTrans.Right);
                float s = 0.5f + (2f - 0.5f) * mDolly.X;
                followPos += fwd * (PlayerInput.Axis("Mouse Y") * s);
                followPos += right * (PlayerInput.Axis("Mouse X") * s);
            }
        }
        else if (overUi || Config.Instance is { showWelcome: true })
        {
            // the pointer rests on a window or its buttons: no scrolling now, nor when it slides off into the margin
            mEdgeArmed = false;
        }
        else
        {
            EdgeScroll(dt);
        }
    }

    private void PickAtPointer(Vector2 pointer)
    {
        if (mCam is null || !mCam.IsAlive()) return;
        var ray = mCam.ScreenPointToRay(pointer);
        if (!Physics.RayCast(ray, out var hit, ClickRange, Layers.DefaultRayMask)) return;
        var obj = hit.SceneObject;
        if (obj.Layer == Layers.NameToLayer("Ship"))
        {
            Log.Info("Clicked on a ship: " + obj.Name);
            return;
        }
        var town = Town.Find(obj);
        if (town is not null) town.showInfo = true;
    }

    private void EdgeScroll(float dt)
    {
        if (mCam is null || !mCam.IsAlive()) return;
        var v = mCam.WorldToViewportPoint(Game.WaterPoint(mCam.ScreenPointToRay(PlayerInput.PointerPosition)));
        // A water point in front of the camera projects back onto the pointer: take the pointer's own viewport
        // position so that the screen's edge reads exactly 0 or 1 rather than a rounding error either side.
        if (v.Z > 0f)
        {
            var p = PlayerInput.PointerPosition;
            v = new Vector3(p.X / mCam.PixelWidth, p.Y / mCam.PixelHeight, v.Z);
        }
        float dx = EdgeSpeed(v.X), dz = EdgeSpeed(v.Y);
        if (dx == 0f && dz == 0f)
        {
            mEdgeArmed = true;
            return;
        }
        if (!mEdgeArmed) return;
        var fwd = Flat(mTrans!.Forward);
        var move = Vector3.Transform(new Vector3(dx, 0f, dz), Transform.LookRotation(fwd, Vector3.UnitY));
        followPos += move * (mDolly.X * dt * 50f);
    }

    /// <summary>Scroll speed along one viewport axis: −1 … 0 across the low margin, 0 … 1 across the high one.</summary>
    internal static float EdgeSpeed(float v)
    {
        if (v > 0f && v < EdgeMargin) return -(1f - v / EdgeMargin);
        if (v > 1f - EdgeMargin && v < 1f) return (v - (1f - EdgeMargin)) / EdgeMargin;
        return 0f;
    }

    private static float WrapAngle(float a)
    {
        while (a < -180f) a += 360f;
        while (a > 180f) a -= 360f;
        return a;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
