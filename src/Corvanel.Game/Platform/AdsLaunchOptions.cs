namespace Corvanel.Game.Platform;

/// <summary>Ads settings given on the command line to the calling thread's engine; where set, they override the ads
/// object's own settings.</summary>
public static class AdsLaunchOptions
{
    /// <summary>One engine's launch options.</summary>
    private sealed class PerEngine
    {
        public float? FillRate;
    }

    /// <summary>Share of ad requests the simulated SDK fills (0–1), or null for the ads object's setting.</summary>
    public static float? FillRate
    {
        get => GameEngine.Current.State<PerEngine>().FillRate;
        set => GameEngine.Current.State<PerEngine>().FillRate = value;
    }
}
