/*
 * Drives the ads facade and the ad manager from on-screen buttons and reports what is loaded. On
 * its first frame the demo panel asks for both banners and subscribes to the facade's reward step.
 * If a tour name is set, each frame then checks whether that ad kind is ready and requests it
 * once. The GUI pass draws the buttons, which act at once when pressed, and two read-outs whose
 * strings are rebuilt only when their values change. A second component draws the box that stands
 * for a panel carrying ShowAd.
 */
using System.Numerics;
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Demos;

/// <summary>The demo's buttons and read-outs (immediate-mode GUI at the left of the screen).</summary>
internal sealed class AdsDemoPanel : Component
{
    public SceneObject? showAdPanel;
    /// <summary>An ad kind to show by itself once loaded (see <see cref="Scenes.AdsDemoScene"/>), or empty.</summary>
    public string tour = "";

    private GuiStyle? mInk;
    private readonly TextContent mClock = new();
    private readonly TextContent mState = new();
    /// <summary>
    /// Real values are never negative, so -1 here and in the shown scale makes the first pass write
    /// the clock text.
    /// </summary>
    private int mClockTenths = -1;
    private float mShownScale = -1f;
    private string mStateKey = "";
    /// <summary>
    /// Stays -1 until a reward step runs; the state text uses the sign to choose its last sentence.
    /// </summary>
    private int mLastReward = -1;
    private bool mToured;
    /// <summary>
    /// The facade subscribed to, kept so that the handler is removed from that same one even if the
    /// static instance has changed by then.
    /// </summary>
    private admanager? mSubscribed;

    private static AdmobAds? Ads => AdmobAds.instance;
    private static SimulatedAdsSdk? Sdk => Ads.IsAlive() ? Ads!.GetComponent<SimulatedAdsSdk>() : null;

    protected override void OnFirstFrame()
    {
        // both banners up from the start, as the menu and the selection screens ask for them
        admanager.Instance?.showBannerTop();
        admanager.Instance?.showBoxBanner();
        mSubscribed = admanager.Instance;
        if (mSubscribed is not null) mSubscribed.RewardStepRan += OnReward;
    }

    protected override void OnDestroyed()
    {
        if (mSubscribed is not null) mSubscribed.RewardStepRan -= OnReward;
        // the held loading panel belongs to the ads object, which outlives this scene
        if (mToured && tour == "loading" && Ads?.loadingAdPanel is { } panel && panel.IsAlive()) panel.SetActive(false);
    }

    private void OnReward(int kind) => mLastReward = kind;

    protected override void OnFrame()
    {
        if (mToured || tour.Length == 0 || Ads is not { } ads) return;
        var facade = admanager.Instance!;
        // A kind whose ad is not ready fails its guard and lands in the default, which returns
        // with the tour still pending, so the next frame tries again. An unknown name ends there
        // too and requests nothing.
        switch (tour)
        {
            case "interstitial" when ads.IsInterstitialAvailable(): facade.ShowGenericVideoAd(); break;
            case "rewarded" when ads.RewardedAdAvailable(): facade.ShowRewardedVideAdGeneric(1); break;
            case "rewarded-interstitial" when ads.RewardedInterstitialAvailable(): ads.ShowRewardedInterstitialAd(); break;
            case "app-open" when ads.IsAppOpenAvailable(): LeaveAndReturn(); break;
            case "loading" when ads.IsInterstitialAvailable(): StartRoutine(HoldLoadingPanel()); break;
            case "consent" when Sdk is { Initialized: true }: AskConsent(); break;
            default: return;
        }
        mToured = true;
    }

    private static System.Collections.IEnumerator HoldLoadingPanel()
    {
        // the loading panel as the interstitial sequence shows it, held for the picture
        while (true)
        {
            // Set again each frame, so the panel comes back if something else hides it in between.
            Ads?.loadingAdPanel?.SetActive(true);
            yield return null;
        }
    }

    /// <summary>As if the window lost the foreground and got it back: both reports apply at the next frame.</summary>
    private static void LeaveAndReturn()
    {
        // The loss must be queued before the return, since the pair stands for one trip away and
        // back.
        GameEngine.Current.QueueFocusChange(false);
        GameEngine.Current.QueueFocusChange(true);
    }

    private static void AskConsent()
    {
        var sdk = Sdk;
        if (sdk is null) return;
        // Set before the update is requested, because UmpManagerz shows the loaded form only while
        // the status is Required.
        sdk.consentRequired = true;
        sdk.ResetConsent();
        sdk.GetComponent<UmpManagerz>()?.UpdateConsentInformation();
    }

    protected override void OnGuiPass()
    {
        var facade = admanager.Instance;
        var ads = Ads;
        mInk ??= new GuiStyle(Gui.Skin.Label) { WordWrap = true, Normal = new GuiStyleState { TextColor = Color.FromHex("#2a2118") } };
        var area = new Rect(16, 76, 250, 370);
        Gui.Box(new Rect(area.X - 8, area.Y - 8, area.Width + 16, area.Height + 16), "");
        GuiLayout.BeginArea(area);
        GuiLayout.Label("Ads demo (simulated SDK)", mInk);
        if (facade is null || ads is null)
        {
            GuiLayout.Label("No ads object", mInk);
            // The early return has to close the area too, or the begin call would be left
            // unpaired.
            GuiLayout.EndArea();
            return;
        }
        if (GuiLayout.Button("Interstitial")) facade.ShowGenericVideoAd();
        if (GuiLayout.Button("Rewarded (reward kind 1)")) facade.ShowRewardedVideAdGeneric(1);
        if (GuiLayout.Button("Rewarded interstitial")) ads.ShowRewardedInterstitialAd();
        if (GuiLayout.Button("Leave and return (app-open)")) LeaveAndReturn();
        if (GuiLayout.Button("Top banner")) facade.showBannerTop();
        if (GuiLayout.Button("Hide top banner")) facade.HideBannerTop();
        if (GuiLayout.Button("Box banner")) facade.showBoxBanner();
        if (GuiLayout.Button("Hide box banner")) facade.hideBoxBanner();
        // The ShowAd on this panel reacts to the toggle itself, so no ad call is needed here.
        if (showAdPanel.IsAlive() && GuiLayout.Button(showAdPanel!.ActiveSelf ? "Close the ShowAd panel" : "Open the ShowAd panel"))
            showAdPanel.SetActive(!showAdPanel.ActiveSelf);
        if (GuiLayout.Button("Consent form")) AskConsent();
        GuiLayout.Space(8);
        UpdateTexts(ads);
        GuiLayout.Label(mClock, mInk);
        GuiLayout.Label(mState, mInk);
        GuiLayout.EndArea();
    }

    private void UpdateTexts(AdmobAds ads)
    {
        // Cut to whole tenths, so the text changes at most ten times per game second: 12.34 s
        // gives 123, shown as 12.3.
        int tenths = (int)(GameTime.NowPrecise * 10);
        if (tenths != mClockTenths || GameTime.Scale != mShownScale)
        {
            mClockTenths = tenths;
            mShownScale = GameTime.Scale;
            mClock.Text = $"Game time {tenths / 10}.{tenths % 10} s, time scale {GameTime.Scale:0.##}";
        }
        // Joins everything the text depends on: with only the interstitial and app-open ads loaded
        // and no reward yet, it is "yesnonoyes-1". It is never empty, so the first pass always
        // writes the text.
        string key = $"{Mark(ads.IsInterstitialAvailable())}{Mark(ads.RewardedAdAvailable())}{Mark(ads.RewardedInterstitialAvailable())}{Mark(ads.IsAppOpenAvailable())}{mLastReward}";
        if (key == mStateKey) return;
        mStateKey = key;
        mState.Text = $"Loaded: interstitial {Mark(ads.IsInterstitialAvailable())}, rewarded {Mark(ads.RewardedAdAvailable())}, " +
            $"rewarded interstitial {Mark(ads.RewardedInterstitialAvailable())}, app-open {Mark(ads.IsAppOpenAvailable())}. " +
            (mLastReward < 0 ? "No reward step yet." : $"Reward step read kind {mLastReward}.");
    }

    private static string Mark(bool on) => on ? "yes" : "no";
}

/// <summary>The panel the ShowAd button opens: a plain box in the middle of the screen.</summary>
internal sealed class AdsDemoShowAdPanel : Component
{
    protected override void OnGuiPass()
    {
        // Half the width of 320 is taken off the screen's middle: on a screen 1280 wide the box
        // runs from 480 to 800.
        var r = new Rect(GameScreen.Width / 2f - 160, 120, 320, 90);
        Gui.Box(r, "");
        Gui.Label(new Rect(r.X + 16, r.Y + 12, r.Width - 32, r.Height - 24), "A panel carrying ShowAd: opening it asked for an interstitial and the box banner; closing it hides the box banner.");
    }
}
