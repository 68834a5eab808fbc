
namespace Corvanel.Game.Ads;

#pragma warning disable CS8981 // the facade's name is the one screens and designer bindings use
/// <summary>
/// The facade through which screens ask for ads: maps screen-level requests onto the ad manager, runs the reward
/// step and opens the reward panels. Sits on the ads object beside <see cref="AdmobAds"/>.
/// </summary>
public sealed class admanager : Component
#pragma warning restore CS8981
{
    /// <summary>Stored-preference key of the reward kind asked for with the last rewarded ad.</summary>
    public const string RewardKey = "RewardKey";

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public admanager? Instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The facade screens use: the first one that woke, until it is destroyed.</summary>
    public static admanager? Instance { get => PerEngine.Get.Instance; set => PerEngine.Get.Instance = value; }

    /// <summary>The ad manager this facade drives; designer-set, or found by <see cref="GetAdmobReference"/>.</summary>
    public AdmobAds? admob;
    public SceneObject? RateUsPanel;
    public SceneObject? showPlayerCustomizationReward, tryCarRewardPanel, GeneralRewardPanel, carRewardpopup, bikerewardpopup, petrewardpopup;
    /// <summary>The store page opened by <see cref="rateNow"/>; empty in this game.</summary>
    public string rateAddress = "";

    /// <summary>Raised by the reward step with the reward kind it read. No kind grants anything in this game.</summary>
    public event Action<int>? RewardStepRan;

    protected override void OnAwake()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        RewardStepRan = null;
    }

    public void GetAdmobReference()
    {
        if (AdmobAds.instance.IsAlive()) admob = AdmobAds.instance;
    }

    public void ShowGenericVideoAd() => admob?.ShowInterstitialAd();

    /// <summary>Stores the reward kind, then asks for a rewarded ad (or a rewarded interstitial).</summary>
    public void ShowRewardedVideAdGeneric(int i)
    {
        StoredPreferences.SetInt(RewardKey, i);
        admob?.ShowRewardedAd();
    }

    public void showBannerTop() => admob?.ShowTopCenterBannerAdmob();
    public void HideBannerTop() => admob?.HideSmallBanner();
    /// <summary>The medium rectangle at the bottom-left corner.</summary>
    public void showBoxBanner() => admob?.ShowBottomLeftLargeBanner();
    public void hideBoxBanner() => admob?.HideLargeBannerAdmob();

    /// <summary>The reward step: reads the kind asked for; no kind grants anything here.</summary>
    public void rewardOfRewardedVideo()
    {
        int kind = StoredPreferences.GetInt(RewardKey);
        RewardStepRan?.Invoke(kind);
    }

    public void rateNow()
    {
        if (RateUsPanel.IsAlive()) RateUsPanel!.SetActive(false);
        App.OpenWebAddress(rateAddress);
    }

    public void OpenRateUsPanel() => Open(RateUsPanel);
    public void OpenRewardCustomizedPanel() => Open(showPlayerCustomizationReward);
    public void OpenRewardTryCarPanel() => Open(tryCarRewardPanel);
    public void OpenRewardGeneralPanel() => Open(GeneralRewardPanel);
    public void OpenCarRewardGeneralPanel() => Open(carRewardpopup);
    public void OpenBikeRewardGeneralPanel() => Open(bikerewardpopup);
    public void OpenPetRewardGeneralPanel() => Open(petrewardpopup);

    private static void Open(SceneObject? panel)
    {
        if (panel.IsAlive()) panel!.SetActive(true);
    }
}
