/*
 * Turns what Jitter2 finds during a step into enter, stay and exit calls on components. While the
 * step runs, the filters reject pairs and record trigger overlaps and brief touches.
 * CollectTriggers and CollectContacts then compare these records, and the arbiters of listening
 * bodies, with the pairs remembered from before: a pair seen anew enters, one seen again stays,
 * and one not stamped with the current mStamp exits, apart from sleeping trigger pairs. The
 * results queue up in mEvents, with their points in mEventPoints, until DispatchEvents delivers
 * them and empties both lists.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvanel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { ContactEnter, ContactStay, ContactExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>A touching or overlapping pair; A and B keep the orientation in which it was first seen.</summary>
    private struct PairState
    {
        public Collider A, B;
        public RigidBody? BodyA, BodyB;
        /// <summary>
        /// Value of mStamp when the pair was last seen; any other value marks the pair as not seen
        /// in this step.
        /// </summary>
        public int Stamp;
    }

    /// <summary>
    /// Holds its own copy of the pair's colliders and bodies, because an exit is delivered after
    /// its entry has left the dictionary.
    /// </summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public RigidBody? BodyA, BodyB;
        /// <summary>
        /// A slice of mEventPoints; trigger events and contact exits have none and store 0 and 0.
        /// </summary>
        public int PointStart, PointCount;
    }

    /// <summary>
    /// Must differ from the previous step's value when pairs are collected, or old pairs would pass
    /// for already seen: no stay and no exit would be queued.
    /// </summary>
    private int mStamp;
    private readonly Dictionary<long, PairState> mContactPairs = new(1024);
    private readonly Dictionary<long, PairState> mTriggerPairs = new(256);
    /// <summary>
    /// Scratch list shared by both collectors; each clears it before use.
    /// </summary>
    private readonly List<long> mStaleKeys = new(256);
    private readonly List<PhysicsEvent> mEvents = new(1024);
    private readonly List<ContactPoint> mEventPoints = new(2048);   // normals point from A to B
    /// <summary>
    /// Filled by both filters. The same pair may occur more than once; CollectTriggers drops the
    /// repeats.
    /// </summary>
    private readonly List<(Collider A, Collider B)> mTriggerHits = new(256);
    // touches seen by the narrow phase for bodies that ask for brief contacts: a fast body can meet and leave another
    // within one step, and its arbiter then has no points left when the step ends
    private readonly List<(Collider A, Collider B, ContactPoint Point)> mTouches = new(256);
    private readonly Contact mContact = new();

    /// <summary>
    /// One key for a pair in either order: the smaller id goes into the high 32 bits, the larger
    /// into the low ones. Ids 7 and 3 give (3 &lt;&lt; 32) | 7, as do 3 and 7. The uint cast keeps
    /// a negative id from spreading its sign over the high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>
    /// A static collider's own body comes first, then that of the rigid body it belongs to; null
    /// when it has neither.
    /// </summary>
    private static JBody? JitterBodyOf(Collider c) => c.mStatic ?? c.mBody?.mBody;

    // ---------------------------------------------------------------- filters

    /// <summary>Layer matrix, ignored pairs and trigger detection, plugged into the Jitter2 world.</summary>
    private sealed class Filters(PhysicsWorld owner, INarrowPhaseFilter? next) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        /// <summary>
        /// Has to run before the filters see any pair of the step, or overlaps and touches of the
        /// last step would be reported again.
        /// </summary>
        public void BeginStep()
        {
            owner.mTriggerHits.Clear();
            owner.mTouches.Clear();
        }

        /// <summary>
        /// Broad phase test: returning false keeps the pair from the narrow phase. Trigger pairs
        /// are settled here and end in false either way.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Collider; var b = sb.Collider;
            // Reads only the row of a's layer, and the order of the proxies is not fixed, so the
            // matrix must be kept symmetric. With b on layer 5 the bit tested is 1 << 5 = 32.
            if ((owner.mLayerMasks[a.mOwner!.Layer] & (1u << b.mOwner!.Layer)) == 0) return false;
            // The count test spares building a key for each pair while nothing is ignored.
            if (owner.mIgnoredPairs.Count != 0 && owner.mIgnoredPairs.Contains(PairKey(a, b))) return false;
            if ((a.IsTrigger || b.IsTrigger) && proxyA is RigidBodyShape ra && proxyB is RigidBodyShape rb)
            {
                // A trigger needs only whether the two overlap, not the contact the narrow phase would work out:
                // test that here, on the pairs the narrow phase would test (one side awake, one dynamic), in its order.
                if (rb.ShapeId < ra.ShapeId) { (ra, rb) = (rb, ra); (a, b) = (b, a); }
                ref var da = ref ra.RigidBody.Data;
                ref var db = ref rb.RigidBody.Data;
                // A pair with both sides asleep adds no hit; CollectTriggers keeps such a pair
                // alive itself. A pair without a dynamic side adds none either.
                if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
                if (NarrowPhase.Overlap(ra, rb, da.Orientation, db.Orientation, da.Position, db.Position)) owner.mTriggerHits.Add((a, b));
                return false;
            }
            return true;
        }

        /// <summary>
        /// Narrow phase test, called with a contact already worked out; returning false discards
        /// it.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (owner.mHasTriggers && shapeA is IColliderShape sa && shapeB is IColliderShape sb)
            {
                var a = sa.Collider; var b = sb.Collider;
                if (a.IsTrigger || b.IsTrigger)
                {
                    // Negative penetration means a gap is still left between the shapes, which
                    // does not count as an overlap.
                    if (penetration >= 0f) owner.mTriggerHits.Add((a, b));
                    return false; // triggers never push
                }
            }
            // The inner filter goes first: a contact it rejects must not be recorded as a touch,
            // and as the values are passed by reference, the touch below uses them as it left
            // them.
            if (next is not null && !next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (penetration >= 0f && shapeA is IColliderShape ca && shapeB is IColliderShape cb && (Brief(ca.Collider) || Brief(cb.Collider))
                && (Listens(ca.Collider) || Listens(cb.Collider)))
            {
                var n = normal.ToV();
                // Stored as the midpoint of the two surface points, with the sign turned:
                // penetration 0.02 becomes separation −0.02, matching what AddPoint stores.
                owner.mTouches.Add((ca.Collider, cb.Collider, new ContactPoint((pointA.ToV() + pointB.ToV()) * 0.5f, n, -penetration)));
            }
            return true;
        }

        private static bool Brief(Collider c) => c.mBody is { ReportBriefContacts: true };

        /// <summary>
        /// With a rigid body, a hook on its object or on the object of one of its colliders counts;
        /// a collider without one is judged by its own object alone.
        /// </summary>
        private static bool Listens(Collider c) => c.mBody is { } rb ? ListensForContacts(rb) : c.mOwner is { } o && HasHook(o, Hooks.Contacts);
    }

    // ---------------------------------------------------------------- triggers

    private void CollectTriggers()
    {
        for (int i = 0; i < mTriggerHits.Count; i++)
        {
            var (a, b) = mTriggerHits[i];
            // Either collider may have left the world since the overlap was recorded; a pair it
            // was part of then ends as an exit below.
            if (!a.mInWorld || !b.mInWorld) continue;
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(mTriggerPairs, PairKey(a, b), out bool existed);
            // A repeat within this step, for instance from a collider with several shapes.
            if (existed && st.Stamp == mStamp) continue;
            // Set only on entry, so stay and exit events carry the colliders and bodies of the
            // first overlap.
            if (!existed) { st.A = a; st.B = b; st.BodyA = a.mBody; st.BodyB = b.mBody; }
            st.Stamp = mStamp;
            AddEvent(existed ? EventKind.TriggerStay : EventKind.TriggerEnter, in st, 0, 0);
        }
        if (mTriggerPairs.Count == 0) return;
        mStaleKeys.Clear();
        foreach (var (key, st) in mTriggerPairs)
        {
            if (st.Stamp == mStamp) continue;
            // a sleeping pair is not tested by the physics engine, but it cannot have moved apart either
            if (st.A.mInWorld && st.B.mInWorld && !IsAwake(st.A) && !IsAwake(st.B))
            {
                // The loop variable is a copy, so the stamp is written through a reference into
                // the dictionary. This overwrites a value without adding or removing an entry,
                // which leaves the enumeration valid.
                CollectionsMarshal.GetValueRefOrNullRef(mTriggerPairs, key).Stamp = mStamp;
                AddEvent(EventKind.TriggerStay, in st, 0, 0);
                continue;
            }
            // Reached when a collider has left the world, or when at least one side is awake and
            // no overlap was recorded.
            mStaleKeys.Add(key);
            AddEvent(EventKind.TriggerExit, in st, 0, 0);
        }
        foreach (var key in mStaleKeys) mTriggerPairs.Remove(key);
    }

    /// <summary>A moved static trigger wakes what sleeps in it, so the overlap is tested again.</summary>
    private void WakeTriggerPartners(Collider trigger)
    {
        foreach (var (_, st) in mTriggerPairs)
        {
            // The opposite side of the pair, or null when this trigger is not part of it.
            var other = st.A == trigger ? st.B : st.B == trigger ? st.A : null;
            // Static colliders have no rigid body and drop out here; kinematic bodies are left
            // asleep.
            if (other?.mBody?.mBody is { IsActive: false } body && !other.mBody.IsKinematic) body.SetActivationState(true);
        }
    }

    private static bool IsAwake(Collider c) => JitterBodyOf(c) is { } b && b.IsActive;

    // ---------------------------------------------------------------- contacts

    private void CollectContacts()
    {
        for (int i = 0; i < mBodies.Count; i++)
        {
            var rb = mBodies[i];
            // If both bodies listen, the same arbiter is reached twice; the stamp check in
            // ScanArbiters lets only the first visit queue an event.
            if (ListensForContacts(rb)) ScanArbiters(rb.mBody!);
        }
        for (int i = 0; i < mStatics.Count; i++)
        {
            var c = mStatics[i];
            if (c.mStatic!.Contacts.Count > 0 && HasHook(c.mOwner!, Hooks.Contacts)) ScanArbiters(c.mStatic);
        }
        // pairs that touched during the step but kept no contact point to its end
        for (int i = 0; i < mTouches.Count; i++)
        {
            var (a, b, point) = mTouches[i];
            if (!a.mInWorld || !b.mInWorld) continue;
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(mContactPairs, PairKey(a, b), out bool existed);
            // Arbiters were scanned first, so a pair that still has contact points keeps those and
            // its touch is dropped.
            if (existed && st.Stamp == mStamp) continue;
            // Written anew at each sighting, unlike for triggers: A and B have to match the
            // direction of the normal stored with this touch.
            st.A = a; st.B = b; st.BodyA = a.mBody; st.BodyB = b.mBody;
            st.Stamp = mStamp;
            int start = mEventPoints.Count;
            mEventPoints.Add(point);
            AddEvent(existed ? EventKind.ContactStay : EventKind.ContactEnter, in st, start, 1);
        }
        if (mContactPairs.Count == 0) return;
        mStaleKeys.Clear();
        foreach (var (key, st) in mContactPairs)
        {
            // Sleep needs no special case here, as ScanArbiters reads a listening body's arbiters
            // whether or not it is active. A pair also exits once neither side listens any more.
            if (st.Stamp == mStamp) continue;
            mStaleKeys.Add(key);
            AddEvent(EventKind.ContactExit, in st, 0, 0);
        }
        foreach (var key in mStaleKeys) mContactPairs.Remove(key);
    }

    /// <summary>
    /// The body's own object is asked first, then the objects of its colliders, since a collider
    /// may sit on a different object than its body.
    /// </summary>
    private static bool ListensForContacts(RigidBody rb)
    {
        var own = rb.mOwner!;
        if (HasHook(own, Hooks.Contacts)) return true;
        var colliders = rb.mColliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var o = colliders[i].mOwner!;
            if (o != own && HasHook(o, Hooks.Contacts)) return true;
        }
        return false;
    }

    /// <summary>
    /// True if a live component has at least one of the given bits, so a combined mask such as
    /// Hooks.Contacts matches any of its hooks.
    /// </summary>
    private static bool HasHook(SceneObject o, Hooks hook)
    {
        var comps = o.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.mHooks & hook) != 0 && c.mLive) return true;
        }
        return false;
    }

    private void ScanArbiters(JBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            // An arbiter can exist without a contact point in use; it then counts as not touching.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!mShapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !mShapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            var body1 = arbiter.Body1;
            Collider a, b;
            // Puts the collider of Body1 in A, whatever the order of the shape keys, because the
            // points and normals read below run from Body1 to Body2.
            if (JitterBodyOf(c1) == body1) { a = c1; b = c2; } else { a = c2; b = c1; }
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(mContactPairs, PairKey(a, b), out bool existed);
            // Also met when two colliders touch through several shapes, such as two triangles of
            // one mesh: only the first arbiter's points are reported.
            if (existed && st.Stamp == mStamp) continue;
            st.A = a; st.B = b; st.BodyA = a.mBody; st.BodyB = b.mBody;
            st.Stamp = mStamp;

            int start = mEventPoints.Count;
            var p1 = body1.Position; var p2 = arbiter.Body2.Position;
            // Each mask bit marks one slot in use, so between one and four points are added, which
            // fits the four that Contact can hold.
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) AddPoint(in cd.Contact0, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) AddPoint(in cd.Contact1, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact2) != 0) AddPoint(in cd.Contact2, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact3) != 0) AddPoint(in cd.Contact3, p1, p2);
            AddEvent(existed ? EventKind.ContactStay : EventKind.ContactEnter, in st, start, mEventPoints.Count - start);
        }
    }

    /// <summary>
    /// The relative positions are offsets in world axes, so adding the body position is enough.
    /// With surface points at height 1 on body 1 and 0.98 on body 2 and the normal (0, 1, 0), the
    /// point lies at 0.99 and the separation is 0.98 − 1 = −0.02, an overlap.
    /// </summary>
    private void AddPoint(in ContactData.Contact c, JVector body1, JVector body2)
    {
        var q1 = (body1 + c.RelativePosition1).ToV();
        var q2 = (body2 + c.RelativePosition2).ToV();
        var n = c.Normal.ToV();
        mEventPoints.Add(new ContactPoint((q1 + q2) * 0.5f, n, Vector3.Dot(q2 - q1, n)));
    }

    private void AddEvent(EventKind kind, in PairState st, int start, int count)
        => mEvents.Add(new PhysicsEvent { Kind = kind, A = st.A, B = st.B, BodyA = st.BodyA, BodyB = st.BodyB, PointStart = start, PointCount = count });

    /// <summary>Touching and overlapping pairs being tracked.</summary>
    internal int TrackedPairCount => mContactPairs.Count + mTriggerPairs.Count;

    // ---------------------------------------------------------------- dispatch

    private void DispatchEvents()
    {
        if (mEvents.Count == 0) return;
        // Both lists are cleared only after the loop, since events refer to their points by index.
        for (int i = 0; i < mEvents.Count; i++)
        {
            var e = mEvents[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    var hook = e.Kind == EventKind.TriggerEnter ? Hooks.TriggerEnter : e.Kind == EventKind.TriggerStay ? Hooks.TriggerStay : Hooks.TriggerExit;
                    DeliverTrigger(e.A, e.BodyA, e.B, hook);
                    DeliverTrigger(e.B, e.BodyB, e.A, hook);
                    break;
                default:
                    var chook = e.Kind == EventKind.ContactEnter ? Hooks.ContactEnter : e.Kind == EventKind.ContactStay ? Hooks.ContactStay : Hooks.ContactExit;
                    // B is pushed along the stored normals: for B they already point from the other side
                    DeliverContact(e.B, e.BodyB, e.A, e.BodyA, chook, e.PointStart, e.PointCount, 1f);
                    // A gets the normals reversed, so that for it too they point from the other
                    // collider towards itself.
                    DeliverContact(e.A, e.BodyA, e.B, e.BodyB, chook, e.PointStart, e.PointCount, -1f);
                    break;
            }
        }
        mEvents.Clear();
        mEventPoints.Clear();
    }

    /// <summary>
    /// Calls the collider's object, then its body's object if that is another one; the comparison
    /// keeps a single object from being called twice.
    /// </summary>
    private void DeliverTrigger(Collider self, RigidBody? selfBody, Collider other, Hooks hook)
    {
        var o = self.mOwner;
        if (o is null) return;
        Deliver(o, hook, other);
        if (selfBody?.mOwner is { } bo && bo != o) Deliver(bo, hook, other);
    }

    private void DeliverContact(Collider self, RigidBody? selfBody, Collider other, RigidBody? otherBody, Hooks hook, int start, int count, float sign)
    {
        var o = self.mOwner;
        if (o is null) return;
        var bo = selfBody?.mOwner;
        // Skips filling the contact when neither object has a live component for this hook.
        if (!HasHook(o, hook) && (bo is null || bo == o || !HasHook(bo, hook))) return;
        var contact = mContact;
        contact.ThisCollider = self;
        contact.Collider = other;
        contact.RigidBody = otherBody;
        contact.mCount = count;
        for (int i = 0; i < count; i++)
        {
            var p = mEventPoints[start + i];
            // Only the normal changes with the side: swapping the two surfaces and reversing the
            // normal cancel out in the separation.
            contact.mPoints[i] = new ContactPoint(p.Point, p.Normal * sign, p.Separation);
        }
        Deliver(o, hook, contact);
        if (bo is not null && bo != o) Deliver(bo, hook, contact);
    }

    /// <summary>
    /// The argument must fit the hook: a Contact for contact hooks, a Collider for trigger hooks.
    /// The count and mLive are read again at each turn, so a component that an earlier hook made
    /// inactive is passed over.
    /// </summary>
    private void Deliver(SceneObject o, Hooks hook, object arg)
    {
        var comps = o.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.mHooks & hook) == 0 || !c.mLive) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.ContactEnter: c.OnContactEnter((Contact)arg); break;
                    case Hooks.ContactStay: c.OnContactStay((Contact)arg); break;
                    case Hooks.ContactExit: c.OnContactExit((Contact)arg); break;
                    case Hooks.TriggerEnter: c.OnTriggerEnter((Collider)arg); break;
                    case Hooks.TriggerStay: c.OnTriggerStay((Collider)arg); break;
                    case Hooks.TriggerExit: c.OnTriggerExit((Collider)arg); break;
                }
            }
            catch (Exception e)
            {
                // Caught per component, so one failing hook is logged and the remaining components
                // and events still get their calls.
                Engine.LogHookException(c, HookName(hook), e);
            }
        }
    }

    private static string HookName(Hooks hook) => hook switch
    {
        Hooks.ContactEnter => "contact-enter",
        Hooks.ContactStay => "contact-stay",
        Hooks.ContactExit => "contact-exit",
        Hooks.TriggerEnter => "trigger-enter",
        Hooks.TriggerStay => "trigger-stay",
        Hooks.TriggerExit => "trigger-exit",
        _ => "pointer",
    };
}
