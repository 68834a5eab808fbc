using Corvanel.Engine;

namespace Corvanel.Game.Missions;

/// <summary>An enemy projectile.</summary>
public sealed class ProjectileScript1 : Component
{
    /// <summary>The enemy hit counter: hits on the object named "Player". Survives scene loads.</summary>
    public static int playerHit;
}
