using Corvanel.Engine;
using Corvanel.Game.Core;

namespace Corvanel.Game.Scenes;

/// <summary>The game's scenes in build order; the first is where the game starts.</summary>
public static class BuildList
{
    public static void AddAll(SceneList scenes)
    {
        GameLayers.Register();
        scenes.Add(StrategyScene.Name, StrategyScene.Build);
        // renderer test scene, kept after the game's scenes
        scenes.Add(RenderDemoScene.Name, () => RenderDemoScene.Build());
        // the sea fight on autopilot
        scenes.Add(Naval.NavalDemoScene.Name, Naval.NavalDemoScene.Build);
        // every kind of ad over the simulated ads SDK, kept last
        scenes.Add(AdsDemoScene.Name, AdsDemoScene.Build);
    }
}
