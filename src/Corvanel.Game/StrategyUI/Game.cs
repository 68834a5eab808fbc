using System.Numerics;
using Corvanel.Engine;

namespace Corvanel.Game.StrategyUI;

/// <summary>Map helpers shared by the strategic camera and the route creator.</summary>
public static class Game
{
    /// <summary>
    /// The point where the ray from <paramref name="cam"/> through the pointer meets the water (the plane y = 0).
    /// A ray parallel to the water gives the point below the camera.
    /// </summary>
    public static Vector3 GetMouseWaterPosition(Camera cam) => WaterPoint(cam.ScreenPointToRay(PlayerInput.PointerPosition));

    /// <summary>The point on the water under the pointer, seen from the main camera; zero without a main camera.</summary>
    public static Vector3 GetMouseWaterPosition()
    {
        var cam = Camera.Main;
        return cam is null ? Vector3.Zero : GetMouseWaterPosition(cam);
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
