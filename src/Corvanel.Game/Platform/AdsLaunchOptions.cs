namespace Corvanel.Game.Platform;

/// <summary>Ads settings given on the command line; where set, they override the ads object's own settings.</summary>
public static class AdsLaunchOptions
{
    /// <summary>Share of ad requests the simulated SDK fills (0–1), or null for the ads object's setting.</summary>
    public static float? FillRate { get; set; }
}
