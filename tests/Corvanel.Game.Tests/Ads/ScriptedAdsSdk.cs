/*
 * Stands in for the ads platform in tests by recording what the code under test asks for and
 * keeping the callbacks it passes. Nothing is answered by itself: a test first lets the code make
 * a request, then calls the matching method, such as CompleteInitialization, Fill or DeliverForm,
 * which runs the stored callback synchronously. Ads, banners and consent forms likewise only note
 * calls in counters and flags, and raise their events when told to.
 */
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

/// <summary>An ads SDK whose every answer the test gives: loads wait until <see cref="ScriptedLoad.Fill"/> or
/// <see cref="ScriptedLoad.Fail"/>, ads until the test closes them.</summary>
internal sealed class ScriptedAdsSdk : IAdsSdk
{
    public Action<AdsSdkStatus>? InitCallback;
    /// <summary>
    /// Makes Initialize throw before it stores the callback, so InitCallback stays null.
    /// </summary>
    public bool ThrowOnInitialize;
    public readonly List<Action<ApplicationState>> AppStateSubscribers = [];
    public readonly List<ScriptedBanner> Banners = [];
    /// <summary>Every full-screen load asked for, in order.</summary>
    public readonly List<ScriptedLoad> Loads = [];
    public readonly ScriptedConsent ConsentService = new();
    public IConsentService Consent => ConsentService;

    public void Initialize(Action<AdsSdkStatus> ready)
    {
        if (ThrowOnInitialize) throw new InvalidOperationException("no SDK");
        InitCallback = ready;
    }

    /// <summary>
    /// Needs an earlier Initialize call that did not throw; otherwise there is no callback to run.
    /// </summary>
    public void CompleteInitialization() => InitCallback!(new AdsSdkStatus("ready"));

    public void SubscribeApplicationState(Action<ApplicationState> changed) => AppStateSubscribers.Add(changed);
    public void UnsubscribeApplicationState(Action<ApplicationState> changed) => AppStateSubscribers.Remove(changed);

    public void RaiseAppState(ApplicationState state)
    {
        // Goes over a copy, because a handler may unsubscribe while it runs and changing a list
        // during foreach throws.
        foreach (var s in AppStateSubscribers.ToArray()) s(state);
    }

    public IBannerView CreateBannerView(string unitId, BannerSize size, BannerPosition position)
    {
        var b = new ScriptedBanner(unitId, size, position);
        Banners.Add(b);
        return b;
    }

    /// <summary>
    /// Skips destroyed banners, so a replacement of the same size is found alone; two live ones of
    /// one size fail the test.
    /// </summary>
    public ScriptedBanner Banner(BannerSize size) => Banners.Single(b => b.Size == size && !b.Destroyed);

    /// <summary>
    /// Passes null as orientation; only app-open loads carry one.
    /// </summary>
    public void LoadFullScreenAd(AdKind kind, string unitId, AdRequest request, Action<IFullScreenAd?, AdsError?> done)
        => Loads.Add(new ScriptedLoad(kind, unitId, request, null, done, GameTime.Now));

    public void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdsError?> done)
        => Loads.Add(new ScriptedLoad(AdKind.AppOpen, unitId, request, orientation, done, GameTime.Now));

    public List<ScriptedLoad> LoadsOf(AdKind kind) => Loads.Where(l => l.Kind == kind).ToList();

    /// <summary>The kind's latest load, which must still be waiting for its answer.</summary>
    public ScriptedLoad Pending(AdKind kind)
    {
        var l = Loads.Last(l => l.Kind == kind);
        // Guards against answering one request twice when the code under test never made the new
        // request the test expects.
        Assert.False(l.Answered, $"the last {kind} load was already answered");
        return l;
    }
}

internal sealed class ScriptedLoad(AdKind kind, string unitId, AdRequest request, ScreenOrientation? orientation, Action<IFullScreenAd?, AdsError?> done, float time)
{
    public AdKind Kind { get; } = kind;
    public string UnitId { get; } = unitId;
    public AdRequest Request { get; } = request;
    public ScreenOrientation? Orientation { get; } = orientation;
    /// <summary>Game time of the request.</summary>
    public float Time { get; } = time;
    public bool Answered { get; private set; }

    public ScriptedAd Fill()
    {
        // Marked before the callback runs, because the callback may ask for the next load at once
        // and this one must already count as answered.
        Answered = true;
        var ad = new ScriptedAd(Kind);
        done(ad, null);
        return ad;
    }

    /// <summary>
    /// Answers with no ad and a no-fill error; as in Fill, the flag is set first.
    /// </summary>
    public void Fail()
    {
        Answered = true;
        done(null, new AdsError(AdsError.CodeNoFill, "No fill"));
    }
}

internal sealed class ScriptedAd(AdKind kind) : IFullScreenAd
{
    public AdKind Kind { get; } = kind;
    public int ShowCalls;
    public bool Used, Destroyed;
    /// <summary>
    /// Null until Show is called with a reward action; the test invokes it to grant the reward.
    /// </summary>
    public Action<AdReward>? RewardCallback;

    public event Action<AdRevenue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdsError>? FailedToShow;

    /// <summary>
    /// An ad can be shown once: Show sets Used and nothing clears it.
    /// </summary>
    public bool CanShow() => !Used && !Destroyed;

    /// <summary>
    /// Raises no events. The test follows with Open, Close or FailToShow to choose how the showing
    /// goes.
    /// </summary>
    public void Show(Action<AdReward>? rewarded = null)
    {
        ShowCalls++;
        Used = true;
        RewardCallback = rewarded;
    }

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Raises the events of a whole successful showing in a fixed order, closing excepted. It does
    /// not look at Used, so it works without a preceding Show.
    /// </summary>
    public void Open()
    {
        Opened?.Invoke();
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(new AdRevenue(1000, "EUR"));
        Clicked?.Invoke();
    }

    public void Close() => Closed?.Invoke();
    public void FailToShow() => FailedToShow?.Invoke(new AdsError(AdsError.CodeInternal, "failed"));
}

internal sealed class ScriptedBanner(string unitId, BannerSize size, BannerPosition position) : IBannerView
{
    public string UnitId { get; } = unitId;
    public BannerSize Size { get; } = size;
    public BannerPosition Position { get; private set; } = position;
    /// <summary>
    /// Visible follows the last Show or Hide call and does not depend on a load having succeeded.
    /// </summary>
    public bool Visible, Destroyed;
    public int LoadCalls;

    public event Action? Loaded;
    public event Action<AdsError>? LoadFailed;

    /// <summary>
    /// Only counts; the outcome comes from RaiseLoaded or RaiseLoadFailed.
    /// </summary>
    public void Load(AdRequest request) => LoadCalls++;
    public void SetPosition(BannerPosition position) => Position = position;
    public void Show() => Visible = true;
    public void Hide() => Visible = false;
    public void Destroy() => Destroyed = true;

    public void RaiseLoaded() => Loaded?.Invoke();
    public void RaiseLoadFailed() => LoadFailed?.Invoke(new AdsError(AdsError.CodeNoFill, "No fill"));
}

internal sealed class ScriptedConsent : IConsentService
{
    public Action<ConsentError?>? UpdateCallback;
    public ConsentParameters? LastParameters;
    public Action<IConsentForm?, ConsentError?>? LoadCallback;
    public int LoadCalls;
    public readonly List<ScriptedConsentForm> Forms = [];

    public bool IsFormAvailable { get; set; } = true;
    /// <summary>
    /// Starts as Required, so a delivered form is wanted unless the test changes this first.
    /// </summary>
    public ConsentStatus Status { get; set; } = ConsentStatus.Required;

    public void UpdateInformation(ConsentParameters parameters, Action<ConsentError?> done)
    {
        LastParameters = parameters;
        UpdateCallback = done;
    }

    public void LoadForm(Action<IConsentForm?, ConsentError?> done)
    {
        LoadCalls++;
        LoadCallback = done;
    }

    /// <summary>
    /// Needs a LoadForm call first. The callback is kept after use, so LoadCalls, not this method,
    /// tells whether another load was asked for.
    /// </summary>
    public ScriptedConsentForm DeliverForm()
    {
        var f = new ScriptedConsentForm();
        Forms.Add(f);
        LoadCallback!(f, null);
        return f;
    }
}

internal sealed class ScriptedConsentForm : IConsentForm
{
    public int ShowCalls;
    /// <summary>
    /// Set by Show, so it is null for a form that was delivered but not shown.
    /// </summary>
    public Action<ConsentError?>? Dismissed;

    public void Show(Action<ConsentError?> dismissed)
    {
        ShowCalls++;
        Dismissed = dismissed;
    }
}
