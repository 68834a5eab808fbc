using System.Numerics;
using Corvanel.Game.Naval.AI;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Naval;

/// <summary>
/// The end of a ship: when its unit is destroyed ("OnDestroyedBy") the helm lets go, black smoke pours out, the sea
/// splashes and the exploration controller hears of it (to bring the ship, or the player, back later).
/// </summary>
public sealed class ShipWreck : Component
{
    public NavalArt? art;
    /// <summary>Whether this is the ship the player sails.</summary>
    public bool player;
    /// <summary>Whether the ship has gone down.</summary>
    public bool sunk;

    public void OnDestroyedBy(SceneObject? attacker)
    {
        if (sunk) return;
        sunk = true;
        var helm = GetComponent<ShipController>();
        if (helm is not null)
        {
            helm.controlledByInput = false;
            helm.input = Vector2.Zero;
        }
        var privateer = GetComponent<PrivateerHelm>();
        if (privateer is not null) privateer.Enabled = false;
        var pos = Transform.Position;
        ParticlePresets.Spawn(pos + new Vector3(0f, 1f, 0f), NavalArt.WreckSmoke, "Wreck Smoke");
        ParticlePresets.Spawn(pos, NavalArt.WreckSplash, "Wreck Splash");
        if (art is not null) NavalWatch.Instance?.Sounds?.PlayOneShot(art.Sinking, 0.8f);
        NavalWatch.Instance?.ShipSank(this, attacker);
    }
}
