
namespace Corvanel.Game.Ads;

/// <summary>Ties ads to a panel: an interstitial and the box banner when its object becomes active, the box banner
/// hidden again when it goes inactive.</summary>
public sealed class ShowAd : Component
{
    protected override void OnEnabled()
    {
        var ads = admanager.Instance;
        if (ads is null) return;
        ads.ShowGenericVideoAd();
        ads.showBoxBanner();
    }

    protected override void OnDisabled() => admanager.Instance?.hideBoxBanner();
}
