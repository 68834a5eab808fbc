using System.Numerics;

namespace Corvanel.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World axes: +y up, +z forward, +x right.
/// Euler angles are degrees (x pitch about +x, y yaw about +y, z roll about +z), applied roll first, then pitch, then yaw:
/// rotation = yaw(y) · pitch(x) · roll(z). A positive yaw turns +z towards +x; a positive pitch turns +z downwards.
/// World values are computed when read after a change (of this transform or an ancestor) and kept until the next one;
/// reading and writing allocate nothing. Use it on its engine's thread.
/// </summary>
public sealed class Transform
{
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;
    private Transform? mParent;
    internal readonly List<Transform> mChildren = [];

    private bool mDirty = true;
    private Vector3 mWorldPosition;
    private Quaternion mWorldRotation = Quaternion.Identity;
    private Matrix4x4 mLocalToWorld = Matrix4x4.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Parent transform, or null at the root.</summary>
    public Transform? Parent => mParent;

    /// <summary>Topmost ancestor (itself at the root).</summary>
    public Transform Root { get { var t = this; while (t.mParent is not null) t = t.mParent; return t; } }

    /// <summary>Number of direct children (destroyed ones stay counted until the end of the frame).</summary>
    public int ChildCount => mChildren.Count;

    /// <summary>Direct child by index, in the order they were parented; out of range throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public Transform GetChild(int index) => mChildren[index];

    /// <summary>Direct child by name (the first living one, compared exactly), or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in mChildren)
            if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Whether <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t.mParent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Position in the parent's space (the world's at the root).</summary>
    public Vector3 LocalPosition { get => mLocalPosition; set { mLocalPosition = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent, normalised when set (a zero quaternion gives NaN: use
    /// <see cref="Rotations.SafeNormalize(Quaternion)"/> on doubtful input).</summary>
    public Quaternion LocalRotation { get => mLocalRotation; set { mLocalRotation = Quaternion.Normalize(value); MarkDirty(); } }
    /// <summary>Scale along the object's own axes, relative to the parent (1, 1, 1 by default).</summary>
    public Vector3 LocalScale { get => mLocalScale; set { mLocalScale = value; MarkDirty(); } }

    /// <summary><see cref="LocalRotation"/> as Euler degrees, each read in [0, 360).</summary>
    public Vector3 LocalEulerAngles { get => ToEuler(mLocalRotation); set => LocalRotation = FromEuler(value); }

    /// <summary>Position in the world; setting it moves the object under its parent so it lands there.</summary>
    public Vector3 Position
    {
        get { Refresh(); return mWorldPosition; }
        set => LocalPosition = mParent is null ? value : mParent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world; setting it turns the object relative to its parent so it ends up so.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return mWorldRotation; }
        set => LocalRotation = mParent is null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    /// <summary><see cref="Rotation"/> as Euler degrees, each read in [0, 360).</summary>
    public Vector3 EulerAngles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>Product of the scales up the hierarchy (exact without rotated non-uniform scales).</summary>
    public Vector3 LossyScale { get { var s = mLocalScale; for (var p = mParent; p is not null; p = p.mParent) s *= p.mLocalScale; return s; } }

    /// <summary>Local-to-world matrix (row-vector convention: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return mLocalToWorld; } }

    /// <summary>World-to-local matrix: the inverse of <see cref="LocalToWorld"/>, computed on each read (all zeros
    /// when a scale of 0 makes it singular).</summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    /// <summary>The object's +z axis in the world (unit length). Setting it turns the object to face that way with up
    /// as near +y as possible (a zero vector gives the identity rotation).</summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = LookRotation(value, Vector3.UnitY); }
    /// <summary>The object's +x axis in the world (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's +y axis in the world (unit length).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets the world rotation, then the world position.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>A point in this object's space (scale, rotation and position applied) as a world point.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A world point in this object's space (inverts the matrix each call).</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>A direction in this object's axes as a world direction: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>A world direction in this object's axes: rotation only, length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>A vector with scale and rotation, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Rotates about an axis by degrees, in local axes (default) or world axes. The axis must not be zero
    /// (that gives a NaN rotation).</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldAxes = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (worldAxes) Rotation = q * Rotation;
        else LocalRotation = mLocalRotation * q;
    }

    /// <summary>Rotates by Euler degrees in local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = mLocalRotation * FromEuler(eulerDegrees);

    /// <summary>Moves by <paramref name="delta"/>, along the object's own axes (default; its scale does not count) or the world's.</summary>
    public void Translate(Vector3 delta, bool worldAxes = false) => Position += worldAxes ? delta : TransformDirection(delta);

    /// <summary>Turns the forward axis towards a world point, up as near +y as possible; a point at the object's own
    /// position changes nothing.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns the forward axis towards a world point, with the object's up as near <paramref name="up"/> as
    /// possible; a point at the object's own position changes nothing.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = LookRotation(d, up);
    }

    /// <summary>Re-parents (null: becomes a root), keeping the world pose unless told otherwise (the scale is kept
    /// as a product of scales, so it is exact only without rotated non-uniform scales). Parenting under a descendant
    /// throws <see cref="InvalidOperationException"/>. Activation follows the new parent at once (hooks run), and a
    /// root joins or leaves the scene's root list.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == mParent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        mParent?.mChildren.Remove(this);
        mParent = parent;
        parent?.mChildren.Add(this);
        SceneObject.OnReparented();
        if (keepWorldPose)
        {
            Rotation = rot;
            Position = pos;
            var ps = parent?.LossyScale ?? Vector3.One;
            mLocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        if (wasActive != SceneObject.ActiveInHierarchy) SceneObject.PropagateActivation();
    }

    /// <summary>Makes every child a root, each keeping its world pose.</summary>
    public void DetachChildren()
    {
        for (int i = mChildren.Count - 1; i >= 0; i--) mChildren[i].SetParent(null);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void MarkDirty()
    {
        if (mDirty) return;
        mDirty = true;
        if (mWatchers is { } watchers) for (int i = 0; i < watchers.Count; i++) watchers[i].TransformChanged();
        foreach (var c in mChildren) c.MarkDirty();
    }

    // told when the pose changes for the first time after it was last read (a transform is clean only once read)
    private List<ITransformWatcher>? mWatchers;

    /// <summary>Tells <paramref name="watcher"/> of every change of this transform's world pose or scale after its
    /// next read of the pose.</summary>
    internal void AddWatcher(ITransformWatcher watcher) => (mWatchers ??= []).Add(watcher);

    internal void RemoveWatcher(ITransformWatcher watcher) => mWatchers?.Remove(watcher);

    private void Refresh()
    {
        if (!mDirty) return;
        var local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);
        if (mParent is null)
        {
            mLocalToWorld = local;
            mWorldRotation = mLocalRotation;
            mWorldPosition = mLocalPosition;
        }
        else
        {
            mLocalToWorld = local * mParent.LocalToWorld;
            mWorldRotation = Quaternion.Normalize(mParent.Rotation * mLocalRotation);
            mWorldPosition = new Vector3(mLocalToWorld.M41, mLocalToWorld.M42, mLocalToWorld.M43);
        }
        mDirty = false;
    }

    /// <summary>Links under a parent without keeping the world pose and without activation side effects (used while cloning).</summary>
    internal void AttachChildSilently(Transform parent)
    {
        mParent = parent;
        parent.mChildren.Add(this);
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        mLocalPosition = other.mLocalPosition;
        mLocalRotation = other.mLocalRotation;
        mLocalScale = other.mLocalScale;
        MarkDirty();
    }

    // ---- rotation helpers ----

    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>Rotation from Euler degrees (x pitch, y yaw, z roll), applied roll, pitch, then yaw.</summary>
    public static Quaternion FromEuler(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Rotation from Euler degrees given one by one; see <see cref="FromEuler(Vector3)"/>.</summary>
    public static Quaternion FromEuler(float pitch, float yaw, float roll) => FromEuler(new Vector3(pitch, yaw, roll));

    /// <summary>Euler degrees of a rotation (normalised first), each in [0, 360), such that <see cref="FromEuler(Vector3)"/>
    /// gives the rotation back; looking straight up or down the roll is 0 and the yaw takes it all.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r12 = 2f * (y * z - w * x);
        float pitch, yaw, roll;
        if (MathF.Abs(r12) < 0.99999f)
        {
            pitch = MathF.Asin(-r12);
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            pitch = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            yaw = MathF.Atan2(-(2f * (x * z - w * y)), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * Deg), Wrap360(yaw * Deg), Wrap360(roll * Deg));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Rotation whose forward (+z) points along <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>Something told when a transform's world pose changes (its own, or through a parent's change).</summary>
internal interface ITransformWatcher
{
    /// <summary>The transform changed for the first time since its pose was last read.</summary>
    void TransformChanged();
}
