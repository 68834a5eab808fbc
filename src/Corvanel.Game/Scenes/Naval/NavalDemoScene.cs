using Corvanel.Game.Naval.AI;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Scenes.Naval;

/// <summary>
/// The strategy scene in exploration mode with the player's ship on autopilot: it starts near a merchantman and
/// fights one anchored ship after another, for looking at the sea fight without playing it.
/// </summary>
public static class NavalDemoScene
{
    public const string Name = "NavalDemo";

    public static void Build()
    {
        StrategyScene.Build();
        var config = Config.Instance ?? SceneObject.FindFirst<Config>()!;
        config.showWelcome = false;
        var ship = config.playerShip!;
        ship.AddComponent<DemoCaptain>();
        ship.SetActive(true);
    }
}
