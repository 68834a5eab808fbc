/*
 * Provides the scene that the map tests play in and checks how the strategic camera rig answers
 * input: clicks that open towns, drags, wheel zoom, edge scrolling and flights to a viewpoint.
 * MapFixture looks through a fixed camera of its own, so the rig can move without shifting where a
 * world point lies on screen. Tests turn world points into pointer positions with PointerAt, send
 * presses through Click, and read the rig or the towns after a step. StrategicCamera keeps
 * viewpoint, onClick and allowInput in static members, so a value set there is not tied to one
 * rig.
 */
using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Naval;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.StrategyUI;

// "Game" alone names the Corvanel.Game namespace here.
using MapGame = Corvanel.Game.StrategyUI.Game;

/// <summary>
/// A map seen from straight above: a fixed main camera 100 units over the water (screen right is +x, screen up
/// is +z), the camera rig, a town with a collider and a viewpoint, and a ship on the "Ship" layer inside another
/// town's object.
/// </summary>
internal sealed class MapFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Camera Eye;
    public readonly StrategicCamera Rig;
    public readonly Town Harbour;
    public readonly Town Docks;
    public readonly SceneObject HarbourView;
    public Config? Config;

    public static readonly Vector3 HarbourPos = new(20f, 0f, 10f);
    public static readonly Vector3 ShipPos = new(-30f, 0f, -20f);

    /// <summary>
    /// Config stays null unless withConfig is set, and welcome has an effect only together with it.
    /// </summary>
    public MapFixture(float rigYaw = 0f, bool withConfig = false, bool welcome = false)
    {

        if (withConfig)
        {
            var cfgObj = new SceneObject("Config");
            Config = cfgObj.AddComponent<Config>();
            Config.showWelcome = welcome;
        }

        var eyeObj = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eyeObj.Transform.Position = new Vector3(0f, 100f, 0f);
        eyeObj.Transform.Rotation = Transform.FromEuler(90f, 0f, 0f);
        Eye = eyeObj.AddComponent<Camera>();

        var harbour = new SceneObject("Harbour");
        harbour.Transform.Position = HarbourPos;
        harbour.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        Harbour = harbour.AddComponent<Town>();
        HarbourView = SceneObject.CreateChild(harbour.Transform, "Viewpoint");
        // Fifteen up and fifteen back, pitched 45 degrees: from (20, 15, -5) the view looks
        // straight at the harbour at (20, 0, 10).
        HarbourView.Transform.LocalPosition = new Vector3(0f, 15f, -15f);
        HarbourView.Transform.Rotation = Transform.FromEuler(45f, 0f, 0f);

        var docks = new SceneObject("Docks");
        // The docks' own origin is 30 units from the ship, at (-30, 0, 10), and gets no collider,
        // so in this town only the ship can be hit.
        docks.Transform.Position = ShipPos + new Vector3(0f, 0f, 30f);
        Docks = docks.AddComponent<Town>();
        var ship = SceneObject.CreateChild(docks.Transform, "Sloop");
        // This is a world position, so the ship stands at ShipPos although its parent is
        // elsewhere.
        ship.Transform.Position = ShipPos;
        GameLayers.Register();
        ship.Layer = GameLayers.Ship;
        ship.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 4f);

        var rigObj = new SceneObject("Strategic Camera");
        // The rotation is set before the component is added and first stepped, since the rig takes
        // its starting yaw from it: rigYaw comes back as AngleY.
        rigObj.Transform.Rotation = Transform.FromEuler(40f, rigYaw, 0f);
        Rig = rigObj.AddComponent<StrategicCamera>();
        // Zoom z gives pitch 20 + 60z and distance 10 + 50z, so the starting zoom of 0.5 means 50
        // degrees and 35 units.
        Rig.angleCurve = FloatCurve.Linear(0f, 20f, 1f, 80f);
        Rig.distanceCurve = FloatCurve.Linear(0f, 10f, 1f, 60f);

        Host.Step();
    }

    /// <summary>The pointer position (bottom-left origin) above a world point.</summary>
    public Vector2 PointerAt(Vector3 world)
    {
        var s = Eye.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void MoveTo(Vector2 p) => Host.MovePointer(p.X, p.Y);

    /// <summary>Moves over <paramref name="at"/>, presses, moves by <paramref name="moveBy"/> pixels, releases: one frame each.</summary>
    public void Click(Vector2 at, int button = 0, float moveBy = 0f)
    {
        MoveTo(at); Host.Step();
        Host.PressButton(button); Host.Step();
        // The shift is horizontal only, and zero leaves this frame out altogether.
        if (moveBy != 0f) { MoveTo(at + new Vector2(moveBy, 0f)); Host.Step(); }
        Host.ReleaseButton(button); Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Runs immediate-mode GUI in every pass.</summary>
internal sealed class GuiHook : Component
{
    public Action? Draw;
    protected internal override void OnGuiPass() => Draw?.Invoke();
}

/// <summary>Claims the map's clicks every frame, as a tool does.</summary>
internal sealed class ClickClaimer : Component
{
    public readonly List<int> Clicks = [];
    private StrategicCamera.OnClick? mHandler;
    /// <summary>
    /// A claim lasts for one input step, so it has to be set anew every frame; the delegate is made
    /// once and reused.
    /// </summary>
    protected internal override void OnFrame() => StrategicCamera.onClick = mHandler ??= b => Clicks.Add(b);
}

public class StrategicCameraTests
{
    /// <summary>
    /// A pixel counts as a tenth of a unit and a unit turns the rig by 4.5 degrees, so the 4-pixel
    /// row turns it by 1.8. Up to 3 pixels the yaw must be exactly unchanged, or a slightly shaky
    /// click would nudge the view.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(3f, true)]   // exactly 3 pixels is still a click
    [InlineData(4f, false)]  // a drag: turns the view, opens nothing
    public void PressAndReleaseOpensTheTownUnlessThePointerMoved(float moveBy, bool opens)
    {
        using var map = new MapFixture();
        float yaw = map.Rig.AngleY;

        map.Click(map.PointerAt(MapFixture.HarbourPos), 0, moveBy);

        Assert.Equal(opens, map.Harbour.showInfo);
        if (opens) Assert.Equal(yaw, map.Rig.AngleY);
        else Assert.Equal(yaw + moveBy * 0.1f * 4.5f, map.Rig.AngleY, 3);
        Assert.False(map.Rig.MouseHeld);
    }

    [Fact]
    public void OpeningATownFliesToItsViewpointAndIgnoresInput()
    {
        using var map = new MapFixture();
        map.Click(map.PointerAt(MapFixture.HarbourPos));
        Assert.Same(map.HarbourView, StrategicCamera.viewpoint);

        var rig = map.Rig.Transform;
        var before = rig.Position;
        map.Host.Scroll(5f);
        map.Host.Step();
        // One frame covers the share k of the way that is left. The click's own frames have
        // already run when before is taken, so just a single step is compared.
        float k = map.Host.FrameTime * 7f;
        var expected = before + (map.HarbourView.Transform.Position - before) * k;
        Assert.True(Vector3.Distance(expected, rig.Position) < 1e-3f, $"{rig.Position} vs {expected}");
        // The follow speed is held at zero while a viewpoint is set, so the way back has to build
        // up from nothing.
        Assert.Equal(0f, map.Rig.LerpSpeed);
        Assert.Equal(0.5f, map.Rig.Dolly.Y);

        map.Host.Steps(120);
        Assert.True(Vector3.Distance(map.HarbourView.Transform.Position, rig.Position) < 1e-2f);
    }

    [Fact]
    public void ADestroyedViewpointNoLongerHoldsTheRig()
    {
        using var map = new MapFixture();
        // The static field still refers to an object that has been destroyed. The step must drop
        // it and also handle the wheel: one notch takes the zoom target from 0.5 to 0.475.
        StrategicCamera.viewpoint = new SceneObject("Gone");
        EngineObject.DestroyNow(StrategicCamera.viewpoint);
        map.Host.Scroll(1f);
        map.Host.Step();

        Assert.Null(StrategicCamera.viewpoint);
        Assert.Equal(0.475f, map.Rig.Dolly.Y, 5);
    }

    [Fact]
    public void AfterTheWindowClosesTheRigEasesBackSlowlyAtFirst()
    {
        using var map = new MapFixture();
        // The rig settles first, so that rest is the pose it should return to.
        map.Host.Steps(120);
        var rest = map.Rig.Transform.Position;
        map.Click(map.PointerAt(MapFixture.HarbourPos));
        map.Host.Steps(120);

        map.Harbour.showInfo = false;
        Assert.Null(StrategicCamera.viewpoint);
        var steps = new List<float>();
        var last = map.Rig.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            map.Host.Step();
            var p = map.Rig.Transform.Position;
            // Distance covered divided by the distance left before the frame; the floor of 1e-6
            // prevents a division by zero once the rig has arrived.
            steps.Add(Vector3.Distance(last, p) / MathF.Max(1e-6f, Vector3.Distance(last, rest)));
            last = p;
        }
        // the share of the remaining way covered per frame grows from a few percent towards the full rate
        Assert.True(steps[0] < 0.05f, $"first frame covered {steps[0]:P1}");
        // Strict growth is asked of the early frames only, while the speed is still building up.
        for (int i = 1; i < 10; i++) Assert.True(steps[i] > steps[i - 1]);
        Assert.True(map.Rig.LerpSpeed > 0.9f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AClaimedClickGoesToTheClaimerAndOpensNoTown(int button)
    {
        using var map = new MapFixture();
        var claimer = new SceneObject("Tool").AddComponent<ClickClaimer>();

        map.Click(map.PointerAt(MapFixture.HarbourPos), button);

        // Exactly one entry, holding the button number: the hover and press frames must not reach
        // the claimer, although it renews its claim in them too.
        Assert.Equal([button], claimer.Clicks);
        Assert.False(map.Harbour.showInfo);
    }

    [Fact]
    public void AClaimLastsOneInputStep()
    {
        using var map = new MapFixture();
        var clicks = new List<int>();
        // Set once and not renewed, unlike in ClickClaimer, so the first step uses it up and the
        // later click falls through to the town.
        StrategicCamera.onClick = clicks.Add;
        map.Host.Step();
        Assert.Null(StrategicCamera.onClick);

        map.Click(map.PointerAt(MapFixture.HarbourPos));
        Assert.Empty(clicks);
        Assert.True(map.Harbour.showInfo);
    }

    [Fact]
    public void UnclaimedSecondaryClickDoesNothing()
    {
        using var map = new MapFixture();
        map.Click(map.PointerAt(MapFixture.HarbourPos), 1);
        Assert.False(map.Harbour.showInfo);
    }

    [Fact]
    public void AClickOnAShipOnlyWritesTheLogLine()
    {
        using var map = new MapFixture();
        map.Click(map.PointerAt(MapFixture.ShipPos));

        // The ship is a child of the docks, so a search up the parents for a town would open that
        // town's window; the ship has to be recognised before that.
        Assert.Contains("Clicked on a ship: Sloop", map.Host.LogTexts(LogLevel.Info));
        Assert.False(map.Docks.showInfo);
    }

    [Fact]
    public void AClickOnOpenWaterDoesNothing()
    {
        using var map = new MapFixture();
        // No collider lies under this point: the harbour's box reaches from z = 8 to 12 and the
        // ship is at z = -20.
        map.Click(map.PointerAt(new Vector3(0f, 0f, 30f)));
        Assert.False(map.Harbour.showInfo);
        Assert.False(map.Docks.showInfo);
        Assert.Null(StrategicCamera.viewpoint);
    }

    /// <summary>
    /// Setting the sensitivity to turn / 4.5 cancels the 4.5 degrees per unit, so one unit of
    /// motion turns the rig by exactly turn. 179 + 2 = 181 then wraps to 181 - 360 = -179.
    /// </summary>
    [Theory]
    [InlineData(179f, 2f, -179f)]
    [InlineData(-179f, -2f, 179f)]
    [InlineData(10f, 2f, 12f)]
    public void TurningWrapsTheYawIntoHalfTurns(float startYaw, float turn, float expected)
    {
        using var map = new MapFixture(rigYaw: startYaw);
        Assert.Equal(startYaw, map.Rig.AngleY, 3);
        // 10 pixels of horizontal motion are 1 unit of "Mouse X"
        map.Rig.sensitivity = new Vector2(turn / 4.5f, 1f);
        var p = new Vector2(640f, 360f);
        map.MoveTo(p); map.Host.Step();
        map.Host.PressButton(0); map.Host.Step();
        map.MoveTo(p + new Vector2(10f, 0f)); map.Host.Step();

        Assert.True(map.Rig.Dragging);
        Assert.Equal(expected, map.Rig.AngleY, 3);
    }

    /// <summary>
    /// A notch is worth 0.025 from a start of 0.5. A thousand of them would reach -24.5 or 25.5 and
    /// must stop at 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.475f)]      // wheel up lowers the zoom value
    [InlineData(-1f, 0.525f)]
    [InlineData(1000f, 0f)]
    [InlineData(-1000f, 1f)]
    public void TheZoomValueFollowsTheWheelWithinZeroToOne(float notches, float target)
    {
        using var map = new MapFixture();
        map.Host.Scroll(notches);
        map.Host.Step();

        Assert.Equal(target, map.Rig.Dolly.Y, 5);
        // Dolly.Y is the target and jumps at once; Dolly.X follows it and covers the share k of
        // the gap in a frame.
        float k = map.Host.FrameTime * 10f;
        Assert.Equal(k * target + (1f - k) * 0.5f, map.Rig.Dolly.X, 5);

        map.Host.Steps(120);
        Assert.Equal(target, map.Rig.Dolly.X, 3);
        Assert.InRange(map.Rig.Dolly.X, 0f, 1f);
    }

    [Fact]
    public void TheZoomValuePicksPitchAndDistanceFromTheCurves()
    {
        using var map = new MapFixture();
        map.Host.Scroll(-1000f); // zoom value 1: pitch 80, distance 60
        // The long run lets the easing of both the zoom value and the rig's pose die out before
        // they are measured.
        map.Host.Steps(300);

        var rig = map.Rig.Transform;
        var euler = rig.EulerAngles;
        Assert.Equal(80f, euler.X, 1);
        Assert.Equal(60f, Vector3.Distance(rig.Position, map.Rig.followPos), 1);
    }

    /// <summary>
    /// The margins are 0.15 of the screen wide and the speed grows towards the edge: 0.075 gives
    /// (0.15 - 0.075) / 0.15 = 0.5, and 0.97 gives (0.97 - 0.85) / 0.15 = 0.8. The inner border at
    /// 0.15 gives zero.
    /// </summary>
    [Theory]
    [InlineData(0.075f, 0.5f, -0.5f, 0f)]  // halfway into the left margin: half speed
    [InlineData(0.925f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0.075f, 0f, -0.5f)]  // bottom margin moves towards the viewer
    [InlineData(0.5f, 0.97f, 0f, 0.8f)]
    [InlineData(0f, 0.5f, 0f, 0f)]         // the very edge does not scroll
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.15f, 0.5f, 0f, 0f)]
    public void RestingNearAnEdgeScrollsTheMap(float vx, float vy, float sx, float sz)
    {
        using var map = new MapFixture();
        map.MoveTo(new Vector2(vx * map.Host.Engine.ScreenWidth, vy * map.Host.Engine.ScreenHeight));
        // This step lets the pointer's arrival take effect, so the measured frame is one in which
        // it rests.
        map.Host.Step();
        var before = map.Rig.followPos;
        map.Host.Step();

        float rate = 0.5f * map.Host.FrameTime * 50f; // zoom value 0.5
        var moved = map.Rig.followPos - before;
        Assert.Equal(sx * rate, moved.X, 3);
        Assert.Equal(0f, moved.Y, 5);
        Assert.Equal(sz * rate, moved.Z, 3);
    }

    [Fact]
    public void After_a_window_closes_the_margin_scrolls_only_once_the_pointer_has_left_it_and_come_back()
    {
        using var map = new MapFixture();
        var bottom = new Vector2(640f, 0.05f * 720f); // where "Return to Game" sits
        map.Harbour.showInfo = true;
        map.Host.Steps(5);
        map.MoveTo(bottom);
        map.Host.Step();
        map.Harbour.showInfo = false; // the window closed with the pointer resting in the margin
        // The first thirty frames give the rig time to ease out of the closed window's view;
        // during the next thirty the followed point must not move.
        map.Host.Steps(30);
        var before = map.Rig.followPos;
        map.Host.Steps(30);
        Assert.Equal(before, map.Rig.followPos);

        // One frame in the middle of the screen is enough to arm scrolling again before the
        // pointer returns.
        map.MoveTo(new Vector2(640f, 360f));
        map.Host.Step();
        map.MoveTo(bottom);
        map.Host.Step();
        before = map.Rig.followPos;
        map.Host.Step();
        Assert.True(map.Rig.followPos.Z < before.Z - 1e-3f, "back in the margin, the map scrolls again");
    }

    [Fact]
    public void A_button_in_the_margin_holds_the_map_still_also_when_the_pointer_slides_off_it()
    {
        using var map = new MapFixture();
        var gui = new SceneObject("Button in the margin").AddComponent<GuiHook>();
        // GUI rectangles count y from the top and the pointer counts from the bottom: the button
        // spans y 10 to 40, so 720 - 25 puts the pointer at its middle.
        gui.Draw = () => Gui.Button(new Rect(600f, 10f, 80f, 30f), "Home");
        map.MoveTo(new Vector2(640f, 720f - 25f)); // over the button, inside the top margin
        map.Host.Steps(3);
        var before = map.Rig.followPos;
        map.Host.Steps(10);
        Assert.Equal(before, map.Rig.followPos);
        // x = 720 is past the button's right edge at 680 but at the same height, so the pointer
        // has not left the margin and scrolling must stay off.
        map.MoveTo(new Vector2(720f, 720f - 25f)); // off the button, still in the margin
        map.Host.Steps(10);
        Assert.Equal(before, map.Rig.followPos);
    }

    [Fact]
    public void EdgeScrollingFollowsTheViewDirection()
    {
        using var map = new MapFixture(rigYaw: 90f);
        // Height 0.97 lies in the top margin, which at yaw 0 would scroll along +z.
        map.MoveTo(new Vector2(640f, 0.97f * 720f));
        map.Host.Step();
        var before = map.Rig.followPos;
        map.Host.Step();
        var moved = map.Rig.followPos - before;
        // looking along +x, "up the screen" scrolls towards +x
        Assert.True(moved.X > 0.1f && MathF.Abs(moved.Z) < 1e-3f, moved.ToString());
    }

    [Fact]
    public void AtZoomZeroTheMapDoesNotScroll()
    {
        using var map = new MapFixture();
        // Scroll speed is proportional to the zoom value and so vanishes at zero. The 200 frames
        // bring the eased value there, not only its target.
        map.Host.Scroll(1000f);
        map.Host.Steps(200);
        map.MoveTo(new Vector2(0.01f * 1280f, 360f));
        map.Host.Step();
        var before = map.Rig.followPos;
        map.Host.Step();
        Assert.True(Vector3.Distance(before, map.Rig.followPos) < 1e-6f);
    }

    [Fact]
    public void TheWelcomeWindowStopsEdgeScrollingButNotClicks()
    {
        using var map = new MapFixture(withConfig: true, welcome: true);
        // This point lies in the left margin, where the map would scroll if the window were
        // closed.
        map.MoveTo(new Vector2(0.05f * 1280f, 360f));
        map.Host.Step();
        var before = map.Rig.followPos;
        map.Host.Steps(10);
        Assert.Equal(before, map.Rig.followPos);

        // the window is on top of the harbour: the click is the window's
        map.Click(map.PointerAt(MapFixture.HarbourPos));
        Assert.False(map.Harbour.showInfo);

        // outside the window clicks and drags work
        float yaw = map.Rig.AngleY;
        // x = 100 is left of the window, which begins at 440. Ten pixels make one unit, so the
        // drag turns the view by 4.5 degrees.
        map.Click(new Vector2(100f, 360f), moveBy: 10f);
        Assert.Equal(yaw + 10f * 0.1f * 4.5f, map.Rig.AngleY, 3);
        // The harbour is moved out from behind the window, so that a plain click can reach it.
        map.Harbour.Transform.Position = new Vector3(90f, 0f, 0f);
        map.Host.Step();
        map.Click(map.PointerAt(map.Harbour.Transform.Position));
        Assert.True(map.Harbour.showInfo);
    }

    [Fact]
    public void AButtonOverTheMapTakesTheClickAndTheWheel()
    {
        using var map = new MapFixture();
        var at = map.PointerAt(MapFixture.HarbourPos);
        int clicks = 0;
        var gui = new SceneObject("Button over the harbour").AddComponent<GuiHook>();
        // The rectangle is 80 by 30 around the harbour's screen point, with y turned over for the
        // GUI. The button and the town thus compete for the same click.
        gui.Draw = () => { if (Gui.Button(new Rect(at.X - 40f, 720f - at.Y - 15f, 80f, 30f), "Over")) clicks++; };
        map.Host.Step();

        var zoom = map.Rig.Dolly;
        map.MoveTo(at); map.Host.Step();
        // Both parts of Dolly are compared below, so neither the target nor the eased value may
        // react to this wheel motion.
        map.Host.Scroll(3f); map.Host.Step();
        Assert.Equal(zoom, map.Rig.Dolly);

        map.Click(at);
        Assert.Equal(1, clicks);
        Assert.False(map.Harbour.showInfo);
        Assert.False(map.Rig.MouseHeld);

        // a press on the button released on the map is no click on the map either
        map.MoveTo(at); map.Host.Step();
        map.Host.PressButton(); map.Host.Step();
        // The button reaches only 15 pixels above its centre, so 100 pixels up leaves it while the
        // mouse is still held.
        map.MoveTo(at + new Vector2(0f, 100f)); map.Host.Step();
        map.Host.ReleaseButton(); map.Host.Step();
        Assert.False(map.Harbour.showInfo);
    }

    [Fact]
    public void SecondaryDragPansWithoutWaitingForTheThreshold()
    {
        using var map = new MapFixture();
        var start = map.Rig.followPos;
        var p = new Vector2(640f, 360f);
        map.MoveTo(p); map.Host.Step();
        map.Host.PressButton(1); map.Host.Step();
        // Two pixels across and one up stay under the 3-pixel threshold that a primary drag must
        // pass, yet the map moves: 0.2 × 1.25 = 0.25 to the right and 0.1 × 1.25 = 0.125 forward.
        map.MoveTo(p + new Vector2(2f, 1f)); map.Host.Step();

        Assert.False(map.Rig.Dragging);
        // yaw 0: forward is +z, right is +x; pan speed 0.5 + 1.5 × 0.5 per unit of motion
        float s = 1.25f;
        var moved = map.Rig.followPos - start;
        Assert.Equal(0.2f * s, moved.X, 4);
        Assert.Equal(0.1f * s, moved.Z, 4);

        map.Host.ReleaseButton(1); map.Host.Step();
        Assert.False(map.Rig.MouseHeld);
    }

    [Fact]
    public void AClearedInputFlagSkipsOneLateStep()
    {
        using var map = new MapFixture();
        var before = map.Rig.Transform.Position;
        // The followed point is moved far off, so a rig that did run its late step would shift; an
        // unchanged position then shows that the step was skipped.
        map.Rig.followPos = new Vector3(50f, 2f, 50f);
        StrategicCamera.allowInput = false;
        map.Host.Scroll(1f);
        map.Host.Step();

        // The skipped step sets the flag back by itself, so holding the rig for longer means
        // clearing the flag again every frame.
        Assert.True(StrategicCamera.allowInput);
        Assert.Equal(0.5f, map.Rig.Dolly.Y);
        Assert.Equal(before, map.Rig.Transform.Position);

        map.Host.Step();
        Assert.NotEqual(before, map.Rig.Transform.Position);
    }

    [Fact]
    public void TheRigIsACameraMount()
    {
        using var map = new MapFixture();
        Assert.Same(map.Rig.Transform, GameCamera.target);
        // Disabling has to take the rig off the static mount list, or a camera could go on riding
        // a rig that no longer runs.
        map.Rig.Enabled = false;
        Assert.DoesNotContain(map.Rig.Transform, GameCamera.mTargets);
    }

    [Fact]
    public void WithTheGameCameraRidingTheRigAClickOpensTheTownUnderThePointer()
    {
        using var host = new HeadlessHost();
        // The viewpoint is static and could carry over from a test that ended with a window open;
        // it is cleared again at the end, because this test also leaves one open.
        StrategicCamera.viewpoint = null;
        var town = new SceneObject("Harbour");
        town.Transform.Position = new Vector3(8f, 0f, 30f);
        town.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        var harbour = town.AddComponent<Town>();
        var view = SceneObject.CreateChild(town.Transform, "Viewpoint");
        view.Transform.LocalPosition = new Vector3(0f, 10f, -10f);

        var rig = new SceneObject("Strategic Camera").AddComponent<StrategicCamera>();
        // Constant curves fix the pitch at 45 degrees and the distance at 40 whatever the zoom
        // value.
        rig.angleCurve = FloatCurve.Constant(45f);
        rig.distanceCurve = FloatCurve.Constant(40f);
        rig.followPos = new Vector3(0f, 0f, 20f);
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = eye.AddComponent<Camera>();
        eye.AddComponent<GameCamera>();
        // Here, unlike in MapFixture, the viewing camera moves with the rig, so it must have
        // attached itself and come to rest before a screen position is worked out from it.
        host.Steps(120);
        Assert.Same(rig.Transform, eye.Transform.Parent);

        // Two units up is the top face of the 4-unit collider, which the camera sees from above.
        var s = cam.WorldToScreenPoint(town.Transform.Position + new Vector3(0f, 2f, 0f));
        host.MovePointer(s.X, s.Y); host.Step();
        host.PressButton(0); host.Step();
        host.ReleaseButton(0); host.Step();
        Assert.True(harbour.showInfo);

        // The camera is the rig's child, so once the flight has ended its own position must match
        // the town's viewpoint too.
        host.Steps(120);
        Assert.True(Vector3.Distance(view.Transform.Position, eye.Transform.Position) < 1e-2f);
        StrategicCamera.viewpoint = null;
    }

    /// <summary>
    /// The ray is followed for t = height / fall: from (5, 10, -5) along (0, -1, 2), t = 10 gives
    /// (5, 0, 15). The direction need not have unit length.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 0f, 0f, -1f, 0f, 0f, 0f)]
    [InlineData(0f, 10f, 0f, 1f, -1f, 0f, 10f, 0f)]
    [InlineData(5f, 10f, -5f, 0f, -1f, 2f, 5f, 15f)]
    public void TheWaterPointIsWhereThePointersRayMeetsHeightZero(float ox, float oy, float oz, float dx, float dy, float dz, float wx, float wz)
    {
        var p = MapGame.WaterPoint(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)));
        Assert.Equal(wx, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(wz, p.Z, 4);
    }

    [Fact]
    public void TheMouseWaterPositionUsesTheMainCamera()
    {
        using var map = new MapFixture();
        map.MoveTo(map.PointerAt(new Vector3(-12f, 0f, 7f)));
        map.Host.Step();
        // A round trip: PointerAt projected the world point to the screen, and this casts the
        // pointer back through the same camera onto the water, so only rounding may separate the
        // two.
        var p = MapGame.GetMouseWaterPosition();
        Assert.True(Vector3.Distance(new Vector3(-12f, 0f, 7f), p) < 1e-2f, p.ToString());
    }
}
