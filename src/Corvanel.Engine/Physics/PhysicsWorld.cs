using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvanel.Engine.Physics;

/// <summary>
/// The physics world: a Jitter2 world stepped once per fixed step, single-threaded. Before each step, static and
/// kinematic colliders take their transforms' poses and dynamic bodies get their forces and drag; after it, dynamic
/// bodies write their poses back, then trigger and contact hooks run. Also answers the ray and sphere casts of
/// <see cref="Physics"/> (and the pointer-picking module's ray). One per engine, used on that engine's thread.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule
{
    private readonly World mWorld;
    private readonly List<RigidBody> mBodies = new(256);
    private readonly List<Collider> mStatics = new(64);
    // static colliders whose transforms changed since the last sync, and the static mesh colliders (their meshes may change)
    private readonly List<Collider> mMoved = new(64);
    private readonly List<MeshCollider> mMeshStatics = [];
    private readonly List<Collider> mPending = [];
    private readonly List<RigidBody> mDirty = [];
    private readonly Dictionary<ulong, Collider> mShapeOwners = new(512);
    private readonly List<Collider> mScratchColliders = [];
    private readonly Filters mFilters;
    private bool mDisposed;
    private bool mFlushing;
    private bool mHasTriggers;

    /// <summary>An empty world with gravity (0, −9.81, 0) and the repeatable solver; add it to an engine with
    /// <see cref="GameEngine.AddModule"/> (<see cref="StandardModules"/> does).</summary>
    public PhysicsWorld()
    {
        mWorld = new World();
        mWorld.Gravity = new JVector(0f, -9.81f, 0f);
        // contacts solved in a repeatable order: the same scene gives the same frames in every run
        mWorld.SolveMode = SolveMode.Deterministic;
        mFilters = new Filters(this, mWorld.NarrowPhaseFilter);
        mWorld.NarrowPhaseFilter = mFilters;
        mWorld.DynamicTree.Filter = TreePairFilter;
        mRayPre = RayPre;
        mRayPost = RayPost;
        mSweepPre = SweepPre;
        mSweepPost = SweepPost;
    }

    /// <summary>The physics world of the running engine, or null.</summary>
    internal static PhysicsWorld? Find() => GameEngine.CurrentOrNull?.GetModule<PhysicsWorld>() is { mDisposed: false } w ? w : null;

    /// <summary>Gravity of the world; default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => mWorld.Gravity.ToV();
        set
        {
            if (!JitterBridge.IsFinite(value)) { Log.Error($"Physics refused a non-finite gravity: {value}"); return; }
            mWorld.Gravity = value.ToJ();
            foreach (var rb in mBodies) if (rb.UseGravity && !rb.IsKinematic) rb.mBody!.SetActivationState(true);
        }
    }

    /// <summary>Whether contacts are solved in a repeatable order, so that the same scene and input give the same
    /// frames in every run (default). Off is Jitter2's regular solver: it settles piles sooner, but the order of its
    /// contacts, and so the results, may change from one run of the program to the next.</summary>
    public bool Deterministic
    {
        get => mWorld.SolveMode == SolveMode.Deterministic;
        set => mWorld.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>The Jitter2 world (for tools and benchmarks; do not add bodies to it directly).</summary>
    internal World JitterWorld => mWorld;

    /// <summary>Benchmarks: count the bytes Jitter2 itself allocates inside its steps.</summary>
    internal bool MeasureSolverAllocations;

    /// <summary>Bytes allocated inside Jitter2's steps while <see cref="MeasureSolverAllocations"/> is on.</summary>
    internal long SolverAllocatedBytes;

    /// <summary>Number of rigid bodies in the world.</summary>
    public int BodyCount => mBodies.Count;

    /// <summary>Number of static colliders in the world.</summary>
    public int StaticColliderCount => mStatics.Count;

    // ---------------------------------------------------------------- registration

    internal void BodyEnabled(RigidBody rb)
    {
        if (mDisposed || rb.mBody is not null) return;
        var t = rb.Transform;
        var pos = t.Position; var rot = t.Rotation;
        if (!JitterBridge.IsFinite(pos) || !JitterBridge.IsFinite(rot))
        {
            rb.Refuse("position", pos.ToString());
            pos = Vector3.Zero; rot = Quaternion.Identity;
        }
        var parked = rb.IsKinematic ? mParkedKinematic : mParked;
        var body = parked.Count > 0 && !mFreshBodies ? Unpark(parked) : mWorld.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.mBody = body;
        rb.mCom = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : Vector3.Zero;
        body.Orientation = rot.ToJ();
        body.Position = (pos + Vector3.Transform(rb.mCom, rot)).ToJ();
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        body.SetMassInertia(rb.Mass);
        rb.mSyncPos = t.Parent is null ? t.LocalPosition : pos;
        rb.mSyncRot = t.Parent is null ? t.LocalRotation : rot;
        rb.mPrevPos = rb.mCurPos = pos;
        rb.mPrevRot = rb.mCurRot = rot;
        rb.mIndex = mBodies.Count;
        mBodies.Add(rb);

        // colliders already in the world below this body now belong to it
        mScratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(mScratchColliders);
        foreach (var c in mScratchColliders)
        {
            if (!c.mLive || c.AlwaysStatic || c.mBody == rb) continue;
            if (c.FindBody() != rb) continue;
            Detach(c);
            Queue(c);
        }
        mScratchColliders.Clear();
        MarkDirty(rb);
    }

    internal void BodyDisabled(RigidBody rb)
    {
        var body = rb.mBody;
        if (body is null) return;
        rb.StoreVelocities(body.Velocity.ToV(), body.AngularVelocity.ToV());
        foreach (var c in rb.mColliders)
        {
            ForgetShapes(c);
            c.mBody = null;
            c.mInWorld = false;
            if (c.mLive) Queue(c); // becomes static, or joins a body further up
        }
        rb.mColliders.Clear();
        if (mDisposed) { }
        else if (mFreshBodies) mWorld.Remove(body);
        else Park(body);
        rb.mBody = null;
        int i = rb.mIndex;
        if (i >= 0 && i < mBodies.Count && mBodies[i] == rb)
        {
            var last = mBodies[^1];
            mBodies[i] = last;
            last.mIndex = i;
            mBodies.RemoveAt(mBodies.Count - 1);
        }
        rb.mIndex = -1;
        rb.mShapesDirty = false;
    }

    // Jitter2 bodies of disabled rigid bodies, without shapes and asleep, for the next body of the same motion enabled
    // (a body that leaves and rejoins the world, as pooled objects do, then allocates nothing)
    private readonly Stack<JBody> mParked = new(), mParkedKinematic = new();
    private const int MaxParked = 256;
    private bool mFreshBodies;

    private void Park(JBody body)
    {
        var parked = body.MotionType == MotionType.Kinematic ? mParkedKinematic : mParked;
        if (parked.Count >= MaxParked) { mWorld.Remove(body); return; }
        RemoveShapes(body);
        body.Tag = null;
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        body.SetActivationState(false);
        parked.Push(body);
    }

    private static JBody Unpark(Stack<JBody> parked)
    {
        var body = parked.Pop();
        body.SetActivationState(true);
        return body;
    }

    /// <summary>Takes every shape off a Jitter2 body, one at a time (removing them all at once allocates).</summary>
    private static void RemoveShapes(JBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Replaces a body's Jitter2 body with a fresh one at the same pose (its colliders rejoin before the next step).</summary>
    internal void RecreateBody(RigidBody rb)
    {
        if (rb.mBody is null || mDisposed) return;
        var v = rb.mBody.Velocity.ToV();
        var w = rb.mBody.AngularVelocity.ToV();
        // a body made anew: a parked one keeps Jitter2's sleep time, and a kinematic body that slept would fall asleep at once
        mFreshBodies = true;
        try
        {
            BodyDisabled(rb);
            rb.StoreVelocities(v, w);
            BodyEnabled(rb);
        }
        finally { mFreshBodies = false; }
        Flush();
    }

    internal void ColliderEnabled(Collider c)
    {
        if (mDisposed) return;
        Queue(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        c.mPending = false;
        Detach(c);
        if (c.IsDestroyed) ForgetIgnores(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (!c.mInWorld) return;
        if (c.IsTrigger) mHasTriggers = true;
        if (c.mBody is { } rb) { MarkDirty(rb); return; }
        Detach(c);
        Queue(c);
    }

    internal void BodyChanged(RigidBody rb)
    {
        if (rb.mBody is not null) MarkDirty(rb);
    }

    /// <summary>Forces were added: a sleeping body must wake for the next step.</summary>
    internal void Touch(RigidBody rb)
    {
        if (rb.mBody is { IsActive: false } b && !rb.IsKinematic) b.SetActivationState(true);
    }

    private void Queue(Collider c)
    {
        if (c.mPending) return;
        c.mPending = true;
        mPending.Add(c);
    }

    private void MarkDirty(RigidBody rb)
    {
        if (rb.mShapesDirty) return;
        rb.mShapesDirty = true;
        mDirty.Add(rb);
    }

    /// <summary>Brings pending colliders into the world and rebuilds changed bodies. Runs before each step and each query.</summary>
    internal void Flush()
    {
        if ((mPending.Count == 0 && mDirty.Count == 0) || mFlushing || mDisposed) return;
        mFlushing = true;
        try
        {
            for (int i = 0; i < mPending.Count; i++)
            {
                var c = mPending[i];
                if (!c.mPending) continue;
                c.mPending = false;
                if (!c.mLive || c.mInWorld) continue;
                Attach(c);
            }
            mPending.Clear();
            for (int i = 0; i < mDirty.Count; i++)
            {
                var rb = mDirty[i];
                if (!rb.mShapesDirty) continue;
                rb.mShapesDirty = false;
                if (rb.mBody is not null) Rebuild(rb);
            }
            mDirty.Clear();
        }
        finally { mFlushing = false; }
    }

    private void Attach(Collider c)
    {
        var rb = c.AlwaysStatic ? null : c.FindBody();
        if (rb?.mBody is not null)
        {
            c.mBody = rb;
            c.mInWorld = true;
            rb.mColliders.Add(c);
            if (c.IsTrigger) mHasTriggers = true;
            MarkDirty(rb);
            return;
        }
        AddStatic(c);
    }

    private void AddStatic(Collider c)
    {
        var t = c.Transform;
        var pos = t.Position; var rot = t.Rotation;
        if (!JitterBridge.IsFinite(pos) || !JitterBridge.IsFinite(rot))
        {
            Log.Error($"Collider on '{c.Name}' has a non-finite pose; it stays out of the physics world until it moves");
            c.mSyncPos = pos; c.mSyncRot = rot;
            return;
        }
        var body = mWorld.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Orientation = rot.ToJ();
        body.Position = pos.ToJ();
        c.mShapes.Clear();
        try { c.BuildShapes(pos, rot, Vector3.Zero, c.mShapes); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Collider on '{c.Name}' could not be built: {e.Message}");
            c.mShapes.Clear();
        }
        foreach (var s in c.mShapes)
        {
            // a collider that scripts move keeps its margin when it is filed again
            if (c.mMoveMargin > 0f && s is IMovableShape movable) movable.Margin = c.mMoveMargin;
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            mShapeOwners[s.ShapeId] = c;
        }
        c.mStatic = body;
        c.mInWorld = true;
        if (c.IsTrigger) mHasTriggers = true;
        c.mSyncPos = pos; c.mSyncRot = rot; c.mSyncScale = t.LocalScale;
        c.mStaticIndex = mStatics.Count;
        mStatics.Add(c);
        if (c is MeshCollider mesh) mMeshStatics.Add(mesh);
        c.mWatchedBy = this;
        t.AddWatcher(c);
    }

    /// <summary>A static collider's transform changed: it is synced before the next step or query.</summary>
    internal void StaticMoved(Collider c)
    {
        if (c.mMoveQueued || c.mStatic is null) return;
        c.mMoveQueued = true;
        mMoved.Add(c);
    }

    private void RemoveStatic(Collider c)
    {
        var body = c.mStatic;
        if (body is null) return;
        ForgetShapes(c);
        if (!mDisposed) mWorld.Remove(body);
        c.mStatic = null;
        int i = c.mStaticIndex;
        if (i >= 0 && i < mStatics.Count && mStatics[i] == c)
        {
            var last = mStatics[^1];
            mStatics[i] = last;
            last.mStaticIndex = i;
            mStatics.RemoveAt(mStatics.Count - 1);
        }
        c.mStaticIndex = -1;
        if (c is MeshCollider mesh) mMeshStatics.Remove(mesh);
        c.Transform.RemoveWatcher(c);
        c.mWatchedBy = null;
    }

    /// <summary>Takes a collider out of the world at once.</summary>
    private void Detach(Collider c)
    {
        if (!c.mInWorld) return;
        if (c.mStatic is not null) RemoveStatic(c);
        else if (c.mBody is { } rb)
        {
            if (rb.mBody is { } body && !mDisposed)
                foreach (var s in c.mShapes)
                    if (s.RigidBody == body) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            ForgetShapes(c);
            rb.mColliders.Remove(c);
            MarkDirty(rb);
        }
        c.mBody = null;
        c.mInWorld = false;
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.mShapes) mShapeOwners.Remove(s.ShapeId);
        c.mShapes.Clear();
    }

    /// <summary>Recreates a body's shapes from its colliders and sets its mass, inertia and centre of mass.</summary>
    private void Rebuild(RigidBody rb)
    {
        var body = rb.mBody!;
        var q = body.Orientation.ToQ();
        var exactOrigin = body.Position.ToV() - Vector3.Transform(rb.mCom, q);

        foreach (var c in rb.mColliders) ForgetShapes(c);
        RemoveShapes(body);

        // shapes are placed relative to the transform, whose children carry the colliders
        var t = rb.Transform;
        var tp = t.Position; var tr = t.Rotation;
        Vector3 com;
        if (rb.HasCustomCenterOfMass) com = rb.CustomCenterOfMass;
        else
        {
            BuildAll(rb, tp, tr, Vector3.Zero);
            com = MassCentre(rb);
            if (com.LengthSquared() > 1e-12f)
            {
                foreach (var c in rb.mColliders) ForgetShapes(c);
                BuildAll(rb, tp, tr, com);
            }
        }
        if (rb.HasCustomCenterOfMass) BuildAll(rb, tp, tr, com);

        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        foreach (var c in rb.mColliders)
        {
            foreach (var s in c.mShapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                mShapeOwners[s.ShapeId] = c;
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out var si, out _, out float sm);
                if (!(sm > 0f) || !float.IsFinite(sm)) continue;
                inertia = JSymmetricMatrix.Add(inertia, si);
                total += sm;
            }
        }
        float mass = rb.Mass;
        if (total > 0f && inertia.Determinant() > 1e-20f) inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
        body.SetMassInertia(inertia, mass, false);

        rb.mCom = com;
        body.Position = (exactOrigin + Vector3.Transform(com, q)).ToJ();
    }

    private static void BuildAll(RigidBody rb, Vector3 tp, Quaternion tr, Vector3 com)
    {
        foreach (var c in rb.mColliders)
        {
            c.mShapes.Clear();
            try { c.BuildShapes(tp, tr, com, c.mShapes); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Error($"Collider on '{c.Name}' could not be built: {e.Message}");
                c.mShapes.Clear();
            }
        }
    }

    /// <summary>Mass-weighted centre of the solid shapes, in the body's axes.</summary>
    private static Vector3 MassCentre(RigidBody rb)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        foreach (var c in rb.mColliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.mShapes)
            {
                s.CalculateMassInertia(out _, out var com, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                sum += com.ToV() * m;
                total += m;
            }
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One fixed step of <paramref name="stepSeconds"/> game seconds: colliders added, changed or removed
    /// since the last step are applied, kinematic and static poses taken from their transforms, forces applied, the
    /// world stepped, dynamic poses written back, then trigger and contact hooks sent.</summary>
    protected internal override void PhysicsStep(float stepSeconds)
    {
        if (mDisposed) return;
        Flush();
        // an empty world has nothing to simulate and nothing to report
        if (mBodies.Count == 0 && mStatics.Count == 0 && mContactPairs.Count == 0 && mTriggerPairs.Count == 0) { mStamp++; return; }
        SyncBeforeStep(stepSeconds);
        if (mHasTriggers) EnableBroadFilter(); // triggers are found there
        mFilters.BeginStep();
        if (MeasureSolverAllocations)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            mWorld.Step(stepSeconds, false);
            SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else mWorld.Step(stepSeconds, false);
        SyncAfterStep();
        mStamp++;
        CollectTriggers();
        CollectContacts();
        DispatchEvents();
    }

    /// <summary>
    /// Which overlapping shapes the broad phase keeps as pairs: never two shapes of one body, and never two bodies of
    /// which neither is dynamic (Jitter2 tests no such pair, so it can report no contact or trigger). Bunched static
    /// colliders moved every step then cost no pair bookkeeping among themselves. Shapes are added to the tree only
    /// after their body's motion type is set, and a kinematic body turning dynamic is made anew, so the pairs are
    /// always decided with the final motion types.
    /// </summary>
    private static bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == bb) return false;
        return ba.Data.MotionType == MotionType.Dynamic || bb.Data.MotionType == MotionType.Dynamic;
    }

    /// <summary>
    /// Places a moved static collider. The first move files its shapes in the broad phase with a margin; later moves
    /// that keep its tight bounds inside what was filed only update those bounds (casts and pair tests read them),
    /// and a move beyond them files the shapes again, with a margin of several such moves. Contacts it had are
    /// refreshed and their sleeping partners woken, as a full update would.
    /// </summary>
    private void MoveStatic(Collider c, Vector3 p, Quaternion r, Vector3 previousP, Quaternion previousR)
    {
        var body = c.mStatic!;
        var jp = p.ToJ(); var jr = r.ToJ();
        body.Data.Orientation = jr;
        bool movable = c.mShapes.Count > 0;
        foreach (var s in c.mShapes) if (s is not IMovableShape) { movable = false; break; }
        if (!movable) { body.Position = jp; return; }

        body.Data.Position = jp;
        var nodes = mWorld.DynamicTree.Nodes;
        bool inside = c.mMoveMargin > 0f;
        float extent = 0f;
        // each shape's tight bounds at the new pose, worked out once for this move
        var boxes = mMoveBoxes;
        boxes.Clear();
        foreach (var s in c.mShapes)
        {
            ((IMovableShape)s).TightBox(jr, jp, out var box);
            boxes.Add(box);
            extent = MathF.Max(extent, (box.Max - box.Min).Length() * 0.5f);
            if (inside && !nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(box)) inside = false;
        }
        if (inside)
        {
            for (int i = 0; i < c.mShapes.Count; i++)
            {
                var box = boxes[i];
                ((IMovableShape)c.mShapes[i]).SetBounds(box);
                WakeSleepersIn(box);
            }
            if (body.Contacts.Count > 0)
            {
                body.ClearContactCache();
                foreach (var arbiter in body.Contacts)
                {
                    var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                    if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
                }
            }
            return;
        }

        // how far the shapes' corners can have gone in this move: the margin lasts about eight such moves
        bool filedBefore = c.mMoveMargin > 0f;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(previousR, r)));
        float moved = Vector3.Distance(previousP, p) + extent * 2f * MathF.Acos(dot);
        c.mMoveMargin = System.Math.Clamp(moved * 8f, 0.25f, 4f);
        foreach (var s in c.mShapes) ((IMovableShape)s).Margin = c.mMoveMargin;
        if (filedBefore && Vector3.Distance(p, c.mFiledPos) < 4f * extent + 8f && RefitInPlace(c)) return;
        c.mFiledPos = p;
        body.Position = jp; // files the shapes again, with the margin; refreshes contacts and wakes their partners
    }

    /// <summary>
    /// Moves a static collider's filed bounds to where it now is without filing it again: each leaf takes its new
    /// bounds and its ancestors are refitted. Jitter2's own refile walks every leaf overlapping the old and the new
    /// bounds to keep its pair list, which costs as much as the crowd around the collider (ships bunched at a dock, or
    /// sailing one ribbon in step); a refit costs the tree's depth. Only done while no dynamic body's bounds overlap
    /// the new ones (no pair can be missing then: pairs without a dynamic side are never kept), and while the
    /// collider stays near where it was last filed, so the tree keeps its shape (a longer trip files it again).
    /// </summary>
    private bool RefitInPlace(Collider c)
    {
        var boxes = mMoveBoxes; // the shapes' tight bounds at the new pose
        for (int i = 0; i < boxes.Count; i++)
        {
            var wide = boxes[i];
            Margins.Widen(ref wide, c.mMoveMargin);
            if (NearDynamic(wide)) return false;
        }
        // the tree lends its nodes read-only; their boxes are refitted in place the way its own insertions refit them
        ref var node0 = ref MemoryMarshal.GetReference(mWorld.DynamicTree.Nodes);
        for (int i = 0; i < c.mShapes.Count; i++)
        {
            var s = c.mShapes[i];
            var box = boxes[i];
            ((IMovableShape)s).SetBounds(box);
            WakeSleepersIn(box);
            Margins.Widen(ref box, c.mMoveMargin);
            int leaf = ((IDynamicTreeProxy)s).NodePtr;
            Unsafe.Add(ref node0, leaf).ExpandedBox = new TreeBox(box);
            for (int n = Unsafe.Add(ref node0, leaf).Parent; n != -1;)
            {
                ref var parent = ref Unsafe.Add(ref node0, n);
                TreeBox.CreateMerged(in Unsafe.Add(ref node0, parent.Left).ExpandedBox, in Unsafe.Add(ref node0, parent.Right).ExpandedBox, out var merged);
                if (merged == parent.ExpandedBox) break;
                parent.ExpandedBox = merged;
                n = parent.Parent;
            }
        }
        var body = c.mStatic!;
        if (body.Contacts.Count > 0)
        {
            body.ClearContactCache();
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
            }
        }
        return true;
    }

    private readonly List<JBoundingBox> mMoveBoxes = [];

    // filed bounds of the dynamic bodies' shapes at the start of this sync (gathered on the first refit that asks)
    private readonly List<TreeBox> mDynamicBoxes = [];
    private bool mDynamicBoxesFound;

    /// <summary>Whether the filed bounds of a dynamic body's shape (awake or asleep) overlap <paramref name="box"/>.</summary>
    private bool NearDynamic(in JBoundingBox box)
    {
        if (!mDynamicBoxesFound)
        {
            mDynamicBoxesFound = true;
            mDynamicBoxes.Clear();
            var nodes = mWorld.DynamicTree.Nodes;
            foreach (var rb in mBodies)
            {
                if (rb.IsKinematic) continue;
                foreach (var col in rb.mColliders)
                    foreach (var s in col.mShapes)
                        if (((IDynamicTreeProxy)s).NodePtr is var ptr and >= 0 && ptr < nodes.Length) mDynamicBoxes.Add(nodes[ptr].ExpandedBox);
            }
        }
        var probe = new TreeBox(box);
        foreach (var b in mDynamicBoxes) if (!TreeBox.Disjoint(in b, in probe)) return true;
        return false;
    }

    // dynamic bodies asleep at the start of this sync (found on the first move that needs them)
    private readonly List<RigidBody> mSleepers = [];
    private bool mSleepersFound;

    /// <summary>
    /// Wakes the sleeping dynamic bodies a moved static collider now overlaps: the broad phase tests no pair of two
    /// resting sides, and a full update would have woken the moved collider for the step.
    /// </summary>
    private void WakeSleepersIn(in JBoundingBox box)
    {
        if (!mSleepersFound)
        {
            mSleepersFound = true;
            mSleepers.Clear();
            foreach (var rb in mBodies) if (!rb.IsKinematic && rb.mBody is { IsActive: false }) mSleepers.Add(rb);
        }
        for (int i = mSleepers.Count - 1; i >= 0; i--)
        {
            var rb = mSleepers[i];
            foreach (var c in rb.mColliders)
                foreach (var s in c.mShapes)
                {
                    if (JBoundingBox.Disjoint(s.WorldBoundingBox, box)) continue;
                    rb.mBody?.SetActivationState(true);
                    mSleepers.RemoveAt(i);
                    goto next;
                }
            next: ;
        }
    }

    /// <summary>Static colliders whose transforms moved take their new poses.</summary>
    private void SyncStatics()
    {
        mSleepersFound = false;
        mDynamicBoxesFound = false;
        // backwards: a refreshed mesh leaves the list and comes back at the next flush
        for (int i = mMeshStatics.Count - 1; i >= 0; i--)
            if (i < mMeshStatics.Count && mMeshStatics[i] is { ShapeOutdated: true } mesh) mesh.RefreshFromMesh();
        // only the colliders whose transforms changed since the last sync
        for (int i = 0; i < mMoved.Count; i++)
        {
            var c = mMoved[i];
            c.mMoveQueued = false;
            if (c.mStatic is null) continue;
            var t = c.Transform;
            var p = t.Position; var r = t.Rotation;
            if (p == c.mSyncPos && r == c.mSyncRot) continue;
            var previousP = c.mSyncPos; var previousR = c.mSyncRot;
            c.mSyncPos = p; c.mSyncRot = r;
            if (!JitterBridge.IsFinite(p) || !JitterBridge.IsFinite(r))
            {
                Log.Error($"Collider on '{c.Name}' refused a non-finite pose: {p}");
                continue;
            }
            if (t.LocalScale != c.mSyncScale) { ColliderChanged(c); continue; }
            MoveStatic(c, p, r, previousP, previousR);
            if (c.IsTrigger) WakeTriggerPartners(c);
        }
        mMoved.Clear();
    }

    private void SyncBeforeStep(float dt)
    {
        SyncStatics();
        if (mPending.Count > 0) Flush();

        for (int i = 0; i < mBodies.Count; i++)
        {
            var rb = mBodies[i];
            var body = rb.mBody!;
            var t = rb.Transform;
            Vector3 p; Quaternion r;
            bool root = t.Parent is null;
            if (root) { p = t.LocalPosition; r = t.LocalRotation; }
            else { p = t.Position; r = t.Rotation; }
            bool moved = p != rb.mSyncPos || r != rb.mSyncRot;
            if (moved)
            {
                rb.mSyncPos = p; rb.mSyncRot = r;
                if (!root) { p = t.Position; r = t.Rotation; }
                if (!JitterBridge.IsFinite(p) || !JitterBridge.IsFinite(r))
                {
                    rb.Refuse("position", p.ToString());
                    moved = false;
                }
            }

            if (rb.IsKinematic)
            {
                if (moved || rb.mMoveRequested)
                {
                    if (rb.mMoveRequested && JitterBridge.IsFinite(rb.mMovePos)) { p = rb.mMovePos; r = rb.mMoveRot; }
                    rb.mMoveRequested = false;
                    FollowKinematic(rb, body, p, r, dt);
                }
                else if (rb.mKinematicMoving)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb.mKinematicMoving = false;
                }
                continue;
            }

            if (moved)
            {
                body.Orientation = r.ToJ();
                body.Position = (p + Vector3.Transform(rb.mCom, r)).ToJ();
                rb.mPrevPos = rb.mCurPos = p;
                rb.mPrevRot = rb.mCurRot = r;
                body.SetActivationState(true);
            }
            rb.mMoveRequested = false;
            ApplyForcesAndDrag(rb, body, dt);
        }
    }

    private static void FollowKinematic(RigidBody rb, JBody body, Vector3 p, Quaternion r, float dt)
    {
        var target = p + Vector3.Transform(rb.mCom, r);
        var v = (target - body.Position.ToV()) / dt;
        var current = body.Orientation.ToQ();
        var dq = Quaternion.Normalize(r * Quaternion.Conjugate(current));
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        var w = Vector3.Zero;
        if (sin > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sin, dq.W);
            w = axis / sin * (angle / dt);
        }
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
        rb.mKinematicMoving = true;
    }

    private static void ApplyForcesAndDrag(RigidBody rb, JBody body, float dt)
    {
        bool forces = rb.mForce != Vector3.Zero || rb.mTorque != Vector3.Zero || rb.mDeltaV != Vector3.Zero
                      || rb.mDeltaW != Vector3.Zero || rb.mAngularImpulse != Vector3.Zero;
        float drag = rb.Drag, angularDrag = rb.AngularDrag;
        if (!forces)
        {
            if ((drag <= 0f && angularDrag <= 0f) || !body.IsActive) return;
            ref var d = ref body.Data;
            if (drag > 0f) d.Velocity *= 1f / (1f + drag * dt);
            if (angularDrag > 0f) d.AngularVelocity *= 1f / (1f + angularDrag * dt);
            return;
        }

        var v = body.Velocity.ToV() + rb.mForce * (dt / rb.Mass) + rb.mDeltaV;
        var w = body.AngularVelocity.ToV() + rb.mDeltaW;
        var angular = rb.mTorque * dt + rb.mAngularImpulse;
        if (angular != Vector3.Zero)
        {
            // world inverse inertia: R · I⁻¹(local) · Rᵀ
            var q = body.Orientation.ToQ();
            var local = Vector3.Transform(angular, Quaternion.Conjugate(q)).ToJ();
            var invI = body.InverseInertia;
            var turned = JVector.Transform(local, invI).ToV();
            w += Vector3.Transform(turned, q);
        }
        rb.mForce = rb.mTorque = rb.mDeltaV = rb.mDeltaW = rb.mAngularImpulse = Vector3.Zero;
        if (drag > 0f) v *= 1f / (1f + drag * dt);
        if (angularDrag > 0f) w *= 1f / (1f + angularDrag * dt);
        if (!JitterBridge.IsFinite(v) || !JitterBridge.IsFinite(w))
        {
            rb.Refuse("velocity", v.ToString());
            return;
        }
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
        body.SetActivationState(true);
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < mBodies.Count; i++)
        {
            var rb = mBodies[i];
            if (rb.IsKinematic) continue;
            var body = rb.mBody!;
            if (!body.IsActive)
            {
                rb.mPrevPos = rb.mCurPos; rb.mPrevRot = rb.mCurRot;
                continue;
            }
            ref var d = ref body.Data;
            var q = d.Orientation.ToQ();
            var pos = d.Position.ToV();
            if (rb.mCom != Vector3.Zero) pos -= Vector3.Transform(rb.mCom, q);
            rb.mPrevPos = rb.mCurPos; rb.mPrevRot = rb.mCurRot;
            rb.mCurPos = pos; rb.mCurRot = q;
            WritePose(rb, pos, q);
        }
    }

    private static void WritePose(RigidBody rb, Vector3 pos, Quaternion q)
    {
        var t = rb.Transform;
        if (t.Parent is null)
        {
            t.LocalRotation = q;
            t.LocalPosition = pos;
            rb.mSyncPos = pos;
            rb.mSyncRot = t.LocalRotation;
        }
        else
        {
            t.Rotation = q;
            t.Position = pos;
            rb.mSyncPos = t.Position;
            rb.mSyncRot = t.Rotation;
        }
    }

    /// <summary>Shows interpolating dynamic bodies between their last two step poses, <paramref name="interpolation"/>
    /// (0–1) of the way from the older to the newer; bodies at rest are left where they are.</summary>
    protected internal override void AfterPhysicsSteps(float interpolation)
    {
        if (mDisposed) return;
        for (int i = 0; i < mBodies.Count; i++)
        {
            var rb = mBodies[i];
            if (!rb.Interpolate || rb.IsKinematic) continue;
            if (rb.mPrevPos == rb.mCurPos && rb.mPrevRot == rb.mCurRot)
            {
                // at rest: show the exact pose once, then leave the transform alone
                if (!rb.mShowsExact) { WritePose(rb, rb.mCurPos, rb.mCurRot); rb.mShowsExact = true; }
                continue;
            }
            rb.mShowsExact = false;
            var pos = Vector3.Lerp(rb.mPrevPos, rb.mCurPos, interpolation);
            var rot = Quaternion.Slerp(rb.mPrevRot, rb.mCurRot, interpolation);
            WritePose(rb, pos, rot);
        }
    }

    /// <summary>Disposes the Jitter2 world; casts then hit nothing and steps do nothing.</summary>
    protected internal override void Shutdown()
    {
        if (mDisposed) return;
        mDisposed = true;
        mWorld.Dispose();
    }
}
