/*
 * Runs the ads object with the simulated SDK in a headless host and checks what reaches the
 * screen: banner rectangles, the consent dialog and the loading panel, and whether they block keys
 * and pointer. Tests configure the object, activate it, then step frames so that SDK answers and
 * layout can happen before anything is measured or clicked. The demo scene test builds its own
 * host, because it needs a scene list and an environment variable set before the start.
 */
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

/// <summary>What the simulated SDK draws and how it holds the input.</summary>
public sealed class AdScreensTests : IDisposable
{
    private readonly HeadlessHost mHost = new() { FrameTime = AdsFixture.Frame };
    private readonly SceneObject mAds = AdsObject.Create();
    private SimulatedAdsSdk Sdk => mAds.GetComponent<SimulatedAdsSdk>()!;

    public AdScreensTests()
    {
        // The device is replaced before a test activates the object, so eligibility rests on a
        // fixed 8192 MB and not on the machine running the tests.
        mAds.GetComponent<AdmobAds>()!.Device = new FixedDeviceInfo("Desk", 8192);
    }

    public void Dispose() => mHost.Dispose();

    private static void Click(HeadlessHost host, UiButton button)
    {
        // Clicking the centre of the laid-out rectangle sends the press through the host's pointer
        // input instead of calling a handler, so the button must already be on screen.
        var r = button.SceneObject.GetComponent<UiRect>()!.screenRect;
        host.ClickGui(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Theory]
    [InlineData(BannerPosition.TopCenter, 720, 0)]
    [InlineData(BannerPosition.BottomCenter, 720, 1005)]
    [InlineData(BannerPosition.TopLeft, 0, 0)]
    [InlineData(BannerPosition.TopRight, 1440, 0)]
    [InlineData(BannerPosition.BottomLeft, 0, 1005)]
    [InlineData(BannerPosition.BottomRight, 1440, 1005)]
    [InlineData(BannerPosition.Center, 720, 502.5f)]
    public void Banners_sit_in_their_slot_scaled_with_the_canvas(BannerPosition position, float x, float y)
    {
        // A standard banner of 320 × 50 becomes 480 × 75 at this scale. The right slot is
        // therefore at 1920 - 480 = 1440, the bottom one at 1080 - 75 = 1005, and the centre at
        // half of each.
        mHost.Engine.SetScreenSize(1920, 1080); // 1.5 × the reference
        mAds.SetActive(true);
        var view = Sdk.CreateBannerView("b", BannerSize.Standard, position);
        view.Load(new AdRequest());
        mHost.Steps(10);
        var image = mAds.GetComponentsInChildren<UiImage>().Single(i => i.SceneObject.Name.StartsWith("Banner "));
        Assert.Equal(new Rect(x, y, 480, 75), image.rect.screenRect);

        view.Hide();
        mHost.Step();
        Assert.False(image.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Consent_dialog_is_answered_through_its_buttons_and_holds_the_input_meanwhile()
    {
        Sdk.consentRequired = true;
        mAds.SetActive(true);
        mHost.RunFor(1);
        var overlay = Sdk.Overlay!;
        Assert.NotNull(overlay.ConsentButton);
        mHost.Press(Key.F5);
        mHost.Step();
        Assert.False(PlayerInput.KeyDown(Key.F5));
        // The key is let go so that the press after the answer is a new one; KeyDown then differs
        // only because the dialog is gone.
        mHost.Release(Key.F5);

        Click(mHost, overlay.DeclineButton!);
        Assert.Null(overlay.ConsentButton);
        Assert.Equal(ConsentStatus.Obtained, Sdk.Consent.Status);
        mHost.RunFor(1);
        Assert.Null(Sdk.ShowingConsentForm); // answered: the form loaded again is not shown
        mHost.Press(Key.F5);
        mHost.Step();
        Assert.True(PlayerInput.KeyDown(Key.F5));
    }

    [Fact]
    public void Loading_panel_shows_for_the_second_before_the_ad_and_holds_the_input()
    {
        mAds.SetActive(true);
        // Five seconds leave room for the SDK to get ready and for the interstitial, scheduled two
        // seconds after that, to load. Without a loaded ad the show request would not raise the
        // panel.
        mHost.RunFor(5);
        var ads = mAds.GetComponent<AdmobAds>()!;
        ads.ShowInterstitialAd();
        mHost.Step();
        var panel = ads.loadingAdPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.Contains(panel.GetComponentsInChildren<UiText>(), t => t.text == "Loading ad...");
        Assert.True(Gui.PointerOverUI);
        mHost.Steps(8); // a real second: game time stops once the ad is up
        Assert.False(panel.ActiveSelf);
        Assert.Equal(AdKind.Interstitial, Sdk.ShowingAd!.Kind);
    }
}

public sealed class AdsDemoSceneTests
{
    [Fact]
    public void Leaving_the_demo_takes_down_the_loading_panel_it_held_up()
    {
        // The variable belongs to the whole process, so the finally block clears it again;
        // otherwise later tests would start the demo in this state too.
        Environment.SetEnvironmentVariable(Corvanel.Game.Scenes.AdsDemoScene.TourVariable, "loading");
        try
        {
            using var host = HeadlessHost.WithScenes((Corvanel.Game.Scenes.AdsDemoScene.Name, Corvanel.Game.Scenes.AdsDemoScene.Build), ("Empty", () => { }));
            host.Start();
            AdmobAds.instance!.Device = new FixedDeviceInfo("Desk", 8192);
            host.RunFor(5);
            var panel = AdmobAds.instance.loadingAdPanel!;
            Assert.True(panel.ActiveSelf);
            host.Engine.SceneList.Load("Empty");
            host.Step();
            host.Step();
            Assert.False(panel.ActiveSelf);
            // The panel outlives the scene, so it is hidden because something switched it off, not
            // because it was destroyed with the scene.
            Assert.False(panel.IsDestroyed);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Corvanel.Game.Scenes.AdsDemoScene.TourVariable, null);
        }
    }
}
