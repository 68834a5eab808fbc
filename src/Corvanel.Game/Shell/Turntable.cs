using System.Numerics;

namespace Corvanel.Game.Shell;

/// <summary>Turns the showroom's platform slowly, in real time.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 18f;

    protected override void OnFrame() => Transform.LocalEulerAngles = new Vector3(0f, Transform.LocalEulerAngles.Y + degreesPerSecond * GameTime.RealDelta, 0f);
}
