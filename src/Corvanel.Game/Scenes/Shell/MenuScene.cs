/*
 * Assembles the main menu: the harbour behind, a canvas in front, and one "Menu" object carrying
 * the scripts that answer the buttons. Those scripts are created first, since the buttons bind to
 * their methods; the objects they control are built later and assigned to their fields. The
 * settings and privacy windows are also built after the buttons that open them, so those two
 * buttons go through captured variables. SignalGroup makes the two sets of five hidden signals
 * that Build hands to the menu script.
 */
using System.Numerics;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Ads;

using Corvanel.Game.Shell;
using static Corvanel.Game.Scenes.Art.ShellKit;

namespace Corvanel.Game.Scenes.Shell;

/// <summary>
/// The main menu over the harbour: the campaign, the trade game, more, rate, privacy and exit; signal flags on the
/// left and lanterns on the right that the two signal buttons hoist and strike; the captain's seat to take.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;
    /// <summary>The scene Escape in level selection goes to: the same menu.</summary>
    public const string AltName = SceneNames.ManuScene;
    /// <summary>
    /// Holds the same text as StrategyScene.Name. The two are separate literals, so a change to one
    /// needs the same change in the other.
    /// </summary>
    public const string TradeGameScene = "Strategy";

    public static void Build()
    {
        AdsObject.Ensure();
        Harbour.Build(new Vector3(4f, 1f, 10f), 30f, 8f, 160f, 2f);

        var canvas = Canvas("Menu Canvas");
        var t = canvas.Transform;
        // The scripts sit on their own object outside the canvas, and must exist before the
        // buttons below take their methods as handlers.
        var root = new SceneObject("Menu");
        var menu = root.AddComponent<Bu8ttonsScripts>();
        var privacy = root.AddComponent<PrivacyPolicy>();
        var loader = root.AddComponent<Missions.LoadExamples>();

        Title(t, "Title", "CORVANEL", 64, new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(800, 80), GoldText);

        // the button column
        var column = Panel(t, "Main Menu", new Vector2(0f, 0.5f), new Vector2(60, 40), new Vector2(320, 540), new Vector2(0f, 0.5f));
        var c = Column(column.Transform, "Orders", new UiPadding(0, 30, 0, 0), 12).Transform;
        Label(c, "Heading", "Captain's orders", 22, Ink, new Vector2(280, 30));
        // Inside the column a button gives only its size, and the stack sets its place from the
        // order of these calls.
        Button(c, "Play", "Play campaign", new Vector2(260, 50), menu.play, 22);
        TradeGameMenu.AddTo(c, t, root, loader.LoadExample);
        // Declared empty because the window is built at the end of Build. The lambda reads the
        // variable when clicked, not when created, so it finds the finished window as long as the
        // later assignment stays.
        SettingsScreen? settings = null;
        Button(c, "Settings", "Settings", new Vector2(260, 48), () => settings!.Open(), 20);
        // Two buttons of 126 with a gap of 8 make 260, the width of the Play button above.
        var pages = Row(c, "Pages", Vector2.Zero, Vector2.Zero, 46, 8).Transform;
        Button(pages, "More", "More games", new Vector2(126, 46), menu.more, 18);
        Button(pages, "Rate", "Rate us", new Vector2(126, 46), menu.rate, 18);
        // Filled further down, and read by the lambda only on a click, like settings above.
        SceneObject? privacyPanel = null;
        var last = Row(c, "Privacy And Exit", Vector2.Zero, Vector2.Zero, 46, 8).Transform;
        Button(last, "Privacy Button", "Privacy", new Vector2(126, 46), () => privacyPanel!.SetActive(true), 18);
        Button(last, "Exit", "Exit", new Vector2(126, 46), menu.exit, 18);
        Label(c, "Hint", "The trade game: build routes between towns and grow rich.", 16, Ink, new Vector2(270, 44));

        // signal flags (left) and lanterns (right)
        var flags = new[] { "#c0392b", "#f2ead6", "#2d5f9a", "#e3b23c", "#2e7d4f" };
        // SignalGroup reads five colours, so the list must hold at least that many.
        var leftGroup = SignalGroup(t, "Signal Flags", new Vector2(1f, 0.5f), new Vector2(-300, -60), flags, square: true);
        var rightGroup = SignalGroup(t, "Lanterns", new Vector2(1f, 0.5f), new Vector2(-150, -60), ["#ffd25a", "#ffb13b", "#ffd25a", "#ffb13b", "#ffd25a"], square: false);
        var left = Button(t, "LeftSignal", "Hoist flags", new Vector2(1f, 0.5f), new Vector2(-300, 90), new Vector2(130, 46), menu.LeftSignal, 18);
        var right = Button(t, "RightSignal", "Lanterns", new Vector2(1f, 0.5f), new Vector2(-150, 90), new Vector2(130, 46), menu.RightSignal, 18);
        // Both signal buttons start tinted half grey, matching the signals, which start hidden.
        left.SceneObject.GetComponent<UiImage>()!.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        right.SceneObject.GetComponent<UiImage>()!.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        (menu.SignalL, menu.sl2, menu.sl3, menu.sl4, menu.sl5) = (leftGroup[0], leftGroup[1], leftGroup[2], leftGroup[3], leftGroup[4]);
        (menu.SignalR, menu.sr2, menu.sr3, menu.sr4, menu.sr5) = (rightGroup[0], rightGroup[1], rightGroup[2], rightGroup[3], rightGroup[4]);

        // the captain's seat: a first-time prompt that goes once taken
        var seat = Button(t, "Seat Button", "Take the captain's seat", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(320, 50), menu.seatbtnclick, 20);
        var seatCaption = Label(t, "Seat Caption", "Your ship awaits, captain.", 18, Cream, new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(420, 26));
        // The button and its caption are separate objects on the canvas, so the script needs both
        // to clear the whole prompt.
        menu.seatbtn = seat.SceneObject;
        menu.seatbtntxt = seatCaption.SceneObject;

        // the privacy panel, offered by the menu's Privacy button
        privacyPanel = Stretch(t, "Privacy Panel");
        Fill(privacyPanel.Transform, "Dim", Dim);
        var p = Panel(privacyPanel.Transform, "Privacy Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 300)).Transform;
        Label(p, "Heading", "Your privacy", 26, Ink, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(500, 34));
        var body = Label(p, "Body", "Corvanel keeps your progress on this computer only. The test ads shown in the campaign are simulated and collect nothing. Read the full policy for details.",
            17, Ink, new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(480, 80));
        // The text is far longer than one line of 480 units, so it needs wrapping to stay inside
        // the window.
        body.wordWrap = true;
        body.alignment = TextAlignment.UpperCenter;
        var answers = Row(p, "Answers", new Vector2(0.5f, 1f), new Vector2(0, -46), 48, 30, new Vector2(0.5f, 0.5f)).Transform;
        Button(answers, "Read Policy", "Read the policy", new Vector2(200, 48), privacy.Privacy, 18);
        Button(answers, "Accept", "Accept", new Vector2(200, 48), privacy.Accept, 20);
        privacy.PrivacyPanel = privacyPanel;

        menu.Loading = LoadingScreen(t, "Loading");
        // Completes the variable captured by the Settings button; without this the button would
        // fail on a null.
        settings = SettingsPanel.Build(t);
        Notice(t);
    }

    /// <summary>
    /// Builds a mast with five signals down it and returns them from top to bottom, which is the
    /// order Build copies into the numbered fields. Square signals are flags, the others lanterns.
    /// </summary>
    private static SceneObject[] SignalGroup(Transform canvas, string name, Vector2 anchor, Vector2 position, string[] colors, bool square)
    {
        var mast = Node(canvas, name, anchor, position, new Vector2(60, 260));
        var pole = Node(mast.Transform, "Mast", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 260)).AddComponent<UiImage>();
        pole.texture = White;
        pole.color = Color.FromHex("#4a2f1b");
        pole.raycastTarget = false;
        // flags fly off the mast's right side, lanterns hang on it, one every 46 units from the top
        var size = square ? new Vector2(40, 34) : new Vector2(26, 26);
        // The gap is the 46 unit step less the item's height: 46 - 34 = 12 for flags and 46 - 26 =
        // 20 for lanterns, so both masts keep the same rhythm. The 30 for flags is half the node's
        // width of 60, which starts them at the pole.
        var halyard = Column(mast.Transform, "Halyard", new UiPadding(square ? 30 : 0, 26, 0, 0), 46 - size.Y).GetComponent<UiStack>()!;
        halyard.childAlignment = square ? UiStackAlignment.Start : UiStackAlignment.Center;
        // The count is fixed at five to match the fields Build fills. A shorter colour list throws
        // in the loop, and extra colours are ignored.
        var items = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            var o = Node(halyard.Transform, name + " " + (i + 1), Vector2.Zero, Vector2.Zero, size);
            var img = o.AddComponent<UiImage>();
            img.texture = square ? White : ProceduralTextures.SoftSpot(32, "Lantern");
            img.color = Color.FromHex(colors[i]);
            img.raycastTarget = false;
            // Signals start struck, and the returned array lets the menu script show them.
            o.SetActive(false);
            items[i] = o;
        }
        return items;
    }
}
