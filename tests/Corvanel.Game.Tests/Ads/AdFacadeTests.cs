/*
 * Checks the admanager facade and the ShowAd panel component against a scripted SDK. xUnit builds
 * a new class instance for each test, so each one gets its own AdsFixture, whose ads object starts
 * inactive. Wake activates it and runs one frame, Launch also reports the SDK ready, and stepping
 * the host moves time on. Effects are read back from the scripted ads, the panels and the
 * fixture's reward list.
 */
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

public sealed class AdFacadeTests : IDisposable
{
    private readonly AdsFixture F = new();

    public void Dispose() => F.Dispose();

    [Fact]
    public void First_facade_to_wake_is_the_instance_until_it_is_destroyed()
    {
        F.Wake();
        Assert.Same(F.Facade, admanager.Instance);
        var later = new SceneObject("Second").AddComponent<admanager>();
        Assert.Same(F.Facade, admanager.Instance);

        EngineObject.DestroyNow(F.Facade);
        Assert.Null(admanager.Instance);
        // The second facade is still alive but is not promoted when the first goes; the empty slot
        // waits for the next facade to wake.
        var third = new SceneObject("Third").AddComponent<admanager>();
        Assert.Same(third, admanager.Instance);
        Assert.NotSame(later, admanager.Instance);
    }

    [Fact]
    public void GetAdmobReference_takes_the_manager_that_woke()
    {
        F.Facade.admob = null;
        F.Wake();
        F.Facade.GetAdmobReference();
        Assert.Same(F.Ads, F.Facade.admob);
    }

    [Fact]
    public void Rewarded_request_stores_the_reward_kind_even_when_nothing_can_show()
    {
        F.Launch();
        F.Facade.ShowRewardedVideAdGeneric(5);
        Assert.Equal(5, StoredPreferences.GetInt("RewardKey"));
        // Two seconds outlast the one-second wait before a show, so an empty list means the reward
        // step was skipped, not merely pending.
        F.Run(2);
        Assert.Empty(F.RewardSteps);
    }

    [Fact]
    public void Rate_now_hides_the_panel_though_its_address_is_empty()
    {
        var panel = new SceneObject("Rate Us");
        panel.SetActive(false);
        F.Facade.RateUsPanel = panel;
        F.Wake();
        F.Facade.OpenRateUsPanel();
        Assert.True(panel.ActiveSelf);
        F.Facade.rateNow();
        Assert.False(panel.ActiveSelf);
        Assert.Empty(F.Host.Opened());
    }

    [Fact]
    public void Panel_with_ShowAd_shows_the_box_banner_when_no_interstitial_is_loaded_and_hides_it_when_closed()
    {
        F.Launch();
        var box = F.Sdk.Banner(BannerSize.MediumRectangle);
        box.RaiseLoaded();
        var panel = new SceneObject("Result Panel");
        panel.SetActive(false);
        panel.AddComponent<ShowAd>();

        panel.SetActive(true);
        F.Run(2);
        Assert.True(box.Visible);
        Assert.Equal(BannerPosition.BottomLeft, box.Position);
        Assert.False(F.Panel.ActiveSelf);

        panel.SetActive(false);
        Assert.False(box.Visible);
    }

    [Fact]
    public void Panel_with_ShowAd_activated_twice_within_a_second_starts_two_sequences_for_the_same_ad()
    {
        F.Launch();
        var ad = F.FillFirst(AdKind.Interstitial);
        var panel = new SceneObject("Pause Panel");
        panel.AddComponent<ShowAd>();
        // Two frames are 0.25 s, so the first wait is still running when the panel comes back. The
        // second wait ends at frame 2 + 8 = 10, where the run stops, and switching the panel off
        // has not cancelled the first.
        F.Host.Steps(2);
        panel.SetActive(false);
        panel.SetActive(true);
        F.Run(1);
        Assert.Equal(2, ad.ShowCalls);
    }
}
