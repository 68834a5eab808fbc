/*
 * Tests the UI helpers for angles, pointer and screen positions, grids, tiling, labels, titles,
 * windows, the null skin and the alpha override. Drawing tests pass an action to Frame, which runs
 * it inside a frame's GUI passes and keeps the commands of the repaint pass in mDrawn; Commands
 * and Texts then filter that list. Calling Frame again replaces the list. The geometric tests call
 * UI directly, and the camera and pointer tests rely on the host's 1280 × 720 screen.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;
using static Corvanel.Game.Tests.StrategyUI.StrategyFixture;

namespace Corvanel.Game.Tests.StrategyUI;

public sealed class UITests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// Holds the commands of the latest Frame call only, so read them before drawing again.
    /// </summary>
    private List<GuiCommand> mDrawn = [];

    /// <summary>Runs <paramref name="draw"/> in one frame's passes and keeps what it drew in the repaint pass.</summary>
    private void Frame(Action draw)
    {
        // The action runs once in each pass of the frame, so locals it assigns keep the value of
        // the last pass and assertions inside it run repeatedly. Marking the list's length at
        // repaint leaves out whatever was drawn earlier.
        int start = 0;
        var probe = Probe(() =>
        {
            if (Gui.IsRepaint) start = Gui.DrawList.Count;
            draw();
        });
        mHost.Step();
        // Copied out of the draw list, so later frames cannot alter what the test inspects.
        mDrawn = Gui.DrawList.Commands[start..].ToArray().ToList();
        // Without this the probe would draw again in the next frame and mix its commands with the
        // new ones.
        EngineObject.DestroyNow(probe.SceneObject);
    }

    /// <summary>
    /// This and Texts take precedence over the fixture's methods of the same names, which are
    /// imported statically, so the tests here see mDrawn alone.
    /// </summary>
    private List<GuiCommand> Commands(GuiCommandKind kind) => mDrawn.Where(c => c.Kind == kind).ToList();

    private List<GuiCommand> Texts(string line) => Commands(GuiCommandKind.Text).Where(c => c.LineText == line).ToList();

    /// <summary>
    /// The setup runs last, so a test can override the welcome setting too.
    /// </summary>
    private static Config QuietConfig(Action<Config>? setup = null) => MakeConfig(c =>
    {
        c.showWelcome = false;
        setup?.Invoke(c);
    });

    /// <summary>
    /// Both ends of the range are kept with the sign they arrive with: 540 − 360 stays 180 and −540
    /// + 360 stays −180. Several turns come off at once, as 725 − 720 = 5 shows.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-540f, -180f)]
    [InlineData(190f, -170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(-190f, 170f)]
    [InlineData(725f, 5f)]
    public void WrapAngle_brings_angles_into_a_half_turn_each_way(float a, float expected)
        => Assert.Equal(expected, UI.WrapAngle(a));

    /// <summary>
    /// The returned points are the insides of the cells, 2 px in from their boxes. Two cells need
    /// 20 + 5 + 20 = 45 px, so 45 fits two and 44 only one. Cells fill row by row until the count
    /// is reached.
    /// </summary>
    public static TheoryData<Rect, float, int, Vector2[]> Grids => new()
    {
        // cells of 20 × 20 (16 + 2 × 2 border), 5 px apart
        { new Rect(0, 0, 100, 19), 5, 8, [] },                                   // lower than one cell
        { new Rect(0, 0, 45, 20), 5, 8, [new(2, 2), new(27, 2)] },                // two wide, one high
        { new Rect(10, 10, 44, 45), 5, 8, [new(12, 12), new(12, 37)] },          // the second column would stick out
        { new Rect(0, 0, 45, 45), 5, 3, [new(2, 2), new(27, 2), new(2, 27)] },    // stops at the cell count
        { new Rect(0, 0, 45, 45), 5, 0, [] },
        { new Rect(0, 0, 60, 20), 0, 8, [new(2, 2), new(22, 2), new(42, 2)] },    // no padding
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void DrawGrid_places_only_whole_cells(Rect rect, float pad, int cells, Vector2[] expected)
    {
        // The grid takes its box from the configuration's skin, so a configuration must exist
        // before it draws.
        QuietConfig();
        List<Vector2>? points = null;
        Frame(() => points = UI.DrawGrid(rect, 16, 16, pad, pad, 2, cells));
        Assert.Equal(expected, points!);
        // one box per cell, in the configuration skin's box
        var boxes = Commands(GuiCommandKind.Quad).Where(q => q.Texture == Config.Instance!.skin.Box.Normal.Background).ToList();
        Assert.Equal(expected.Select(p => new Rect(p.X - 2, p.Y - 2, 20, 20)), boxes.Select(b => b.Rect));
    }

    [Theory]
    [InlineData(10f, 30f, true)]   // left edge
    [InlineData(25f, 20f, true)]   // top edge
    [InlineData(40f, 30f, false)]  // right edge
    [InlineData(25f, 60f, false)]  // bottom edge
    [InlineData(39.5f, 59.5f, true)]
    [InlineData(9.9f, 30f, false)]
    public void ContainsMouse_includes_the_left_and_top_edges_only(float x, float y, bool inside)
    {
        mHost.MovePointerGui(x, y);
        mHost.Step();
        Assert.Equal(new Vector2(x, y), UI.GetMousePos());
        Assert.Equal(inside, UI.ContainsMouse(new Rect(10, 20, 30, 40)));
    }

    /// <summary>
    /// The screen's edges and a depth of exactly 0 count as visible.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1280f, 720f, 5f, true)]
    [InlineData(1280.5f, 300f, 5f, false)]
    [InlineData(300f, -0.5f, 5f, false)]
    [InlineData(640f, 360f, -0.01f, false)]
    public void IsVisible_needs_the_screen_and_a_point_in_front(float x, float y, float depth, bool visible)
        => Assert.Equal(visible, UI.IsVisible(new Vector3(x, y, depth)));

    [Fact]
    public void Screen_positions_come_from_the_main_camera_in_gui_coordinates()
    {
        // The tag is what makes this the main camera. It is left unrotated and so looks along
        // positive z.
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, 0);

        var ahead = UI.GetScreenPos(new Vector3(0, 10, 25));
        Assert.Equal(640f, ahead.X, 3);
        Assert.Equal(360f, ahead.Y, 3);
        Assert.Equal(25f, ahead.Z, 3);

        // above the view's centre is higher on screen, so a smaller GUI y
        Assert.True(UI.GetScreenPos(new Vector3(0, 12, 25)).Y < 360f);

        // straight behind the camera: projects onto the screen but lies behind it
        var behind = UI.GetScreenPos(new Vector3(0, 10, -25));
        Assert.InRange(behind.X, 0f, 1280f);
        Assert.InRange(behind.Y, 0f, 720f);
        Assert.False(UI.IsVisible(behind));
        Assert.True(UI.IsVisible(ahead));
    }

    /// <summary>
    /// Whatever GetScreenPos returns with no camera must be a point that IsVisible rejects, so
    /// callers need no separate test for a camera.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_nothing_is_visible()
        => Assert.False(UI.IsVisible(UI.GetScreenPos(Vector3.Zero)));

    /// <summary>
    /// The size is rounded first, then tiles are counted upwards: 100 / 32 needs 4 columns and 50 /
    /// 32 needs 2 rows. A width of 1.5 rounds to 2 and still gets one tile.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 10f, 0)]
    [InlineData(0.5f, 10f, 0)]   // a half rounds to the even neighbour
    [InlineData(1.5f, 10f, 1)]
    [InlineData(100f, 50f, 8)]   // 4 columns × 2 rows of a 32 × 32 tile
    [InlineData(64f, 64f, 4)]
    public void DrawTiledTexture_keeps_the_tile_size_and_clips_the_rest(float width, float height, int tiles)
    {
        var tex = new Texture2D(32, 32, "tile");
        var rect = new Rect(5, 6, width, height);
        Frame(() => UI.DrawTiledTexture(rect, tex));
        var quads = Commands(GuiCommandKind.Quad);
        Assert.Equal(tiles, quads.Count);
        Assert.All(quads, q => Assert.Equal(new Vector2(32, 32), q.Rect.Size));
        if (tiles > 0) Assert.Equal(new Rect(5, 6, 32, 32), quads[0].Rect);
        // The clip is pushed even when there are no tiles, and it keeps the unrounded size.
        var clip = Commands(GuiCommandKind.PushClip).Single().Rect;
        Assert.Equal(rect.Width, clip.Width, 4);
        Assert.Equal(rect.Position, clip.Position);
    }

    [Fact]
    public void The_inset_tiling_returns_its_rectangle()
    {
        Rect inner = default;
        // An inset of 7 takes 14 from each dimension: 100 − 14 = 86 and 50 − 14 = 36.
        Frame(() => inner = UI.DrawTiledTexture(new Rect(10, 20, 100, 50), 7, new Texture2D(8, 8)));
        Assert.Equal(new Rect(17, 27, 86, 36), inner);
        Assert.Equal(inner, Commands(GuiCommandKind.PushClip).Single().Rect);
    }

    [Fact]
    public void DrawTexture_uses_the_texture_pixel_size()
    {
        Rect r = default;
        Frame(() => r = UI.DrawTexture(12, 34, new Texture2D(50, 40)));
        Assert.Equal(new Rect(12, 34, 50, 40), r);
        Assert.Equal(r, Commands(GuiCommandKind.Quad).Single().Rect);
    }

    [Fact]
    public void Labels_draw_a_shadow_and_leave_the_style_colour_alone()
    {
        var style = Plain("label", Color.White, Color.Black);
        var rect = new Rect(100, 50, 200, 20);
        Frame(() =>
        {
            UI.DrawLabel(rect, "plain", style);
            UI.DrawLabel(rect, "outline", style, Color.Red, Color.Blue, true);
        });
        // The labels are drawn in other colours than the style's own, so a shared style must come
        // back unchanged or later labels would inherit the tint.
        Assert.Equal(Color.White, style.Normal.TextColor);

        var plain = Texts("plain");
        // The shadow comes first, one pixel right and down, so that the text covers it.
        Assert.Equal([new Vector2(101, 51), new Vector2(100, 50)], plain.Select(t => t.Rect.Position));
        Assert.Equal([Color.Black, Color.White], plain.Select(t => t.Color));

        var outline = Texts("outline");
        // An outline is four copies at the diagonal neighbours, with the text last on top of them.
        Assert.Equal([new Vector2(101, 51), new Vector2(101, 49), new Vector2(99, 49), new Vector2(99, 51), new Vector2(100, 50)],
            outline.Select(t => t.Rect.Position));
        Assert.Equal([Color.Blue, Color.Blue, Color.Blue, Color.Blue, Color.Red], outline.Select(t => t.Color));
    }

    [Fact]
    public void The_layout_label_keeps_its_shadow_in_place_and_lifts_the_text()
    {
        var style = Plain("label", Color.White, Color.Black);
        Frame(() =>
        {
            GuiLayout.BeginArea(new Rect(40, 30, 200, 100));
            GuiLayout.Space(10);
            UI.DrawLabel("laid out", style);
            GuiLayout.EndArea();
        });
        Assert.Equal(Color.White, style.Normal.TextColor);
        var texts = Texts("laid out");
        // The layout slot starts at 30 + 10 = 40. Here the shadow takes the slot and the text
        // moves up and left by one, the reverse of the label drawn into a given rectangle.
        Assert.Equal([new Vector2(40, 40), new Vector2(39, 39)], texts.Select(t => t.Rect.Position));
        Assert.Equal([Color.Black, Color.White], texts.Select(t => t.Color));
    }

    [Fact]
    public void A_title_is_centred_on_a_blob_half_as_opaque_as_the_gui()
    {
        var config = QuietConfig();
        var style = Plain("title", Color.White, Color.Black);
        Frame(() =>
        {
            Gui.Color = new Color(1, 1, 1, 0.8f);
            // Text of 20 × 10 centred in 100 × 30 starts at (40, 10), and the blob reaches 5 px
            // beyond it on every side. Its opacity is 0.8 × 0.5 = 0.4.
            UI.DrawTitle(new Rect(0, 0, 100, 30), "abcd", style); // 20 × 10 text
            Assert.Equal(new Color(1, 1, 1, 0.8f), Gui.Color);
        });
        // Centring must not leave its mark on the style, which other labels may share.
        Assert.Equal(TextAlignment.UpperLeft, style.Alignment);
        var blob = Commands(GuiCommandKind.Quad).Single(q => q.Texture == config.townNameBackground);
        Assert.Equal(new Rect(35, 5, 30, 20), blob.Rect);
        Assert.Equal(0.4f, blob.Color.A, 5);
        Assert.Equal(new Vector2(40, 10), Texts("abcd")[^1].Rect.Position);
    }

    [Fact]
    public void Without_a_blob_texture_titles_are_drawn_bare()
    {
        QuietConfig(c => c.townNameBackground = null);
        var style = Plain("title", Color.White, Color.Black);
        Frame(() => UI.DrawTitle(new Rect(0, 0, 100, 30), "abcd", style));
        Assert.Empty(Commands(GuiCommandKind.Quad));
        // The shadow and the text; only the blob is left out.
        Assert.Equal(2, Texts("abcd").Count);
    }

    [Fact]
    public void The_layout_title_reserves_its_place()
    {
        QuietConfig();
        var style = Plain("title", Color.White, Color.Black);
        Rect next = default;
        Frame(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 100, 200, 100));
            UI.DrawTitle("abcd", style);
            next = GuiLayout.GetRect(5);
            GuiLayout.EndArea();
        });
        // In the area's own coordinates: the title took the 10 px of its text height, so the next
        // rectangle starts there. The text below is checked in screen coordinates, where centring
        // gives (200 − 20) / 2 = 90.
        Assert.Equal(new Rect(0, 10, 200, 5), next);
        Assert.Equal(new Vector2(90, 100), Texts("abcd")[^1].Rect.Position);
    }

    [Fact]
    public void A_window_is_a_panel_with_a_title_plate()
    {
        var config = QuietConfig();
        Rect content = default;
        Frame(() => content = UI.DrawWindow(new Rect(100, 100, 400, 300), "Harbour"));
        // interior 7 px inside, content 8 px inside that
        Assert.Equal(new Rect(115, 115, 370, 270), content);
        var frames = Commands(GuiCommandKind.Quad).Where(q => q.Texture == config.windowBorder).Select(q => q.Rect);
        // The plate is drawn after the frame so that it covers the frame's top edge. It starts 18
        // px above the window and 57 px in from each side, so 400 − 114 = 286.
        Assert.Equal([new Rect(100, 100, 400, 300), new Rect(157, 82, 286, 40)], frames);
        Assert.All(Commands(GuiCommandKind.Quad).Where(q => q.Texture == config.windowBorder),
            q => Assert.Equal(new GuiBorder(7, 7, 7, 7), q.Border));
        Assert.Equal(Color.Red, Texts("Harbour")[^1].Color); // the header style
    }

    [Fact]
    public void The_null_skin_is_configured_once_when_first_read()
    {
        // Must be read before any configuration exists, since the first read creates the skin and
        // fixes its frame.
        var early = UI.nullSkin;
        Assert.Equal(UI.NullSkinName, early.Name);
        Assert.Null(early.Box.Normal.Background); // made before any configuration: an invisible frame
        var config = QuietConfig();
        Assert.Same(early, UI.nullSkin);

        // a new engine starts without it; made with a configuration it frames with the border texture
        mHost.Dispose();
        // The class's Dispose disposes mHost again after the test, so HeadlessHost has to accept a
        // second call.
        using var host = new HeadlessHost();
        config = QuietConfig(c => c.windowPadding = 5);
        var skin = UI.nullSkin;
        Assert.NotSame(early, skin);
        Assert.Same(config.windowBorder, skin.Box.Normal.Background);
        Assert.Equal(5, skin.Box.Border.Left);
        // The border is copied when the skin is made, so a later change of padding does not reach
        // it.
        config.windowPadding = 9;
        Assert.Equal(5, UI.nullSkin.Box.Border.Bottom);
    }

    [Fact]
    public void SetAlpha_replaces_the_tint_and_does_not_nest()
    {
        Frame(() =>
        {
            var tint = new Color(1, 0, 0, 0.5f);
            Gui.Color = tint;
            UI.SetAlpha(0.25f);
            Assert.Equal(new Color(1, 1, 1, 0.25f), Gui.Color);
            UI.RestoreAlpha();
            Assert.Equal(tint, Gui.Color);
            // One earlier colour is remembered. The second call replaces the saved tint with the
            // first call's white at 0.25, so restoring gives that and the red tint is gone; pair
            // each SetAlpha with a RestoreAlpha before the next.
            UI.SetAlpha(0.25f);
            UI.SetAlpha(0.75f);
            UI.RestoreAlpha();
            Assert.Equal(new Color(1, 1, 1, 0.25f), Gui.Color);
        });
    }
}
