/*
 * Builds the opening scene: the harbour, the title over a soft shade, and an empty loading bar. It
 * does no loading itself. One "Splash" object carries two scripts, SplashScreenManager, which is
 * given the ads object, and SplashProgress, which is given the bar's fill. An ads object that
 * already exists is reused, and one is created only when none is found.
 */
using System.Numerics;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Ads;
using Corvanel.Game.Shell;
using static Corvanel.Game.Scenes.Art.ShellKit;

namespace Corvanel.Game.Scenes.Shell;

/// <summary>The first scene: the game's name over the harbour and a thin loading bar; wakes the ads and opens the menu.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build()
    {
        Harbour.Build(new Vector3(2f, 1.5f, 8f), 34f, 7f, 200f, 1.5f);

        // the ads object sleeps here until the splash wakes it
        var ads = AdsObject.Find() ?? AdsObject.Create();

        var canvas = Canvas("Splash Canvas");
        var t = canvas.Transform;
        // Built before the titles and centred close to them, so its dark spot lies behind the
        // light lettering.
        var shade = Node(t, "Title Shade", new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(900, 220)).AddComponent<UiImage>();
        shade.texture = ProceduralTextures.SoftSpot(64, "Title Shade");
        shade.color = new Color(0.02f, 0.05f, 0.08f, 0.55f);
        shade.raycastTarget = false;
        Title(t, "Title", "CORVANEL", 96, new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(900, 120), GoldText);
        Title(t, "Subtitle", "Trade, sail and fight across the islands", 24, new Vector2(0.5f, 0.36f), new Vector2(0, 78), new Vector2(900, 40));

        var bar = Node(t, "Loading Bar", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(420, 10), new Vector2(0.5f, 0.5f));
        // The track is added before the fill, so the fill lies over it.
        Fill(bar.Transform, "Track", new Color(0.05f, 0.04f, 0.03f, 0.6f), blocks: false);
        var fill = Fill(bar.Transform, "Fill", GoldText, blocks: false);
        fill.fillMethod = UiFillMethod.Horizontal;
        // Starts empty; with a horizontal fill, raising this amount towards 1 lengthens the bar.
        fill.fillAmount = 0f;
        Label(t, "Loading Caption", "Loading", 20, Cream, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(420, 24));

        var manager = new SceneObject("Splash");
        var splash = manager.AddComponent<SplashScreenManager>();
        splash.AdsManager = ads;
        var progress = manager.AddComponent<SplashProgress>();
        // Gives the progress script the fill alone, so the track stays at full width.
        progress.bar = fill;
    }
}
