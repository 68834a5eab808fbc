/*
 * Drives buttons, panels and axis buttons with simulated pointer and key input and checks who
 * receives it. Each test builds widgets through UiFixture, steps the host so that they have
 * rectangles to hit, then moves, presses and releases, with a step after each change so that the
 * frame sees it. Priority between widgets is tested by overlapping rectangles and clicking in the
 * parts they share and the parts they don't. Some tests also put an immediate-mode button in the
 * same place, since both kinds of GUI compete for one pointer.
 */
using System.Numerics;
using Corvanel.Engine.Tests.GuiTests;

namespace Corvanel.Engine.Tests.UiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class UiInputTests
{
    /// <summary>
    /// The second row drags onto the button before releasing, so a release over it is not enough:
    /// the press must have started there too.
    /// </summary>
    public static TheoryData<float, float, float, float, int> ClickCases => new()
    {
        // press x, y → release x, y (GUI pixels; the button covers 100…200 × 100…140)
        { 150, 120, 160, 125, 1 },  // press and release over it
        { 50, 50, 150, 120, 0 },    // press elsewhere
        { 150, 120, 50, 50, 0 },    // released elsewhere
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void AButtonClicksWhenPressedAndReleasedOverIt(float px, float py, float rx, float ry, int expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas, "button", 100, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The pointer moves in its own frame before the press, so the button is already hovered,
        // or not, when the press arrives.
        host.MovePointerGui(px, py); host.Step();
        host.PressButton(); host.Step();
        // Only the row that presses at x = 50 starts outside the button, so it alone expects no
        // pressed state.
        Assert.Equal(px < 100 ? false : true, button.IsPressed);
        host.MovePointerGui(rx, ry); host.Step();
        host.ReleaseButton(); host.Step();
        Assert.Equal(expected, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void TintsFollowHoverPressAndDisabledAndADisabledButtonDoesNotClick()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas, "button", 100, 100);
        var image = button.GetComponent<UiImage>()!;
        // The tint multiplies the image's own colour: red (1, 0, 0, 1) under the grey hover tint
        // 0.5 is drawn as (0.5, 0, 0, 1). A pure red image shows that the tint does not replace
        // the colour.
        image.color = new Color(1, 0, 0, 1);
        button.hoverColor = new Color(0.5f, 0.5f, 0.5f, 1);
        button.pressedColor = new Color(0.25f, 0.25f, 0.25f, 1);
        button.disabledColor = new Color(1, 1, 1, 0.5f);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Reads the latest frame's draw list, so a step must come between a state change and this
        // call. Single holds because the button's image is the one quad drawn.
        Color Drawn() => UiFixture.Commands(GuiCommandKind.Quad).Single().Color;

        host.MovePointerGui(10, 10); host.Step();
        Assert.Equal(new Color(1, 0, 0, 1), Drawn());
        host.MovePointerGui(150, 120); host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(new Color(0.5f, 0, 0, 1), Drawn());
        host.PressButton(); host.Step();
        Assert.Equal(new Color(0.25f, 0, 0, 1), Drawn());
        host.ReleaseButton(); host.Step();
        Assert.Equal(1, clicks);

        // The pointer is still over the button, so the disabled tint has to win over the hover
        // tint; its alpha of 0.5 halves the image's alpha.
        button.interactable = false;
        host.Step();
        Assert.Equal(new Color(1, 0, 0, 0.5f), Drawn());
        host.PressButton(); host.Step();
        host.ReleaseButton(); host.Step();
        Assert.Equal(1, clicks);
        // a disabled button still blocks what is under it
        Assert.True(Gui.PointerOverUI);
    }

    [Fact]
    public void TintFadesRunOnRealTimeWhileTheGameIsPaused()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas, "button", 100, 100);
        button.fadeDuration = 0.2f;
        button.hoverColor = new Color(0, 0, 0, 1);
        // This frame runs at normal speed with the pointer elsewhere, which brings game time to
        // 0.1 before the pause.
        host.Step(0.1f);
        GameTime.Scale = 0f;
        host.MovePointerGui(150, 120);
        host.Step(0.1f);
        // half way from white to black after 0.1 of 0.2 real seconds, with game time stopped
        Assert.Equal(0.5f, button.CurrentTint.R, 3);
        host.Step(0.1f);
        Assert.Equal(0f, button.CurrentTint.R, 3);
        // Game time has stayed at the 0.1 of the first step although two more steps ran, so the
        // fade cannot have been driven by it.
        Assert.Equal(0.1f, GameTime.Now, 3);
    }

    [Fact]
    public void APanelOverAButtonBlocksItAndTheTopCanvasGetsThePointer()
    {
        // The cover spans x 100 to 150 of the 100 to 200 button on the lower canvas, and the panel
        // spans y 100 to 120 of the 100 to 140 button it shares a canvas with. Each pair therefore
        // has a covered part and a free part to click.
        using var host = new HeadlessHost();
        var low = UiFixture.Canvas("low", sortOrder: 0);
        var high = UiFixture.Canvas("high", sortOrder: 1);
        var under = UiFixture.Button(low, "under", 100, 100);
        var cover = UiFixture.Button(high, "cover", 100, 100, 50, 40);
        var sameCanvas = UiFixture.Button(low, "same canvas", 400, 100);
        var panel = UiFixture.Child(low, "panel", Vector2.Zero, new Vector2(400, 100), new Vector2(50, 20));
        // An image without any handler still stops the pointer, so the click at (420, 110) must
        // add nothing to the list.
        panel.AddComponent<UiImage>();
        var clicks = new List<string>();
        under.onClick.AddListener(() => clicks.Add("under"));
        cover.onClick.AddListener(() => clicks.Add("cover"));
        sameCanvas.onClick.AddListener(() => clicks.Add("same canvas"));
        host.Step();

        host.ClickGui(120, 120);   // both buttons: the higher canvas wins
        host.ClickGui(180, 120);   // only the lower one
        host.ClickGui(420, 110);   // the panel drawn after the button covers it
        host.ClickGui(420, 130);   // below the panel
        Assert.Equal(["cover", "under", "same canvas"], clicks);

        // Changing the order at run time has to affect hit testing for the next click, not just
        // drawing: the cover now lies below the other canvas, so the same point reaches the button
        // under it.
        high.sortOrder = -1;
        host.ClickGui(120, 120);
        Assert.Equal("under", clicks[^1]);
    }

    [Fact]
    public void ATextOnAButtonPassesThePressToItAndAButtonWithoutAnImageStillTakesIt()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas, "button", 100, 100);
        var label = UiFixture.Child(button, "label", Vector2.Zero, Vector2.Zero, new Vector2(100, 40)).AddComponent<UiText>();
        // Makes the label itself the thing hit, so the press has to travel from it up to the
        // parent button.
        label.raycastTarget = true;
        label.text = "Go";
        // This button has no image, so it can be hit by its rectangle alone.
        var bare = UiFixture.Child(canvas, "bare", Vector2.Zero, new Vector2(300, 100), new Vector2(50, 50)).AddComponent<UiButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Adding 10 rather than 1 keeps the two buttons apart in one counter: 11 means that each
        // fired exactly once.
        bare.onClick.AddListener(() => clicks += 10);
        host.Step();
        host.ClickGui(150, 120);
        host.ClickGui(320, 120);
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersRun()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas, "button", 100, 100);
        int after = 0;
        // Registered first on purpose: the exception must not keep the second listener from
        // running, nor escape from the click, and its message must reach the error log.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        host.Step();
        host.ClickGui(150, 120);
        Assert.Equal(1, after);
        Assert.Contains(host.LogTexts(LogLevel.Error), l => l.Contains("boom"));
    }

    [Fact]
    public void RetainedWidgetsAboveTheImmediateGuiTakeItsClicksAndBelowItLoseThem()
    {
        // Along x, the retained cover spans 100 to 150, the immediate button 100 to 200 and the
        // buried button 150 to 250. The three clicks thus fall on cover over immediate, immediate
        // over buried, and buried alone.
        using var host = new HeadlessHost();
        int immediate = 0;
        GuiFixture.Probe(() => { if (Gui.Button(new Rect(100, 100, 100, 40), "Go")) immediate++; });
        var above = UiFixture.Canvas("above");
        var cover = UiFixture.Child(above, "cover", Vector2.Zero, new Vector2(100, 100), new Vector2(50, 40));
        cover.AddComponent<UiImage>();
        var below = UiFixture.Canvas("below", layer: CanvasLayer.BelowGui);
        var buried = UiFixture.Button(below, "buried", 150, 100, 100, 40);
        int retained = 0;
        buried.onClick.AddListener(() => retained++);
        host.Step();

        host.ClickGui(120, 120); // the retained panel is on top
        Assert.Equal((0, 0), (immediate, retained));
        host.ClickGui(180, 120); // the immediate button is over the buried one
        Assert.Equal((1, 0), (immediate, retained));
        host.ClickGui(230, 120); // only the buried one
        Assert.Equal((1, 1), (immediate, retained));
    }

    [Fact]
    public void AnOverlayThatTakesAllInputHoldsThePointerKeysAndAxes()
    {
        using var host = new HeadlessHost();
        int immediate = 0;
        GuiFixture.Probe(() => { if (Gui.Button(new Rect(100, 100, 100, 40), "Go")) immediate++; });
        var overlay = UiFixture.Canvas("ad", layer: CanvasLayer.Overlay);
        // The overlay claims input for the whole window, not just where its close button is, so
        // the immediate button far away from it must not react.
        overlay.takesAllInput = true;
        var close = UiFixture.Button(overlay, "close", 1200, 20, 40, 40);
        int closed = 0;
        close.onClick.AddListener(() => { closed++; overlay.SceneObject.SetActive(false); });
        host.Step();

        // True although nothing of the overlay is drawn under the pointer; code that asks this
        // before acting on the world is held off as well.
        Assert.True(Gui.PointerOverUI);
        host.ClickGui(150, 120);
        Assert.Equal(0, immediate);
        host.Press(Key.D); host.Step();
        // Game code asks PlayerInput, which reports the key as up while the overlay is open; the
        // host's raw input still knows that it is down.
        Assert.False(PlayerInput.KeyHeld(Key.D));
        Assert.Equal(0f, PlayerInput.Axis("Horizontal"));
        Assert.True(host.Input.KeyHeld(Key.D));

        host.ClickGui(1220, 40);
        Assert.Equal(1, closed);
        // The key was never released, so once the overlay closes it counts as held again without a
        // new press.
        Assert.True(PlayerInput.KeyHeld(Key.D));
        host.ClickGui(150, 120);
        Assert.Equal(1, immediate);
    }

    [Fact]
    public void AnAxisButtonFeedsItsAxisWhileHeldAndStopsWhenReleasedOrHidden()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var o = UiFixture.Child(canvas, "right", Vector2.Zero, new Vector2(100, 100), new Vector2(80, 80));
        o.AddComponent<UiImage>();
        var right = o.AddComponent<UiAxisButton>();
        right.axis = "Horizontal";
        right.value = 1f;
        host.MovePointerGui(140, 140); host.Step();
        host.PressButton(); host.Step();
        // The press captures the button: leaving its rectangle does not let go, and only the
        // release or hiding it does.
        host.MovePointerGui(400, 400); host.Step(); // sliding off keeps it held
        Assert.True(right.IsHeld);
        Assert.Equal(1f, PlayerInput.Axis("Horizontal"));
        host.ReleaseButton(); host.Step();
        Assert.Equal(0f, PlayerInput.Axis("Horizontal"));

        host.MovePointerGui(140, 140); host.Step();
        host.PressButton(); host.Step();
        Assert.Equal(1f, PlayerInput.Axis("Horizontal"));
        // No step follows before the check, so hiding the canvas must clear the axis at once;
        // otherwise the player would keep moving with no button left to release.
        canvas.SceneObject.SetActive(false);
        Assert.Equal(0f, PlayerInput.Axis("Horizontal"));
        host.ReleaseButton(); host.Step();
    }
}

public class UiCloneTests
{
    [Fact]
    public void AClonedPanelHasItsOwnButtonWithTheSameHandlers()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas, "button", 100, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        // The clone is made after a handler was added, so it starts with that handler, and what is
        // added to the copy later must stay out of the source button's list.
        var copy = SceneObject.Clone(button.SceneObject, canvas.Transform).GetComponent<UiButton>()!;
        copy.GetComponent<UiRect>()!.anchoredPosition = new Vector2(300, 100);
        copy.onClick.AddListener(() => clicks += 10);
        host.Step();
        host.ClickGui(320, 120);
        host.ClickGui(120, 120);
        // The copy runs the cloned handler and its own, 1 + 10, and the source button adds 1,
        // which makes 12. A shared list would give 22.
        Assert.Equal(12, clicks);
        Assert.Equal(1, button.onClick.ListenerCount);
    }
}
