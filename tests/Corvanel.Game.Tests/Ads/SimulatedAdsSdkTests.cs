/*
 * Runs the simulated SDK against a headless clock, first by direct calls and then beneath
 * AdmobAds, admanager and UmpManagerz. The ads object is created asleep, so a test can change fill
 * rate, consent or reachability before Launch wakes it and the timed requests begin. Waits are
 * counted in frames or in real time, since a showing ad sets the game's time scale to 0.
 */
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

/// <summary>The simulated SDK alone and under the real ads object.</summary>
public sealed class SimulatedAdsSdkTests : IDisposable
{
    /// <summary>
    /// The frame lasts an eighth of a second: four steps make 0.5 s, and waits such as 2.875 s end
    /// exactly on a frame.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = AdsFixture.Frame };
    private readonly SceneObject mAds;
    private readonly SimulatedAdsSdk mSdk;
    private readonly AdmobAds mManager;

    public SimulatedAdsSdkTests()
    {
        mAds = AdsObject.Create();
        mSdk = mAds.GetComponent<SimulatedAdsSdk>()!;
        mManager = mAds.GetComponent<AdmobAds>()!;
        // Set while the object is still inactive, before the manager runs.
        mManager.Device = new FixedDeviceInfo("Desk", 8192);
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// Settings meant to affect startup have to be made before this call.
    /// </summary>
    private void Launch()
    {
        mAds.SetActive(true);
        mHost.RunFor(5f); // ready at 0.5 s; interstitials asked for at 2.5 s, rewarded at 3.5 s, answered a second later
    }

    /// <summary>
    /// Steps until the real clock has moved by the given seconds, which works even while game time
    /// stands still. The 1e-9 allowance keeps rounding in the sum from costing an extra frame.
    /// </summary>
    private void RunReal(float seconds)
    {
        double end = mHost.Engine.Clock.RealNowPrecise + seconds - 1e-9;
        while (mHost.Engine.Clock.RealNowPrecise < end) mHost.Step();
    }

    [Theory]
    [InlineData(1f, "FFFFFFFF")]
    [InlineData(0f, "--------")]
    [InlineData(0.5f, "F-F-F-F-")]
    [InlineData(0.75f, "FFF-FFF-")]
    [InlineData(0.25f, "F---F---")]
    public void Fill_rate_spreads_fills_evenly_over_each_unit_requests(float rate, string expected)
    {
        mSdk.fillRate = rate;
        // Answer returns null for a fill and an error otherwise. At 0.75 every fourth request of a
        // unit fails, giving FFF-FFF-; unit b starts its own pattern after a has used eight
        // requests.
        string Answers(string unit) => string.Concat(Enumerable.Range(0, 8).Select(_ => mSdk.Answer(unit) is null ? 'F' : '-'));
        Assert.Equal(expected, Answers("a"));
        Assert.Equal(expected, Answers("b"));
    }

    [Fact]
    public void Command_line_fill_rate_wins_over_the_setting()
    {
        AdsLaunchOptions.FillRate = 0f;
        // Even the first request of a unit goes unfilled at rate 0.
        Assert.Equal(AdsError.CodeNoFill, mSdk.Answer("a")!.Code);
    }

    [Fact]
    public void Answers_come_in_the_frame_loop_after_their_latency_in_real_time()
    {
        mAds.SetActive(true);
        AdsSdkStatus? status = null;
        IFullScreenAd? loaded = null;
        mSdk.Initialize(s => status = s);
        mSdk.LoadFullScreenAd(AdKind.Interstitial, "unit", new AdRequest(), (ad, _) => loaded = ad);
        Assert.Null(status);
        // With game time stopped, answers can only arrive if their latency is measured in real
        // time.
        GameTime.Scale = 0;
        // Three frames are 0.375 s, just short of the 0.5 s the SDK needs to start.
        mHost.Steps(3);
        Assert.Null(status);
        mHost.Step(); // 0.5 s
        Assert.NotNull(status);
        mHost.Steps(3);
        Assert.Null(loaded);
        mHost.Step(); // 1 s
        Assert.NotNull(loaded);
        Assert.True(loaded!.CanShow());
    }

    [Fact]
    public void Offline_every_request_fails_as_unreachable()
    {
        mHost.Engine.InternetReachable = false;
        mAds.SetActive(true);
        AdsError? error = null, bannerError = null;
        mSdk.LoadFullScreenAd(AdKind.Rewarded, "unit", new AdRequest(), (_, e) => error = e);
        var banner = mSdk.CreateBannerView("b", BannerSize.Standard, BannerPosition.TopCenter);
        banner.LoadFailed += e => bannerError = e;
        // The handler is attached before Load so that the failure cannot be missed.
        banner.Load(new AdRequest());
        RunReal(1);
        Assert.Equal(AdsError.CodeNetwork, error!.Code);
        Assert.Equal(AdsError.CodeNetwork, bannerError!.Code);
    }

    [Fact]
    public void Launch_brings_the_banners_where_screens_ask_for_them()
    {
        Launch();
        var small = mSdk.Banners.Single(b => b.Size == BannerSize.Standard);
        var box = mSdk.Banners.Single(b => b.Size == BannerSize.MediumRectangle);
        Assert.False(small.OnScreen || box.OnScreen); // loaded, but no screen asked yet

        admanager.Instance!.showBannerTop();
        admanager.Instance.showBoxBanner();
        Assert.True(small.OnScreen && box.OnScreen);
        Assert.Equal((BannerPosition.TopCenter, BannerPosition.BottomLeft), (small.Position, box.Position));
        Assert.True(mManager.IsInterstitialAvailable());

        // One refresh falls within the minute, so the banner is on its second creative.
        RunReal(60); // a visible banner refreshes
        Assert.Equal(2, small.Creative);
    }

    [Fact]
    public void Interstitial_holds_game_time_until_its_close_button_is_used()
    {
        Launch();
        // A scale other than 1 shows that closing restores the earlier value and not simply normal
        // speed.
        GameTime.Scale = 0.5f;
        bool closedAction = false;
        mManager.ShowInterstitialAd(() => closedAction = true);
        RunReal(1);
        var ad = mSdk.ShowingAd!;
        Assert.Equal(AdKind.Interstitial, ad.Kind);
        Assert.Equal(0f, GameTime.Scale);
        float gameTime = GameTime.Now;

        Assert.False(mSdk.CloseShowingAd()); // no close button yet
        // Together with the second already run this is 3.875 s after the request to show; the next
        // frame, at 4 s, brings the close button.
        RunReal(2.875f);
        Assert.False(ad.CanClose);
        mHost.Step();
        Assert.True(mSdk.CloseShowingAd());
        Assert.Null(mSdk.ShowingAd);
        Assert.Equal(0.5f, GameTime.Scale);
        Assert.Equal(gameTime, GameTime.Now);
        // The close action is looked for one frame after the ad has gone.
        mHost.Step();
        Assert.True(closedAction);

        RunReal(1); // the next one is there a second later
        Assert.True(mManager.IsInterstitialAvailable());
    }

    [Fact]
    public void Rewarded_ad_closed_before_its_reward_earns_none_but_the_reward_step_ran()
    {
        Launch();
        int steps = 0;
        admanager.Instance!.RewardStepRan += _ => steps++;
        admanager.Instance.ShowRewardedVideAdGeneric(2);
        RunReal(1);
        var ad = mSdk.ShowingAd!;
        // The reward step has already run once while the ad is only just showing, so it does not
        // wait for the reward to be earned.
        Assert.Equal((AdKind.Rewarded, 1), (ad.Kind, steps));
        // Three more seconds are enough for the close button but not for the five-second reward.
        RunReal(3);
        Assert.True(mSdk.CloseShowingAd());
        // Leaves time for a fresh rewarded ad to load before the second request.
        RunReal(5);
        Assert.False(ad.RewardEarned);

        admanager.Instance.ShowRewardedVideAdGeneric(2);
        RunReal(1);
        var second = mSdk.ShowingAd!;
        Assert.NotSame(ad, second);
        Assert.Equal(5f, second.SecondsToReward);
        // The whole reward time passes with the ad open, so this one is earned.
        RunReal(5);
        Assert.True(second.RewardEarned);
        Assert.True(mSdk.CloseShowingAd());
    }

    [Fact]
    public void Panel_toggled_twice_within_a_second_shows_the_ad_once_and_the_second_show_fails_into_a_reload()
    {
        Launch();
        var panel = new SceneObject("Pause Panel");
        panel.AddComponent<ShowAd>();
        mHost.Step();
        // Off and on again within the same frame makes the panel ask for the ad a second time
        // before the first showing has begun.
        panel.SetActive(false);
        panel.SetActive(true);
        RunReal(1.25f);
        var ad = mSdk.ShowingAd!;
        Assert.NotNull(ad);
        Assert.Null(mManager.interstitialAd); // the failed second show asked for a fresh one

        RunReal(3);
        Assert.True(mSdk.CloseShowingAd()); // the released ad still closes and reports it
        Assert.Equal(1f, GameTime.Scale);
        // Time for the reload to be answered, after which both interstitial and app-open ads are
        // allowed again.
        RunReal(1.25f);
        Assert.True(mManager.IsInterstitialAvailable());
        Assert.True(mManager.canShowAppOpen);
    }

    [Fact]
    public void App_open_ad_shows_when_the_window_gets_the_foreground_back_and_closes_at_once()
    {
        Launch();
        mHost.RunFor(5); // app-open asked for at 7.5 s
        Assert.True(mManager.IsAppOpenAvailable());
        // Losing focus alone shows nothing; the ad comes on the return to the foreground.
        mHost.SetFocus(false);
        mHost.Step();
        Assert.Null(mSdk.ShowingAd);
        mHost.SetFocus(true);
        mHost.Step();
        Assert.Equal(AdKind.AppOpen, mSdk.ShowingAd!.Kind);
        Assert.True(mSdk.CloseShowingAd());
    }

    [Fact]
    public void With_no_fill_the_game_carries_on_without_ads()
    {
        AdsLaunchOptions.FillRate = 0f;
        Launch();
        // Long enough for the failed loads and their retries to run out.
        mHost.RunFor(20);
        Assert.Equal(0, mManager.interstitialReloadRequests); // the load and its one retry
        admanager.Instance!.showBannerTop();
        admanager.Instance.ShowGenericVideoAd();
        admanager.Instance.ShowRewardedVideAdGeneric(1);
        // Gives the requested ads time to appear, so that the null below means none came.
        RunReal(2);
        Assert.Null(mSdk.ShowingAd);
        Assert.DoesNotContain(mSdk.Banners, b => b.OnScreen);
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void Destroying_the_ads_object_under_an_ad_gives_game_time_back()
    {
        Launch();
        mManager.ShowInterstitialAd();
        RunReal(1);
        Assert.Equal(0f, GameTime.Scale);
        // The ad is never closed here, so teardown itself has to restore the time scale.
        EngineObject.DestroyNow(mAds);
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void SDK_that_cannot_start_is_logged_once()
    {
        mSdk.failInitialization = true;
        Launch();
        Assert.Single(mHost.LogTexts(), t => t == "Initialize Issue");
        // No banner is created when initialization fails.
        Assert.Empty(mSdk.Banners);
    }

    [Fact]
    public void Required_consent_form_shows_until_answered()
    {
        mSdk.consentRequired = true;
        Launch();
        // Launch runs long enough for the update and the form load to finish, so the form is
        // already up.
        var form = mSdk.ShowingConsentForm!;
        Assert.NotNull(form);
        Assert.Equal(ConsentStatus.Required, mSdk.Consent.Status);
        form.Answer(consent: true);
        RunReal(2);
        Assert.Null(mSdk.ShowingConsentForm); // loaded again, not shown: consent obtained
        Assert.Equal(ConsentStatus.Obtained, mSdk.Consent.Status);
        // Answering led to another load, so the manager now holds a different form even though
        // none is on screen.
        Assert.NotSame(form, mAds.GetComponent<UmpManagerz>()!._consentForm);
    }

    [Fact]
    public void Consent_update_offline_is_logged_and_shows_nothing()
    {
        mSdk.consentRequired = true;
        // Unreachable from the start, so the consent update itself fails and no form is reached.
        mHost.Engine.InternetReachable = false;
        Launch();
        Assert.Null(mSdk.ShowingConsentForm);
        Assert.Contains(mHost.LogTexts(LogLevel.Warning), t => t.Contains("Consent") && t.Contains("unreachable"));
    }
}
