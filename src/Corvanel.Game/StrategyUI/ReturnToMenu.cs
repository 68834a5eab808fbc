using Corvanel.Game.Shell;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The trade game's way back to the main menu: Escape asks first (the game is saved as it goes), Escape again or
/// "Leave" goes. The menu's top banner stays up (the trade HUD keeps out of its slot); the trade game asks for no ads.
/// </summary>
public sealed class ReturnToMenu : Component
{
    /// <summary>The question, hidden until Escape.</summary>
    public SceneObject? confirm;

    protected override void OnFrame()
    {
        if (!PlayerInput.KeyDown(Key.Escape)) return;
        if (confirm is null || confirm.ActiveSelf) Leave();
        else confirm.SetActive(true);
    }

    public void Leave() => SceneLoader.Load(SceneNames.Menu);

    public void Stay() => confirm?.SetActive(false);
}
