
/*
 * Checks how queued pointer, key and wheel input becomes GUI passes, and how buttons, hover and
 * Gui.PointerOverGui react to it. A test queues input on the HeadlessHost, and the next Step turns
 * it into a frame that starts with a layout pass, has a pass for each input event and ends with
 * repaint. The GuiFixture.Probe callback runs in every one of these passes, so tests collect
 * clicks or event types there and compare them after the step. Whether inputs share a Step or get
 * one each is therefore part of what is tested.
 */
namespace Corvanel.Engine.Tests.GuiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class GuiInputTests
{
    private static readonly Rect ButtonRect = new(100, 100, 80, 30);

    /// <summary>
    /// ButtonRect covers x from 100 up to 180 and y from 100 up to 130 with the far edges left out,
    /// so 179.5 and 129.5 still hit.
    /// </summary>
    public static TheoryData<float, float, float, float, int> ClickCases => new()
    {
        // press x, y → release x, y: clicks
        { 120, 110, 150, 120, 1 },   // press and release inside
        { 20, 20, 150, 120, 0 },     // press outside, release inside
        { 120, 110, 20, 20, 0 },     // press inside, release outside
        { 100, 100, 179.5f, 129.5f, 1 }, // top-left edge counts
        { 180, 110, 150, 120, 0 },   // the right edge does not
    };

    /// <summary>
    /// Move, press, second move and release each get their own frame, so the button has to remember
    /// the press between frames. The two extra steps would reveal a click that is reported again.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickCases))]
    public void ButtonClicksOnlyWhenPressedAndReleasedOverIt(float px, float py, float rx, float ry, int expected)
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        GuiFixture.Probe(() => { if (Gui.Button(ButtonRect, "Go")) clicks++; });
        host.MovePointerGui(px, py); host.Step();
        host.PressButton(); host.Step();
        host.MovePointerGui(rx, ry); host.Step();
        host.ReleaseButton(); host.Step();
        host.Steps(2);
        Assert.Equal(expected, clicks);
    }

    /// <summary>
    /// Both button events wait for the same Step and still get a pass each, in order. Button
    /// returns true in the pointer-up pass alone, so code behind it runs once although the callback
    /// runs five times.
    /// </summary>
    [Fact]
    public void PressAndReleaseInOneFrameIsOneClickInTheReleasePass()
    {
        using var host = new HeadlessHost();
        var clickPasses = new List<int>();
        int pass = 0;
        GuiFixture.Probe(() =>
        {
            pass++;
            if (Gui.Button(ButtonRect, "Go")) clickPasses.Add(pass);
        });
        host.MovePointerGui(120, 110);
        host.PressButton();
        host.ReleaseButton();
        host.Step();
        // passes: layout 1, move 2, down 3, up 4, repaint 5
        Assert.Equal([4], clickPasses);
        host.Steps(3);
        Assert.Single(clickPasses);
    }

    /// <summary>
    /// Position and order are those of a valid click, so the button index 1 is the only reason for
    /// it to be refused.
    /// </summary>
    [Fact]
    public void ReleaseWithTheSecondaryButtonIsNoClick()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        GuiFixture.Probe(() => { if (Gui.Button(ButtonRect, "Go")) clicks++; });
        host.MovePointerGui(120, 110); host.Step();
        host.PressButton(1); host.Step();
        host.ReleaseButton(1); host.Step();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// ButtonDown and ButtonUp hold for the whole frame, so layout and repaint see them too. A
    /// callback that polls them would act once per pass, unlike one that relies on Gui.Button.
    /// </summary>
    [Fact]
    public void EveryPassSeesTheFramesButtonStateAndRunsTheHooks()
    {
        using var host = new HeadlessHost();
        var seen = new List<(GuiEventType Pass, bool Down, bool Up)>();
        GuiFixture.Probe(() => seen.Add((Gui.CurrentEvent, PlayerInput.ButtonDown(0), PlayerInput.ButtonUp(0))));
        // Runs one frame without input and discards its passes, so the list below holds the press
        // frame alone.
        host.Step();
        seen.Clear();
        host.PressButton();
        host.Step();
        Assert.Equal([(GuiEventType.Layout, true, false), (GuiEventType.PointerDown, true, false), (GuiEventType.Repaint, true, false)], seen);
        seen.Clear();
        host.ReleaseButton();
        host.Press(Key.A);
        host.Scroll(1);
        host.Step();
        Assert.Equal(
            [GuiEventType.Layout, GuiEventType.PointerUp, GuiEventType.KeyDown, GuiEventType.Scroll, GuiEventType.Repaint],
            seen.Select(s => s.Pass));
        Assert.All(seen, s => Assert.True(s.Up));
        Assert.Equal(GuiEventType.None, Gui.CurrentEvent);
    }

    /// <summary>
    /// The button is still down from the step before, so a move that would arrive as PointerMove
    /// becomes PointerDrag and replaces it.
    /// </summary>
    [Fact]
    public void PointerMovesWhileHeldArriveAsDrags()
    {
        using var host = new HeadlessHost();
        var passes = new List<GuiEventType>();
        GuiFixture.Probe(() => passes.Add(Gui.CurrentEvent));
        host.MovePointerGui(10, 10); host.Step();
        Assert.Contains(GuiEventType.PointerMove, passes);
        host.PressButton(); host.Step();
        passes.Clear();
        host.MovePointerGui(40, 10); host.Step();
        Assert.Equal([GuiEventType.Layout, GuiEventType.PointerDrag, GuiEventType.Repaint], passes);
    }

    /// <summary>
    /// Pointer coordinates count up from the bottom of the screen, so y becomes 720 − 700 = 20.
    /// PointerToGui must agree with the position seen during a pass.
    /// </summary>
    [Fact]
    public void PointerIsConvertedToGuiCoordinatesWithYDown()
    {
        using var host = new HeadlessHost();
        var seen = new List<System.Numerics.Vector2>();
        GuiFixture.Probe(() => { if (Gui.IsRepaint) seen.Add(Gui.PointerPosition); });
        host.MovePointer(30, 700); // pointer coordinates: 20 px below the top of a 720 px screen
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(30, 20), seen[^1]);
        Assert.Equal(new System.Numerics.Vector2(30, 20), Gui.PointerToGui(PlayerInput.PointerPosition));
    }

    /// <summary>
    /// Single also shows that each step replaces the commands of the frame before; otherwise the
    /// second check would find two quads.
    /// </summary>
    [Fact]
    public void ButtonIsDrawnHoveredOnlyWhileThePointerIsOverIt()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        var normal = GuiFixture.Texture(4, 4);
        var hover = GuiFixture.Texture(4, 4);
        style.Normal.Background = normal;
        style.Hover.Background = hover;
        style.Normal.TextColor = Color.White;
        style.Hover.TextColor = Color.Yellow;
        GuiFixture.Probe(() => Gui.Button(ButtonRect, "Go", style));

        host.MovePointerGui(10, 10); host.Step();
        Assert.Same(normal, GuiFixture.Commands(GuiCommandKind.Quad).Single().Texture);
        Assert.Equal(Color.White, GuiFixture.Commands(GuiCommandKind.Text).Single().Color);

        host.MovePointerGui(120, 110); host.Step();
        Assert.Same(hover, GuiFixture.Commands(GuiCommandKind.Quad).Single().Texture);
        Assert.Equal(Color.Yellow, GuiFixture.Commands(GuiCommandKind.Text).Single().Color);
    }

    /// <summary>
    /// The group clips at x 150 while the box reaches 200, so a pointer at 170 is over the box's
    /// rectangle but not over its visible part.
    /// </summary>
    [Fact]
    public void PointerOverGuiReportsControlsDrawnLastFrame()
    {
        using var host = new HeadlessHost();
        bool draw = true;
        GuiFixture.Probe(() =>
        {
            if (!draw) return;
            Gui.BeginGroup(new Rect(0, 0, 150, 400));
            Gui.Box(new Rect(100, 100, 100, 50), null); // half of it is clipped away
            Gui.EndGroup();
        });
        host.MovePointerGui(120, 120); host.Step();
        Assert.True(Gui.PointerOverGui);
        host.MovePointerGui(170, 120); host.Step();
        Assert.False(Gui.PointerOverGui);
        // Goes back over the visible part first, so the final false comes from the box no longer
        // being drawn and not from the position at 170.
        host.MovePointerGui(120, 120); host.Step();
        draw = false;
        host.Step();
        Assert.False(Gui.PointerOverGui);
    }
}
