/*
 * Tests the handlers behind the menu, ship selection and level selection screens, then the splash
 * and the order of the build list. The shell tests call the handlers directly on the components
 * that ShellFixture built, step the host and look at the current scene, the stored preferences and
 * which objects are active. Preferences that a screen reads on opening are written before Load.
 * Delays are checked from both sides: the old scene is still there shortly before the time is up,
 * and the new one shortly after.
 */
using Corvanel.Game.Platform;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Tests.Shell;

public sealed class ShellTests : IDisposable
{
    private readonly ShellFixture mF = new();

    public void Dispose() => mF.Dispose();

    [Fact]
    public void PlayInTheMenuLoadsShipSelectionFourSecondsLaterEvenTwiceAndWithoutAnAd()
    {
        mF.Load(SceneNames.Menu);
        mF.Menu!.play();
        mF.Host.Step();
        // A second press one frame later starts a second wait, which falls due a frame after the
        // first.
        mF.Menu!.play();
        Assert.True(mF.Menu.Loading!.ActiveSelf);
        // With the frame above, 3.875 s have passed since the first press, just short of four; the
        // next half second makes it 4.375 s.
        mF.Run(3.75f);
        Assert.Equal(SceneNames.Menu, mF.Scene);
        mF.Run(0.5f);
        Assert.Equal(SceneNames.ShipSelection, mF.Scene);
        // the second routine died with the menu: nothing loads ship selection again
        int loads = 0;
        // Subscribed after ship selection has been reached, so it counts later loads alone.
        mF.Host.Engine.SceneList.Building += _ => loads++;
        mF.Run(2f);
        Assert.Equal(0, loads);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void ASignalButtonTogglesItsGroup(int presses, bool on)
    {
        mF.Load(SceneNames.Menu);
        // An odd number of presses leaves the group on and an even number off; the image colour
        // and the menu's field a must agree with that.
        for (int i = 0; i < presses; i++) mF.Menu!.LeftSignal();
        Assert.All(mF.LeftGroup, o => Assert.Equal(on, o.ActiveSelf));
        var image = SceneObject.Find("LeftSignal")!.GetComponent<UiImage>()!;
        Assert.Equal(on ? new Color(0, 1, 0, 1) : new Color(0.5f, 0.5f, 0.5f, 1), image.color);
        Assert.Equal(on ? 1 : 0, mF.Menu!.a);
    }

    [Fact]
    public void TheSeatButtonHidesItselfAndItsCaption()
    {
        mF.Load(SceneNames.Menu);
        mF.Menu!.seatbtnclick();
        Assert.False(mF.Menu.seatbtn!.ActiveSelf);
        Assert.False(mF.Menu.seatbtntxt!.ActiveSelf);
    }

    [Fact]
    public void PrivacyPanelIsHiddenAtStartAndAcceptStoresPrivacyEveryTime()
    {
        // Already accepted before the menu loads, which is the case in which the panel starts
        // hidden.
        StoredPreferences.SetInt(PrefKeys.Privacy, 1);
        mF.Load(SceneNames.Menu);
        Assert.False(mF.Privacy!.PrivacyPanel!.ActiveSelf);
        StoredPreferences.DeleteKey(PrefKeys.Privacy);
        mF.Privacy.PrivacyPanel.SetActive(true);
        mF.Privacy.Accept();
        mF.Privacy.Accept();
        Assert.Equal(1, StoredPreferences.GetInt(PrefKeys.Privacy));
        Assert.False(mF.Privacy.PrivacyPanel.ActiveSelf);
        mF.Privacy.Privacy();
        // Single also shows that the two Accept calls opened no page. The slash is trimmed because
        // a Uri with no path prints one at its end.
        Assert.Equal(ShellAddresses.PrivacyPolicy, mF.Host.Opened().Single().ToString().TrimEnd('/'));
    }

    [Fact]
    public void ANewInstallOffersOnlyTheFirstShipAndTheFirstLevel()
    {
        mF.Load(SceneNames.ShipSelection);
        Assert.False(mF.Ships!.car1!.ActiveSelf);
        Assert.False(mF.Ships.car2!.ActiveSelf);
        mF.Load(SceneNames.LevelsSelection);
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], mF.UnlockedLooks());
    }

    /// <summary>
    /// The tier and the unlock index are independent: the tier decides the ship offers, the index
    /// the level plates. The last row has an index far past the tenth level.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(2, 0, true, true)]
    [InlineData(0, 4, false, false)]
    [InlineData(0, 99, false, false)]
    public void ShipOffersFollowTheTierAndLevelPlatesTheUnlockIndex(int tier, int unlocked, bool second, bool third)
    {
        StoredPreferences.SetInt(PrefKeys.LevelScore, tier);
        StoredPreferences.SetInt(PrefKeys.Unlocked, unlocked);
        mF.Load(SceneNames.ShipSelection);
        Assert.Equal(second, mF.Ships!.car1!.ActiveSelf);
        Assert.Equal(third, mF.Ships.car2!.ActiveSelf);
        mF.Load(SceneNames.LevelsSelection);
        var looks = mF.UnlockedLooks();
        // The index is zero-based and inclusive: 0 opens Level 1 alone, 4 opens Levels 1 to 5, and
        // 99 opens all ten.
        for (int i = 0; i < 10; i++) Assert.Equal(i <= unlocked, looks[i]);
    }

    [Fact]
    public void TheFirstShipGoesStraightToLevelSelectionTheOthersAfterTheirAdPauses()
    {
        mF.Load(SceneNames.ShipSelection);
        mF.Ships!.play1();
        mF.Host.Step();
        Assert.Equal(SceneNames.LevelsSelection, mF.Scene);
        Assert.Equal(1, StoredPreferences.GetInt(PrefKeys.Car));

        mF.Load(SceneNames.ShipSelection);
        mF.Ships!.play3();
        // The choice is stored at once, before the four-second pause, while the scene changes only
        // after it.
        Assert.Equal(3, StoredPreferences.GetInt(PrefKeys.Car));
        mF.Run(3.75f);
        Assert.Equal(SceneNames.ShipSelection, mF.Scene);
        mF.Run(0.5f);
        Assert.Equal(SceneNames.LevelsSelection, mF.Scene);
    }

    [Fact]
    public void ReplayingLevel3AfterLevel8KeepsTheThirdShip()
    {
        mF.Load(SceneNames.LevelsSelection);
        mF.Levels!.level8();
        mF.Levels.play();
        mF.Host.Step();
        Assert.Equal("Level8", mF.Scene);
        Assert.Equal(2, StoredPreferences.GetInt(PrefKeys.LevelScore));
        mF.Load(SceneNames.LevelsSelection);
        // Level 3 stands for tier 1, so playing it must not lower the stored 2: the tier can rise
        // but not fall.
        mF.Levels!.level3();
        mF.Levels.play();
        mF.Host.Step();
        Assert.Equal("Level3", mF.Scene);
        Assert.Equal(2, StoredPreferences.GetInt(PrefKeys.LevelScore));
    }

    [Fact]
    public void SelectingALevelHighlightsOnlyItAndPlayShowsLoading()
    {
        mF.Load(SceneNames.LevelsSelection);
        // Two selections in a row, so the test also sees the first highlight go out; Level 6 is
        // index 5 in the array below.
        mF.Levels!.level4();
        mF.Levels.level6();
        var highlights = mF.LevelPlates.Select(p => p.Transform.GetChild(2).SceneObject.ActiveSelf).ToArray();
        Assert.Equal([false, false, false, false, false, true, false, false, false, false], highlights);
        mF.Levels.play();
        Assert.True(mF.Levels.Transform.Find("loading")!.SceneObject.ActiveSelf);
        mF.Host.Step();
        Assert.Equal("Level6", mF.Scene);
    }

    [Fact]
    public void PlayWithNothingSelectedLoadsNothingAndStillAsksForAnInterstitial()
    {
        // Gives the ads object time to request an interstitial, which is then filled. The object
        // survives the scene load, so the ad is still at hand when play is called.
        mF.Run(3f);
        var ad = mF.Sdk.Pending(AdKind.Interstitial).Fill();
        mF.Load(SceneNames.LevelsSelection);
        mF.Levels!.play();
        mF.Run(1.5f);
        Assert.Equal(SceneNames.LevelsSelection, mF.Scene);
        Assert.Equal(1, ad.ShowCalls);
    }

    [Fact]
    public void EscapeInLevelSelectionGoesToTheManuScene()
    {
        mF.Load(SceneNames.LevelsSelection);
        mF.Host.TapKey(Key.Escape);
        mF.Host.Step();
        Assert.Equal(SceneNames.ManuScene, mF.Scene);
    }

    [Fact]
    public void BackButtonsGoToTheMenu()
    {
        mF.Load(SceneNames.ShipSelection);
        mF.Ships!.back();
        mF.Host.Step();
        Assert.Equal(SceneNames.Menu, mF.Scene);
        mF.Load(SceneNames.LevelsSelection);
        mF.Levels!.back();
        mF.Host.Step();
        Assert.Equal(SceneNames.Menu, mF.Scene);
    }
}

/// <summary>
/// Builds its own two scenes instead of using ShellFixture, whose constructor activates the ads
/// object itself and would hide whether the splash does so.
/// </summary>
public sealed class SplashTests
{
    [Fact]
    public void TheSplashWakesTheAdsObjectAndOpensTheMenuAfterSixSeconds()
    {
        SceneObject? ads = null;
        using var host = HeadlessHost.WithScenes(
            ("Splash", () =>
            {
                ads = new SceneObject("Ads");
                ads.KeepAcrossSceneLoads();
                ads.SetActive(false);
                new SceneObject("Splash").AddComponent<SplashScreenManager>().AdsManager = ads;
            }),
            (SceneNames.Menu, () => { }));
        host.FrameTime = 0.1f;
        host.Start("Splash");
        // Stops at 5.85 s and then at 6.15 s, which leaves more than a frame's tenth of a second
        // between the two checks, with the six-second mark in the middle.
        host.RunFor(5.85f);
        Assert.False(ads!.ActiveSelf);
        Assert.Equal("Splash", SceneLoader.CurrentName);
        host.RunFor(0.3f);
        // The object must have outlived the change of scene as well as been activated.
        Assert.True(ads.IsAlive() && ads.ActiveSelf);
        Assert.Equal(SceneNames.Menu, SceneLoader.CurrentName);
    }
}

/// <summary>
/// Checks the game's real build list: index 0 is the splash, Level i is at index i, and the other
/// scenes may stand anywhere after the splash.
/// </summary>
public sealed class BuildOrderTests
{
    [Fact]
    public void TheGameStartsAtTheSplashAndEveryCampaignSceneIsInTheBuild()
    {
        using var host = new HeadlessHost();
        Corvanel.Game.Scenes.BuildList.AddAll(host.Engine.SceneList);
        var list = host.Engine.SceneList;
        Assert.Equal(Corvanel.Game.Scenes.Shell.SplashScene.Name, list.NameAt(0));
        for (int i = 1; i <= 10; i++) Assert.Equal(SceneNames.Level(i), list.NameAt(i));
        foreach (var name in new[] { SceneNames.Menu, SceneNames.ShipSelection, SceneNames.LevelsSelection, SceneNames.ManuScene, Corvanel.Game.Scenes.StrategyScene.Name })
            Assert.True(list.IndexOf(name) > 0, name);
    }
}
