using Corvanel.Engine;

namespace Corvanel.Game.Shell;

/// <summary>Escape leaves the scene for the main menu (the trade game's way back to the campaign).</summary>
public sealed class ReturnToMenu : Component
{
    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(Key.Escape)) Corvanel.Engine.Scenes.Load(SceneNames.Menu);
    }

    /// <summary>Adds the key to the scene being built.</summary>
    public static void AddToScene() => new SceneObject("Return To Menu").AddComponent<ReturnToMenu>();
}
