/*
 * Assembles the whole in-level HUD in a single pass and hands its pieces to the objects that drive
 * it. Widgets are created as children of one canvas, and references to them are written into the
 * mission state, timer, control and result objects passed in, so those must exist before the call.
 * Creation order matters: later steps use earlier nodes, some by looking them up by name, and the
 * click handlers capture objects made along the way. The private helpers each build one kind of
 * block, a plate, the steering pad, the opening choice or a result panel. Once the canvas object
 * is returned, the wired components and button handlers do the work.
 */
using System.Numerics;
using Corvanel.Game.Missions;
using Corvanel.Game.Scenes.Art;
using Canvas = Corvanel.Engine.Ui.Canvas;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>
/// The level's HUD on one canvas: kills against the target top left with the hull bar under them, the countdown and
/// the pause button top right, the selected projectile, a crosshair at the pointer, the on-screen steering buttons,
/// and the control-choice, pause, failed and complete panels wired to the level's handlers.
/// </summary>
internal static class LevelHud
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards: (0, 0) is the top left and
    /// (1, 1) the bottom right. Offsets follow the same axes, so a piece anchored at the right or
    /// bottom takes negative offsets to move inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f), TopRight = new(1f, 0f), Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(0f, 1f), BottomRight = new(1f, 1f), BottomCentre = new(0.5f, 1f);
    private static readonly Color Plate = new(0.06f, 0.09f, 0.13f, 0.72f);
    private static readonly Color HullRed = Color.FromHex("#d8452f");

    /// <summary>Builds the HUD; returns its canvas object.</summary>
    public static SceneObject Build(int number, LevelSpec spec, GAMEStates states, timerscriptt timer, ControlShift controls,
        ButtonsRaycasting buttons, ResultButtons results, SceneObject playerFire, FireProjectile[] launchers, SceneObject[] boats)
    {
        // The canvas object also carries the weapon label and the notices component, so it has to
        // outlive and stay active through everything below.
        var canvas = ShellKit.Canvas("HUD");
        var root = canvas.Transform;

        // kills against the target
        var kills = BackedPlate(root, "Kills Plate", TopLeft, new Vector2(16f, 16f), new Vector2(220f, 60f));
        ShellKit.Label(kills, "Caption", "TARGETS", 14, ShellKit.GoldText, TopLeft, new Vector2(12f, 4f), new Vector2(120f, 20f), TextAlignment.MiddleLeft);
        // The labels for kills and target are handed to the mission state here; the kill count
        // starts at "0", while the target comes from the level's row.
        states.totalenemytxtkil = ShellKit.Label(kills, "Kills", "0", 28, Color.White, TopLeft, new Vector2(12f, 22f), new Vector2(60f, 34f), TextAlignment.MiddleRight);
        ShellKit.Label(kills, "Slash", "/", 28, ShellKit.Cream, TopLeft, new Vector2(74f, 22f), new Vector2(20f, 34f));
        states.totlenemytxt = ShellKit.Label(kills, "Target", spec.Targets.ToString(), 28, Color.White, TopLeft, new Vector2(96f, 22f), new Vector2(80f, 34f), TextAlignment.MiddleLeft);

        // the hull: fills (10 − hits) / 10
        var hull = ShellKit.Node(root, "Hull Bar", TopLeft, new Vector2(16f, 84f), new Vector2(220f, 24f));
        ShellKit.Fill(hull.Transform, "Backing", Plate, blocks: false);
        var fillObject = ShellKit.Stretch(hull.Transform, "Fill", 3f);
        var fill = fillObject.AddComponent<UiImage>();
        fill.texture = ShellKit.White;
        fill.color = HullRed;
        fill.fillMethod = UiFillMethod.Horizontal;
        fill.fillAmount = 1f;
        fill.raycastTarget = false;
        // The health bar component sits on the same object as the fill image, and is given the
        // mission state and the boat's fire object.
        var health = fillObject.AddComponent<playerhealthbar>();
        health.states = states;
        health.playerfire = playerFire;
        ShellKit.Text(hull.Transform, "Caption", "HULL", 14, Color.White).wordWrap = false;

        // the countdown and the pause button
        var clock = BackedPlate(root, "Timer Plate", TopRight, new Vector2(-84f, 16f), new Vector2(150f, 60f));
        ShellKit.Label(clock, "Caption", "TIME", 14, ShellKit.GoldText, TopLeft, new Vector2(12f, 4f), new Vector2(120f, 20f), TextAlignment.MiddleLeft);
        // The cast drops any fraction of a second, so a time of 90.5 would be shown as 90 seconds'
        // worth.
        timer.timetext = ShellKit.Label(clock, "Time", timerscriptt.Format((int)spec.Time), 28, Color.White, TopLeft, new Vector2(12f, 22f), new Vector2(126f, 34f), TextAlignment.MiddleLeft);
        var pause = ShellKit.Button(root, "Pause", "II", TopRight, new Vector2(-16f, 16f), new Vector2(56f, 60f), buttons.Pause, 22);

        // the selected projectile and the aim
        var weapon = BackedPlate(root, "Weapon Plate", BottomCentre, new Vector2(0f, -16f), new Vector2(260f, 44f));
        var weaponText = ShellKit.Text(weapon, "Weapon", "", 18, Color.White);
        // Made before the two arrows because their clicks are bound to this component's Previous
        // and Next methods.
        var label = canvas.SceneObject.AddComponent<WeaponLabel>();
        label.Set(weaponText, launchers);
        // on-screen arrows either side of the shot's name choose the shot as Q and E do
        ShellKit.Button(weapon, "Previous Shot", "<", new Vector2(0f, 0.5f), new Vector2(-4f, 0f), new Vector2(44f, 44f), label.Previous, 22, new Vector2(1f, 0.5f));
        ShellKit.Button(weapon, "Next Shot", ">", new Vector2(1f, 0.5f), new Vector2(4f, 0f), new Vector2(44f, 44f), label.Next, 22, new Vector2(0f, 0.5f));
        // where the targets are: under the crosshair and the panels
        var markers = ShellKit.Stretch(root, "Target Markers").AddComponent<TargetMarkers>();
        markers.canvas = canvas;
        // The fire must already be attached to the boat when the HUD is built, since its parent is
        // read once here.
        markers.from = playerFire.Transform.Parent; // the fire rides on the chosen boat

        // what the boat needs now (aground, the edge), under the banner's slot at the top
        var notice = BackedPlate(root, "Notice Plate", new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(520f, 40f));
        // The component lives on the canvas object rather than on the plate, so hiding the plate
        // does not deactivate it too.
        var notices = canvas.SceneObject.AddComponent<HudNotices>();
        notices.text = ShellKit.Text(notice, "Notice", "", 18, Color.White);
        notices.plate = notice.SceneObject;
        notices.boats = boats;
        notice.SceneObject.SetActive(false);

        // The centred pivot puts the middle of the 36 by 36 image, not its corner, at the node's
        // position, which is what an aiming mark needs.
        var cross = ShellKit.Node(root, "Crosshair", TopLeft, Vector2.Zero, new Vector2(36f, 36f), new Vector2(0.5f, 0.5f));
        var crossImage = cross.AddComponent<UiImage>();
        crossImage.raycastTarget = false;
        var crossPart = cross.AddComponent<crosshair>();
        // One texture goes to both the image and the crosshair component.
        crossPart.cross = crossImage.texture = CrossTexture();
        cross.AddComponent<PointerFollower>().canvas = canvas;

        // Built before the choice panel, whose two buttons switch this pad on and off.
        var steering = BuildSteering(root);
        var choice = BuildControlChoice(root, number, spec, controls, steering, out var keyboard, out var onScreen);
        controls.panel = choice;

        // the campaign's Restart and Next go to level selection, so they read "Levels"; "Try again" and "Next level" are ours
        SettingsScreen? settings = null;
        // The Settings handler captures the variable, not its present null value. The screen is
        // assigned further down, before Build returns, so a later click finds it; moving that
        // assignment out of Build would make the click fail.
        states.pause = ResultPanel(root, "Pause Panel", "Paused", $"Level {number} · {spec.Place}", "Esc goes on; the sea waits while this is up.",
            [("Resume", "Resume", buttons.Resume), ("Settings", "Settings", () => settings!.Open()), ("Restart", "Levels", buttons.Restart), ("Menu", "Menu", buttons.Menuscene)]);
        // Line and detail start empty because a MissionSummary added below receives both labels.
        states.failed = ResultPanel(root, "Failed Panel", "Mission lost", "", "",
            [("Try Again", "Try again", results.TryAgain), ("Restart", "Levels", buttons.Restart), ("Menu", "Menu", buttons.Menuscene)]);
        (string, string, Action)[] won = results.HasNext
            ? [("Next Level", "Next level", results.NextLevel), ("Try Again", "Try again", results.TryAgain), ("Next", "Levels", buttons.Next), ("Menu", "Menu", buttons.Menuscene)]
            : [("Try Again", "Try again", results.TryAgain), ("Next", "Levels", buttons.Next), ("Menu", "Menu", buttons.Menuscene)];
        states.complete = ResultPanel(root, "Complete Panel", "Mission won", "", "", won);
        // Only the two end panels get a summary; the pause panel keeps the fixed text it was built
        // with.
        foreach (var (panel, isWon) in new[] { (states.failed, false), (states.complete, true) })
        {
            var summary = panel.AddComponent<MissionSummary>();
            (summary.states, summary.timer, summary.clock, summary.won, summary.place) = (states, timer, spec.Time, isWon, spec.Place);
            // These lookups depend on the names "Plate", "Line" and "Detail" given in ResultPanel.
            // Rename one there and the build breaks here, as the null-forgiving marks check
            // nothing at run time.
            var plate = panel.Transform.Find("Plate")!;
            summary.line = plate.Find("Line")!.SceneObject.GetComponent<UiText>();
            summary.detail = plate.Find("Detail")!.SceneObject.GetComponent<UiText>();
        }
        states.loading = ShellKit.LoadingScreen(root, "Loading Panel");
        // The same loading screen is shared by the mission state and the result buttons.
        results.loading = states.loading;
        settings = SettingsPanel.Build(root);
        // Added last among the panels because it needs both the settings screen and the control
        // choice.
        var suspend = states.AddComponent<LevelSuspend>();
        (suspend.settings, suspend.controls) = (settings, choice);

        // markers keep off the HUD's plates and the top banner's slot (the menu's banner stays up in the levels)
        var bannerSlot = ShellKit.Node(root, "Banner Slot", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(340f, 56f));
        var keepOut = new List<UiRect>();
        // The names must match those used above; a plate renamed in one place only would fail on
        // the lookup.
        foreach (var name in new[] { "Kills Plate", "Hull Bar", "Timer Plate", "Pause", "Weapon Plate", "Notice Plate" })
            keepOut.Add(root.Find(name)!.SceneObject.GetComponent<UiRect>()!);
        // The shot arrows hang outside the weapon plate, from 4 to 48 beyond its sides, so the
        // plate's own rectangle does not cover them.
        foreach (var part in weapon.SceneObject.GetComponentsInChildren<UiButton>(includeInactive: true)) keepOut.Add(part.SceneObject.GetComponent<UiRect>()!);
        // The pad is still inactive at this point, so leaving out includeInactive would miss its
        // buttons and markers could land on them.
        foreach (var pad in steering.GetComponentsInChildren<UiAxisButton>(includeInactive: true)) keepOut.Add(pad.SceneObject.GetComponent<UiRect>()!);
        keepOut.Add(bannerSlot.GetComponent<UiRect>()!);
        markers.avoid = [.. keepOut];
        return canvas.SceneObject;
    }

    /// <summary>A dark translucent plate with rounded look; children under the returned transform.</summary>
    private static Transform BackedPlate(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = ShellKit.Node(parent, name, anchor, position, size);
        var back = ShellKit.Fill(o.Transform, "Backing", Plate);
        // Plates take pointer hits, unlike the hull bar, whose backing and fill are set not to.
        back.raycastTarget = true;
        var line = ShellKit.Node(o.Transform, "Gold Line", new Vector2(0f, 1f), Vector2.Zero, new Vector2(size.X, 2f), new Vector2(0f, 1f)).AddComponent<UiImage>();
        line.texture = ShellKit.White;
        line.color = Color.FromHex("#c8a14a");
        return o.Transform;
    }

    /// <summary>Four held buttons feeding the same axes as the keys: steer at the bottom left, throttle at the bottom right.</summary>
    private static SceneObject BuildSteering(Transform root)
    {
        var pad = ShellKit.Stretch(root, "Steering Buttons");
        // Buttons are 88 wide, so offsets of 24 and 128 leave a gap of 16; the throttle pair is
        // spaced the same way vertically.
        AxisButton(pad.Transform, "Steer Left", "<", BottomLeft, new Vector2(24f, -24f), "Horizontal", -1f);
        AxisButton(pad.Transform, "Steer Right", ">", BottomLeft, new Vector2(128f, -24f), "Horizontal", 1f);
        AxisButton(pad.Transform, "Ahead", "^", BottomRight, new Vector2(-24f, -128f), "Vertical", 1f);
        AxisButton(pad.Transform, "Astern", "v", BottomRight, new Vector2(-24f, -24f), "Vertical", -1f);
        // Hidden until the player picks on-screen buttons in the control choice.
        pad.SetActive(false);
        return pad;
    }

    /// <summary>
    /// The anchor is passed as the pivot as well, so the offset runs from a screen corner to the
    /// button's matching corner.
    /// </summary>
    private static void AxisButton(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, string axis, float value)
    {
        var o = ShellKit.Node(parent, name, anchor, position, new Vector2(88f, 88f), anchor);
        var img = o.AddComponent<UiImage>();
        img.texture = ShellKit.ButtonWood;
        img.border = new GuiBorder(6, 6, 6, 6);
        img.color = new Color(1f, 1f, 1f, 0.85f);
        var b = o.AddComponent<UiAxisButton>();
        b.axis = axis;
        b.value = value;
        ShellKit.Text(o.Transform, "Glyph", glyph, 34, ShellKit.Cream).wordWrap = false;
    }

    /// <summary>
    /// Unlike the result panels, this one is left active, so it is up when the level starts.
    /// </summary>
    private static SceneObject BuildControlChoice(Transform root, int number, LevelSpec spec, ControlShift controls, SceneObject steering,
        out UiButton keyboard, out UiButton onScreen)
    {
        var o = ShellKit.Stretch(root, "Control Panel");
        ShellKit.Fill(o.Transform, "Dim", new Color(0.04f, 0.07f, 0.1f, 0.35f));
        // low on the screen: the boat sits in the middle of the picture, and is seen above the plate
        var panel = ShellKit.Panel(o.Transform, "Plate", BottomCentre, new Vector2(0f, -62f), new Vector2(600f, 200f));
        ShellKit.Title(panel.Transform, "Title", $"Level {number} · {spec.Place}", 30, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(560f, 40f), ShellKit.Ink);
        // The mood's first letter is capitalised to open a sentence, so "calm sea" reads "Calm
        // sea."; this needs a mood of at least one character.
        ShellKit.Label(panel.Transform, "Brief", $"Destroy {spec.Targets} targets in {timerscriptt.Format((int)spec.Time)}. {char.ToUpperInvariant(spec.Mood[0])}{spec.Mood[1..]}.",
            18, ShellKit.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(540f, 26f));
        ShellKit.Label(panel.Transform, "Keys", "W/S drive · A/D steer · click fires · Q/E, the wheel or 1-3 choose the shot",
            15, ShellKit.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 79f), new Vector2(540f, 24f));
        var row = ShellKit.Row(panel.Transform, "Choices", new Vector2(0.5f, 1f), new Vector2(0f, -16f), 56f, 40f).Transform;
        // Each choice sets the pad's visibility first and then tells the control object, so
        // choosing again reverses the earlier choice.
        keyboard = ShellKit.Button(row, "Keyboard", "Keyboard", new Vector2(220f, 56f), () => { steering.SetActive(false); controls.SteeringControl(); }, 20);
        onScreen = ShellKit.Button(row, "On-screen Buttons", "On-screen buttons", new Vector2(220f, 56f), () => { steering.SetActive(true); controls.btns(); }, 20);
        return o;
    }

    /// <summary>
    /// Builds a dimmed, hidden panel with a title, two text lines and a row of buttons in the order
    /// given. Four buttons of 140 with gaps of 16 take 608 of the plate's 680, so a fifth would not
    /// fit.
    /// </summary>
    private static SceneObject ResultPanel(Transform root, string name, string title, string line, string detail, (string Name, string Label, Action Click)[] actions)
    {
        var o = ShellKit.Stretch(root, name);
        ShellKit.Fill(o.Transform, "Dim", ShellKit.Dim);
        var panel = ShellKit.Panel(o.Transform, "Plate", Centre, Vector2.Zero, new Vector2(680f, 320f));
        ShellKit.Title(panel.Transform, "Title", title, 44, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(620f, 60f), ShellKit.Ink);
        ShellKit.Label(panel.Transform, "Line", line, 22, ShellKit.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(620f, 34f));
        ShellKit.Label(panel.Transform, "Detail", detail, 18, ShellKit.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(600f, 60f)).wordWrap = true;
        var row = ShellKit.Row(panel.Transform, "Buttons", new Vector2(0.5f, 1f), new Vector2(0f, -32f), 56f, 16f).Transform;
        foreach (var (id, label, click) in actions) ShellKit.Button(row, id, label, new Vector2(140f, 56f), click, 20);
        o.SetActive(false);
        return o;
    }

    /// <summary>A white ring with four ticks and a dark outline.</summary>
    private static Texture2D CrossTexture() => AssetCache.Current.Get("LevelHud.Cross", MakeCross);

    /// <summary>
    /// Runs when the asset cache needs the texture under its key, and draws the mark pixel by pixel
    /// from distances to the centre.
    /// </summary>
    private static Texture2D MakeCross()
    {
        const int s = 48;
        var t = new Texture2D(s, s, "Crosshair");
        // The centre is 23.5, between two pixels, so offsets are always halves such as 0.5 or 1.5
        // and the mark comes out symmetrical.
        var c = new Vector2((s - 1) * 0.5f);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                var p = new Vector2(x, y) - c;
                float r = p.Length();
                // White where the distance lies between 11.4 and 14.6.
                bool ring = MathF.Abs(r - 13f) < 1.6f;
                // Offsets of 0.5 pass and 1.5 fail, making each tick 2 pixels wide; along its
                // length, 16.5 to 22.5 gives 7 pixels.
                bool tick = (MathF.Abs(p.X) < 1.3f && MathF.Abs(p.Y) is > 16f and < 23f) || (MathF.Abs(p.Y) < 1.3f && MathF.Abs(p.X) is > 16f and < 23f);
                bool dot = r < 1.8f;
                // The same shapes grown by about a pixel on each side. This test also covers the
                // white area, so it serves as an outline only because white is chosen first below.
                bool edge = MathF.Abs(r - 13f) < 2.8f || (MathF.Abs(p.X) < 2.5f && MathF.Abs(p.Y) is > 15f and < 24f) || (MathF.Abs(p.Y) < 2.5f && MathF.Abs(p.X) is > 15f and < 24f) || r < 3f;
                t.SetPixel(x, y, ring || tick || dot ? Color.White : edge ? new Color(0f, 0f, 0f, 0.55f) : new Color(0f, 0f, 0f, 0f));
            }
        t.Apply();
        return t;
    }
}
