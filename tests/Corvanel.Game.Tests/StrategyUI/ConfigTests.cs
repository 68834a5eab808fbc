/*
 * Checks the strategy-mode configuration component: which instance is published, how F5 and the
 * welcome buttons switch the player ship on and off, and what the overlay draws. A test builds its
 * scene with Ship and MakeConfig, feeds keys and pointer events to a headless host, lets it run
 * frames, and then reads back object state or the text commands of the last frame. Input takes
 * effect only when the host runs a frame. Config.Instance and GameCamera.target are static, so
 * tests share them; each test gets a host of its own and starts with the camera target cleared.
 */
using Corvanel.Game.Naval;
using Corvanel.Game.StrategyUI;
using static Corvanel.Game.Tests.StrategyUI.StrategyFixture;

namespace Corvanel.Game.Tests.StrategyUI;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so summing frames brings no rounding error: 22 frames
    /// are precisely 5.5, which lets the notice test compare the clock for equality.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = 0.25f };

    /// <summary>
    /// xUnit builds a new instance for every test case, so this clears the static target before
    /// each one and not once per class.
    /// </summary>
    public ConfigTests() => GameCamera.target = null;

    public void Dispose()
    {
        mHost.Dispose();
    }

    // the welcome window is centred on the 1280 × 720 screen; its content rectangle is 15 px inside it
    private static readonly Rect WelcomeContent = new(640 - 200 + 15, 360 - 220 + 15, 370, 410);
    private const string StrategyButton = "Try Strategy Mode", ExplorationButton = "Try Exploration Mode";

    /// <summary>
    /// Both centres lie at x = 455 + 200 = 655 and are measured up from the content's lower edge: y
    /// = 155 + 410 - 65 = 500 for strategy and 540 for exploration.
    /// </summary>
    private static (float X, float Y) ButtonCentre(string button)
        => (WelcomeContent.X + 200, WelcomeContent.Y + WelcomeContent.Height - (button == StrategyButton ? 65 : 25));

    private static SceneObject Ship(bool active)
    {
        var ship = new SceneObject("Player Ship");
        ship.SetActive(active);
        return ship;
    }

    [Fact]
    public void Starts_with_ten_thousand_gold_and_the_welcome_window()
    {
        var c = MakeConfig();
        Assert.Equal(10000, c.gold);
        Assert.True(c.showWelcome);
        Assert.Equal(7, c.windowPadding);
        Assert.Empty(c.onGUI);
        Assert.Empty(c.onLateGUI);
        Assert.Same(c, Config.Instance);
    }

    [Fact]
    public void Disabling_an_older_configuration_keeps_the_newer_one_published()
    {
        // The newer instance takes over publication. Disabling the older one must therefore leave
        // the static reference alone, or it would wipe out its successor; disabling the current
        // one leaves null.
        var first = MakeConfig();
        var second = MakeConfig();
        Assert.Same(second, Config.Instance);
        first.Enabled = false;
        Assert.Same(second, Config.Instance);
        second.Enabled = false;
        Assert.Null(Config.Instance);
    }

    [Fact]
    public void F5_toggles_the_ship_and_keeps_the_game_camera_alive_and_the_window_open()
    {
        var ship = Ship(active: false);
        var config = MakeConfig(c => c.playerShip = ship);
        // The camera hangs under a ship that is switched off, so it is inactive in the hierarchy
        // until F5 turns the ship on, although its own flag is set.
        var camera = SceneObject.CreateChild(ship.Transform, "Camera").AddComponent<GameCamera>();
        camera.SceneObject.SetActive(true);

        mHost.Press(Key.F5);
        mHost.Step();
        Assert.True(ship.ActiveSelf);
        mHost.Release(Key.F5);
        mHost.Step();
        Assert.True(ship.ActiveSelf); // only the frame the key went down counts

        // the camera rides on the ship: switching the ship off first moves it to the root
        camera.Transform.SetParent(ship.Transform, keepWorldPose: true);
        mHost.TapKey(Key.F5);
        Assert.False(ship.ActiveSelf);
        Assert.Null(camera.Transform.Parent);
        Assert.True(camera.SceneObject.ActiveInHierarchy);
        Assert.True(config.showWelcome);
    }

    [Fact]
    public void F5_without_a_player_ship_does_nothing()
    {
        // This object bears the name "Player Ship" but is not assigned to the configuration, so a
        // lookup by name instead of by reference would show up here.
        var other = Ship(active: true);
        MakeConfig();
        mHost.TapKey(Key.F5);
        Assert.True(other.ActiveSelf);
    }

    /// <summary>
    /// Strategy must end with the ship off and exploration with it on, whatever the start. A button
    /// that merely toggled would pass the first and third rows and fail the other two.
    /// </summary>
    [Theory]
    [InlineData(StrategyButton, true, false)]
    [InlineData(StrategyButton, false, false)]
    [InlineData(ExplorationButton, false, true)]
    [InlineData(ExplorationButton, true, true)]
    public void A_welcome_button_sets_the_mode_and_closes_the_window(string button, bool shipActive, bool expected)
    {
        var ship = Ship(shipActive);
        var config = MakeConfig(c => c.playerShip = ship);
        var (x, y) = ButtonCentre(button);
        // One frame has to be drawn before the label can be found among the text commands.
        mHost.Step();
        Assert.Contains(Commands(GuiCommandKind.Text), t => t.LineText == button);

        mHost.ClickGui(x, y);
        Assert.Equal(expected, ship.ActiveSelf);
        Assert.False(config.showWelcome);
        Assert.Empty(Texts("Welcome"));

        // closed for good: a click where the other button was changes nothing
        var (ox, oy) = ButtonCentre(button == StrategyButton ? ExplorationButton : StrategyButton);
        mHost.ClickGui(ox, oy);
        Assert.Equal(expected, ship.ActiveSelf);
    }

    [Fact]
    public void A_click_next_to_the_buttons_changes_nothing()
    {
        var ship = Ship(active: false);
        var config = MakeConfig(c => c.playerShip = ship);
        var (x, y) = ButtonCentre(ExplorationButton);
        // This is x = 554, still inside the window's content, which starts at 455, but off the
        // button.
        mHost.ClickGui(x - 101, y);
        Assert.False(ship.ActiveSelf);
        Assert.True(config.showWelcome);
    }

    /// <summary>
    /// A null alpha means the line is not drawn at all. The rows fit a first notice that is full at
    /// 2, half gone at 5.5 and absent at 6, and a second that is half there at 6.5, full at 8, half
    /// gone at 10.5 and absent at 11.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 0.5f, null)]
    [InlineData(6f, null, null)]
    [InlineData(6.5f, null, 0.5f)]
    [InlineData(10.5f, null, 0.5f)]
    [InlineData(11f, null, null)]
    [InlineData(2f, 1f, null)]
    [InlineData(8f, null, 1f)]
    public void Notices_fade_on_the_game_clock(float time, float? first, float? second)
    {
        MakeConfig(c => c.showWelcome = false);
        mHost.RunFor(time);
        Assert.Equal(time, GameTime.Now);
        foreach (var (line, alpha) in new[] { (Config.FirstNotice, first), (Config.BuildNotice, second) })
        {
            var texts = Texts(line);
            if (alpha is null)
            {
                Assert.Empty(texts);
                continue;
            }
            // shadow in the style's hover colour, then the text in white, both faded
            Assert.Equal(2, texts.Count);
            AssertNear(new Color(0, 1, 0, alpha.Value), texts[0].Color);
            AssertNear(new Color(1, 1, 1, alpha.Value), texts[1].Color);
            Assert.Equal(720 - 40 + 15, texts[1].Rect.Y); // centred in the bottom strip
        }
        // The lines were drawn in white at varying alpha, yet the style must still hold its own
        // blue; a colour left behind would tint whatever uses the style next.
        Assert.Equal(Color.Blue, Config.Instance!.descStyle.Normal.TextColor);
    }

    [Theory]
    [InlineData(10000, "$10000")]
    [InlineData(-250, "$-250")]
    [InlineData(0, "$0")]
    [InlineData(1234567, "$1234567")]
    public void The_gold_counter_sits_in_the_top_right_corner(int gold, string expected)
    {
        var config = MakeConfig(c => c.showWelcome = false);
        // The starting amount is drawn first, so the second step tests a change to a counter
        // already on screen.
        mHost.Step();
        config.gold = gold;
        mHost.Step();
        var texts = Texts(expected);
        Assert.Equal(2, texts.Count);
        var r = texts[1].Rect;
        Assert.True(r.X >= 1180 && r.XMax <= 1280 && r.Y >= 0 && r.YMax <= 30, $"counter at {r}");
        // The strip runs from 1180 to 1280, so its middle is 1230; the tolerance of 0.51 leaves
        // room for a half-pixel shift.
        Assert.Equal(1280 - 50, r.X + r.Width * 0.5f, 0.51f);
    }

    [Fact]
    public void The_gold_counter_follows_every_change_without_making_new_texts()
    {
        var config = MakeConfig(c => c.showWelcome = false);
        mHost.Step();
        var seen = new Dictionary<int, string>();
        // With the dollar sign the lengths are 5, 5, 3, 6, 4, 5 and 4. So $9980 and later $9970
        // must reuse the object made for $9990, and $999 the one made for $123, even with other
        // lengths drawn in between.
        foreach (int gold in new[] { 9990, 9980, -5, 10000, 123, 9970, 999 })
        {
            config.gold = gold;
            mHost.Step();
            string expected = "$" + gold;
            var counter = Texts(expected)[^1];
            Assert.Equal(expected, counter.LineText);
            // one text per length, rewritten in place
            if (seen.TryGetValue(expected.Length, out var earlier)) Assert.Same(earlier, counter.Text);
            seen[expected.Length] = counter.Text!;
        }
    }

    [Fact]
    public void A_click_frame_runs_the_buttons_and_repaints_the_counter_once()
    {
        var ship = Ship(active: false);
        var config = MakeConfig(c => c.playerShip = ship);
        int passes = 0;
        config.onGUI.Add(() => passes++);
        var (x, y) = ButtonCentre(ExplorationButton);
        mHost.MovePointerGui(x, y);
        mHost.Step();
        // Press and release both come before a single step, so one frame carries both events. The
        // count is reset just before it to drop the passes of the pointer-move frame.
        mHost.PressButton();
        mHost.ReleaseButton();
        passes = 0;
        mHost.Step();
        Assert.Equal(4, passes); // layout, press, release, repaint
        Assert.True(ship.ActiveSelf);
        // Shadow plus text makes two; more would mean that the counter is also drawn in passes
        // other than repaint.
        Assert.Equal(2, Texts("$10000").Count);
    }

    [Fact]
    public void Draws_callbacks_then_late_callbacks_then_counter_then_welcome()
    {
        var style = Plain("probe", Color.White, Color.Black);
        var config = MakeConfig();
        void Draw(string name) => Gui.Label(new Rect(0, 0, 100, 20), name, style);
        // The late callback is registered first, so its place after the others can't come from the
        // order of registration.
        config.onLateGUI.Add(() => Draw("late"));
        config.onGUI.Add(() => Draw("one"));
        config.onGUI.Add(() => Draw("two"));
        mHost.Step();
        // The counter appears twice because of its shadow; Distinct leaves one entry per name to
        // compare.
        var order = Commands(GuiCommandKind.Text).Select(t => t.LineText)
            .Where(t => t is "one" or "two" or "late" or "$10000" or "Welcome").Distinct();
        Assert.Equal(["one", "two", "late", "$10000", "Welcome"], order);
    }

    [Fact]
    public void A_failing_callback_does_not_stop_the_others()
    {
        var config = MakeConfig();
        int ran = 0;
        // The throwing callback comes first in the list: the second runs only if the exception is
        // caught around each callback, and the counter appears only if the pass goes on
        // afterwards.
        config.onGUI.Add(() => throw new InvalidOperationException("broken window"));
        config.onGUI.Add(() => ran++);
        mHost.Step();
        Assert.Equal(2, ran); // layout and repaint
        Assert.NotEmpty(Texts("$10000"));
        Assert.Contains(mHost.LogTexts(LogLevel.Error), l => l.Contains("broken window"));
    }

    [Fact]
    public void Nothing_is_drawn_without_an_enabled_configuration()
    {
        var config = MakeConfig();
        int ran = 0;
        config.onGUI.Add(() => ran++);
        // Only the static reference is cleared; the component itself is not disabled. Drawing
        // therefore has to hang on the published instance.
        Config.Instance = null;
        mHost.Step();
        Assert.Equal(0, ran);
        Assert.Equal(0, Gui.DrawList.Count);
    }
}
