using System.Numerics;

namespace Corvanel.Engine.Physics;

/// <summary>One point of a contact between two colliders.</summary>
/// <param name="Point">World position of the contact (midway between the two surfaces).</param>
/// <param name="Normal">Unit normal pointing from the other collider towards the receiving one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact between a collider of the receiving object and another collider, given to the contact hooks. The same
/// instance is reused for every call: copy what you want to keep.
/// </summary>
public sealed class Contact
{
    internal readonly ContactPoint[] mPoints = new ContactPoint[4];
    internal int mCount;

    internal Contact() { }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The rigid body of the other collider, or null when it is static.</summary>
    public RigidBody? RigidBody { get; internal set; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The contact points (none on exit).</summary>
    public ReadOnlySpan<ContactPoint> Points => mPoints.AsSpan(0, mCount);

    /// <summary>Number of contact points (0 on exit, at most 4).</summary>
    public int PointCount => mCount;

    /// <summary>One contact point.</summary>
    public ContactPoint GetPoint(int index) => (uint)index < (uint)mCount ? mPoints[index] : throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>What a ray or sphere cast hit.</summary>
/// <param name="Point">World point where the ray (or the swept sphere) touches the collider.</param>
/// <param name="Normal">Surface normal of the collider at the hit, facing the caster.</param>
/// <param name="Distance">Distance along the cast from its origin.</param>
/// <param name="Collider">The collider hit.</param>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body the hit collider moves with, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.mInWorld ? Collider.mBody : Collider.FindBody();

    /// <summary>The hit collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The hit collider's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}
