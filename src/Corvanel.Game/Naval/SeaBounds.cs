using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>The outline of the sea a boat may sail: a circle or an axis-aligned rectangle on the water (x, z).</summary>
public enum SeaBoundsShape
{
    /// <summary>Within <see cref="SeaBounds.radius"/> of the centre.</summary>
    Circle,
    /// <summary>Within <see cref="SeaBounds.halfSize"/> of the centre along x and z.</summary>
    Rectangle,
}

/// <summary>
/// Keeps the boat it is on inside the played sea: within <see cref="warnWidth"/> of the edge it says "turn back"
/// (<see cref="Warning"/>, for the HUD), within <see cref="pushWidth"/> it is pushed back towards open water, harder
/// the nearer it comes (up to <see cref="push"/> at the edge), and it never passes the edge itself. A boat with a
/// dynamic rigid body is pushed by a force in its physics steps (its outward speed taken away at the edge); any
/// other (a helm that moves its transform) is moved back after its frame. Levels and the exploration sea both use it.
/// </summary>
public sealed class SeaBounds : Component
{
    public SeaBoundsShape shape = SeaBoundsShape.Circle;
    /// <summary>The middle of the sea (x, z).</summary>
    public Vector2 centre;
    /// <summary>Circle: distance from the centre to the edge.</summary>
    public float radius = 130f;
    /// <summary>Rectangle: distance from the centre to the edge along x and z.</summary>
    public Vector2 halfSize = new(130f, 130f);
    /// <summary>How far inside the edge the warning starts.</summary>
    public float warnWidth = 25f;
    /// <summary>How far inside the edge the push starts.</summary>
    public float pushWidth = 14f;
    /// <summary>The push at the edge: an acceleration (units/s²) for bodies, a speed (units/s) for moved transforms.</summary>
    public float push = 5f;

    private RigidBody? mBody;
    private bool mLooked;

    /// <summary>The boat is near the edge (or at it): time to turn back.</summary>
    public bool Warning { get; private set; }

    /// <summary>Distance from the boat to the edge as of the last check (negative: beyond it).</summary>
    public float DistanceToEdge { get; private set; } = float.PositiveInfinity;

    /// <summary>Distance from a point to the edge (negative beyond it) and the way back in (unit, x and z).</summary>
    public (float Distance, Vector2 Inward) Measure(Vector3 position)
    {
        var p = new Vector2(position.X, position.Z) - centre;
        if (shape == SeaBoundsShape.Circle)
        {
            float d = p.Length();
            var inward = d > 1e-4f ? -p / d : Vector2.UnitY;
            return (radius - d, inward);
        }
        float dx = halfSize.X - MathF.Abs(p.X), dz = halfSize.Y - MathF.Abs(p.Y);
        return dx < dz ? (dx, new Vector2(-MathF.Sign(p.X), 0f)) : (dz, new Vector2(0f, -MathF.Sign(p.Y)));
    }

    /// <summary>The nearest point on or inside the edge.</summary>
    public Vector3 Clamp(Vector3 position)
    {
        var (d, inward) = Measure(position);
        if (d >= 0f) return position;
        return position + new Vector3(inward.X, 0f, inward.Y) * -d;
    }

    private RigidBody? Body
    {
        get
        {
            if (!mLooked) { mBody = GetComponent<RigidBody>(); mLooked = true; }
            return mBody is { IsKinematic: false } b && b.IsAlive() ? b : null;
        }
    }

    /// <summary>How hard the push is at a distance from the edge: 0 at the band's inner side, 1 at the edge.</summary>
    private float Strength(float distance) => pushWidth <= 0f ? (distance <= 0f ? 1f : 0f) : System.Math.Clamp(1f - distance / pushWidth, 0f, 1f);

    protected override void OnPhysicsStep()
    {
        var body = Body;
        if (body is null) return;
        var (d, inward) = Check();
        var into = new Vector3(inward.X, 0f, inward.Y);
        float s = Strength(d);
        if (s > 0f) body.AddForce(into * (body.Mass * push * s * s));
        if (d < 0f)
        {
            Transform.Position = Clamp(Transform.Position);
            float outward = -Vector3.Dot(body.Velocity, into);
            if (outward > 0f) body.Velocity += into * outward;
        }
    }

    protected override void OnLateFrame()
    {
        if (Body is not null) { Check(); return; }
        var (d, inward) = Check();
        float s = Strength(d);
        if (s <= 0f) return;
        var p = Transform.Position + new Vector3(inward.X, 0f, inward.Y) * (push * s * GameTime.Delta);
        Transform.Position = Clamp(p);
        DistanceToEdge = Measure(Transform.Position).Distance;
    }

    private (float, Vector2) Check()
    {
        var m = Measure(Transform.Position);
        DistanceToEdge = m.Distance;
        Warning = m.Distance < warnWidth;
        return m;
    }
}
