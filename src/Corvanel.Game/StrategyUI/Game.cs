using System.Numerics;

namespace Corvanel.Game.StrategyUI;

/// <summary>Map helpers shared by the strategic camera and the route creator.</summary>
public static class Game
{
    /// <summary>
    /// The point where the ray from <paramref name="cam"/> through the pointer meets the water (the plane y = 0),
    /// kept within the map's extent (<see cref="Config.mapMin"/> … <see cref="Config.mapMax"/>). A ray parallel to
    /// the water gives the point below the camera.
    /// </summary>
    public static Vector3 GetMouseWaterPosition(Camera cam) => ClampToMap(WaterPoint(cam.ScreenPointToRay(PlayerInput.PointerPosition)));

    /// <summary>The point on the water under the pointer, seen from the main camera; zero without a main camera.</summary>
    public static Vector3 GetMouseWaterPosition()
    {
        var cam = Camera.Main;
        return cam is null ? Vector3.Zero : GetMouseWaterPosition(cam);
    }

    /// <summary>
    /// The water point under the pointer seen from the main camera, when there is one: the pointer's ray goes down
    /// to the water and meets it within the map's extent. Near the horizon it does not.
    /// </summary>
    public static bool TryGetMouseWaterPosition(out Vector3 point)
    {
        point = Vector3.Zero;
        var cam = Camera.Main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(PlayerInput.PointerPosition);
        if (ray.Direction.Y >= -1e-6f) return false;
        point = WaterPoint(ray);
        return IsOnMap(point);
    }

    /// <summary>Whether a point lies within the map's extent in x and z (always, without a configuration).</summary>
    public static bool IsOnMap(Vector3 p)
    {
        var cfg = Config.Instance;
        if (cfg is null) return true;
        return p.X >= cfg.mapMin.X && p.X <= cfg.mapMax.X && p.Z >= cfg.mapMin.Y && p.Z <= cfg.mapMax.Y;
    }

    /// <summary>The point moved into the map's extent in x and z; unchanged without a configuration.</summary>
    public static Vector3 ClampToMap(Vector3 p)
    {
        var cfg = Config.Instance;
        if (cfg is null) return p;
        // Math.Clamp throws on an inverted range; an unset extent is infinite and clamps nothing
        p.X = MathF.Min(MathF.Max(p.X, cfg.mapMin.X), cfg.mapMax.X);
        p.Z = MathF.Min(MathF.Max(p.Z, cfg.mapMin.Y), cfg.mapMax.Y);
        return p;
    }

    /// <summary>Where a ray meets the plane y = 0: o − d × (o.y / d.y).</summary>
    internal static Vector3 WaterPoint(Ray ray)
    {
        var o = ray.Origin;
        var d = ray.Direction;
        if (MathF.Abs(d.Y) < 1e-6f) return new Vector3(o.X, 0f, o.Z);
        return o - d * (o.Y / d.Y);
    }
}
