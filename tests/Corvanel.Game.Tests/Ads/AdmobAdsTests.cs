/*
 * Pins down how AdmobAds behaves over time: which ads a device may get, when each kind is
 * requested, how failed loads are retried, and when ads are shown, hidden or replaced. Each test
 * drives a fresh AdsFixture: it adjusts fields, calls Launch, answers load requests through the
 * scripted SDK, and steps the host. Frames last 1/8 s, so a one-second wait is exactly eight steps
 * and tests can check the frame before and the frame on which something happens. Settings that are
 * decided at start must be changed before Launch.
 */
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

public sealed class AdmobAdsTests : IDisposable
{
    private readonly AdsFixture F = new();

    public void Dispose() => F.Dispose();

    // ---- eligibility ----

    [Theory]
    [InlineData("SM-A105F", new[] { "GT-", "SM-A10" }, false)]
    [InlineData("Pixel 7", new[] { "SM-A10" }, true)]
    [InlineData("Pixel 7", new[] { "SM-A10", "" }, false)] // an empty entry matches every device
    [InlineData("pixel 7", new[] { "Pixel" }, true)] // exact characters
    [InlineData("Pixel 7", new string[0], true)]
    public void Device_model_check_matches_substrings(string model, string[] entries, bool eligible)
        => Assert.Equal(eligible, AdmobAds.IsDeviceEligible(model, [.. entries]));

    /// <summary>
    /// The entry "Test Phone" is a substring of the fixture's model name, so the device counts as
    /// listed. Both banner switches, on in the fixture, are turned off by that, while the
    /// full-screen kinds go by memory alone.
    /// </summary>
    [Fact]
    public void A_listed_device_gets_no_banners_but_still_gets_full_screen_ads()
    {
        F.Ads.ExcludeDevices = true;
        F.Ads.devicesList = ["Test Phone"];
        F.Launch();
        // The last full-screen request comes seven seconds after the SDK is ready, so eight
        // seconds cover all four.
        F.Run(8);

        Assert.Equal("Corvanel Test Phone", F.Ads.deviceModel);
        Assert.False(F.Ads.deviceEligble);
        Assert.False(F.Ads.smallBanner);
        Assert.False(F.Ads.rectangleBanner);
        Assert.Empty(F.Sdk.Banners);
        Assert.Equal([AdKind.Interstitial, AdKind.RewardedInterstitial, AdKind.Rewarded, AdKind.AppOpen], F.Sdk.Loads.Select(l => l.Kind));
    }

    [Theory]
    [InlineData(1025, true, true)]
    [InlineData(1024, true, false)] // equal to the limit: banners, no full-screen ads
    [InlineData(1023, false, false)]
    public void System_memory_against_the_limit_decides_banners_and_full_screen_ads(int memoryMB, bool banners, bool fullScreen)
    {
        F.Device.SystemMemoryMB = memoryMB;
        // The fixture's general limit is 1024 MB. Its rewarded limit of 2048 is lowered here, or
        // it would switch rewarded ads off in the 1025 MB case and hide the effect of the general
        // limit.
        F.Ads.rewardedAdMemoryLimit = 512;
        F.Launch();
        F.Run(10);

        Assert.Equal(banners ? 2 : 0, F.Sdk.Banners.Count);
        Assert.Equal(fullScreen ? 4 : 0, F.Sdk.Loads.Count);
        Assert.Equal(fullScreen, F.Ads.rewardedAds);
        Assert.Equal(fullScreen, F.Ads.appOpen);
    }

    [Fact]
    public void Memory_at_the_rewarded_limit_switches_rewarded_ads_off()
    {
        // This equals the fixture's rewarded limit, and memory must exceed it for rewarded ads to
        // stay on. It is well above the general limit of 1024, so interstitials still load.
        F.Device.SystemMemoryMB = 2048;
        F.Launch();
        F.Run(10);
        Assert.False(F.Ads.rewardedAds);
        Assert.Empty(F.Sdk.LoadsOf(AdKind.Rewarded));
        Assert.Single(F.Sdk.LoadsOf(AdKind.Interstitial));
        F.Ads.ShowRewardedAd(); // switched off: no reload either
        Assert.Empty(F.Sdk.LoadsOf(AdKind.Rewarded));
    }

    // ---- start ----

    [Fact]
    public void Ready_SDK_loads_banners_at_once_and_full_screen_kinds_at_2_2_3_and_7_seconds()
    {
        F.Wake();
        Assert.True(App.KeepScreenAwake);
        Assert.Single(F.Sdk.AppStateSubscribers);
        F.Run(1);
        Assert.Empty(F.Sdk.Banners); // nothing before the SDK is ready
        // The delays count from the moment the SDK is ready, not from waking. Multiples of 1/8 s
        // are exact in binary floating point, so the differences can be compared with 2, 3 and 7
        // without a tolerance.
        float ready = GameTime.Now;
        F.Sdk.CompleteInitialization();

        var small = F.Sdk.Banner(BannerSize.Standard);
        var medium = F.Sdk.Banner(BannerSize.MediumRectangle);
        Assert.Equal(("small-banner", BannerPosition.TopCenter, 1), (small.UnitId, small.Position, small.LoadCalls));
        Assert.Equal(("medium-rectangle", BannerPosition.BottomRight, 1), (medium.UnitId, medium.Position, medium.LoadCalls));
        Assert.False(small.Visible);

        F.Run(10);
        Assert.Equal(
            [(AdKind.Interstitial, "interstitial", 2f), (AdKind.RewardedInterstitial, "rewarded-interstitial", 2f), (AdKind.Rewarded, "rewarded", 3f), (AdKind.AppOpen, "app-open", 7f)],
            F.Sdk.Loads.Select(l => (l.Kind, l.UnitId, l.Time - ready)));
        Assert.All(F.Sdk.Loads, l => Assert.Equal(["sailing"], l.Request.Keywords));
        Assert.Equal(ScreenOrientation.LandscapeLeft, F.Sdk.LoadsOf(AdKind.AppOpen)[0].Orientation);
    }

    [Fact]
    public void Offline_launch_requests_neither_the_medium_rectangle_nor_an_app_open_ad()
    {
        // The connection is cut before Launch because the medium rectangle is requested as soon as
        // the SDK is ready. The small banner and the interstitial are requested without regard to
        // reachability.
        F.Host.Engine.InternetReachable = false;
        F.Launch();
        F.Run(10);
        Assert.Single(F.Sdk.Banners, b => b.Size == BannerSize.Standard);
        Assert.Empty(F.Sdk.LoadsOf(AdKind.AppOpen));
        Assert.Single(F.Sdk.LoadsOf(AdKind.Interstitial));
    }

    [Fact]
    public void Initialisation_that_throws_is_logged_and_loads_nothing()
    {
        F.Sdk.ThrowOnInitialize = true;
        F.Wake();
        F.Run(10);
        Assert.Contains("Initialize Issue", F.Host.LogTexts());
        // The app-state subscription does not depend on the SDK getting ready, so it exists even
        // when initialisation throws.
        Assert.Single(F.Sdk.AppStateSubscribers);
        Assert.Empty(F.Sdk.Banners);
        Assert.Empty(F.Sdk.Loads);
    }

    // ---- retries ----

    [Theory]
    [InlineData(AdKind.Interstitial, 2, 3)]
    [InlineData(AdKind.Rewarded, 2, 3)]
    [InlineData(AdKind.RewardedInterstitial, 2, 2)]
    [InlineData(AdKind.AppOpen, 2, 2)]
    public void A_run_of_failed_loads_stops_when_the_budget_is_spent(AdKind kind, int atLaunch, int afterSuccess)
    {
        F.Launch();
        // The two failures are the scheduled load and one retry. Thirty seconds are enough even
        // for app-open ads, whose first load comes at seven seconds and whose retry follows four
        // seconds later.
        Assert.Equal(atLaunch, F.FailEvery(kind, 30));

        // a successful load sets the budget again; the ad's close asks for the next one
        var next = F.Sdk.LoadsOf(kind).Count;
        // No load is scheduled any more once the budget is spent, so the test asks directly; a
        // direct load call is not held back by an empty budget.
        KindLoad(kind);
        var ad = F.Sdk.Pending(kind).Fill();
        ad.Close();
        // The count includes the load requested by the close. Three failures thus mean that load
        // plus two retries, and two mean that load plus one retry.
        Assert.Equal(afterSuccess, F.FailEvery(kind, 30));
        // Index next is the load that was filled, so skipping next + 1 starts the list at the load
        // requested by the close. Each later one must follow four seconds after the one before it.
        var retries = F.Sdk.LoadsOf(kind).Skip(next + 1).Select(l => l.Time).ToList();
        for (int i = 1; i < retries.Count; i++) Assert.Equal(4f, retries[i] - retries[i - 1], 3);
    }

    private void KindLoad(AdKind kind)
    {
        switch (kind)
        {
            case AdKind.Interstitial: F.Ads.LoadInterstitialAd(); break;
            case AdKind.Rewarded: F.Ads.LoadRewardedAd(); break;
            case AdKind.RewardedInterstitial: F.Ads.LoadRewardedInterstitialAd(); break;
            default: F.Ads.LoadAppOpenAd(); break;
        }
    }

    [Theory]
    [InlineData(AdKind.Interstitial, 1)]
    [InlineData(AdKind.Rewarded, 1)]
    [InlineData(AdKind.RewardedInterstitial, 1)]
    [InlineData(AdKind.AppOpen, 0)] // its retry is scheduled without a reachability test, then skipped
    public void A_failure_while_offline_ends_the_attempts(AdKind kind, int budgetLeft)
    {
        F.Launch();
        // The connection drops after the load was requested but just before it fails, so only the
        // retry decision sees the device offline. Three kinds test reachability first and keep
        // their one retry; app-open spends it and then requests nothing.
        int attempts = F.FailEvery(kind, 30, beforeFirst: () => F.Host.Engine.InternetReachable = false);
        Assert.Equal(1, attempts);
        int budget = kind switch
        {
            AdKind.Interstitial => F.Ads.interstitialReloadRequests,
            AdKind.Rewarded => F.Ads.rewardedReloadRequests,
            AdKind.RewardedInterstitial => F.Ads.rewardedInterstitialReloadRequests,
            _ => F.Ads.appOpenReloadRequests,
        };
        Assert.Equal(budgetLeft, budget);
    }

    [Fact]
    public void Each_load_destroys_the_handle_it_replaces()
    {
        F.Launch();
        var first = F.FillFirst(AdKind.Interstitial);
        F.Ads.LoadInterstitialAd();
        Assert.True(first.Destroyed);
        // The reference is cleared when the new load is requested, not when it is answered, so no
        // interstitial is available in between.
        Assert.Null(F.Ads.interstitialAd);
        Assert.False(F.Ads.IsInterstitialAvailable());
    }

    // ---- banners ----

    [Fact]
    public void Small_banner_shown_or_hidden_before_it_loads_appears_when_it_loads()
    {
        F.Launch();
        var small = F.Sdk.Banner(BannerSize.Standard);

        // Before the load, a show request only records that the banner is wanted; its position is
        // not applied, and a hide does not withdraw the wish. Once loaded, show and hide act at
        // once, as the move from TopCenter to BottomRight demonstrates.
        F.Ads.ShowTopLeftBanner();
        F.Ads.HideSmallBanner(); // before the load: changes nothing
        Assert.True(F.Ads.iAmShowingSmallBanner);
        small.RaiseLoaded();
        Assert.True(small.Visible);
        Assert.Equal(BannerPosition.TopCenter, small.Position); // shown where it was created

        F.Ads.ShowBottomRightBanner();
        Assert.Equal(BannerPosition.BottomRight, small.Position);
        F.Ads.HideSmallBanner();
        small.RaiseLoaded(); // a refresh keeps a hidden banner hidden
        Assert.False(small.Visible);
    }

    [Fact]
    public void Box_banner_stays_hidden_through_later_loads_until_a_screen_shows_it_again()
    {
        F.Launch();
        var box = F.Sdk.Banner(BannerSize.MediumRectangle);

        // Unlike the small banner, the box honours a hide made before it has loaded: show, hide,
        // load leaves it invisible.
        F.Facade.showBoxBanner();
        F.Facade.hideBoxBanner(); // hidden while still loading
        box.RaiseLoaded();
        Assert.False(box.Visible);

        F.Facade.showBoxBanner();
        Assert.True(box.Visible);
        // The box was created at BottomRight; the facade moves it to BottomLeft when it shows it.
        Assert.Equal(BannerPosition.BottomLeft, box.Position);
        F.Facade.hideBoxBanner();
        box.RaiseLoaded(); // the refresh must not bring it back over gameplay
        Assert.False(box.Visible);
        Assert.False(F.Ads.iAmShowingLargeBanner);

        F.Facade.showBoxBanner();
        Assert.True(box.Visible);
        box.RaiseLoadFailed();
        Assert.False(F.Ads.mediumRectangleLoaded);
    }

    // ---- full-screen ads ----

    [Fact]
    public void Interstitial_waits_a_real_second_behind_the_loading_panel_then_runs_its_action_once_on_close()
    {
        F.Launch();
        var ad = F.FillFirst(AdKind.Interstitial);
        int actions = 0;

        GameTime.Scale = 0; // the wait counts real seconds
        F.Ads.ShowInterstitialAd(() => actions++);
        Assert.True(F.Panel.ActiveSelf);
        // Seven frames are 0.875 s and the eighth completes the second, so the show call must fall
        // on exactly that frame.
        F.Host.Steps(7);
        Assert.Equal(0, ad.ShowCalls);
        F.Host.Step();
        Assert.Equal(1, ad.ShowCalls);
        Assert.False(F.Panel.ActiveSelf);
        GameTime.Scale = 1;

        ad.Open();
        ad.Close();
        Assert.Equal(1, actions);
        Assert.Null(F.Ads.interstialAction);
        Assert.True(ad.Destroyed); // the close asked for a fresh one
        // Closing a second ad shows that the action was dropped after its first run; if it were
        // kept, the count would reach 2.
        F.Sdk.Pending(AdKind.Interstitial).Fill().Close();
        Assert.Equal(1, actions);
    }

    [Fact]
    public void Show_requests_with_nothing_loaded_do_nothing()
    {
        F.Launch();
        F.Ads.ShowInterstitialAd();
        F.Run(2);
        Assert.False(F.Panel.ActiveSelf);
        // A show request with nothing loaded leaves this flag alone. Were it cleared here, no
        // close would follow to set it again and app-open ads would stay blocked.
        Assert.True(F.Ads.canShowAppOpen);
        Assert.Single(F.Sdk.LoadsOf(AdKind.Interstitial)); // only the scheduled one
    }

    [Fact]
    public void Returning_within_a_second_of_a_close_shows_no_app_open_ad()
    {
        F.Launch();
        var interstitial = F.FillFirst(AdKind.Interstitial);
        var appOpen = F.FillFirst(AdKind.AppOpen);

        F.Ads.ShowInterstitialAd();
        // The flag drops at the request, before the one-second wait, so a return to the app during
        // the wait cannot put an app-open ad in the way.
        Assert.False(F.Ads.canShowAppOpen);
        F.Run(1);
        F.Sdk.RaiseAppState(ApplicationState.Foreground); // behind the interstitial
        interstitial.Close();
        // The close starts another one-second wait. After 0.875 s the flag is still down, and the
        // next frame completes the second and raises it.
        F.Run(0.875f);
        F.Sdk.RaiseAppState(ApplicationState.Foreground);
        Assert.Equal(0, appOpen.ShowCalls);

        F.Host.Step();
        Assert.True(F.Ads.canShowAppOpen);
        F.Sdk.RaiseAppState(ApplicationState.Background);
        Assert.Equal(0, appOpen.ShowCalls);
        F.Sdk.RaiseAppState(ApplicationState.Foreground);
        Assert.Equal(1, appOpen.ShowCalls);

        appOpen.Close(); // does not touch the flag; asks for the next app-open ad
        Assert.True(F.Ads.canShowAppOpen);
        Assert.True(appOpen.Destroyed);
        Assert.Equal(2, F.Sdk.LoadsOf(AdKind.AppOpen).Count);
    }

    [Fact]
    public void An_interstitial_with_an_action_leaves_app_open_ads_allowed()
    {
        F.Launch();
        F.FillFirst(AdKind.Interstitial);
        // Only the call without an action lowers the flag; passing any action, even an empty one,
        // leaves it up.
        F.Ads.ShowInterstitialAd(() => { });
        Assert.True(F.Ads.canShowAppOpen);
    }

    [Fact]
    public void App_open_ad_is_not_shown_offline()
    {
        F.Launch();
        var appOpen = F.FillFirst(AdKind.AppOpen);
        // The ad is already loaded here, so this covers the reachability test made when showing,
        // apart from the one made when loading.
        F.Host.Engine.InternetReachable = false;
        F.Sdk.RaiseAppState(ApplicationState.Foreground);
        Assert.Equal(0, appOpen.ShowCalls);
    }

    [Fact]
    public void Rewarded_ad_runs_the_reward_step_right_after_the_show_call_even_when_closed_early()
    {
        F.Launch();
        var ad = F.FillFirst(AdKind.Rewarded);
        F.Facade.ShowRewardedVideAdGeneric(5);
        Assert.False(F.Ads.canShowAppOpen);
        Assert.False(F.Panel.ActiveSelf); // this sequence does not show the panel
        F.Host.Steps(7);
        Assert.Empty(F.RewardSteps);
        F.Host.Step();
        Assert.Equal(1, ad.ShowCalls);
        Assert.NotNull(ad.RewardCallback);
        // The scripted SDK has received the reward callback but has not invoked it, so this 5
        // comes from the show sequence itself. The list must still hold a single entry after the
        // close.
        Assert.Equal([5], F.RewardSteps);

        ad.Close(); // before the SDK reported any reward
        Assert.Equal([5], F.RewardSteps);
        Assert.Equal(2, F.Sdk.LoadsOf(AdKind.Rewarded).Count);
    }

    [Fact]
    public void Rewarded_request_falls_back_to_a_rewarded_interstitial()
    {
        F.Launch();
        var fallback = F.FillFirst(AdKind.RewardedInterstitial);
        // Switching the kind off makes the rewarded ad unavailable while the loaded rewarded
        // interstitial stays usable. That path raises the loading panel, which the plain rewarded
        // sequence does not.
        F.Ads.rewardedAds = false;

        F.Facade.ShowRewardedVideAdGeneric(3);
        Assert.True(F.Panel.ActiveSelf);
        F.Run(1);
        Assert.Equal(1, fallback.ShowCalls);
        Assert.False(F.Panel.ActiveSelf);
        Assert.Equal([3], F.RewardSteps);
        Assert.False(F.Ads.canShowAppOpen);
    }

    [Fact]
    public void Rewarded_request_with_the_budgets_spent_loads_both_rewarded_kinds_again()
    {
        F.Launch();
        F.FailEvery(AdKind.Rewarded, 0); // let the scheduled loads be asked for
        double end = GameTime.NowPrecise + 30;
        while (GameTime.NowPrecise < end)
        {
            // Both kinds are failed in the same loop because each has its own budget, and
            // FailEvery answers only one kind. The count pattern guards the last-element access
            // while a kind has no loads yet.
            foreach (var kind in new[] { AdKind.Rewarded, AdKind.RewardedInterstitial })
                if (F.Sdk.LoadsOf(kind) is { Count: > 0 } l && !l[^1].Answered) l[^1].Fail();
            F.Host.Step();
        }
        Assert.Equal((0, 0), (F.Ads.rewardedReloadRequests, F.Ads.rewardedInterstitialReloadRequests));
        int rewarded = F.Sdk.LoadsOf(AdKind.Rewarded).Count, rewardedInter = F.Sdk.LoadsOf(AdKind.RewardedInterstitial).Count;

        F.Ads.ShowRewardedAd();
        Assert.Equal(rewarded + 1, F.Sdk.LoadsOf(AdKind.Rewarded).Count);
        Assert.Equal(rewardedInter + 1, F.Sdk.LoadsOf(AdKind.RewardedInterstitial).Count);
        // The request refills both budgets as well as loading: two retries for rewarded and one
        // for the rewarded interstitial.
        Assert.Equal((2, 1), (F.Ads.rewardedReloadRequests, F.Ads.rewardedInterstitialReloadRequests));
        Assert.Empty(F.RewardSteps); // nothing was shown
    }

    [Fact]
    public void Failed_show_asks_for_a_fresh_ad_of_the_same_kind()
    {
        F.Launch();
        var ad = F.FillFirst(AdKind.Interstitial);
        ad.FailToShow();
        Assert.True(ad.Destroyed);
        // The two loads are the scheduled one and the replacement requested by the failed show.
        Assert.Equal(2, F.Sdk.LoadsOf(AdKind.Interstitial).Count);
    }

    // ---- removed ads ----

    [Fact]
    public void Removing_ads_hides_the_banners_and_stops_banners_interstitials_and_app_open_ads_but_not_rewarded_ads()
    {
        F.Launch();
        var small = F.Sdk.Banner(BannerSize.Standard);
        var box = F.Sdk.Banner(BannerSize.MediumRectangle);
        small.RaiseLoaded();
        box.RaiseLoaded();
        F.Facade.showBannerTop();
        F.Facade.showBoxBanner();
        var interstitial = F.FillFirst(AdKind.Interstitial);
        var rewarded = F.FillFirst(AdKind.Rewarded);
        var appOpen = F.FillFirst(AdKind.AppOpen);

        F.Ads.RemoveAds();
        Assert.Equal(1, StoredPreferences.GetInt("AdsRemoved"));
        Assert.False(small.Visible || box.Visible);

        // A banner refresh can still arrive after removal, so the load callbacks must respect it
        // as well as the show calls.
        small.RaiseLoaded();
        box.RaiseLoaded();
        F.Facade.showBannerTop();
        F.Facade.showBoxBanner();
        F.Ads.ShowInterstitialAd();
        F.Sdk.RaiseAppState(ApplicationState.Foreground);
        F.Run(2);
        Assert.False(small.Visible || box.Visible);
        Assert.Equal(0, interstitial.ShowCalls);
        Assert.Equal(0, appOpen.ShowCalls);
        // Counted only now, after the scheduled requests have been made, so any increase could
        // come only from the two direct calls below.
        int loads = F.Sdk.Loads.Count;
        F.Ads.LoadInterstitialAd();
        F.Ads.LoadAppOpenAd();
        Assert.Equal(loads, F.Sdk.Loads.Count);

        F.Ads.ShowRewardedAd();
        F.Run(1);
        Assert.Equal(1, rewarded.ShowCalls);
    }

    [Fact]
    public void With_ads_removed_at_launch_only_rewarded_kinds_are_loaded()
    {
        StoredPreferences.SetInt("AdsRemoved", 1);
        F.Launch();
        // Ten seconds pass the seven-second mark, so the missing app-open load was really skipped.
        // The rewarded interstitial comes first because it is due at two seconds and the rewarded
        // ad at three.
        F.Run(10);
        Assert.Empty(F.Sdk.Banners);
        Assert.Equal([AdKind.RewardedInterstitial, AdKind.Rewarded], F.Sdk.Loads.Select(l => l.Kind));
    }

    // ---- life cycle ----

    [Fact]
    public void Ads_object_survives_scene_loads_and_cleans_up_when_destroyed()
    {
        F.Host.Engine.SceneList.Add("Empty", () => { });
        F.Launch();
        var small = F.Sdk.Banner(BannerSize.Standard);
        F.Host.Engine.SceneList.Load("Empty");
        F.Host.Step();
        Assert.False(F.Object.IsDestroyed);
        Assert.Same(F.Ads, AdmobAds.instance);

        // Destroying the object must release what outlives a scene: both static instances, the
        // banner handles and the app-state subscription, through which the SDK would otherwise
        // keep calling a destroyed manager.
        EngineObject.DestroyNow(F.Object);
        Assert.Null(AdmobAds.instance);
        Assert.Null(admanager.Instance);
        Assert.True(small.Destroyed);
        Assert.Empty(F.Sdk.AppStateSubscribers);
    }
}
