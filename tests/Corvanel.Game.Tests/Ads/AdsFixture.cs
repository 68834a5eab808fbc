using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

/// <summary>An inactive ads object (ad manager, facade, loading panel) over a scripted SDK on a 4 GB test device.</summary>
internal sealed class AdsFixture : IDisposable
{
    /// <summary>Frames of 1/8 s: every delay of the ads is a whole number of frames.</summary>
    public const float Frame = 0.125f;

    public readonly HeadlessHost Host = new HeadlessHost { FrameTime = Frame }.RecordWebAddresses();
    public readonly ScriptedAdsSdk Sdk = new();
    public readonly FixedDeviceInfo Device = new("Corvanel Test Phone", 4096);
    public readonly SceneObject Object;
    public readonly SceneObject Panel;
    public readonly AdmobAds Ads;
    public readonly admanager Facade;
    /// <summary>Reward kinds the reward step read, in order.</summary>
    public readonly List<int> RewardSteps = [];

    public AdsFixture()
    {
        Object = new SceneObject("Ads");
        Object.SetActive(false);
        Panel = SceneObject.CreateChild(Object.Transform, "Loading Ad Panel");
        Panel.SetActive(false);
        Ads = Object.AddComponent<AdmobAds>();
        Ads.Sdk = Sdk;
        Ads.Device = Device;
        Ads.loadingAdPanel = Panel;
        Ads.memoryLimit = 1024;
        Ads.rewardedAdMemoryLimit = 2048;
        Ads.rewardedAds = Ads.rewardedInterAds = Ads.appOpen = Ads.smallBanner = Ads.rectangleBanner = true;
        Ads.interstitialAdID = "interstitial";
        Ads.rewardedAdID = "rewarded";
        Ads.rewardedInterstitialAdID = "rewarded-interstitial";
        Ads.appOpenAdID = "app-open";
        Ads.topCenterBannerID = "small-banner";
        Ads.mediumRectangleBannerID = "medium-rectangle";
        Ads.requestKeyword = "sailing";
        Facade = Object.AddComponent<admanager>();
        Facade.admob = Ads;
        Facade.RewardStepRan += RewardSteps.Add;
    }

    /// <summary>Wakes the ads object and runs its first frame (the SDK is asked to start).</summary>
    public AdsFixture Wake()
    {
        Object.SetActive(true);
        Host.Step();
        return this;
    }

    /// <summary>Wakes the ads object and lets the SDK report ready.</summary>
    public AdsFixture Launch()
    {
        Wake();
        Sdk.CompleteInitialization();
        return this;
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>Runs until the first load of the kind has been asked for and answers it with an ad.</summary>
    public ScriptedAd FillFirst(AdKind kind)
    {
        for (int i = 0; i < 100 && Sdk.LoadsOf(kind).Count == 0; i++) Host.Step();
        return Sdk.Pending(kind).Fill();
    }

    /// <summary>Runs for <paramref name="seconds"/>, failing every load of the kind as soon as it is asked for; returns their count.</summary>
    public int FailEvery(AdKind kind, float seconds, Action? beforeFirst = null)
    {
        int failed = 0;
        double end = Host.Engine.Clock.NowPrecise + seconds;
        while (Host.Engine.Clock.NowPrecise < end)
        {
            var loads = Sdk.LoadsOf(kind);
            if (loads.Count > 0 && !loads[^1].Answered)
            {
                if (failed++ == 0) beforeFirst?.Invoke();
                loads[^1].Fail();
            }
            Host.Step();
        }
        return failed;
    }

    public void Dispose() => Host.Dispose();
}
