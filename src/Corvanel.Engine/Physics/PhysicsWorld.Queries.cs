/*
 * Decides which colliders may meet, by layer and by ignored pair, and answers ray and sphere casts
 * against Jitter2's dynamic tree. Changing a rule puts the shared filter on the broad phase when
 * needed, then wakes bodies or drops contacts so that pairs already resting or touching feel it.
 * Each cast checks its input, brings the world up to date through PrepareQuery, leaves its mask
 * and trigger choice in fields, and searches the tree with Accept reading them. Those fields and
 * the candidate list are shared, so one query must end before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvanel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit b of entry a is set when layers a and b collide; SetLayerCollision writes both
    /// directions, so a lookup may start from either layer.
    /// </summary>
    private readonly uint[] mLayerMasks = CreateMasks();
    /// <summary>
    /// Decides whether a pair is ignored; the mIgnored lists on the colliders mirror it, so that a
    /// destroyed collider finds its partners without a search.
    /// </summary>
    private readonly HashSet<long> mIgnoredPairs = [];
    private bool mBroadFilterOn;

    private readonly DynamicTree.RayCastFilterPre mRayPre;
    private readonly DynamicTree.RayCastFilterPost mRayPost;
    private readonly DynamicTree.SweepCastFilterPre mSweepPre;
    private readonly DynamicTree.SweepCastFilterPost mSweepPost;
    private int mQueryMask;
    private bool mQueryTriggers;
    private readonly List<IDynamicTreeProxy> mCandidates = new(64);

    private static uint[] CreateMasks()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    // ---------------------------------------------------------------- layers and ignored pairs

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        // The cast to uint turns negative layers into huge numbers, so one comparison covers both
        // ends of the range.
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0–31");
        if (collide) { mLayerMasks[a] |= 1u << b; mLayerMasks[b] |= 1u << a; }
        else { mLayerMasks[a] &= ~(1u << b); mLayerMasks[b] &= ~(1u << a); }
        EnableBroadFilter();
        // Pairs at rest are not tested again until a side wakes, so the new rule would otherwise
        // pass them by.
        WakeAll();
    }

    internal bool GetLayerCollision(int a, int b)
        => (uint)a < 32 && (uint)b < 32 && (mLayerMasks[a] & (1u << b)) != 0;

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!mIgnoredPairs.Add(key)) return;
            (a.mIgnored ??= []).Add(b);
            (b.mIgnored ??= []).Add(a);
            EnableBroadFilter();
            RemoveArbiters(a, b);
        }
        else
        {
            if (!mIgnoredPairs.Remove(key)) return;
            a.mIgnored?.Remove(b);
            b.mIgnored?.Remove(a);
            JitterBodyOf(a)?.SetActivationState(true);
            JitterBodyOf(b)?.SetActivationState(true);
        }
    }

    internal bool IsIgnored(Collider a, Collider b) => mIgnoredPairs.Contains(PairKey(a, b));

    /// <summary>A clone copies its original's list of ignored colliders; ignores are not cloned, so drop them.</summary>
    internal void KeepOwnIgnores(Collider c)
    {
        if (c.mIgnored is not { Count: > 0 } list) return;
        // Backwards, so that RemoveAt shifts only entries already checked.
        for (int i = list.Count - 1; i >= 0; i--)
            if (!mIgnoredPairs.Contains(PairKey(c, list[i]))) list.RemoveAt(i);
    }

    internal void ColliderDestroyed(Collider c) => ForgetIgnores(c);

    private void ForgetIgnores(Collider c)
    {
        if (c.mIgnored is not { } list) return;
        // SetIgnored refuses a collider paired with itself, so this loop edits the partners' lists
        // and not the one it walks.
        foreach (var other in list)
        {
            mIgnoredPairs.Remove(PairKey(c, other));
            other.mIgnored?.Remove(c);
        }
        list.Clear();
    }

    private void EnableBroadFilter()
    {
        if (mBroadFilterOn) return;
        mBroadFilterOn = true;
        mWorld.BroadPhaseFilter = mFilters;
    }

    private void WakeAll()
    {
        foreach (var rb in mBodies) if (!rb.IsKinematic) rb.mBody!.SetActivationState(true);
    }

    /// <summary>Drops existing contacts between two colliders so an ignore takes effect at once.</summary>
    private void RemoveArbiters(Collider a, Collider b)
    {
        // Flushing may rebuild shapes, so it must come before their ids are read.
        Flush();
        foreach (var sa in a.mShapes)
            foreach (var sb in b.mShapes)
            {
                // An arbiter is found by its two ids in order, so both orders are tried.
                if (mWorld.GetArbiter(sa.ShapeId, sb.ShapeId, out var arb)) mWorld.Remove(arb);
                if (mWorld.GetArbiter(sb.ShapeId, sa.ShapeId, out arb)) mWorld.Remove(arb);
            }
    }

    // ---------------------------------------------------------------- queries

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        // Mask 5 (binary 101) accepts layers 0 and 2: for layer 1, 5 >> 1 is 2, whose lowest bit
        // is 0.
        if (!c.mInWorld || ((mQueryMask >> c.mOwner!.Layer) & 1) == 0) return false;
        return mQueryTriggers || !c.IsTrigger;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    // a ray that starts inside a collider does not hit that collider
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    // nor does a sphere that starts overlapping it
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>Queries see colliders added since the last step and static colliders where their transforms are now
    /// (rigid bodies where the last step left them).</summary>
    private void PrepareQuery()
    {
        Flush();
        SyncStatics();
        // SyncStatics takes out colliders with a new scale or an outdated mesh and queues them;
        // without this second flush the query would miss them.
        Flush();
    }

    /// <summary>
    /// An infinite maxDistance passes and means no limit; the direction must be longer than 1e-10
    /// so that it can be normalized.
    /// </summary>
    private static bool ValidCast(Vector3 origin, Vector3 direction, float maxDistance)
        => JitterBridge.IsFinite(origin) && JitterBridge.IsFinite(direction) && direction.LengthSquared() > 1e-20f
           && !float.IsNaN(maxDistance) && maxDistance > 0f;

    internal bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (mDisposed || !ValidCast(origin, direction, maxDistance)) return false;
        PrepareQuery();
        // With a unit direction, lambda is a distance: for direction (0, 0, 4) and a surface 10
        // away it is 10, not 2.5.
        var dir = Vector3.Normalize(direction);
        mQueryMask = layerMask;
        mQueryTriggers = includeTriggers;
        var tree = mWorld.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), mRayPre, mRayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, mRayPre, mRayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RayHit(origin + dir * lambda, normal.ToV(), lambda, s.Collider);
        return true;
    }

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    internal int RayCastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance, int layerMask, bool includeTriggers)
    {
        results.Clear();
        if (mDisposed || !ValidCast(origin, direction, maxDistance)) return 0;
        PrepareQuery();
        var dir = Vector3.Normalize(direction);
        mQueryMask = layerMask;
        mQueryTriggers = includeTriggers;
        var o = origin.ToJ(); var d = dir.ToJ();
        mCandidates.Clear();
        var sink = new ProxySink(mCandidates);
        // This search takes neither filter nor length limit and yields only candidates, so the
        // loop below applies both and tests each shape itself.
        mWorld.DynamicTree.Query(ref sink, o, d);
        foreach (var proxy in mCandidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda)) continue;
            // The same rule as RayPost, which this path does not go through.
            if (lambda <= 0f && normal.LengthSquared() == 0f) continue;
            if (lambda > maxDistance) continue;
            var c = ((IColliderShape)proxy).Collider;
            int existing = -1;
            for (int i = 0; i < results.Count; i++) if (results[i].Collider == c) { existing = i; break; }
            var h = new RayHit(origin + dir * lambda, normal.ToV(), lambda, c);
            // A collider of several shapes gives one hit, the nearest: shapes hit at 7 and then at
            // 4 leave 4.
            if (existing < 0) results.Add(h);
            else if (lambda < results[existing].Distance) results[existing] = h;
        }
        mCandidates.Clear();
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (mDisposed || !ValidCast(origin, direction, maxDistance) || !float.IsFinite(radius) || radius <= 0f) return false;
        PrepareQuery();
        var dir = Vector3.Normalize(direction);
        mQueryMask = layerMask;
        mQueryTriggers = includeTriggers;
        var o = origin.ToJ(); var d = dir.ToJ();
        var tree = mWorld.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, mSweepPre, mSweepPost, out var proxy, out _, out var onHit, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, mSweepPre, mSweepPost, out proxy, out _, out onHit, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        var n = normal.ToV();
        // Turns the normal against the cast: with dir (0, 0, 1), a normal of (0, 0, 1) becomes (0,
        // 0, -1).
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        // Distance is the travel of the sphere's centre, not the way to the point: radius 1
        // against a wall 10 ahead gives 9, with the point at 10.
        hit = new RayHit(onHit.ToV(), n, lambda, s.Collider);
        return true;
    }
}
