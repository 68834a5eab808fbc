using System.Collections;
using Corvanel.Game.Ads;

namespace Corvanel.Game.Shell;

/// <summary>Ship selection: offers the second and third ships by the stored ship tier and stores the chosen ship.</summary>
public sealed class CarSelection : Component
{
    /// <summary>The second ship's offer (tier 1 or 2).</summary>
    public SceneObject? car1;
    /// <summary>The third ship's offer (tier 2).</summary>
    public SceneObject? car2;
    public SceneObject? Loading;
    /// <summary>The ship tier read on the first frame.</summary>
    public int c;

    protected override void OnFirstFrame()
    {
        admanager.Instance!.hideBoxBanner();
        c = StoredPreferences.GetInt(PrefKeys.LevelScore);
    }

    protected override void OnFrame()
    {
        if (c == 1) car1!.SetActive(true);
        else if (c == 2) { car1!.SetActive(true); car2!.SetActive(true); }
    }

    public void play1()
    {
        Choose(1);
        SceneLoader.Load(SceneNames.LevelsSelection);
    }

    public void play2() => Choose(2);

    public void play3() => Choose(3);

    private void Choose(int ship)
    {
        Loading!.SetActive(true);
        StartRoutine(ShowAd());
        StoredPreferences.SetInt(PrefKeys.Car, ship);
    }

    private IEnumerator ShowAd() => ShellAds.BannerThenInterstitial(SceneNames.LevelsSelection);

    public void back() => SceneLoader.Load(SceneNames.Menu);
}
