/*
 * Checks which element owns the pointer when GUI controls, retained panels and scene objects
 * overlap. The GUI tests hand a drawing callback to GuiFixture.Probe, step a frame so the controls
 * exist, then click or move at chosen points and look at the clicks or the drawn quads. The ship
 * tests replace the engine's ray source with StraightDown and read the hooks recorded by
 * PointerLog. Since GUI and ship are hit from the same pointer position, a missing or extra event
 * shows who took the pointer.
 */
using System.Numerics;
using Corvanel.Engine.Tests.GuiTests;

namespace Corvanel.Engine.Tests.UiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class PointerOwnershipTests
{
    [Fact]
    public void OverlappingImmediateButtonsClickTheOneDrawnLast()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        GuiFixture.Probe(() =>
        {
            // The two buttons share x 150 to 200, and the second is drawn later.
            if (Gui.Button(new Rect(100, 100, 100, 40), "first")) clicks.Add("first");
            if (Gui.Button(new Rect(150, 100, 100, 40), "second")) clicks.Add("second");
        });
        host.Step();
        host.ClickGui(175, 120); // under both
        host.ClickGui(120, 120); // only the first
        host.ClickGui(230, 120); // only the second
        // Three clicks give three entries, so the shared spot fires one button, not both.
        Assert.Equal(["second", "first", "second"], clicks);
    }

    [Fact]
    public void AWindowBoxDrawnOverAButtonBlocksItButLabelsAndPicturesDoNot()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        bool window = true;
        GuiFixture.Probe(() =>
        {
            if (Gui.Button(new Rect(100, 100, 100, 40), "under")) clicks++;
            Gui.Label(new Rect(100, 100, 100, 40), "a caption over the button");
            Gui.DrawTexture(new Rect(100, 100, 20, 20), Gui.DefaultSkin.Box.Normal.Background);
            // Covers x 150 to 350, so the button's left half stays open to clicks.
            if (window) Gui.Box(new Rect(150, 50, 200, 200), "window");
        });
        host.Step();
        host.ClickGui(175, 120); // under the window
        Assert.Equal(0, clicks);
        host.ClickGui(110, 110); // under the caption and the picture only
        Assert.Equal(1, clicks);
        window = false;
        // Runs a frame without the box, so the next click meets the GUI as it now stands.
        host.Step();
        host.ClickGui(175, 120);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void AButtonUnderAWindowIsNotDrawnHovered()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        // Two separate textures, so the one found on the quad tells which state the button was
        // drawn in.
        var normal = GuiFixture.Texture(2, 2);
        var hover = GuiFixture.Texture(2, 2);
        style.Normal.Background = normal;
        style.Hover.Background = hover;
        GuiFixture.Probe(() =>
        {
            Gui.Button(new Rect(100, 100, 100, 40), "under", style);
            // Has no text, yet it must still cover the button.
            Gui.Box(new Rect(150, 50, 200, 200), null);
        });
        host.MovePointerGui(175, 120); host.Step(); host.Step();
        // The filter skips quads drawn for anything else, and First throws if the button drew
        // neither texture.
        Assert.Same(normal, GuiFixture.Commands(GuiCommandKind.Quad).First(q => q.Texture == normal || q.Texture == hover).Texture);
        host.MovePointerGui(120, 120); host.Step();
        Assert.Same(hover, GuiFixture.Commands(GuiCommandKind.Quad).First(q => q.Texture == normal || q.Texture == hover).Texture);
    }

    /// <summary>
    /// Makes the hit depend on pointer x alone: 50 gives world x 0.5 and 150 gives 1.5, both on the
    /// ship, so only the GUI can make a difference between them.
    /// </summary>
    private sealed class StraightDown : IPointerRaySource
    {
        // a ray straight down at world x = pointer x / 100
        public bool TryGetRay(Vector2 p, out Ray ray)
        {
            ray = new Ray(new Vector3(p.X / 100f, 10, 0), -Vector3.UnitY);
            return true;
        }
    }

    /// <summary>
    /// Records the hooks in call order. It sits on the object that has the collider.
    /// </summary>
    private sealed class PointerLog : Component
    {
        public readonly List<string> Events = [];
        protected internal override void OnPointerEnter() => Events.Add("enter");
        protected internal override void OnPointerExit() => Events.Add("exit");
        protected internal override void OnPointerDown() => Events.Add("down");
        protected internal override void OnPointerUp() => Events.Add("up");
    }

    /// <summary>
    /// Needs no camera, since the ray source is replaced first.
    /// </summary>
    private static PointerLog Ship(HeadlessHost host)
    {
        host.Engine.PointerRaySource = new StraightDown();
        var ship = new SceneObject("ship");
        ship.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 1); // world x −2 … 2: pointer x −200 … 200
        return ship.AddComponent<PointerLog>();
    }

    [Fact]
    public void AWindowOverAShipKeepsThePointerHooksQuiet()
    {
        using var host = new HeadlessHost();
        var log = Ship(host);
        // Covers pointer x 100 to 300 over the full height used here.
        GuiFixture.Probe(() => Gui.Box(new Rect(100, 0, 200, 720), "window"));
        host.MovePointer(50, 360); host.Step();   // on the ship, beside the window
        host.MovePointer(150, 360); host.Step();  // on the ship, under the window
        host.PressButton(); host.Step();
        host.ReleaseButton(); host.Step();
        host.MovePointer(50, 360); host.Step();
        host.PressButton(); host.Step();
        host.MovePointer(150, 360); host.Step();  // a press that began on the ship ends with its release
        host.ReleaseButton(); host.Step();
        // The press and release under the window leave no entry. The later press began on the
        // ship, so its "up" arrives even though the pointer has left and lies under the window.
        Assert.Equal(["enter", "exit", "enter", "down", "exit", "up"], log.Events);
    }

    [Fact]
    public void ARetainedPanelAndAFullScreenOverlayHideTheShipToo()
    {
        using var host = new HeadlessHost();
        var log = Ship(host);
        var canvas = UiFixture.Canvas();
        UiFixture.Child(canvas, "panel", Vector2.Zero, new Vector2(100, 0), new Vector2(200, 720)).AddComponent<UiImage>();
        // Lies where the pointer stops first, at x 50, so the "enter" below shows that text lets
        // the pointer through.
        var text = UiFixture.Child(canvas, "caption", Vector2.Zero, new Vector2(0, 0), new Vector2(100, 720)).AddComponent<UiText>();
        text.text = "not a raycast target";
        host.MovePointer(50, 360); host.Step();
        host.MovePointer(150, 360); host.Step();
        Assert.Equal(["enter", "exit"], log.Events);

        var overlay = UiFixture.Canvas("overlay", layer: CanvasLayer.Overlay);
        host.MovePointer(50, 360); host.Step();
        // The overlay canvas by itself blocks nothing; the ship is entered again.
        Assert.Equal(["enter", "exit", "enter"], log.Events);
        // The pointer stays still from here on: the flag and one frame are enough to produce the
        // exit.
        overlay.takesAllInput = true;
        host.Step();
        Assert.Equal(["enter", "exit", "enter", "exit"], log.Events);
        Assert.True(Gui.PointerOverUI);
    }
}
