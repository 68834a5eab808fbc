using Corvanel.Engine;
using Corvanel.Engine.Ui;
using Corvanel.Game.Missions;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>The level's HUD and panels: kills against the target, the countdown, the health bar and the result panels.</summary>
internal sealed class LevelHud
{
    public required SceneObject Root { get; init; }
    public required SceneObject Controls { get; init; }
    public required playerhealthbar Health { get; init; }

    public static LevelHud Build(LevelSpec spec, GAMEStates states, timerscriptt timer, ControlShift controls, SceneObject playerFire)
    {
        var root = new SceneObject("HUD");
        SceneObject Panel(string name)
        {
            var p = SceneObject.CreateChild(root.Transform, name);
            p.SetActive(false);
            return p;
        }
        states.failed = Panel("Failed Panel");
        states.complete = Panel("Complete Panel");
        states.pause = Panel("Pause Panel");
        states.loading = Panel("Loading Panel");
        var choice = SceneObject.CreateChild(root.Transform, "Control Panel");
        controls.panel = choice;

        states.totlenemytxt = SceneObject.CreateChild(root.Transform, "Target").AddComponent<UiText>();
        states.totalenemytxtkil = SceneObject.CreateChild(root.Transform, "Kills").AddComponent<UiText>();
        timer.timetext = SceneObject.CreateChild(root.Transform, "Timer").AddComponent<UiText>();
        var bar = SceneObject.CreateChild(root.Transform, "Health Fill");
        bar.AddComponent<UiImage>();
        var health = bar.AddComponent<playerhealthbar>();
        health.states = states;
        health.playerfire = playerFire;
        _ = spec;
        return new LevelHud { Root = root, Controls = choice, Health = health };
    }
}
