/*
 * Links the engine's own types to the Jitter2 physics library. The extension methods copy vectors
 * and quaternions component by component in each direction, and the shape subclasses attach a
 * Collider, so that code handed a bare shape by Jitter2 can get back to the engine object. Box,
 * sphere, capsule and offset shapes also carry a Margin: the overridden CalculateBoundingBox
 * reports bounds widened by it, TightBox reports them unwidened, and SetBounds overwrites the
 * stored world bounds. Triangles carry only the collider.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvanel.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 math types.</summary>
internal static class JitterBridge
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// False as soon as one component is NaN or an infinity, so a single bad component rejects the
    /// whole vector.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Tests the four components only; a quaternion of zeros or one that is not of unit length
    /// still passes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

/// <summary>A Jitter2 shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>
/// A shape of a static collider that scripts move: its bounds in the broad phase are widened by a margin, so small
/// moves stay inside them and need no tree update (see <c>PhysicsWorld.MoveStatic</c>).
/// </summary>
internal interface IMovableShape : IColliderShape
{
    /// <summary>Added on every side of the bounds the broad phase files the shape under.</summary>
    float Margin { get; set; }
    /// <summary>The tight bounds at a pose.</summary>
    void TightBox(in JQuaternion orientation, in JVector position, out JBoundingBox box);
    /// <summary>Sets the bounds casts and pair tests see (tight, inside the filed bounds).</summary>
    void SetBounds(in JBoundingBox box);
}

internal static class Margins
{
    /// <summary>
    /// Changes the box in place, moving both corners outwards, so each axis grows by twice the
    /// margin: with margin 0.5, a box from −1 to 1 becomes −1.5 to 1.5.
    /// </summary>
    public static void Widen(ref JBoundingBox box, float margin)
    {
        // A zero or negative margin leaves the box tight; without this test a negative one would
        // shrink it and could turn Min and Max around.
        if (margin <= 0f) return;
        var m = new JVector(margin);
        box.Min -= m;
        box.Max += m;
    }
}

internal sealed class BoxPart(Collider collider, JVector size) : BoxShape(size), IMovableShape
{
    /// <summary>
    /// Property initialisers run before the base constructor, so a virtual call made from there
    /// already finds the collider set and Margin still 0.
    /// </summary>
    public Collider Collider { get; } = collider;
    public float Margin { get; set; }
    /// <summary>
    /// Calls the base version on purpose: going through the override below would add the margin
    /// again.
    /// </summary>
    public void TightBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) => base.CalculateBoundingBox(orientation, position, out box);
    public void SetBounds(in JBoundingBox box) => WorldBoundingBox = box;
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Margins.Widen(ref box, Margin);
    }
}

internal sealed class SpherePart(Collider collider, float radius) : SphereShape(radius), IMovableShape
{
    public Collider Collider { get; } = collider;
    public float Margin { get; set; }
    public void TightBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) => base.CalculateBoundingBox(orientation, position, out box);
    public void SetBounds(in JBoundingBox box) => WorldBoundingBox = box;
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Margins.Widen(ref box, Margin);
    }
}

internal sealed class CapsulePart(Collider collider, float radius, float length) : CapsuleShape(radius, length), IMovableShape
{
    public Collider Collider { get; } = collider;
    public float Margin { get; set; }
    public void TightBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) => base.CalculateBoundingBox(orientation, position, out box);
    public void SetBounds(in JBoundingBox box) => WorldBoundingBox = box;
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Margins.Widen(ref box, Margin);
    }
}

/// <summary>
/// Places an inner shape at a fixed translation and rotation. The margin is added to the finished
/// box, after the offset has been applied, so it widens along the world axes whatever the rotation.
/// </summary>
internal sealed class OffsetPart(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IMovableShape
{
    public Collider Collider { get; } = collider;
    public float Margin { get; set; }
    public void TightBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) => base.CalculateBoundingBox(orientation, position, out box);
    public void SetBounds(in JBoundingBox box) => WorldBoundingBox = box;
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Margins.Widen(ref box, Margin);
    }
}

/// <summary>
/// One triangle of a shared mesh, picked by index. It is not an IMovableShape, so its bounds take
/// no margin, and code that needs TightBox or SetBounds must test for that interface first.
/// </summary>
internal sealed class TrianglePart(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
}
