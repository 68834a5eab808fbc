using Corvanel.Game.Ads;
using Corvanel.Game.Platform;
using Corvanel.Game.Shell;
using Corvanel.Game.Tests.Ads;

namespace Corvanel.Game.Tests.Shell;

/// <summary>
/// The campaign's scene names with bare-bones screens (only the objects the handlers touch), and an ads object over
/// a scripted SDK that survives scene loads, as the splash leaves it.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding: 3.75 s is
    /// exactly 30 frames and 4 s is 32.
    /// </summary>
    public const float Frame = 0.125f;

    public readonly HeadlessHost Host;
    public readonly ScriptedAdsSdk Sdk = new();
    public AdmobAds Ads = null!;
    public admanager Facade = null!;

    /// <summary>
    /// These four are set when their scene is built, so each is null until then. Building the scene
    /// again replaces the object, so a test reads the field afresh after every Load.
    /// </summary>
    public Bu8ttonsScripts? Menu;
    public PrivacyPolicy? Privacy;
    public CarSelection? Ships;
    public LevelsScript? Levels;
    /// <summary>
    /// The five objects toggled by the left signal, in the order they are assigned to the menu's
    /// fields.
    /// </summary>
    public readonly List<SceneObject> LeftGroup = [];
    /// <summary>Each level entry's parent: child 0 the unlocked look, child 1 the locked look.</summary>
    public readonly List<SceneObject> LevelPlates = [];

    public ShellFixture()
    {
        var scenes = new List<(string, Action)> { ("Splash", () => { }) };
        // Added right after the splash, so that level i sits at scene index i, as in the game's
        // build list.
        for (int i = 1; i <= 10; i++) scenes.Add((SceneNames.Level(i), () => { }));
        scenes.Add((SceneNames.Menu, BuildMenu));
        scenes.Add((SceneNames.ShipSelection, BuildShips));
        scenes.Add((SceneNames.LevelsSelection, BuildLevels));
        scenes.Add((SceneNames.ManuScene, BuildMenu));
        Host = HeadlessHost.WithScenes([.. scenes]).RecordWebAddresses();
        Host.FrameTime = Frame;
        Host.Start("Splash");
        MakeAdsObject();
        // Steps a frame with the ads object active before the SDK reports that it is initialised.
        Host.Step();
        Sdk.CompleteInitialization();
    }

    private void MakeAdsObject()
    {
        var obj = new SceneObject("Ads");
        obj.KeepAcrossSceneLoads();
        // Held inactive while its components are added and filled in, so that they wake at the end
        // with the SDK, the device and the ad ids already set.
        obj.SetActive(false);
        var panel = SceneObject.CreateChild(obj.Transform, "Loading Ad Panel");
        panel.SetActive(false);
        Ads = obj.AddComponent<AdmobAds>();
        Ads.Sdk = Sdk;
        Ads.Device = new FixedDeviceInfo("Corvanel Test Phone", 4096);
        Ads.loadingAdPanel = panel;
        Ads.rewardedAds = Ads.rewardedInterAds = Ads.appOpen = Ads.smallBanner = Ads.rectangleBanner = true;
        Ads.interstitialAdID = "interstitial";
        Ads.topCenterBannerID = "small-banner";
        Ads.mediumRectangleBannerID = "medium-rectangle";
        Facade = obj.AddComponent<admanager>();
        Facade.admob = Ads;
        obj.SetActive(true);
    }

    /// <summary>
    /// The first step carries out the load and the second runs a frame in the new scene, so its
    /// components have started when this returns.
    /// </summary>
    public void Load(string scene)
    {
        SceneLoader.Load(scene);
        Host.Step();
        Host.Step();
    }

    public string Scene => SceneLoader.CurrentName;

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>
    /// Makes an object that starts hidden, so a test can tell that a handler showed it. Without a
    /// parent it becomes a root object.
    /// </summary>
    private static SceneObject Inactive(string name, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(parent, name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Serves both the Menu and the ManuScene names, so loading either one sets Menu and Privacy.
    /// </summary>
    private void BuildMenu()
    {
        var root = new SceneObject("Menu");
        var left = new SceneObject("LeftSignal");
        left.AddComponent<UiImage>();
        // The list outlives scene loads, so it is emptied here; otherwise it would still hold the
        // objects of the previous menu.
        LeftGroup.Clear();
        for (int i = 0; i < 5; i++) LeftGroup.Add(Inactive("Flag " + i));
        var right = new SceneObject("RightSignal");
        right.AddComponent<UiImage>();
        Menu = root.AddComponent<Bu8ttonsScripts>();
        Menu.SignalL = LeftGroup[0]; Menu.sl2 = LeftGroup[1]; Menu.sl3 = LeftGroup[2]; Menu.sl4 = LeftGroup[3]; Menu.sl5 = LeftGroup[4];
        Menu.SignalR = Inactive("R1"); Menu.sr2 = Inactive("R2"); Menu.sr3 = Inactive("R3"); Menu.sr4 = Inactive("R4"); Menu.sr5 = Inactive("R5");
        Menu.seatbtn = new SceneObject("Seat"); Menu.seatbtntxt = new SceneObject("Seat caption");
        Menu.Loading = Inactive("Loading");
        var privacyPanel = new SceneObject("Privacy Panel");
        Privacy = root.AddComponent<PrivacyPolicy>();
        Privacy.PrivacyPanel = privacyPanel;
    }

    private void BuildShips()
    {
        var root = new SceneObject("Ships");
        Ships = root.AddComponent<CarSelection>();
        Ships.car1 = Inactive("Ship 2 offer");
        Ships.car2 = Inactive("Ship 3 offer");
        Ships.Loading = Inactive("Loading");
    }

    private void BuildLevels()
    {
        var root = new SceneObject("Levels");
        // Tests look this child up under the Levels object by its lower-case name.
        Inactive("loading", root.Transform);
        Levels = root.AddComponent<LevelsScript>();
        LevelPlates.Clear();
        var entries = new SceneObject?[10];
        var shows = new SceneObject[10];
        for (int i = 0; i < 10; i++)
        {
            var plate = new SceneObject("Level " + (i + 1));
            // The order of creation fixes the child indexes: 0 unlocked, 1 locked, 2 highlight.
            // UnlockedLooks and the highlight test read the children by index.
            Inactive("Unlocked", plate.Transform);
            entries[i] = SceneObject.CreateChild(plate.Transform, "Locked");
            shows[i] = Inactive("Highlight", plate.Transform);
            LevelPlates.Add(plate);
        }
        Levels.levels = entries;
        Levels.activeshow1 = shows[0]; Levels.activeshow2 = shows[1]; Levels.activeshow3 = shows[2]; Levels.activeshow4 = shows[3];
        Levels.activeshow5 = shows[4]; Levels.activeshow6 = shows[5]; Levels.activeshow7 = shows[6]; Levels.activeshow8 = shows[7];
        Levels.activeshow9 = shows[8]; Levels.activeshow10 = shows[9];
    }

    /// <summary>Which level plates show their unlocked look.</summary>
    public bool[] UnlockedLooks() => LevelPlates.Select(p => p.Transform.GetChild(0).SceneObject.ActiveSelf).ToArray();

    public void Dispose() => Host.Dispose();
}
