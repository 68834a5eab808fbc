using System.Numerics;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Ads;

/// <summary>
/// The ads object: the one scene object with the ad manager, the facade, the consent step, the loading-ad panel
/// and the simulated ads SDK. The splash makes it with <see cref="Create"/> and wakes it; every other scene calls
/// <see cref="Ensure"/>, which makes and wakes one only when none exists (a scene started on its own).
/// </summary>
public static class AdsObject
{
    public const string ObjectName = "Ads";
    public const string LoadingPanelName = "Loading Ad Panel";

    /// <summary>Makes the ads object, inactive: it wakes (and then survives scene loads) when activated.</summary>
    public static SceneObject Create()
    {
        var o = new SceneObject(ObjectName);
        o.SetActive(false);
        var panel = LoadingPanel(o.Transform);

        o.AddComponent<SimulatedAdsSdk>();
        var ads = o.AddComponent<AdmobAds>();
        ads.appOpenAdID = "sim-app-open";
        ads.topCenterBannerID = "sim-banner-top";
        ads.mediumRectangleBannerID = "sim-medium-rectangle";
        ads.interstitialAdID = "sim-interstitial";
        ads.rewardedAdID = "sim-rewarded";
        ads.rewardedInterstitialAdID = "sim-rewarded-interstitial";
        ads.requestKeyword = "naval game";
        ads.memoryLimit = 1024;
        ads.rewardedAdMemoryLimit = 1536;
        ads.rewardedAds = ads.rewardedInterAds = ads.appOpen = ads.smallBanner = ads.rectangleBanner = true;
        ads.loadingAdPanel = panel;

        var facade = o.AddComponent<admanager>();
        facade.admob = ads;
        o.AddComponent<UmpManagerz>();
        return o;
    }

    public const string LoadingText = "Loading ad...";

    /// <summary>The loading-ad panel: a dimmed screen saying "Loading ad...", over everything and taking all input.</summary>
    private static SceneObject LoadingPanel(Transform parent)
    {
        var panel = SceneObject.CreateChild(parent, LoadingPanelName);
        panel.SetActive(false);
        var canvas = panel.AddComponent<Canvas>();
        canvas.layer = CanvasLayer.Overlay;
        canvas.sortOrder = 5;
        canvas.takesAllInput = true;
        var dim = SceneObject.CreateChild(panel.Transform, "Backdrop");
        dim.AddComponent<UiRect>().Stretch();
        dim.AddComponent<UiImage>().color = new Color(0.04f, 0.07f, 0.1f, 0.72f);
        var box = SceneObject.CreateChild(panel.Transform, "Box");
        box.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 96));
        box.AddComponent<UiImage>().color = new Color(0.1f, 0.14f, 0.19f, 0.95f);
        var text = SceneObject.CreateChild(box.Transform, "Label").AddComponent<UiText>();
        text.text = LoadingText;
        text.fontSize = 30;
        text.alignment = TextAlignment.MiddleCenter;
        text.color = Color.White;
        return panel;
    }

    /// <summary>The ads object, made and woken when there is none; one the splash holds inactive is left to it.</summary>
    public static SceneObject Ensure()
    {
        var existing = Find();
        if (existing is not null) return existing;
        var o = Create();
        o.SetActive(true);
        return o;
    }

    /// <summary>The ads object (woken or not), or null.</summary>
    public static SceneObject? Find()
    {
        if (AdmobAds.instance.IsAlive()) return AdmobAds.instance!.SceneObject;
        var all = SceneObject.FindAll<AdmobAds>(includeInactive: true);
        return all.Count > 0 ? all[0].SceneObject : null;
    }
}
