using System.Numerics;
using Corvanel.Game.Core;

namespace Corvanel.Game.Naval;

/// <summary>
/// The one game camera. It rides on the camera mount on top of a static stack: when the top changes it leaves its
/// old mount, glides to the new one in <see cref="interpolationTime"/> seconds, then becomes its child.
/// </summary>
public sealed class GameCamera : Component
{
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public readonly List<Transform> mTargets = [];
        public float mAlpha;
        public GameCamera? mInstance;
        public Vector3 direction = Vector3.UnitZ;
        public Vector3 flatDirection = Vector3.UnitZ;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The camera target stack; the last element is the current target.</summary>
    public static List<Transform> mTargets => PerEngine.Get.mTargets;
    /// <summary>Progress of the current glide: 0 = a new glide is due, ≥ 1 = attached.</summary>
    public static float mAlpha { get => PerEngine.Get.mAlpha; set => PerEngine.Get.mAlpha = value; }
    public static GameCamera? mInstance { get => PerEngine.Get.mInstance; set => PerEngine.Get.mInstance = value; }
    /// <summary>The camera's world forward direction, updated each late frame.</summary>
    public static Vector3 direction { get => PerEngine.Get.direction; set => PerEngine.Get.direction = value; }
    /// <summary><see cref="direction"/> without its vertical part, normalised.</summary>
    public static Vector3 flatDirection { get => PerEngine.Get.flatDirection; set => PerEngine.Get.flatDirection = value; }

    /// <summary>Glide duration in seconds.</summary>
    public float interpolationTime = 0.25f;
    public Transform? mTrans;
    public Vector3 mPos;
    public Quaternion mRot = Quaternion.Identity;

    /// <summary>The top of the stack, or null. Setting it replaces the whole stack.</summary>
    public static Transform? target
    {
        get => mTargets.Count > 0 ? mTargets[^1] : null;
        set
        {
            mTargets.Clear();
            if (value is not null) mTargets.Add(value);
            mAlpha = 0f;
        }
    }

    /// <summary>Puts a mount on top of the stack (moving it there if it is already on it) and starts a glide.</summary>
    public static void AddTarget(Transform? t)
    {
        if (t is null) return;
        mTargets.Remove(t);
        mTargets.Add(t);
        mAlpha = 0f;
    }

    /// <summary>Takes a mount off the stack; a new glide starts only when it was on top.</summary>
    public static void RemoveTarget(Transform? t)
    {
        if (t is null) return;
        if (target == t) mAlpha = 0f;
        mTargets.Remove(t);
    }

    /// <summary>Moves the camera to the scene root, keeping its world pose.</summary>
    public static void DetachFromParent()
    {
        var cam = CameraTransform;
        if (cam?.Parent is not null) cam.SetParent(null, keepWorldPose: true);
    }

    /// <summary>Moves the camera to the scene root when it is <paramref name="t"/> or lies below it.</summary>
    /// <returns>Whether the camera was under <paramref name="t"/>.</returns>
    public static bool DetachFromParent(Transform? t)
    {
        var cam = CameraTransform;
        if (cam is null || !Tools.IsChild(t, cam)) return false;
        cam.SetParent(null, keepWorldPose: true);
        return true;
    }

    private static Transform? CameraTransform => mInstance.IsAlive() ? mInstance!.Transform : null;

    protected override void OnAwake()
    {
        mInstance = this;
        mTrans = Transform;
    }

    protected override void OnDestroyed()
    {
        if (mInstance == this) mInstance = null;
    }

    protected override void OnLateFrame()
    {
        var cam = mTrans ??= Transform;
        var t = target;
        if (t is null || t.SceneObject.IsDestroyed)
        {
            if (cam.Parent is not null) cam.SetParent(null, keepWorldPose: true);
        }
        else if (mAlpha < 1f)
        {
            if (mAlpha == 0f)
            {
                if (cam.Parent is not null) cam.SetParent(null, keepWorldPose: true);
                mPos = cam.Position;
                mRot = cam.Rotation;
            }
            mAlpha = interpolationTime > 0f ? mAlpha + GameTime.FrameTime / interpolationTime : 1f;
            if (mAlpha < 1f)
            {
                cam.SetPositionAndRotation(mPos + (t.Position - mPos) * Math.Clamp(mAlpha, 0f, 1f),
                    Quaternion.Slerp(mRot, t.Rotation, mAlpha));
            }
            else
            {
                cam.SetParent(t, keepWorldPose: true);
                cam.SetPositionAndRotation(t.Position, t.Rotation);
            }
        }
        direction = cam.Forward;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        float len = flat.Length();
        flatDirection = len > 1e-5f ? flat / len : Vector3.Zero;
    }
}
