
namespace Corvanel.Game.Platform;

/// <summary>
/// A desktop stand-in for a mobile ads SDK, deterministic and answering in the frame loop: loads are answered after
/// <see cref="loadLatency"/> real seconds, filled by <see cref="fillRate"/> (the k-th request of a unit is filled when
/// ⌈k × rate⌉ grows), and fail at once when the internet is unreachable. A shown full-screen ad owns the screen and
/// holds game time (time scale 0) until the player closes it. Lives on the ads object; its fields are the settings.
/// </summary>
public sealed class SimulatedAdsSdk : Component, IAdsSdk
{
    /// <summary>Share of ad requests filled, 0–1 (the command line's --ad-fill-rate wins when given).</summary>
    public float fillRate = 1f;
    /// <summary>Real seconds from an ad request to its answer.</summary>
    public float loadLatency = 1f;
    /// <summary>Real seconds from the start call to "ready".</summary>
    public float initializationLatency = 0.5f;
    /// <summary>The start call throws, as an SDK that cannot start does.</summary>
    public bool failInitialization;
    /// <summary>The user must answer a consent form (until answered in this run).</summary>
    public bool consentRequired;
    /// <summary>Real seconds between refreshes of a visible banner.</summary>
    public float bannerRefreshInterval = 60f;
    /// <summary>Real seconds before a full-screen ad offers its close button.</summary>
    public float closeButtonDelay = 3f;
    /// <summary>Real seconds a rewarded ad must be watched for its reward.</summary>
    public float rewardDelay = 5f;

    private readonly List<(double Due, Action Call)> mQueue = [];
    private readonly List<Action> mDue = [];
    private readonly Dictionary<string, int> mRequests = [];
    private readonly List<Action<ApplicationState>> mAppState = [];
    private readonly List<SimulatedBannerView> mBanners = [];
    private readonly SimulatedConsentService mConsent;
    private float mSavedTimeScale = 1f;
    private Action<bool>? mFocusHandler;
    private int mShown;

    public SimulatedAdsSdk() => mConsent = new SimulatedConsentService(this);

    /// <summary>The widgets that show the banners, full-screen ads and the consent form.</summary>
    public SimulatedAdsOverlay? Overlay { get; private set; }

    protected override void OnAwake()
    {
        var screens = SceneObject.CreateChild(Transform, "Simulated Ad Screens");
        Overlay = screens.AddComponent<SimulatedAdsOverlay>();
        Overlay.sdk = this;
    }

    /// <summary>The effective fill rate.</summary>
    public float FillRate => Math.Clamp(AdsLaunchOptions.FillRate ?? fillRate, 0f, 1f);

    /// <summary>Whether the SDK has reported ready.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Banner views made and not destroyed, in creation order.</summary>
    public IReadOnlyList<SimulatedBannerView> Banners => mBanners;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public SimulatedFullScreenAd? ShowingAd { get; private set; }

    /// <summary>The consent form on screen, or null.</summary>
    public SimulatedConsentForm? ShowingConsentForm { get; internal set; }

    public IConsentService Consent => mConsent;

    internal double RealNow => GameEngine.Current.Clock.RealNowPrecise;

    /// <summary>Runs <paramref name="call"/> in the frame loop once <paramref name="delay"/> real seconds have passed (at the earliest next frame).</summary>
    internal void Later(float delay, Action call) => mQueue.Add((RealNow + Math.Max(0f, delay), call));

    protected override void OnFrame()
    {
        double now = RealNow;
        for (int i = 0; i < mQueue.Count; i++)
        {
            if (mQueue[i].Due > now) continue;
            mDue.Add(mQueue[i].Call);
            mQueue.RemoveAt(i--);
        }
        for (int i = 0; i < mDue.Count; i++) Deliver(mDue[i]);
        mDue.Clear();
        ShowingAd?.Tick(now);
        for (int i = 0; i < mBanners.Count; i++) mBanners[i].Tick(now);
    }

    // Escape belongs to a full-screen ad while it is up (the overlay keeps it from the game): it closes the ad once
    // its close button shows, as the button does; late in the frame, so no game hook of this frame sees the key
    protected override void OnLateFrame()
    {
        if (ShowingAd is { CanClose: true } && Engine.Input.KeyDown(Key.Escape)) CloseShowingAd();
    }

    private static void Deliver(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("Ads callback failed: " + e); }
    }

    protected override void OnEnabled()
    {
        mFocusHandler ??= OnFocusChanged;
        App.FocusChanged += mFocusHandler;
    }

    protected override void OnDisabled()
    {
        if (mFocusHandler is not null) App.FocusChanged -= mFocusHandler;
        RestoreTimeScale();
    }

    /// <summary>The engine's focus report (in the frame loop) told to the application-state subscribers.</summary>
    private void OnFocusChanged(bool foreground) => RaiseApplicationState(foreground ? ApplicationState.Foreground : ApplicationState.Background);

    protected override void OnDestroyed()
    {
        RestoreTimeScale();
        mQueue.Clear();
        mAppState.Clear();
    }

    // ---- IAdsSdk ----

    public void Initialize(Action<AdsSdkStatus> ready)
    {
        if (failInitialization) throw new InvalidOperationException("The ads SDK could not start");
        Later(initializationLatency, () =>
        {
            Initialized = true;
            ready(new AdsSdkStatus("simulated ads SDK ready"));
        });
    }

    public void SubscribeApplicationState(Action<ApplicationState> changed) => mAppState.Add(changed);
    public void UnsubscribeApplicationState(Action<ApplicationState> changed) => mAppState.Remove(changed);

    /// <summary>Tells the subscribers that the application changed state, as the platform's notifier does.</summary>
    public void RaiseApplicationState(ApplicationState state)
    {
        foreach (var s in mAppState.ToArray()) Deliver(() => s(state));
    }

    public IBannerView CreateBannerView(string unitId, BannerSize size, BannerPosition position)
    {
        var view = new SimulatedBannerView(this, unitId, size, position);
        mBanners.Add(view);
        return view;
    }

    public void LoadFullScreenAd(AdKind kind, string unitId, AdRequest request, Action<IFullScreenAd?, AdsError?> done)
    {
        if (kind == AdKind.AppOpen) throw new ArgumentException("App-open ads load with LoadAppOpenAd", nameof(kind));
        LoadAd(kind, unitId, done);
    }

    public void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdsError?> done)
        => LoadAd(AdKind.AppOpen, unitId, done);

    private void LoadAd(AdKind kind, string unitId, Action<IFullScreenAd?, AdsError?> done)
    {
        var error = Answer(unitId);
        Later(loadLatency, () =>
        {
            if (error is null) done(new SimulatedFullScreenAd(this, kind, unitId), null);
            else done(null, error);
        });
    }

    /// <summary>The answer to the next request of a unit: null when it is filled, else why not.</summary>
    internal AdsError? Answer(string unitId)
    {
        if (!App.InternetReachable) return new AdsError(AdsError.CodeNetwork, "Network unreachable");
        int k = mRequests.GetValueOrDefault(unitId) + 1;
        mRequests[unitId] = k;
        double rate = FillRate;
        bool filled = Math.Ceiling(k * rate - 1e-9) > Math.Ceiling((k - 1) * rate - 1e-9);
        return filled ? null : new AdsError(AdsError.CodeNoFill, "No fill");
    }

    // ---- showing ----

    internal AdsError? BeginShow(SimulatedFullScreenAd ad)
    {
        if (ShowingAd is not null) return new AdsError(AdsError.CodeAnotherAdShowing, "Another full-screen ad is showing");
        ShowingAd = ad;
        mSavedTimeScale = GameTime.Scale;
        GameTime.Scale = 0f;
        ad.Creative = mShown++ + (int)ad.Kind;
        return null;
    }

    internal void EndShow(SimulatedFullScreenAd ad)
    {
        if (ShowingAd != ad) return;
        RestoreTimeScale();
    }

    private void RestoreTimeScale()
    {
        if (ShowingAd is null) return;
        ShowingAd = null;
        if (GameEngine.HasCurrent) GameTime.Scale = mSavedTimeScale;
    }

    /// <summary>Closes the ad on screen if its close button is offered; false otherwise.</summary>
    public bool CloseShowingAd() => ShowingAd is { } ad && ad.Close();

    internal void Forget(SimulatedBannerView view) => mBanners.Remove(view);

    /// <summary>Forgets the user's consent answer of this run, so a required form is shown again.</summary>
    public void ResetConsent() => mConsent.Reset();
}

/// <summary>A banner view of the simulated SDK.</summary>
public sealed class SimulatedBannerView : IBannerView
{
    private readonly SimulatedAdsSdk mSdk;
    private double mNextRefresh = double.MaxValue;
    private bool mLoading;

    internal SimulatedBannerView(SimulatedAdsSdk sdk, string unitId, BannerSize size, BannerPosition position)
    {
        mSdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public event Action? Loaded;
    public event Action<AdsError>? LoadFailed;

    public string UnitId { get; }
    public BannerSize Size { get; }
    public BannerPosition Position { get; private set; }
    /// <summary>A banner has loaded into the view.</summary>
    public bool HasBanner { get; private set; }
    /// <summary>The view is shown (it draws once it has a banner).</summary>
    public bool Visible { get; private set; } = true;
    public bool Destroyed { get; private set; }
    /// <summary>Loads and refreshes so far, counting from 1; picks what the banner advertises.</summary>
    public int Creative { get; private set; }
    /// <summary>Whether the banner is on screen.</summary>
    public bool OnScreen => HasBanner && Visible && !Destroyed;

    public void Load(AdRequest request)
    {
        if (Destroyed || mLoading) return;
        mLoading = true;
        var error = mSdk.Answer(UnitId);
        mSdk.Later(mSdk.loadLatency, () =>
        {
            mLoading = false;
            if (Destroyed) return;
            if (error is not null)
            {
                LoadFailed?.Invoke(error);
                return;
            }
            HasBanner = true;
            Creative++;
            mNextRefresh = mSdk.RealNow + mSdk.bannerRefreshInterval;
            Loaded?.Invoke();
        });
    }

    /// <summary>A visible banner refreshes now and then; a refresh without fill keeps the banner it has and reports nothing.</summary>
    internal void Tick(double now)
    {
        if (!OnScreen || now < mNextRefresh) return;
        mNextRefresh = now + mSdk.bannerRefreshInterval;
        if (mSdk.Answer(UnitId) is not null) return;
        Creative++;
        Loaded?.Invoke();
    }

    public void SetPosition(BannerPosition position) => Position = position;
    public void Show() => Visible = true;
    public void Hide() => Visible = false;

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Loaded = null;
        LoadFailed = null;
        mSdk.Forget(this);
    }
}

/// <summary>A full-screen ad of the simulated SDK; good for one show.</summary>
public sealed class SimulatedFullScreenAd : IFullScreenAd
{
    private readonly SimulatedAdsSdk mSdk;
    private Action<AdReward>? mRewarded;
    private double mShownAt;
    private bool mUsed, mDestroyed, mReleaseOnClose;

    internal SimulatedFullScreenAd(SimulatedAdsSdk sdk, AdKind kind, string unitId)
    {
        mSdk = sdk;
        Kind = kind;
        UnitId = unitId;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    /// <summary>Which of the made-up advertisements this showing is (counts the SDK's shows).</summary>
    public int Creative { get; internal set; }
    /// <summary>The kind hands out a reward when watched long enough.</summary>
    public bool Rewarding => Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;
    public bool RewardEarned { get; private set; }
    /// <summary>Real seconds on screen so far.</summary>
    public float SecondsShown => (float)(mSdk.RealNow - mShownAt);
    /// <summary>Real seconds until the close button is offered (0 once it is).</summary>
    public float SecondsToClose => Math.Max(0f, CloseDelay - SecondsShown);
    /// <summary>Real seconds until the reward (0 once earned, or for kinds without one).</summary>
    public float SecondsToReward => Rewarding && !RewardEarned ? Math.Max(0f, mSdk.rewardDelay - SecondsShown) : 0f;
    public bool CanClose => mSdk.ShowingAd == this && SecondsToClose <= 0f;
    /// <summary>App-open ads offer their way back to the game at once.</summary>
    private float CloseDelay => Kind == AdKind.AppOpen ? 0f : mSdk.closeButtonDelay;

    public event Action<AdRevenue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdsError>? FailedToShow;

    public bool CanShow() => !mUsed && !mDestroyed;

    public void Show(Action<AdReward>? rewarded = null)
    {
        if (mDestroyed) return;
        if (mUsed)
        {
            Fail(new AdsError(AdsError.CodeAlreadyUsed, "The ad has already been shown"));
            return;
        }
        var busy = mSdk.BeginShow(this);
        if (busy is not null)
        {
            Fail(busy);
            return;
        }
        mUsed = true;
        mRewarded = rewarded;
        mShownAt = mSdk.RealNow;
        mSdk.Later(0f, () =>
        {
            if (mDestroyed) return;
            Opened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdRevenue(1500, "EUR"));
        });
    }

    private void Fail(AdsError error) => mSdk.Later(0f, () => { if (!mDestroyed) FailedToShow?.Invoke(error); });

    internal void Tick(double now)
    {
        if (!Rewarding || RewardEarned || SecondsToReward > 0f) return;
        RewardEarned = true;
        HandOutReward(mRewarded);
    }

    // kept apart from Tick, whose every call would otherwise make the closure
    private void HandOutReward(Action<AdReward>? reward) => mSdk.Later(0f, () => reward?.Invoke(new AdReward("coins", 10)));

    /// <summary>The player pressed the ad itself.</summary>
    public void Click()
    {
        if (mSdk.ShowingAd == this) mSdk.Later(0f, () => Clicked?.Invoke());
    }

    /// <summary>Takes the ad off the screen if its close button is offered.</summary>
    internal bool Close()
    {
        if (!CanClose) return false;
        mSdk.EndShow(this);
        var closed = Closed;
        mSdk.Later(0f, () => closed?.Invoke());
        if (mReleaseOnClose) Release();
        return true;
    }

    /// <summary>Releases the ad; one on screen stays until the player closes it, and its close is still reported.</summary>
    public void Destroy()
    {
        if (mSdk.ShowingAd == this) mReleaseOnClose = true;
        else Release();
    }

    private void Release()
    {
        mDestroyed = true;
        Paid = null;
        ImpressionRecorded = null;
        Clicked = null;
        Opened = null;
        Closed = null;
        FailedToShow = null;
    }
}

/// <summary>The simulated consent service: a form is needed while <see cref="SimulatedAdsSdk.consentRequired"/> is on
/// and the user has not answered one in this run.</summary>
internal sealed class SimulatedConsentService(SimulatedAdsSdk sdk) : IConsentService
{
    private bool mAnswered;

    public bool IsFormAvailable { get; private set; }
    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;

    public void UpdateInformation(ConsentParameters parameters, Action<ConsentError?> done)
    {
        bool online = App.InternetReachable;
        sdk.Later(0.25f, () =>
        {
            if (!online)
            {
                done(new ConsentError(2, "Network unreachable"));
                return;
            }
            Refresh();
            done(null);
        });
    }

    private void Refresh()
    {
        IsFormAvailable = sdk.consentRequired;
        Status = !sdk.consentRequired ? ConsentStatus.NotRequired : mAnswered ? ConsentStatus.Obtained : ConsentStatus.Required;
    }

    public void LoadForm(Action<IConsentForm?, ConsentError?> done)
    {
        sdk.Later(0.25f, () =>
        {
            if (!IsFormAvailable) done(null, new ConsentError(3, "No consent form is available"));
            else done(new SimulatedConsentForm(sdk, this), null);
        });
    }

    internal void Answer(bool consented)
    {
        mAnswered = true;
        Consented = consented;
        Refresh();
    }

    public bool? Consented { get; private set; }

    internal void Reset()
    {
        mAnswered = false;
        Consented = null;
        Refresh();
    }
}

/// <summary>A consent form of the simulated SDK; shown once, answered by the user.</summary>
public sealed class SimulatedConsentForm : IConsentForm
{
    private readonly SimulatedAdsSdk mSdk;
    private readonly SimulatedConsentService mService;
    private Action<ConsentError?>? mDismissed;
    private bool mUsed;

    internal SimulatedConsentForm(SimulatedAdsSdk sdk, SimulatedConsentService service)
    {
        mSdk = sdk;
        mService = service;
    }

    public void Show(Action<ConsentError?> dismissed)
    {
        ConsentError? error = mUsed ? new ConsentError(4, "The form has already been shown")
            : mSdk.ShowingConsentForm is not null ? new ConsentError(5, "Another consent form is showing") : null;
        if (error is not null)
        {
            mSdk.Later(0f, () => dismissed(error));
            return;
        }
        mUsed = true;
        mDismissed = dismissed;
        mSdk.ShowingConsentForm = this;
    }

    /// <summary>The user's answer: the form closes and reports its dismissal.</summary>
    public void Answer(bool consent)
    {
        if (mSdk.ShowingConsentForm != this) return;
        mSdk.ShowingConsentForm = null;
        mService.Answer(consent);
        var dismissed = mDismissed;
        mSdk.Later(0f, () => dismissed?.Invoke(null));
    }
}
