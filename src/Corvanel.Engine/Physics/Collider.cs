using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvanel.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or
/// above it (several colliders under one body make a compound body); with no rigid body above it, it is static and
/// follows its transform when the transform moves. Its layer is its object's layer. A trigger collider reports
/// overlaps through the trigger hooks and never pushes anything.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private bool mIsTrigger;
    private Vector3 mCenter;

    // runtime state, owned by the physics world
    internal RigidBody? mBody;                       // owning rigid body while in the world
    internal Jitter2.Dynamics.RigidBody? mStatic;    // own static body while static
    internal List<RigidBodyShape> mShapes = [];
    internal bool mInWorld;
    internal bool mPending;
    internal int mStaticIndex = -1;
    internal float mMoveMargin; // broad-phase margin of a moved static collider's shapes (0: never moved)
    internal Vector3 mFiledPos;  // where a moved static collider was last filed in the broad phase by Jitter2 itself
    internal PhysicsWorld? mWatchedBy; // the world told when a static collider's transform changes
    internal bool mMoveQueued;         // in that world's list of static colliders to sync
    internal Vector3 mSyncPos;
    internal Quaternion mSyncRot;
    internal Vector3 mSyncScale;
    internal List<Collider>? mIgnored;     // colliders this one does not collide with

    /// <summary>Centre of the shape in the object's local axes.</summary>
    public Vector3 Center
    {
        get => mCenter;
        set { if (mCenter == value) return; mCenter = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports overlaps (trigger hooks) and never pushes or stops anything.</summary>
    public bool IsTrigger
    {
        get => mIsTrigger;
        set { if (mIsTrigger == value) return; mIsTrigger = value; ShapeChanged(); }
    }

    /// <summary>The collider's layer: the layer of its scene object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            PhysicsWorld.Find()?.Flush();
            return mInWorld ? mBody : FindBody();
        }
    }

    /// <summary>Whether the collider takes part in the physics world now.</summary>
    public bool IsInWorld { get { PhysicsWorld.Find()?.Flush(); return mInWorld; } }

    /// <summary>World-space box around the collider; zero size at the object's position when it is not in the physics world.</summary>
    public Bounds WorldBounds
    {
        get
        {
            PhysicsWorld.Find()?.Flush();
            if (!mInWorld || mShapes.Count == 0) return new Bounds(mOwner is null ? Vector3.Zero : Transform.Position, Vector3.Zero);
            var box = mShapes[0].WorldBoundingBox;
            for (int i = 1; i < mShapes.Count; i++) JBoundingBox.CreateMerged(box, mShapes[i].WorldBoundingBox, out box);
            return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
        }
    }

    /// <summary>Nearest enabled rigid body on this object or above it.</summary>
    internal RigidBody? FindBody()
    {
        for (var t = mOwner?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.mComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.mLive) return rb;
        }
        return null;
    }

    /// <summary>Whether the shape's source changed since it was built (a mesh collider's mesh).</summary>
    internal virtual bool ShapeOutdated => false;

    /// <summary>Mesh colliders are always static.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Makes the collider's own shape at the given scale; <paramref name="tagged"/> asks for the collider-aware subclass.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale, bool tagged);

    /// <summary>Extra rotation of the Jitter2 shape in the object's axes (a capsule's direction).</summary>
    internal virtual Quaternion ShapeAxis => Quaternion.Identity;

    /// <summary>Appends the Jitter2 shapes of this collider, placed in the frame of a body whose origin is at
    /// <paramref name="bodyPos"/>/<paramref name="bodyRot"/>, shifted by −<paramref name="com"/> (body axes).</summary>
    internal virtual void BuildShapes(Vector3 bodyPos, Quaternion bodyRot, Vector3 com, List<RigidBodyShape> output)
    {
        var t = Transform;
        var scale = Abs(t.LossyScale);
        var invBody = Quaternion.Conjugate(bodyRot);
        var centreWorld = t.Position + Vector3.Transform(mCenter * scale, t.Rotation);
        var translation = Vector3.Transform(centreWorld - bodyPos, invBody) - com;
        var rotation = Quaternion.Normalize(invBody * t.Rotation * ShapeAxis);
        // the shape built last time, when nothing it was built from has changed and it is in no body now (a collider
        // leaving and rejoining the world, as pooled objects do, then allocates nothing)
        if (mCachedShape is { RigidBody: null } cached && ((IColliderShape)cached).Collider == this && mCachedVersion == mShapeVersion
            && mCachedScale == scale && mCachedTranslation == translation && mCachedRotation == rotation)
        {
            if (cached is IMovableShape movable) movable.Margin = 0f;
            output.Add(cached);
            return;
        }
        RigidBodyShape made;
        if (translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f) made = MakeShape(scale, tagged: true);
        else made = new OffsetPart(this, MakeShape(scale, tagged: false), translation.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
        mCachedShape = made;
        mCachedVersion = mShapeVersion;
        mCachedScale = scale; mCachedTranslation = translation; mCachedRotation = rotation;
        output.Add(made);
    }

    // the last shape built by the base BuildShapes and what it was built from
    private RigidBodyShape? mCachedShape;
    private int mCachedVersion, mShapeVersion;
    private Vector3 mCachedScale, mCachedTranslation;
    private Quaternion mCachedRotation;
    // the collider that made mShapes (a clone starts with a copy of its original's fields)
    private Collider? mShapesOwner;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    void ITransformWatcher.TransformChanged() => mWatchedBy?.StaticMoved(this);

    /// <summary>Rebuilds the collider's shapes after a change of size, centre or trigger flag.</summary>
    protected void ShapeChanged()
    {
        mShapeVersion++;
        PhysicsWorld.Find()?.ColliderChanged(this);
    }

    /// <summary>Joins the engine's physics world (as a static collider, or part of the rigid body above it) before the
    /// next step or cast; a clone starts clean.</summary>
    protected internal override void OnEnabled()
    {
        // a clone copies the runtime fields of its original: start clean
        if (mShapesOwner != this) { mShapes = []; mShapesOwner = this; }
        else mShapes.Clear();
        mBody = null; mStatic = null; mInWorld = false; mPending = false; mStaticIndex = -1; mMoveMargin = 0f;
        mWatchedBy = null; mMoveQueued = false;
        var world = PhysicsWorld.Find();
        world?.KeepOwnIgnores(this);
        world?.ColliderEnabled(this);
    }

    /// <summary>Leaves the physics world: nothing collides with it or hits it any more.</summary>
    protected internal override void OnDisabled() => PhysicsWorld.Find()?.ColliderDisabled(this);

    /// <summary>Forgets the pairs ignored with this collider (<see cref="Physics.IgnoreCollision"/>).</summary>
    protected internal override void OnDestroyed() => PhysicsWorld.Find()?.ColliderDestroyed(this);
}

/// <summary>A box collider: centre and size in the object's local axes (scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 mSize = Vector3.One;

    /// <summary>Edge lengths in local axes; default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => mSize;
        set { if (mSize == value) return; mSize = value; ShapeChanged(); }
    }

    internal override RigidBodyShape MakeShape(Vector3 scale, bool tagged)
    {
        var s = Vector3.Max(Abs(mSize) * scale, new Vector3(1e-4f)).ToJ();
        return tagged ? new BoxPart(this, s) : new BoxShape(s);
    }
}

/// <summary>A sphere collider: centre and radius (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float mRadius = 0.5f;

    /// <summary>Radius in local units; default 0.5.</summary>
    public float Radius
    {
        get => mRadius;
        set { if (mRadius == value) return; mRadius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape MakeShape(Vector3 scale, bool tagged)
    {
        float r = MathF.Max(MathF.Abs(mRadius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);
        return tagged ? new SpherePart(this, r) : new SphereShape(r);
    }
}

/// <summary>A capsule collider: centre, radius, total height (caps included) and the local axis it lies along.</summary>
public sealed class CapsuleCollider : Collider
{
    private float mRadius = 0.5f;
    private float mHeight = 2f;
    private int mDirection = 1;

    /// <summary>Radius; default 0.5.</summary>
    public float Radius { get => mRadius; set { if (mRadius == value) return; mRadius = value; ShapeChanged(); } }

    /// <summary>Total height including both caps; default 2.</summary>
    public float Height { get => mHeight; set { if (mHeight == value) return; mHeight = value; ShapeChanged(); } }

    /// <summary>Local axis of the capsule: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction
    {
        get => mDirection;
        set { value = System.Math.Clamp(value, 0, 2); if (mDirection == value) return; mDirection = value; ShapeChanged(); }
    }

    // Jitter2's capsule lies along its local y axis
    internal override Quaternion ShapeAxis => mDirection switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape MakeShape(Vector3 scale, bool tagged)
    {
        float along = mDirection switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = mDirection switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = MathF.Max(MathF.Abs(mRadius) * across, 1e-4f);
        float length = MathF.Max(MathF.Abs(mHeight) * along - 2f * r, 0f);
        return tagged ? new CapsulePart(this, r, length) : new CapsuleShape(r, length);
    }
}
