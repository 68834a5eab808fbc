/*
 * Plays the campaign's opening in a headless engine: splash, menu, an interstitial, then ship
 * selection. The tests act only through clicks on widgets found by their text, and read the
 * outcome from the scene list, the game clock and the simulated SDK's banners and showing ad.
 * Frames advance only when a test steps the host, so each wait is a chosen amount of time.
 */
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;
using Corvanel.Game.Scenes;

namespace Corvanel.Game.Tests.Ads;

/// <summary>The campaign's screens over the simulated SDK, from the splash, through pointer input.</summary>
public sealed class CampaignAdsScenarioTests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    public CampaignAdsScenarioTests()
    {
        // The scenes have to be listed before Start, which opens the first of them.
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start();
        // The ads object is already there after Start but sleeps until the splash wakes it, so the
        // device is set before the ads run.
        AdsObject.Find()!.GetComponent<AdmobAds>()!.Device = new FixedDeviceInfo("Desk", 8192);
    }

    public void Dispose() => mHost.Dispose();

    private SimulatedAdsSdk Sdk => AdmobAds.instance!.GetComponent<SimulatedAdsSdk>()!;

    /// <summary>
    /// Single makes a missing label, or one shared by two buttons, fail the test here.
    /// </summary>
    private static UiButton ButtonSaying(string label) => SceneObject.FindAll<UiButton>()
        .Single(b => b.SceneObject.GetComponentsInChildren<UiText>().Any(t => t.text == label));

    private void Click(Component widget)
    {
        var r = widget.SceneObject.GetComponent<UiRect>()!.screenRect;
        mHost.ClickGui(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private SimulatedBannerView Banner(BannerSize size) => Sdk.Banners.Single(b => b.Size == size);

    [Fact]
    public void Menu_play_shows_the_box_banner_then_an_interstitial_that_holds_the_scene_change_until_closed()
    {
        mHost.RunFor(9f); // the splash wakes the ads at 6 s; banners load a second after the SDK is ready
        Assert.Equal("MenuScene", mHost.Engine.SceneList.CurrentName);
        Assert.True(Banner(BannerSize.Standard).OnScreen);
        Assert.Equal(BannerPosition.TopCenter, Banner(BannerSize.Standard).Position);
        Assert.False(Banner(BannerSize.MediumRectangle).OnScreen);

        Click(ButtonSaying("Play campaign"));
        Assert.True(Banner(BannerSize.MediumRectangle).OnScreen);
        Assert.Equal(BannerPosition.BottomLeft, Banner(BannerSize.MediumRectangle).Position);

        // The frame limit keeps a close button that never comes from hanging the test.
        for (int i = 0; i < 600 && Sdk.Overlay!.CloseButton is null; i++) mHost.Step();
        var close = Sdk.Overlay!.CloseButton!;
        Assert.Equal(AdKind.Interstitial, Sdk.ShowingAd!.Kind);
        float stopped = GameTime.Now;
        // Sixty frames pass under the ad, yet neither game time nor the scene moves.
        mHost.Steps(60);
        Assert.Equal(stopped, GameTime.Now);
        Assert.Equal("MenuScene", mHost.Engine.SceneList.CurrentName);

        Click(close);
        Assert.Null(Sdk.ShowingAd);
        mHost.RunFor(2.1f);
        Assert.Equal("ShipSelection", mHost.Engine.SceneList.CurrentName);
        Assert.False(Banner(BannerSize.MediumRectangle).OnScreen); // ship selection hides the box banner
        Assert.True(Banner(BannerSize.Standard).OnScreen); // no campaign screen hides the top banner
    }
}
