/*
 * Advances an angle by real time each late frame and places the object from it.
 */
using System.Numerics;

namespace Corvanel.Game.Shell;

/// <summary>Circles a point at a steady rate, looking at it (menu backdrops).</summary>
public sealed class SlowOrbit : Component
{
    public Vector3 focus;
    public float radius = 30f;
    public float height = 10f;
    public float yaw;
    public float degreesPerSecond = 2f;

    protected override void OnLateFrame()
    {
        yaw += degreesPerSecond * GameTime.RealDelta;
        Place();
    }

    public void Place()
    {
        float r = yaw * MathF.PI / 180f;
        // With the default radius and height, yaw 0 gives focus + (0, 10, −30) and yaw 90 gives
        // focus + (30, 10, 0).
        Transform.Position = focus + new Vector3(MathF.Sin(r) * radius, height, -MathF.Cos(r) * radius);
        Transform.LookAt(focus);
    }
}
