using Corvanel.Game.Missions;

namespace Corvanel.Testing;

/// <summary>A running mission level as its scene objects show it: the referee, the boats, the HUD's parts and the pieces.</summary>
internal sealed class FoundLevel
{
    public required GAMEStates States { get; init; }
    /// <summary>The three boats named "Player", ship choice 1, 2, 3.</summary>
    public required SceneObject[] Boats { get; init; }
    /// <summary>The boat the camera follows: the one the stored ship choice puts on the water.</summary>
    public required SceneObject Chosen { get; init; }
    public required Canvas Canvas { get; init; }
    /// <summary>The control choice shown at the start.</summary>
    public required SceneObject Controls { get; init; }
    public required SceneObject Steering { get; init; }
    public required playerhealthbar Health { get; init; }
    public required UiButton KeyboardChoice { get; init; }
    public required UiButton ButtonsChoice { get; init; }
    public required UiButton PauseButton { get; init; }
    public required TargetMarkers Markers { get; init; }

    /// <summary>The live pieces of a kind (by object name: "MooredShip", "Tower", "Battery", "Mine" …).</summary>
    public List<SceneObject> Pieces(string kind)
    {
        var all = new List<SceneObject>();
        GameEngine.Current.CollectObjects(all);
        return [.. all.Where(o => o.Transform.Parent is null && o.Name == kind && !o.IsDestroyed)];
    }

    /// <summary>The targets: colliders tagged "Destructible".</summary>
    public List<BoxCollider> Targets() => [.. SceneObject.FindAll<BoxCollider>().Where(c => c.SceneObject.Tag == "Destructible")];
}

/// <summary>Finds the level of the loaded scene through its objects (as a player's eye would), with no hook in the game.</summary>
internal static class LevelFinder
{
    public static FoundLevel Find()
    {
        var states = SceneObject.FindFirst<GAMEStates>() ?? throw new InvalidOperationException("No level is loaded (no GAMEStates)");
        var boats = SceneObject.FindAll<BoatController>(includeInactive: true).Where(b => b.SceneObject.Name == "Player").Select(b => b.SceneObject).ToArray();
        var follow = SceneObject.FindFirst<SmoothFollow>() ?? throw new InvalidOperationException("The level has no following camera");
        var markers = SceneObject.FindAll<TargetMarkers>(includeInactive: true).FirstOrDefault() ?? throw new InvalidOperationException("The level has no target markers");
        var canvas = markers.SceneObject.GetComponentInParent<Canvas>()!;
        T Named<T>(string name) where T : Component =>
            canvas.SceneObject.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault(c => c.SceneObject.Name == name)
            ?? throw new InvalidOperationException($"The HUD has no {typeof(T).Name} named '{name}'");
        return new FoundLevel
        {
            States = states,
            Boats = boats,
            Chosen = follow.target!.SceneObject,
            Canvas = canvas,
            Controls = Named<UiRect>("Control Panel").SceneObject,
            Steering = Named<UiRect>("Steering Buttons").SceneObject,
            Health = canvas.SceneObject.GetComponentInChildren<playerhealthbar>(includeInactive: true)!,
            KeyboardChoice = Named<UiButton>("Keyboard"),
            ButtonsChoice = Named<UiButton>("On-screen Buttons"),
            PauseButton = Named<UiButton>("Pause"),
            Markers = markers,
        };
    }
}
