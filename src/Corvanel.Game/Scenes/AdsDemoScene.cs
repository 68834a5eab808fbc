using System.Numerics;
using Corvanel.Game.Ads;
using Corvanel.Game.Core;
using Corvanel.Game.Demos;
using Corvanel.Game.Platform;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes;

/// <summary>
/// A sloop circling in a bay with a button for every kind of ad, the game clock (which stands still under a
/// full-screen ad) and what the ad manager holds. CORVANEL_ADS_DEMO = interstitial, rewarded, rewarded-interstitial,
/// app-open, loading or consent shows that one by itself once the ads have loaded (for screenshots).
/// </summary>
public static class AdsDemoScene
{
    public const string Name = "AdsDemo";
    public const string TourVariable = "CORVANEL_ADS_DEMO";

    public static void Build()
    {
        GameLayers.Register();
        AdsObject.Ensure();

        SeaStage.Daylight(40f, 260f);
        SeaStage.MainCamera(new Vector3(0f, 7f, -16f), new Vector3(0f, 0f, 2f));
        SeaStage.Sun(new Vector3(50f, 35f, 0f), new Color(1f, 0.95f, 0.85f), 1.05f);
        SeaStage.Sea(1000f, 10);

        var sloop = new SceneObject("Sloop");
        ShipModel.Create(sloop.Transform, 3f, sailColor: Color.FromHex("#efe6cf"));
        var sail = sloop.AddComponent<DemoCircleSail>();
        sail.Centre = new Vector3(0f, 0f, 2f);
        sail.Radius = 5f;
        sail.DegreesPerSecond = 30f;

        var showAdPanel = new SceneObject("Panel With ShowAd");
        showAdPanel.SetActive(false);
        showAdPanel.AddComponent<AdsDemoShowAdPanel>();
        showAdPanel.AddComponent<ShowAd>();

        var panel = new SceneObject("Ads Demo").AddComponent<AdsDemoPanel>();
        panel.showAdPanel = showAdPanel;
        panel.tour = Environment.GetEnvironmentVariable(TourVariable) ?? "";
    }
}
