using System.Numerics;
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

/// <summary>The ads object as a player meets it: launch, banners, an interstitial closed by its own button.</summary>
public sealed class AdsScenarioTests : IDisposable
{
    private readonly HeadlessHost mHost;
    private MissionClock mClock = null!;

    public AdsScenarioTests()
    {
        mHost = HeadlessHost.WithScenes(("Harbour", () =>
        {
            AdsObject.Ensure();
            AdmobAds.instance!.Device = new FixedDeviceInfo("Desk", 8192);
            mClock = new SceneObject("Mission Clock").AddComponent<MissionClock>();
        }));
        mHost.Start();
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>Counts game time as a mission countdown does, and the primary presses the game saw.</summary>
    private sealed class MissionClock : Component
    {
        public float elapsed;
        public int presses;

        protected internal override void OnFrame()
        {
            elapsed += GameTime.Delta;
            if (PlayerInput.ButtonDown(0)) presses++;
        }
    }

    private SimulatedAdsSdk Sdk => AdmobAds.instance!.GetComponent<SimulatedAdsSdk>()!;
    private SimulatedAdsOverlay Overlay => AdmobAds.instance!.SceneObject.GetComponentInChildren<SimulatedAdsOverlay>()!;

    private void Click(UiRect rect)
    {
        var r = rect.screenRect;
        mHost.ClickGui(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void Banners_appear_and_an_interstitial_closed_by_its_button_leaves_game_time_where_it_stopped()
    {
        mHost.RunFor(5f); // ready at 0.5 s; the interstitial is asked for at 2.5 s and there a second later
        admanager.Instance!.showBannerTop();
        admanager.Instance.showBoxBanner();
        mHost.Step();
        var banners = AdmobAds.instance!.SceneObject.GetComponentsInChildren<UiImage>().Where(i => i.SceneObject.Name.StartsWith("Banner ")).ToList();
        Assert.Equal(
            [new Rect(480, 0, 320, 50), new Rect(0, 470, 300, 250)],
            banners.Select(b => b.rect.screenRect).OrderBy(r => r.Y));

        admanager.Instance.ShowGenericVideoAd();
        mHost.RunFor(1f);
        Assert.NotNull(Sdk.ShowingAd);
        Assert.Equal(0f, GameTime.Scale);
        float stoppedAt = mClock.elapsed;
        Assert.True(Gui.PointerOverUI);

        // no close button yet; a click anywhere reaches neither the ad's close nor the game
        mHost.ClickGui(640, 600);
        Assert.Null(Overlay.CloseButton);
        for (int i = 0; i < 200 && Overlay.CloseButton is null; i++) mHost.Step();
        var close = Overlay.CloseButton!;
        Assert.NotNull(close);
        Assert.Equal(stoppedAt, mClock.elapsed);
        Assert.Equal(0, mClock.presses);

        Click(close.SceneObject.GetComponent<UiRect>()!);
        Assert.Null(Sdk.ShowingAd);
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(stoppedAt, mClock.elapsed, 0.05f);
        mHost.RunFor(1f);
        Assert.True(mClock.elapsed > stoppedAt + 0.9f);
    }
}
