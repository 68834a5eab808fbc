using System.Numerics;

namespace Corvanel.Engine.Physics;

/// <summary>
/// Queries and settings of the running engine's physics world: gravity, ray and sphere casts with layer masks,
/// the layer collision matrix and ignored collider pairs. "Running engine" is the calling thread's
/// (<see cref="GameEngine.Current"/>); on a thread without one, or when its engine has no physics module, casts hit
/// nothing, queries answer the defaults and settings are dropped. Distances are world units; casts allocate nothing
/// (except <see cref="RayCastAll(Vector3, Vector3, float, int, bool)"/>, which returns a new array).
/// </summary>
public static class Physics
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="Layers.IgnoreRays"/>: the default mask of casts.</summary>
    public const int DefaultRayMask = Layers.DefaultRayMask;

    private static PhysicsWorld? World => PhysicsWorld.Find();

    /// <summary>World gravity; default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { if (World is { } w) w.Gravity = value; }
    }

    /// <summary>Layer index of a layer name, or −1.</summary>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    /// <summary>Nearest hit of a ray; the direction need not be normalised. A collider containing the origin is not hit.</summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRayMask, bool includeTriggers = true)
    {
        hit = default;
        return World is { } w && w.RayCast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);
    }

    /// <summary>Nearest hit of a ray.</summary>
    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRayMask, bool includeTriggers = true)
        => RayCast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Whether a ray hits anything.</summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRayMask, bool includeTriggers = true)
        => RayCast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider a ray hits (one hit each, the nearest), nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int RayCastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRayMask, bool includeTriggers = true)
    {
        if (World is { } w) return w.RayCastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);
        results.Clear();
        return 0;
    }

    /// <summary>Every collider a ray hits, nearest first, in a new array (use the list overload in per-frame code).</summary>
    public static RayHit[] RayCastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRayMask, bool includeTriggers = true)
    {
        var list = new List<RayHit>();
        RayCastAll(origin, direction, list, maxDistance, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>First collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/>
    /// along <paramref name="direction"/>; colliders it overlaps at the start are not hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRayMask, bool includeTriggers = true)
    {
        hit = default;
        return World is { } w && w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers);
    }

    /// <summary>Whether a swept sphere meets anything.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRayMask, bool includeTriggers = true)
        => SphereCast(origin, radius, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Stops (or restores) collisions between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        World?.SetIgnored(a, b, ignore);
    }

    /// <summary>Whether collisions between two colliders are ignored.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => World?.IsIgnored(a, b) ?? false;

    /// <summary>Stops (or restores) collisions between two layers (the 32 × 32 collision matrix).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World?.SetLayerCollision(layerA, layerB, !ignore);

    /// <summary>Whether collisions between two layers are ignored.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !(World?.GetLayerCollision(layerA, layerB) ?? true);
}
