using Corvanel.Game.Ads;
using Corvanel.Game.Shell;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The trade game's way back to the main menu: Escape asks first (the game is saved as it goes), Escape again or
/// "Leave" goes. The campaign's top banner is taken down while the trade game is on; the menu shows it again.
/// </summary>
public sealed class ReturnToMenu : Component
{
    /// <summary>The question, hidden until Escape.</summary>
    public SceneObject? confirm;

    protected override void OnFrame()
    {
        // a banner still loading when the trade game opened shows up later: take it down then
        if (AdmobAds.instance is { iAmShowingSmallBanner: true, smallBannerLoaded: true }) admanager.Instance?.HideBannerTop();
        if (!PlayerInput.KeyDown(Key.Escape)) return;
        if (confirm is null || confirm.ActiveSelf) Leave();
        else confirm.SetActive(true);
    }

    public void Leave() => SceneLoader.Load(SceneNames.Menu);

    public void Stay() => confirm?.SetActive(false);
}
