namespace Corvanel.Game.Platform;

/// <summary>
/// A mobile ads SDK as the game sees it. Every callback and event is delivered on the main thread, inside the
/// frame loop, never from within the call that asked for it.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Starts the SDK; <paramref name="ready"/> runs once when it is ready. May throw.</summary>
    void Initialize(Action<AdsSdkStatus> ready);

    /// <summary>Calls <paramref name="changed"/> whenever the application goes to the foreground or the background.</summary>
    void SubscribeApplicationState(Action<ApplicationState> changed);
    void UnsubscribeApplicationState(Action<ApplicationState> changed);

    /// <summary>A banner view at <paramref name="position"/>; nothing is loaded yet.</summary>
    IBannerView CreateBannerView(string unitId, BannerSize size, BannerPosition position);

    /// <summary>Loads an interstitial, rewarded or rewarded-interstitial ad; <paramref name="done"/> runs once with an ad or an error.</summary>
    void LoadFullScreenAd(AdKind kind, string unitId, AdRequest request, Action<IFullScreenAd?, AdsError?> done);

    /// <summary>Loads an app-open ad for the given screen orientation; <paramref name="done"/> runs once with an ad or an error.</summary>
    void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdsError?> done);

    /// <summary>The consent-form service.</summary>
    IConsentService Consent { get; }
}

/// <summary>What the SDK reports when it is ready (the game does not look at it).</summary>
public sealed record AdsSdkStatus(string Description);

public enum ApplicationState { Foreground, Background }

public enum AdKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen }

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>Where a banner view sits on the screen.</summary>
public enum BannerPosition { TopCenter, BottomCenter, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Size of a banner in reference pixels (1280 × 720 screen).</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The standard small banner.</summary>
    public static readonly BannerSize Standard = new(320, 50);
    /// <summary>The medium rectangle.</summary>
    public static readonly BannerSize MediumRectangle = new(300, 250);
}

/// <summary>A failure reported by the SDK.</summary>
public sealed record AdsError(int Code, string Message)
{
    public const int CodeInternal = 0, CodeNetwork = 2, CodeNoFill = 3, CodeAlreadyUsed = 4, CodeNotReady = 5, CodeAnotherAdShowing = 6;
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>A reward the SDK hands over when a rewarded ad was watched long enough.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Revenue of an ad event.</summary>
public readonly record struct AdRevenue(long ValueMicros, string CurrencyCode);

/// <summary>An ad request: a fresh one for every load, with its keywords.</summary>
public sealed class AdRequest
{
    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);
}

/// <summary>A banner view: loads, refreshes and shows one banner at a position.</summary>
public interface IBannerView
{
    /// <summary>Raised when a banner loaded (again on each refresh).</summary>
    event Action? Loaded;
    event Action<AdsError>? LoadFailed;

    BannerSize Size { get; }
    BannerPosition Position { get; }

    void Load(AdRequest request);
    void SetPosition(BannerPosition position);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A loaded full-screen ad (interstitial, rewarded, rewarded interstitial or app-open); good for one show.</summary>
public interface IFullScreenAd
{
    AdKind Kind { get; }

    event Action<AdRevenue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? Opened;
    event Action? Closed;
    event Action<AdsError>? FailedToShow;

    /// <summary>True while the ad is loaded and not yet used.</summary>
    bool CanShow();

    /// <summary>Covers the screen with the ad; later raises <see cref="Closed"/> or <see cref="FailedToShow"/>.
    /// Rewarded kinds call <paramref name="rewarded"/> when the reward is earned.</summary>
    void Show(Action<AdReward>? rewarded = null);

    /// <summary>Releases the ad.</summary>
    void Destroy();
}

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>Parameters of a consent-information update.</summary>
public sealed record ConsentParameters(bool UnderAgeOfConsent);

/// <summary>A failure of the consent service.</summary>
public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>The consent-form service.</summary>
public interface IConsentService
{
    /// <summary>Refreshes what the service knows about the user's consent; <paramref name="done"/> runs once (null: no error).</summary>
    void UpdateInformation(ConsentParameters parameters, Action<ConsentError?> done);
    bool IsFormAvailable { get; }
    ConsentStatus Status { get; }
    /// <summary>Loads a consent form; <paramref name="done"/> runs once with a form or an error.</summary>
    void LoadForm(Action<IConsentForm?, ConsentError?> done);
}

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="dismissed"/> runs when the user dismissed it or it failed (null: no error).</summary>
    void Show(Action<ConsentError?> dismissed);
}
