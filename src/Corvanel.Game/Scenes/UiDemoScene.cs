/*
 * Builds a demo scene wholly in code: a sea view with a ship, then two canvases of widgets driven
 * by one UiDemo component. Build creates that component early, binds buttons to its methods and
 * stores in its fields the widgets it works with, such as the bar, gauge, texts and manifest. The
 * private helpers Panel, Image, Text, Button and AxisButton each make a child object and set up
 * its components, while one Look supplies the textures they share. Positions count from the top
 * left, with y growing downwards.
 */
using System.Globalization;
using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Demos;
using Corvanel.Game.Scenes.Art;
using Canvas = Corvanel.Engine.Ui.Canvas;

namespace Corvanel.Game.Scenes;

/// <summary>
/// The retained widgets over a harbour view: a window with a title, three buttons (one disabled), a provisions bar
/// moved by a pair of hold-down buttons that feed the "Horizontal" axis (the A/D keys move it too), a radial reload
/// gauge running on real time, and a cargo manifest on a canvas sorted above the window that covers part of it
/// and takes its clicks.
/// </summary>
public static class UiDemoScene
{
    public const string Name = "UiDemo";

    public static readonly Color Ink = Color.FromHex("#3b2414");

    public static void Build()
    {
        GameLayers.Register();
        SeaStage.Daylight(45f, 320f);
        SeaStage.MainCamera(new Vector3(0f, 6f, -14f), new Vector3(4f, 0f, 8f), farClip: 600f);
        SeaStage.Sun(new Vector3(50f, 35f, 0f), new Color(1f, 0.93f, 0.8f));
        SeaStage.Sea(1200f, 12);
        var ship = new SceneObject("Merchant");
        ship.Transform.Position = new Vector3(21f, 0f, 13f);
        ship.Transform.EulerAngles = new Vector3(0f, -60f, 0f);
        ShipModel.Create(ship.Transform, 5f);

        var look = new Look();
        var demo = new SceneObject("UI Demo").AddComponent<UiDemo>();

        // the manifest's canvas is made first but sorts above the window's
        var popups = new SceneObject("Popups").AddComponent<Canvas>();
        popups.sortOrder = 10;
        var main = new SceneObject("Window Canvas").AddComponent<Canvas>();

        var window = Panel(main.SceneObject, "Harbour Window", look, new Vector2(60f, 90f), new Vector2(480f, 560f), "Harbour Master");
        demo.status = Text(window, "Status", "", 17, TextAlignment.MiddleCenter, Ink);
        // Anchor and pivot share the same x of 0.5, which centres the line in the window whatever
        // its width.
        demo.status.rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(420f, 30f), new Vector2(0.5f, 0f));

        var sail = Button(window, "Set Sail", look, new Vector2(0f, 70f));
        sail.onClick.AddListener(demo.SetSail);
        demo.cargoButton = Button(window, "Show Cargo", look, new Vector2(0f, 130f));
        demo.cargoButton.onClick.AddListener(demo.ToggleCargo);
        var repair = Button(window, "Repair (no gold)", look, new Vector2(0f, 190f));
        // No listener is added, as this button is only there to show the disabled state.
        repair.interactable = false;

        // provisions: a bar between two hold-down buttons
        var provisions = Text(window, "Provisions Label", "Provisions", 18, TextAlignment.MiddleLeft, Ink);
        provisions.rect.Place(Vector2.Zero, new Vector2(40f, 300f), new Vector2(300f, 26f));
        var back = Image(window, "Provisions Bar", look.Cell, new GuiBorder(4, 4, 4, 4));
        back.color = new Color(0.35f, 0.25f, 0.16f, 1f);
        back.raycastTarget = false;
        // The bar spans x 96 to 300, which leaves 12 units to the buttons on either side (40 to 84
        // and 312 to 356). Its middle, y 348, is also theirs, so moving one means moving all
        // three.
        back.rect.Place(Vector2.Zero, new Vector2(96f, 332f), new Vector2(204f, 32f));
        demo.bar = Image(back.SceneObject, "Fill", null, default);
        // The inset of 4 matches the border of the cell behind it, leaving a fill area of 196 by
        // 24; at the starting amount of 0.6 about 118 units of the width are filled.
        demo.bar.rect.Stretch(4f, 4f, 4f, 4f);
        demo.bar.color = Color.FromHex("#c8a14a");
        demo.bar.fillMethod = UiFillMethod.Horizontal;
        demo.bar.fillAmount = 0.6f;
        demo.bar.raycastTarget = false;
        // The two buttons differ only in sign: -1 and 1 push the same axis in opposite directions.
        AxisButton(window, "Less", "−", look, new Vector2(40f, 326f), -1f);
        AxisButton(window, "More", "+", look, new Vector2(312f, 326f), 1f);
        demo.barText = Text(back.SceneObject, "Percent", "", 16, TextAlignment.MiddleCenter, Color.White);
        demo.barText.rect.Stretch();

        // the reload gauge: a dark disc under a radial fill, its value in the middle
        var dial = Image(window, "Reload Dial", look.Disc, default);
        dial.color = new Color(0.25f, 0.17f, 0.1f, 1f);
        dial.raycastTarget = false;
        dial.rect.Place(Vector2.Zero, new Vector2(60f, 390f), new Vector2(120f, 120f));
        demo.gauge = Image(dial.SceneObject, "Gauge", look.Disc, default);
        // The inset of 6 leaves a gauge 108 wide on the 120 wide dial, so a dark rim stays visible
        // around it.
        demo.gauge.rect.Stretch(6f, 6f, 6f, 6f);
        demo.gauge.color = Color.FromHex("#d9b45a");
        demo.gauge.fillMethod = UiFillMethod.Radial;
        demo.gauge.radialOrigin = RadialOrigin.Top;
        demo.gauge.raycastTarget = false;
        demo.gaugeText = Text(dial.SceneObject, "Seconds", "", 18, TextAlignment.MiddleCenter, Color.White);
        demo.gaugeText.rect.Stretch();
        // The 4 s is plain text, not read from UiDemo, so a change to the reload time has to be
        // repeated here.
        var reloadNote = Text(window, "Reload Note", "The guns reload every 4 s of real time, paused or not.", 16, TextAlignment.MiddleLeft, Ink);
        reloadNote.rect.Place(Vector2.Zero, new Vector2(200f, 400f), new Vector2(200f, 100f));

        // the manifest: over the window's right side, taking the clicks there
        var manifest = Panel(popups.SceneObject, "Cargo Manifest", look, new Vector2(420f, 190f), new Vector2(400f, 300f), "Cargo Manifest");
        var list = Text(manifest, "Goods", "Wheat  40 sacks\nWood  25 loads\nIron  12 bars\nTools  6 crates\n\nThis window covers the harbour window: clicks on it never reach the buttons below.", 18, TextAlignment.UpperLeft, Ink);
        // The bottom inset of 75 keeps the text clear of the Close button, whose top is 68 above
        // the panel's lower edge (24 + 44); the top inset of 45 clears the half of the title plate
        // that hangs into the panel.
        list.rect.Stretch(30f, 45f, 30f, 75f);
        var close = Button(manifest, "Close", look, new Vector2(0f, -24f), new Vector2(0.5f, 1f), new Vector2(180f, 44f));
        close.onClick.AddListener(demo.ToggleCargo);
        // ToggleCargo was bound before this field was set, which works because the listeners run
        // only on a click, after Build has finished.
        demo.manifest = manifest;
    }

    /// <summary>The textures of the demo, made in code.</summary>
    private sealed class Look
    {
        public readonly Texture2D Parchment = UiTextures.ParchmentTile();
        public readonly Texture2D Frame = UiTextures.Frame();
        public readonly Texture2D Wood = UiTextures.Button(1f, "Demo Button");
        public readonly Texture2D Cell = UiTextures.Cell();
        public readonly Texture2D Disc = MakeDisc(128);

        /// <summary>
        /// Draws a white disc with a soft edge on a transparent ground; being white, it takes on
        /// whatever colour the image using it sets, so dial and gauge can share it.
        /// </summary>
        private static Texture2D MakeDisc(int size)
        {
            var t = new Texture2D(size, size, "Disc");
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Signed distance from the pixel's centre to the disc's edge, negative inside.
                    // For size 128 the edge lies at radius 62.5: a pixel 62 from the middle gives
                    // d = -0.5 and alpha 1, one at 62.5 gives 0.5, and one at 63 gives 0.
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) - (r - 1.5f);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(0.5f - d, 0f, 1f)));
                }
            t.Apply();
            return t;
        }
    }

    /// <summary>
    /// Returns the panel's object rather than its image, as callers use it as the parent for their
    /// own widgets. The frame and title plate are added first, so later children come after them in
    /// the hierarchy.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, Look look, Vector2 position, Vector2 size, string title)
    {
        var o = SceneObject.CreateChild(parent.Transform, name);
        o.AddComponent<UiRect>().Place(Vector2.Zero, position, size);
        o.AddComponent<UiImage>().texture = look.Parchment;
        var frame = Image(o, "Frame", look.Frame, new GuiBorder(UiTextures.FrameBorder, UiTextures.FrameBorder, UiTextures.FrameBorder, UiTextures.FrameBorder));
        frame.raycastTarget = false;
        var plate = Image(o, "Title Plate", look.Wood, new GuiBorder(7, 7, 7, 7));
        // The pivot in the plate's middle sits on the panel's top edge, so 23 of its 46 units
        // stick out above the panel.
        plate.rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, 46f), new Vector2(0.5f, 0.5f));
        var text = Text(plate.SceneObject, "Title", title, 24, TextAlignment.MiddleCenter, Color.White);
        text.rect.Stretch();
        return o;
    }

    /// <summary>
    /// Fills the parent until the caller places it otherwise, so an image that needs a fixed size
    /// or inset must get a Place or Stretch call afterwards.
    /// </summary>
    private static UiImage Image(SceneObject parent, string name, Texture2D? texture, GuiBorder border)
    {
        var o = SceneObject.CreateChild(parent.Transform, name);
        o.AddComponent<UiRect>().Stretch();
        var img = o.AddComponent<UiImage>();
        img.texture = texture;
        img.border = border;
        return img;
    }

    private static UiText Text(SceneObject parent, string name, string text, int size, TextAlignment alignment, Color color)
    {
        var o = SceneObject.CreateChild(parent.Transform, name);
        o.AddComponent<UiRect>().Stretch();
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        return t;
    }

    /// <summary>
    /// The label also names the object. The caller adds the click listener to the returned button.
    /// </summary>
    private static UiButton Button(SceneObject parent, string label, Look look, Vector2 position, Vector2? anchor = null, Vector2? size = null)
    {
        var img = Image(parent, label, look.Wood, new GuiBorder(7, 7, 7, 7));
        var a = anchor ?? new Vector2(0.5f, 0f);
        // The pivot's y follows the anchor's, so the position measures from the nearer edge: with
        // the default anchor, y 70 puts the button's top 70 below the panel's top, while Close,
        // anchored at 1 with y -24, has its bottom 24 above the panel's bottom.
        img.rect.Place(a, position, size ?? new Vector2(300f, 46f), new Vector2(0.5f, a.Y));
        Text(img.SceneObject, "Label", label, 19, TextAlignment.MiddleCenter, Color.White);
        var b = img.SceneObject.AddComponent<UiButton>();
        b.hoverColor = new Color(1.15f, 1.12f, 1.05f, 1f);
        b.pressedColor = new Color(0.7f, 0.66f, 0.6f, 1f);
        return b;
    }

    /// <summary>
    /// Returns nothing, because the button needs no listener: its effect comes from the axis name
    /// and value set on the component.
    /// </summary>
    private static void AxisButton(SceneObject parent, string name, string label, Look look, Vector2 position, float value)
    {
        var img = Image(parent, name, look.Wood, new GuiBorder(7, 7, 7, 7));
        img.rect.Place(Vector2.Zero, position, new Vector2(44f, 44f));
        Text(img.SceneObject, "Label", label, 26, TextAlignment.MiddleCenter, Color.White);
        var b = img.SceneObject.AddComponent<UiAxisButton>();
        b.axis = "Horizontal";
        b.value = value;
        b.hoverColor = new Color(1.15f, 1.12f, 1.05f, 1f);
        b.pressedColor = new Color(0.7f, 0.66f, 0.6f, 1f);
    }
}
