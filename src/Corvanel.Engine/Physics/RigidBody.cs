using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvanel.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (mass matters).</summary>
    Force,
    /// <summary>An acceleration, applied over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Moves its scene object by physics. The colliders on the object and below it (down to the next rigid body) form
/// its shape. Before each physics step a kinematic body follows its transform; after each step a dynamic body writes
/// its pose back to the transform (interpolated between steps when <see cref="Interpolate"/> is on).
/// Drag: each step the velocity is multiplied by 1 / (1 + <see cref="Drag"/> × step time), and the angular
/// velocity by 1 / (1 + <see cref="AngularDrag"/> × step time), after the step's forces are added.
/// Non-finite forces, velocities and positions are refused with an error log line (at most one per body per second).
/// </summary>
public sealed class RigidBody : Component
{
    private float mMass = 1f;
    private float mDrag;
    private float mAngularDrag = 0.05f;
    private Vector3 mCenterOfMass;
    private bool mCustomCenterOfMass;
    private bool mKinematic;
    private bool mUseGravity = true;
    private bool mInterpolate;
    private bool mContinuous;
    private Vector3 mVelocity;
    private Vector3 mAngularVelocity;

    // runtime state, owned by the physics world
    internal JBody? mBody;
    internal List<Collider> mColliders = [];
    internal bool mShapesDirty;
    internal int mIndex = -1;
    internal Vector3 mCom;                 // centre of mass in the object's axes, world units
    internal Vector3 mForce, mTorque;      // accumulated for the next step
    internal Vector3 mDeltaV, mDeltaW;     // instant velocity changes for the next step
    internal Vector3 mAngularImpulse;      // turned into an angular velocity change by the inverse inertia
    internal Vector3 mSyncPos;             // the transform pose last written or read
    internal Quaternion mSyncRot;
    internal Vector3 mPrevPos, mCurPos;    // object-origin poses before and after the last step (interpolation)
    internal Quaternion mPrevRot, mCurRot;
    internal bool mMoveRequested;
    internal bool mKinematicMoving;
    internal bool mShowsExact;            // an interpolating body at rest shows its exact pose
    internal Vector3 mMovePos;
    internal Quaternion mMoveRot;
    internal double mLastRefusal = double.NegativeInfinity;

    /// <summary>Mass in kilograms (must be positive); default 1.</summary>
    public float Mass
    {
        get => mMass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Refuse("mass", value.ToString()); return; }
            if (mMass == value) return;
            mMass = value;
            PhysicsWorld.Find()?.BodyChanged(this);
        }
    }

    /// <summary>Linear drag; each step velocity × 1 / (1 + drag × step). Default 0.</summary>
    public float Drag
    {
        get => mDrag;
        set { if (!float.IsFinite(value)) { Refuse("drag", value.ToString()); return; } mDrag = MathF.Max(0f, value); }
    }

    /// <summary>Angular drag; each step angular velocity × 1 / (1 + angular drag × step). Default 0.05.</summary>
    public float AngularDrag
    {
        get => mAngularDrag;
        set { if (!float.IsFinite(value)) { Refuse("angular drag", value.ToString()); return; } mAngularDrag = MathF.Max(0f, value); }
    }

    /// <summary>Centre of mass in the object's local axes. Unless set, it is where the colliders' volume sits.</summary>
    public Vector3 CenterOfMass
    {
        get { PhysicsWorld.Find()?.Flush(); return mCustomCenterOfMass ? mCenterOfMass : mCom; }
        set
        {
            if (!JitterBridge.IsFinite(value)) { Refuse("centre of mass", value.ToString()); return; }
            mCenterOfMass = value;
            mCustomCenterOfMass = true;
            PhysicsWorld.Find()?.BodyChanged(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        mCustomCenterOfMass = false;
        PhysicsWorld.Find()?.BodyChanged(this);
    }

    internal bool HasCustomCenterOfMass => mCustomCenterOfMass;
    internal Vector3 CustomCenterOfMass => mCenterOfMass;

    /// <summary>The centre of mass in world coordinates.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            PhysicsWorld.Find()?.Flush();
            return mBody is not null ? mBody.Position.ToV() : Transform.TransformPoint(CenterOfMass);
        }
    }

    /// <summary>A kinematic body is moved by its transform (or <see cref="MovePosition"/>), pushes dynamic bodies and is not moved by them.</summary>
    public bool IsKinematic
    {
        get => mKinematic;
        set
        {
            if (mKinematic == value) return;
            mKinematic = value;
            if (mBody is not null)
            {
                mKinematicMoving = false;
                if (value)
                {
                    mBody.MotionType = MotionType.Kinematic;
                    mBody.Velocity = JVector.Zero;
                    mBody.AngularVelocity = JVector.Zero;
                    PhysicsWorld.Find()?.BodyChanged(this);
                }
                else
                {
                    // a kinematic body that has slept keeps its sleep time in Jitter2 and would fall asleep again
                    // at once; a fresh body starts awake
                    PhysicsWorld.Find()?.RecreateBody(this);
                }
            }
        }
    }

    /// <summary>Whether world gravity pulls the body; default true.</summary>
    public bool UseGravity
    {
        get => mUseGravity;
        set { mUseGravity = value; if (mBody is not null) { mBody.AffectedByGravity = value; if (value) mBody.SetActivationState(true); } }
    }

    /// <summary>When on, the transform shows a pose interpolated between the last two physics steps; the body's own pose stays exact.</summary>
    public bool Interpolate { get => mInterpolate; set => mInterpolate = value; }

    /// <summary>Also report contacts that begin and end within one physics step, as a fast body glancing off another
    /// does (the physics engine keeps no contact point of such a touch to the end of the step). For projectiles.</summary>
    public bool ReportBriefContacts { get; set; }

    /// <summary>Continuous collision detection for fast bodies (costs more); default off.</summary>
    public bool ContinuousCollision
    {
        get => mContinuous;
        set { mContinuous = value; if (mBody is not null) mBody.EnableCcd = value; }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => mBody is not null ? mBody.Velocity.ToV() : mVelocity;
        set
        {
            if (!JitterBridge.IsFinite(value)) { Refuse("velocity", value.ToString()); return; }
            mVelocity = value;
            if (mBody is not null && !mKinematic) { mBody.Velocity = value.ToJ(); if (value != Vector3.Zero) mBody.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => mBody is not null ? mBody.AngularVelocity.ToV() : mAngularVelocity;
        set
        {
            if (!JitterBridge.IsFinite(value)) { Refuse("angular velocity", value.ToString()); return; }
            mAngularVelocity = value;
            if (mBody is not null && !mKinematic) { mBody.AngularVelocity = value.ToJ(); if (value != Vector3.Zero) mBody.SetActivationState(true); }
        }
    }

    /// <summary>The exact pose of the object's origin as the physics world has it (not interpolated). Setting it moves
    /// the transform; the body follows at the next step.</summary>
    public Vector3 Position
    {
        get
        {
            PhysicsWorld.Find()?.Flush();
            if (mBody is null) return Transform.Position;
            var q = mBody.Orientation.ToQ();
            return mBody.Position.ToV() - Vector3.Transform(mCom, q);
        }
        set
        {
            if (!JitterBridge.IsFinite(value)) { Refuse("position", value.ToString()); return; }
            Transform.Position = value;
        }
    }

    /// <summary>The exact rotation of the body as the physics world has it.</summary>
    public Quaternion Rotation
    {
        get
        {
            PhysicsWorld.Find()?.Flush();
            return mBody is null ? Transform.Rotation : mBody.Orientation.ToQ();
        }
        set
        {
            if (!JitterBridge.IsFinite(value)) { Refuse("rotation", value.ToString()); return; }
            Transform.Rotation = value;
        }
    }

    /// <summary>Whether the physics world has put the body to sleep (it wakes when touched or pushed).</summary>
    public bool IsSleeping => mBody is not null && !mBody.IsActive;

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => mBody?.SetActivationState(true);

    /// <summary>Moves a kinematic body to a pose during the next step, sweeping (and pushing) on the way; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterBridge.IsFinite(position)) { Refuse("position", position.ToString()); return; }
        if (!mMoveRequested) mMoveRot = Transform.Rotation;
        mMovePos = position;
        mMoveRequested = true;
        Transform.Position = position;
    }

    /// <summary>Turns a kinematic body to a rotation during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterBridge.IsFinite(rotation)) { Refuse("rotation", rotation.ToString()); return; }
        if (!mMoveRequested) mMovePos = Transform.Position;
        mMoveRot = rotation;
        mMoveRequested = true;
        Transform.Rotation = rotation;
    }

    /// <summary>Adds a force (accumulated for the next step) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterBridge.IsFinite(force)) { Refuse("force", force.ToString()); return; }
        switch (mode)
        {
            case ForceMode.Force: mForce += force; break;
            case ForceMode.Acceleration: mDeltaV += force * StepSeconds; break;
            case ForceMode.Impulse: mDeltaV += force / mMass; break;
            default: mDeltaV += force; break;
        }
        PhysicsWorld.Find()?.Touch(this);
    }

    /// <summary>Adds a force at a world point: the force plus the torque it exerts about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!JitterBridge.IsFinite(force)) { Refuse("force", force.ToString()); return; }
        if (!JitterBridge.IsFinite(worldPoint)) { Refuse("force position", worldPoint.ToString()); return; }
        var torque = Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>Adds a torque in world axes (accumulated for the next step).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterBridge.IsFinite(torque)) { Refuse("torque", torque.ToString()); return; }
        switch (mode)
        {
            case ForceMode.Force: mTorque += torque; break;
            case ForceMode.Acceleration: mDeltaW += torque * StepSeconds; break;
            case ForceMode.Impulse: mAngularImpulse += torque; break;
            default: mDeltaW += torque; break;
        }
        PhysicsWorld.Find()?.Touch(this);
    }

    /// <summary>Adds a torque in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>Adds a force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Velocity of the body at a world point (linear plus the turning part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    private float StepSeconds => mOwner?.mEngine.Clock.StepTime ?? 0.02f;

    internal void StoreVelocities(Vector3 v, Vector3 w) { mVelocity = v; mAngularVelocity = w; }
    internal Vector3 StoredVelocity => mVelocity;
    internal Vector3 StoredAngularVelocity => mAngularVelocity;

    /// <summary>Logs a refused value, at most once per second per body.</summary>
    internal void Refuse(string what, string value)
    {
        double now = mOwner?.mEngine.Clock.RealNowPrecise ?? 0;
        if (now - mLastRefusal < 1.0) return;
        mLastRefusal = now;
        Log.Error($"Rigid body on '{(mOwner?.Name ?? "?")}' refused a non-finite {what}: {value}");
    }

    // the body that made mColliders (a clone starts with a copy of its original's fields)
    private RigidBody? mCollidersOwner;

    /// <summary>Joins the engine's physics world with the colliders on and below its object; a clone starts clean
    /// (no forces, no pending move).</summary>
    protected internal override void OnEnabled()
    {
        // a clone copies the runtime fields of its original: start clean
        if (mCollidersOwner != this) { mColliders = []; mCollidersOwner = this; }
        else mColliders.Clear();
        mBody = null; mShapesDirty = false; mIndex = -1;
        mForce = mTorque = mDeltaV = mDeltaW = mAngularImpulse = Vector3.Zero;
        mMoveRequested = false;
        PhysicsWorld.Find()?.BodyEnabled(this);
    }

    /// <summary>Leaves the physics world; its colliders become static ones while they stay enabled.</summary>
    protected internal override void OnDisabled() => PhysicsWorld.Find()?.BodyDisabled(this);
}
