using System.Collections;

namespace Corvanel.Game.Shell;

/// <summary>Every stored-preference key of the campaign and the ads (all integers, read with the default 0).</summary>
public static class PrefKeys
{
    /// <summary>The chosen ship: 1, 2 or 3.</summary>
    public const string Car = "car";
    /// <summary>The ship tier: how many extra ships ship selection offers (1 after starting "Level3", 2 after "Level8").</summary>
    public const string LevelScore = "levelscore";
    /// <summary>The unlock index: the build index of the highest finished level.</summary>
    public const string Unlocked = "oplll";
    /// <summary>1 once the player accepted the privacy policy.</summary>
    public const string Privacy = "Privacy";
    /// <summary>The reward kind asked for with the last rewarded ad.</summary>
    public const string RewardKey = "RewardKey";
    /// <summary>1 once the player removed ads.</summary>
    public const string AdsRemoved = "AdsRemoved";
    /// <summary>The showroom's selected object, 0 … 3.</summary>
    public const string SelectedAnimal = "SelectedAnimal";
    public const string Locii = "locii";
    public const string Locii2 = "locii2";

    // the game's own settings, all under "settings." (percentages and switches; window size in pixels, 0 = none yet)
    public const string MasterVolume = "settings.volume.master";
    public const string EffectsVolume = "settings.volume.effects";
    public const string MusicVolume = "settings.volume.music";
    public const string MouseSensitivity = "settings.mouse.sensitivity";
    public const string Fullscreen = "settings.fullscreen";
    public const string WindowWidth = "settings.window.width";
    public const string WindowHeight = "settings.window.height";
    public const string FrameOverlay = "settings.overlay";

    /// <summary>What "Reset progress" clears: the campaign's progress and choices (the settings stay).</summary>
    public static readonly string[] Progress = [Car, LevelScore, Unlocked, SelectedAnimal];

    /// <summary>
    /// The usual values of the stored keys. The campaign's keys keep the meaning their readers give any value, so
    /// an odd one is only logged; the one mend is an unlock index below 0 (which would lock even "Level1"), read
    /// as 0. Settings of the game's own are clamped to their ranges: add a row per key.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, PreferenceRange Range)> Ranges =
    [
        (Car, PreferenceRange.Usual(1, 3)),
        (LevelScore, PreferenceRange.Usual(0, 2)),
        // entries 0 … the index are unlocked: 9 unlocks the last level, more unlocks nothing more
        (Unlocked, new PreferenceRange(0, 9) { ClampAbove = false }),
        (Privacy, PreferenceRange.Usual(0, 1)),
        (AdsRemoved, PreferenceRange.Usual(0, 1)),
        (SelectedAnimal, PreferenceRange.Usual(0, 3)),
        // settings: a sound default when missing (full volume, not 0), clamped to their ranges
        (MasterVolume, new PreferenceRange(0, 100, 100)),
        (EffectsVolume, new PreferenceRange(0, 100, 100)),
        (MusicVolume, new PreferenceRange(0, 100, 100)),
        (MouseSensitivity, new PreferenceRange(GameSettings.MinSensitivity, GameSettings.MaxSensitivity, 100)),
        (Fullscreen, new PreferenceRange(0, 1, 0)),
        (WindowWidth, new PreferenceRange(0, 16384, 0)),
        (WindowHeight, new PreferenceRange(0, 16384, 0)),
        (FrameOverlay, new PreferenceRange(0, 1, 0)),
    ];

    /// <summary>Declares <see cref="Ranges"/> on the running engine's stored preferences.</summary>
    public static void DeclareRanges()
    {
        foreach (var (key, range) in Ranges) StoredPreferences.Declare(key, range);
    }
}

/// <summary>The scene names the campaign loads.</summary>
public static class SceneNames
{
    public const string Menu = "MenuScene";
    public const string ShipSelection = "ShipSelection";
    public const string LevelsSelection = "LevelsSelection";
    /// <summary>Where Escape in level selection goes; a scene that shows the main menu.</summary>
    public const string ManuScene = "ManuScene";

    /// <summary>"Level1" … "Level10".</summary>
    public static string Level(int number) => number >= 1 && number <= LevelNames.Length ? LevelNames[number - 1] : "Level" + number;

    private static readonly string[] LevelNames =
        ["Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8", "Level9", "Level10"];
}

/// <summary>The play routines' ad pauses on the way to the next screen.</summary>
public static class ShellAds
{
    public const float AdPause = 2f;

    /// <summary>The box banner at once, 2 s later an interstitial (if one is loaded), 2 s later the scene.</summary>
    public static IEnumerator BannerThenInterstitial(string scene)
    {
        var ads = Corvanel.Game.Ads.admanager.Instance!.admob!;
        ads.ShowBottomLeftLargeBanner();
        yield return Corvanel.Engine.Core.Wait.Seconds(AdPause);
        ads.ShowInterstitialAd();
        yield return Corvanel.Engine.Core.Wait.Seconds(AdPause);
        SceneLoader.Load(scene);
    }
}

/// <summary>Web addresses the campaign's buttons open (https only; the platform opener refuses anything else).</summary>
public static class ShellAddresses
{
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public string PrivacyPolicy = "https://corvanel.example.org/privacy";
        public string DeveloperPage = "https://corvanel.example.org/games";
        public string StorePage = "https://corvanel.example.org/store/corvanel";
        public string PromoApp = "https://corvanel.example.org/store/harbourmaster";
        public string PromoDeveloper = "https://corvanel.example.org/friends";
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    public static string PrivacyPolicy { get => PerEngine.Get.PrivacyPolicy; set => PerEngine.Get.PrivacyPolicy = value; }
    public static string DeveloperPage { get => PerEngine.Get.DeveloperPage; set => PerEngine.Get.DeveloperPage = value; }
    public static string StorePage { get => PerEngine.Get.StorePage; set => PerEngine.Get.StorePage = value; }
    /// <summary>Another app's store page (the first and third promotion buttons).</summary>
    public static string PromoApp { get => PerEngine.Get.PromoApp; set => PerEngine.Get.PromoApp = value; }
    /// <summary>Another developer page (the second promotion button).</summary>
    public static string PromoDeveloper { get => PerEngine.Get.PromoDeveloper; set => PerEngine.Get.PromoDeveloper = value; }
}
