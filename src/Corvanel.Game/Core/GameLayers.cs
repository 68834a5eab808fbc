
namespace Corvanel.Game.Core;

/// <summary>The game's named layers, registered in the engine's layer table by <see cref="Register"/>.</summary>
public static class GameLayers
{
    public const int Ship = 8;
    /// <summary>Coasts and shallows: routes may not cross them.</summary>
    public const int Coast = 10;

    /// <summary>Names the game's layers (the build list and each scene builder call it; calling it again changes nothing).</summary>
    public static void Register()
    {
        Layers.SetName(Ship, "Ship");
        Layers.SetName(Coast, "Coast");
    }
}
