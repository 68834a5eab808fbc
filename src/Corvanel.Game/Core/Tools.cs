using System.Numerics;

namespace Corvanel.Game.Core;

/// <summary>Small stateless helpers on scene objects, numbers and strings.</summary>
public static class Tools
{
    /// <summary>Wraps an angle in degrees into [−180, 180]; −180 and 180 stay as they are.</summary>
    public static float WrapAngle(float a)
    {
        // Far out, adding 360 no longer changes a float: reduce first so the loops end.
        if (MathF.Abs(a) > 1e6f) a %= 360f;
        while (a < -180f) a += 360f;
        while (a > 180f) a -= 360f;
        return a;
    }

    /// <summary>The rigid body on the object or its nearest ancestor that has one, or null.</summary>
    public static RigidBody? GetRigidbody(Transform? trans)
    {
        for (var t = trans; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    /// <summary>The rigid bodies that move the given colliders, each once, in order of first appearance.</summary>
    public static List<RigidBody> GetRigidbodies(Collider?[] cols)
    {
        var bodies = new List<RigidBody>();
        foreach (var col in cols)
        {
            if (col is null) continue;
            var rb = GetRigidbody(col.Transform);
            if (rb is not null && !bodies.Contains(rb)) bodies.Add(rb);
        }
        return bodies;
    }

    /// <summary>
    /// World box around the colliders of the object and its active descendants; it starts from the object's own
    /// collider, or from a point at the object's position when it has none.
    /// </summary>
    public static Bounds CalculateWorldBounds(Transform transform)
    {
        var own = transform.SceneObject.GetComponent<Collider>();
        var bounds = own is not null ? own.WorldBounds : new Bounds(transform.Position, Vector3.Zero);
        foreach (var col in transform.SceneObject.GetComponentsInChildren<Collider>())
            bounds.Encapsulate(col.WorldBounds);
        return bounds;
    }

    /// <summary>The world bounds relative to the object's position (same size).</summary>
    public static Bounds CalculateLocalBounds(Transform transform)
    {
        var world = CalculateWorldBounds(transform);
        var pos = transform.Position;
        return Bounds.FromMinMax(world.Min - pos, world.Max - pos);
    }

    /// <summary>
    /// Distance along the ray from <paramref name="rayOrigin"/> in direction <paramref name="rayNormal"/> to the plane
    /// through <paramref name="planeOrigin"/> with normal <paramref name="planeNormal"/>, in units of the direction's
    /// length; negative when the plane is behind the ray, infinite or NaN when the ray runs parallel to it.
    /// </summary>
    public static float DistanceToPlane(Vector3 planeOrigin, Vector3 planeNormal, Vector3 rayOrigin, Vector3 rayNormal)
        => (Vector3.Dot(planeNormal, planeOrigin) - Vector3.Dot(planeNormal, rayOrigin)) / Vector3.Dot(planeNormal, rayNormal);

    /// <summary>Rounds (halves to even) and folds the sign into the lowest bit: 0→0, 1→2, −1→3, 2→4, −2→5.</summary>
    public static int EncodeFloatToInt(float val)
    {
        int r = Numbers.RoundToInt(val);
        return r >= 0 ? 2 * r : 1 - 2 * r;
    }

    /// <summary>An integer key of a ground position (x in the high 16 bits, z in the low; the height is ignored).</summary>
    public static int GetPositionID(Vector3 pos) => (EncodeFloatToInt(pos.X) << 16) | EncodeFloatToInt(pos.Z);

    /// <summary>Whether <paramref name="child"/> is <paramref name="parent"/> or lies below it.</summary>
    public static bool IsChild(Transform? parent, Transform? child)
    {
        if (parent is null || child is null) return false;
        for (var t = child; t is not null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>The object's path from the root, each name preceded by "/".</summary>
    public static string GetHierarchy(SceneObject obj) => obj.HierarchyPath;

    /// <summary>Whether the string starts with "http:" or "file:" (any case).</summary>
    public static bool IsWebAddress(string s)
        => s.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || s.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>A path under the data folder, with "\" turned into "/" and "folder/../" steps resolved.</summary>
    public static string GetFullPath(string s)
    {
        var folder = App.DataFolder;
        var path = (folder.EndsWith('/') ? folder : folder + "/") + s;
        path = path.Replace('\\', '/');
        for (int at = path.IndexOf("/../", StringComparison.Ordinal); at >= 0; at = path.IndexOf("/../", StringComparison.Ordinal))
        {
            var before = path[..at];
            var after = path[(at + 4)..];
            int slash = before.LastIndexOf('/');
            if (slash < 0) break;
            path = before[..slash] + "/" + after;
        }
        return path;
    }

    /// <summary>Eases between the value (factor 0) and its signed square (factor 1).</summary>
    public static float Ramp(float val, float factor)
    {
        float s = val >= 0f ? 1f : -1f;
        float m = MathF.Abs(val);
        float f = Math.Clamp(factor, 0f, 1f);
        return s * (m + (m * m - m) * f);
    }

    /// <summary>Whether two values differ by more than <paramref name="units"/>.</summary>
    public static bool Deviates(float a, float b, float units) => MathF.Abs(a - b) > units;

    /// <summary>Whether any component of two vectors differs by more than <paramref name="units"/>.</summary>
    public static bool Deviates(Vector3 a, Vector3 b, float units)
        => Deviates(a.X, b.X, units) || Deviates(a.Y, b.Y, units) || Deviates(a.Z, b.Z, units);

    /// <summary>Sends a message by name to every scene object; objects without a receiver ignore it.</summary>
    public static void Broadcast(string funcName) => Messages.Broadcast(funcName);
}
