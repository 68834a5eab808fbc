using System.Collections;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Ads;

/// <summary>
/// The one component that talks to the ads SDK: decides once per launch which ad kinds this device gets, starts
/// the SDK, keeps one ad of each full-screen kind loaded with a small retry budget, shows the two banner views
/// where screens ask, puts the loading-ad panel up for a second before full-screen ads and shows an app-open ad
/// when the application comes back to the foreground. Lives on the ads object, which survives scene loads.
/// </summary>
public sealed class AdmobAds : Component
{
    /// <summary>Stored-preference key written by <see cref="RemoveAds"/>; with 1 stored, only rewarded ads remain.</summary>
    public const string AdsRemovedKey = "AdsRemoved";

    // ---- designer-set ----

    /// <summary>Turn the device-model check on.</summary>
    public bool ExcludeDevices;
    /// <summary>Device-model fragments that get no banners (exact, case-sensitive substrings; "" matches every device).</summary>
    public List<string> devicesList = [];
    public string appOpenAdID = "";
    public string topCenterBannerID = "";
    public string mediumRectangleBannerID = "";
    public string interstitialAdID = "";
    public string rewardedAdID = "";
    public string rewardedInterstitialAdID = "";
    /// <summary>How many more automatic retries a failed load of that kind may schedule.</summary>
    public int interstitialReloadRequests = 1;
    public int rewardedReloadRequests = 1;
    public int rewardedInterstitialReloadRequests = 1;
    public int appOpenReloadRequests = 1;
    public bool rewardedAds;
    /// <summary>Rewarded interstitials are preloaded at start.</summary>
    public bool rewardedInterAds;
    public bool appOpen;
    /// <summary>The small banner is loaded at start.</summary>
    public bool smallBanner;
    /// <summary>The medium-rectangle banner is loaded at start (and may be hidden).</summary>
    public bool rectangleBanner;
    /// <summary>Shown for a second before each full-screen ad; must survive scene loads like the ads object.</summary>
    public SceneObject? loadingAdPanel;
    /// <summary>Megabytes: full-screen ads need more system memory than this, banners at least this much.</summary>
    public int memoryLimit;
    /// <summary>Megabytes: rewarded ads need more system memory than this.</summary>
    public int rewardedAdMemoryLimit;
    /// <summary>The one keyword every ad request carries.</summary>
    public string requestKeyword = "";

    // ---- run time ----

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public AdmobAds? instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The manager that woke last.</summary>
    public static AdmobAds? instance { get => PerEngine.Get.instance; set => PerEngine.Get.instance = value; }
    public string deviceModel = "";
    public bool deviceEligble;
    public IFullScreenAd? appOpenAd, interstitialAd, rewardedAd, rewardedInterstitialAd;
    /// <summary>The small banner (320 × 50).</summary>
    public IBannerView? topCenterBannerAdmob;
    /// <summary>The medium rectangle (300 × 250).</summary>
    public IBannerView? mediumRectangleBannerAdmob;
    public bool smallBannerLoaded, mediumRectangleLoaded;
    /// <summary>A screen wants that banner visible.</summary>
    public bool iAmShowingSmallBanner, iAmShowingLargeBanner;
    /// <summary>An app-open ad may be shown on the next return to the foreground.</summary>
    public bool canShowAppOpen = true;
    /// <summary>Work to run once when the current interstitial closes.</summary>
    public Action? interstialAction;

    /// <summary>The SDK; when not set, the ads object's component that provides one.</summary>
    public IAdsSdk? Sdk { get; set; }
    /// <summary>Device model and memory; the engine's unless set.</summary>
    public IDeviceInfo Device { get; set; } = EngineDeviceInfo.Instance;

    private Action<ApplicationState>? mAppStateHandler;
    private bool mSubscribed;

    private IAdsSdk S => Sdk ??= GetComponent<IAdsSdk>() ?? throw new InvalidOperationException("The ads object has no ads SDK");

    /// <summary>The player removed ads: no banner, interstitial or app-open ad is loaded or shown.</summary>
    public static bool AdsRemoved => StoredPreferences.GetInt(AdsRemovedKey) == 1;

    // ---- lifecycle ----

    protected override void OnAwake()
    {
        instance = this;
        SceneObject.KeepAcrossSceneLoads();
        if (!ExcludeDevices) return;
        try
        {
            string model = Device.DeviceModel;
            bool eligible = IsDeviceEligible(model, devicesList);
            deviceModel = model;
            deviceEligble = eligible;
            if (rectangleBanner) rectangleBanner = eligible;
            if (smallBanner) smallBanner = eligible;
        }
        catch (Exception e)
        {
            Log.Warning("Device check skipped: " + e.Message);
        }
    }

    /// <summary>Eligible unless the model contains one of the entries; an empty entry matches every model.</summary>
    public static bool IsDeviceEligible(string model, List<string> excluded)
    {
        foreach (var entry in excluded)
            if (model.Contains(entry, StringComparison.Ordinal)) return false;
        return true;
    }

    protected override void OnFirstFrame()
    {
        App.KeepScreenAwake = true;
        if (Device.SystemMemoryMB <= rewardedAdMemoryLimit) rewardedAds = false;
        try
        {
            S.Initialize(OnSdkReady);
        }
        catch (Exception)
        {
            Log.Warning("Initialize Issue");
        }
        Subscribe();
    }

    protected override void OnEnabled()
    {
        if (HasStarted) Subscribe();
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed()
    {
        Unsubscribe();
        foreach (var ad in new[] { appOpenAd, interstitialAd, rewardedAd, rewardedInterstitialAd }) ad?.Destroy();
        appOpenAd = interstitialAd = rewardedAd = rewardedInterstitialAd = null;
        DestroyTopCenterBannerAdAmob();
        DestroyMediumRectangleBannerAdAmob();
        if (instance == this) instance = null;
    }

    private void Subscribe()
    {
        if (mSubscribed) return;
        mAppStateHandler ??= OnApplicationStateChanged;
        S.SubscribeApplicationState(mAppStateHandler);
        mSubscribed = true;
    }

    private void Unsubscribe()
    {
        if (!mSubscribed) return;
        mSubscribed = false;
        (Sdk ?? GetComponent<IAdsSdk>())?.UnsubscribeApplicationState(mAppStateHandler!);
    }

    /// <summary>Completion of the SDK's initialisation.</summary>
    private void OnSdkReady(AdsSdkStatus status)
    {
        int memory = Device.SystemMemoryMB;
        if (memory > memoryLimit)
        {
            CallLater(nameof(LoadInterstitialAd), 2f);
            if (rewardedInterAds) CallLater(nameof(LoadRewardedInterstitialAd), 2f);
            if (rewardedAds) CallLater(nameof(LoadRewardedAd), 3f);
        }
        else
        {
            rewardedAds = false;
            rewardedInterAds = false;
            appOpen = false;
        }

        memory = Device.SystemMemoryMB;
        if (memory < memoryLimit)
        {
            smallBanner = false;
            rectangleBanner = false;
        }
        else if (smallBanner)
        {
            LoadTopCenterBannerAdAdmob();
        }
        if (rectangleBanner) LoadMediumBannerAdAdmob();
        if (appOpen) CallLater(nameof(LoadAppOpenAd), 7f);
    }

    public bool InternetConnected() => App.InternetReachable;

    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        request.Keywords.Add(requestKeyword);
        return request;
    }

    // ---- small banner ----

    public void ShowTopCenterBannerAdmob() => ShowSmallBanner(BannerPosition.TopCenter);
    public void ShowBottomCenterBanner() => ShowSmallBanner(BannerPosition.BottomCenter);
    public void ShowTopLeftBanner() => ShowSmallBanner(BannerPosition.TopLeft);
    public void ShowTopRightBanner() => ShowSmallBanner(BannerPosition.TopRight);
    public void ShowBottomLeftBanner() => ShowSmallBanner(BannerPosition.BottomLeft);
    public void ShowBottomRightBanner() => ShowSmallBanner(BannerPosition.BottomRight);

    public void LoadTopCenterBannerAdAdmob()
    {
        if (AdsRemoved) return;
        try
        {
            if (topCenterBannerAdmob is null) CreateBannerView();
            topCenterBannerAdmob!.Load(CreateAdRequest());
        }
        catch (Exception e)
        {
            Log.Error("Small banner load failed: " + e.Message);
            throw;
        }
    }

    public void CreateBannerView()
    {
        if (topCenterBannerAdmob is not null) DestroyTopCenterBannerAdAmob();
        var view = S.CreateBannerView(topCenterBannerID, BannerSize.Standard, BannerPosition.TopCenter);
        topCenterBannerAdmob = view;
        view.Loaded += () =>
        {
            smallBannerLoaded = true;
            if (iAmShowingSmallBanner && !AdsRemoved) view.Show();
            else view.Hide();
        };
        view.LoadFailed += _ => smallBannerLoaded = false;
    }

    /// <summary>Shows the small banner at <paramref name="position"/> if loaded; a banner still loading shows when it loads.</summary>
    public void ShowSmallBanner(BannerPosition position)
    {
        if (AdsRemoved) return;
        if (topCenterBannerAdmob is not null && smallBannerLoaded)
        {
            topCenterBannerAdmob.SetPosition(position);
            topCenterBannerAdmob.Show();
        }
        iAmShowingSmallBanner = true;
    }

    /// <summary>Hides a loaded small banner; before it has loaded this changes nothing.</summary>
    public void HideSmallBanner()
    {
        if (topCenterBannerAdmob is null || !smallBannerLoaded) return;
        iAmShowingSmallBanner = false;
        topCenterBannerAdmob.Hide();
    }

    public void DestroyTopCenterBannerAdAmob()
    {
        if (topCenterBannerAdmob is null) return;
        topCenterBannerAdmob.Destroy();
        topCenterBannerAdmob = null;
        smallBannerLoaded = false;
    }

    // ---- medium rectangle ----

    public void ShowTopLeftLargeBanner() => ShowMediumRectangleBannerAdmob(BannerPosition.TopLeft);
    public void ShowTopRightLargeBanner() => ShowMediumRectangleBannerAdmob(BannerPosition.TopRight);
    public void ShowBottomLeftLargeBanner() => ShowMediumRectangleBannerAdmob(BannerPosition.BottomLeft);
    public void ShowBottomRightLargeBanner() => ShowMediumRectangleBannerAdmob(BannerPosition.BottomRight);

    public void LoadMediumBannerAdAdmob()
    {
        if (AdsRemoved || !InternetConnected()) return;
        try
        {
            if (mediumRectangleBannerAdmob is null) CreateRectangleBannerView();
            mediumRectangleBannerAdmob!.Load(CreateAdRequest());
        }
        catch (Exception e)
        {
            Log.Error("Medium rectangle load failed: " + e.Message);
            throw;
        }
    }

    public void CreateRectangleBannerView()
    {
        if (mediumRectangleBannerAdmob is not null) DestroyMediumRectangleBannerAdAmob();
        var view = S.CreateBannerView(mediumRectangleBannerID, BannerSize.MediumRectangle, BannerPosition.BottomRight);
        mediumRectangleBannerAdmob = view;
        view.Loaded += () =>
        {
            mediumRectangleLoaded = true;
            if (iAmShowingLargeBanner && !AdsRemoved) view.Show();
            else view.Hide();
        };
        view.LoadFailed += _ => mediumRectangleLoaded = false;
    }

    /// <summary>Shows the medium rectangle at <paramref name="postion"/> if loaded; one still loading shows when it loads.</summary>
    public void ShowMediumRectangleBannerAdmob(BannerPosition postion)
    {
        if (AdsRemoved) return;
        if (mediumRectangleBannerAdmob is not null && mediumRectangleLoaded)
        {
            mediumRectangleBannerAdmob.SetPosition(postion);
            mediumRectangleBannerAdmob.Show();
        }
        iAmShowingLargeBanner = true;
    }

    /// <summary>Hides the medium rectangle; it stays hidden through later loads until a screen shows it again.</summary>
    public void HideLargeBannerAdmob()
    {
        iAmShowingLargeBanner = false;
        if (mediumRectangleBannerAdmob is not null && mediumRectangleLoaded && rectangleBanner)
            mediumRectangleBannerAdmob.Hide();
    }

    public void DestroyMediumRectangleBannerAdAmob()
    {
        if (mediumRectangleBannerAdmob is null) return;
        mediumRectangleBannerAdmob.Destroy();
        mediumRectangleBannerAdmob = null;
        mediumRectangleLoaded = false;
    }

    // ---- loading full-screen ads ----

    public void LoadInterstitialAd()
    {
        if (AdsRemoved) return;
        DestroyAd(ref interstitialAd);
        try
        {
            S.LoadFullScreenAd(AdKind.Interstitial, interstitialAdID, CreateAdRequest(), (ad, error) =>
            {
                if (ad is null || error is not null)
                {
                    RetryAfterFailure(ref interstitialReloadRequests, nameof(LoadInterstitialAd), checkInternet: true);
                    return;
                }
                interstitialAd = ad;
                interstitialReloadRequests = 2;
                ad.Closed += () =>
                {
                    UserEarnedInterstitialReward();
                    StartRoutine(MakeItShowAppOpenAd());
                    LoadInterstitialAd();
                };
                ad.FailedToShow += _ => LoadInterstitialAd();
            });
        }
        catch (Exception)
        {
            // the kind stays empty
        }
    }

    public void LoadRewardedAd()
    {
        if (!rewardedAds) return;
        DestroyAd(ref rewardedAd);
        S.LoadFullScreenAd(AdKind.Rewarded, rewardedAdID, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                RetryAfterFailure(ref rewardedReloadRequests, nameof(LoadRewardedAd), checkInternet: true);
                return;
            }
            rewardedAd = ad;
            rewardedReloadRequests = 2;
            ad.Closed += () =>
            {
                StartRoutine(MakeItShowAppOpenAd());
                LoadRewardedAd();
            };
            ad.FailedToShow += _ => LoadRewardedAd();
        });
    }

    public void LoadRewardedInterstitialAd()
    {
        DestroyAd(ref rewardedInterstitialAd);
        S.LoadFullScreenAd(AdKind.RewardedInterstitial, rewardedInterstitialAdID, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                RetryAfterFailure(ref rewardedInterstitialReloadRequests, nameof(LoadRewardedInterstitialAd), checkInternet: true);
                return;
            }
            rewardedInterstitialAd = ad;
            rewardedInterstitialReloadRequests = 1;
            ad.Closed += () =>
            {
                LoadRewardedInterstitialAd();
                StartRoutine(MakeItShowAppOpenAd());
            };
            ad.FailedToShow += _ => LoadRewardedInterstitialAd();
        });
    }

    public void LoadAppOpenAd()
    {
        if (!appOpen || !InternetConnected() || AdsRemoved) return;
        DestroyAd(ref appOpenAd);
        try
        {
            S.LoadAppOpenAd(appOpenAdID, ScreenOrientation.LandscapeLeft, CreateAdRequest(), (ad, error) =>
            {
                if (ad is null || error is not null)
                {
                    RetryAfterFailure(ref appOpenReloadRequests, nameof(LoadAppOpenAd), checkInternet: false);
                    return;
                }
                appOpenAd = ad;
                appOpenReloadRequests = 1;
                ad.Closed += LoadAppOpenAd;
                ad.FailedToShow += _ => LoadAppOpenAd();
            });
        }
        catch (Exception)
        {
            // the kind stays empty
        }
    }

    private static void DestroyAd(ref IFullScreenAd? ad)
    {
        ad?.Destroy();
        ad = null;
    }

    private void RetryAfterFailure(ref int budget, string load, bool checkInternet)
    {
        if (checkInternet && !InternetConnected()) return;
        if (budget <= 0) return;
        budget--;
        CallLater(load, 4f);
    }

    // ---- availability ----

    public bool IsInterstitialAvailable() => interstitialAd is not null && interstitialAd.CanShow();
    public bool RewardedAdAvailable() => rewardedAd is not null && rewardedAd.CanShow();
    public bool RewardedInterstitialAvailable() => rewardedInterstitialAd is not null && rewardedInterstitialAd.CanShow();
    public bool IsAppOpenAvailable() => appOpenAd is not null && appOpenAd.CanShow();
    public bool IsRewardedAvailable() => RewardedAdAvailable() || RewardedInterstitialAvailable();

    // ---- showing full-screen ads ----

    /// <summary>Shows an interstitial if one is loaded; otherwise nothing happens.</summary>
    public void ShowInterstitialAd()
    {
        if (AdsRemoved || !IsInterstitialAvailable()) return;
        canShowAppOpen = false;
        StartRoutine(InterstitialSequence(interstitialAd!));
    }

    /// <summary>Remembers <paramref name="action"/> to run when the next interstitial closes and shows one if loaded.</summary>
    public void ShowInterstitialAd(Action action)
    {
        interstialAction = action;
        if (AdsRemoved || !IsInterstitialAvailable()) return;
        StartRoutine(InterstitialSequence(interstitialAd!));
    }

    private IEnumerator InterstitialSequence(IFullScreenAd ad)
    {
        SetLoadingPanel(true);
        yield return Wait.RealSeconds(1f);
        ad.Show();
        SetLoadingPanel(false);
    }

    /// <summary>Shows a rewarded ad, or falls back to a rewarded interstitial.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAds && RewardedAdAvailable())
        {
            StartRoutine(RewardedSequence());
            canShowAppOpen = false;
            return;
        }
        if (rewardedReloadRequests == 0 && rewardedAds)
        {
            rewardedReloadRequests = 2;
            LoadRewardedAd();
        }
        ShowRewardedInterstitialAd();
    }

    private IEnumerator RewardedSequence()
    {
        yield return Wait.RealSeconds(1f);
        rewardedAd?.Show(static _ => { });
        UserEarnedReward();
        SetLoadingPanel(false);
    }

    /// <summary>Shows a rewarded interstitial if one is loaded, else starts loading one when the budget is spent.</summary>
    public void ShowRewardedInterstitialAd()
    {
        if (RewardedInterstitialAvailable())
        {
            StartRoutine(RewardedInterstitialSequence());
            canShowAppOpen = false;
        }
        else if (rewardedInterstitialReloadRequests == 0)
        {
            rewardedInterstitialReloadRequests = 1;
            LoadRewardedInterstitialAd();
        }
    }

    private IEnumerator RewardedInterstitialSequence()
    {
        SetLoadingPanel(true);
        yield return Wait.RealSeconds(1f);
        rewardedInterstitialAd?.Show(static _ => { });
        SetLoadingPanel(false);
        UserEarnedReward();
    }

    /// <summary>The reward step: runs right after a rewarded kind was asked to show.</summary>
    private void UserEarnedReward() => admanager.Instance?.rewardOfRewardedVideo();

    /// <summary>Runs the work waiting for the interstitial to close, once.</summary>
    private void UserEarnedInterstitialReward()
    {
        var action = interstialAction;
        interstialAction = null;
        action?.Invoke();
    }

    private void SetLoadingPanel(bool visible)
    {
        if (loadingAdPanel.IsAlive()) loadingAdPanel!.SetActive(visible);
    }

    // ---- app-open ads ----

    private void OnApplicationStateChanged(ApplicationState state)
    {
        if (state == ApplicationState.Foreground && canShowAppOpen && IsAppOpenAvailable()) ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        if (AdsRemoved) return;
        if (IsAppOpenAvailable() && InternetConnected()) appOpenAd!.Show();
    }

    private IEnumerator MakeItShowAppOpenAd()
    {
        yield return Wait.RealSeconds(1f);
        canShowAppOpen = true;
    }

    /// <summary>Stores "AdsRemoved" = 1 and hides both banners; from then on only rewarded ads are loaded and shown.</summary>
    public void RemoveAds()
    {
        StoredPreferences.SetInt(AdsRemovedKey, 1);
        HideSmallBanner();
        HideLargeBannerAdmob();
    }
}
