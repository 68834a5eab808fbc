using Corvanel.Game.Core;

namespace Corvanel.Game.Scenes;

/// <summary>The game's scenes in build order; the first is where the game starts.</summary>
public static class BuildList
{
    public static void AddAll(SceneList scenes)
    {
        GameLayers.Register();
        Corvanel.Game.Shell.PrefKeys.DeclareRanges();
        // the player's settings (volumes, the mouse) hold from the first scene on
        scenes.Building += _ => Corvanel.Game.Shell.GameSettings.Of(GameEngine.Current);
        // the campaign: the splash first, the levels at build indices 1 … 10 (the unlock index is a build index)
        scenes.Add(Shell.SplashScene.Name, Shell.SplashScene.Build);
        Levels.LevelBuilder.AddAll(scenes);
        scenes.Add(Shell.MenuScene.Name, Shell.MenuScene.Build);
        scenes.Add(Shell.ShipSelectionScene.Name, Shell.ShipSelectionScene.Build);
        var briefs = Levels.LevelTable.Briefs();
        scenes.Add(Shell.LevelsSelectionScene.Name, () => Shell.LevelsSelectionScene.Build(briefs));
        scenes.Add(Shell.MenuScene.AltName, Shell.MenuScene.Build);
        // the trade game, reached from the main menu; Escape goes back; saved as it is played, continued on request
        scenes.Add(StrategyScene.Name, () => { StrategyScene.Build(); TradeGameExit.AddToScene(); Saves.TradeGameSaving.AddToScene(); });
        // renderer test scene, kept after the game's scenes
        scenes.Add(RenderDemoScene.Name, () => RenderDemoScene.Build());
        // the sea fight on autopilot
        scenes.Add(Naval.NavalDemoScene.Name, Naval.NavalDemoScene.Build);
        // every kind of ad over the simulated ads SDK
        scenes.Add(AdsDemoScene.Name, AdsDemoScene.Build);
        // the retained UI widgets
        scenes.Add(UiDemoScene.Name, UiDemoScene.Build);
    }
}
