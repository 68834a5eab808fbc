/*
 * Checks the texts that rise and fade over a ship, and the water plane that follows the camera.
 * Text builds the component, and Add queues an entry whose age advances with the stepped frames.
 * The tests then read the result in two places: the drawing commands of the last frame, filtered
 * by TextCommands, and the component's lists mUsed and mUnused, between which entries move.
 * Drawing and expiry both depend on an active main camera, which the constructor sets up.
 */
using System.Numerics;
using Corvanel.Game.Naval;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Tests.Naval;

public sealed class CombatTextTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    /// <summary>
    /// The 16 point size is the base of the size pop, and the unusual colour set in the constructor
    /// shows whether drawing restores the style it borrows.
    /// </summary>
    private readonly GuiStyle mStyle = new("info") { FontSize = 16 };
    private readonly SceneObject mCam;

    public CombatTextTests()
    {
        // At 0.05 s a frame, the frame counts in the tests turn directly into ages: 46 frames are
        // 2.3 s.
        mHost.FrameTime = 0.05f;
        mCam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        mCam.Transform.Position = new Vector3(0, 0, -10);
        mCam.AddComponent<Camera>();
        mStyle.Normal.TextColor = new Color(0.2f, 0.3f, 0.4f, 1f);
    }

    public void Dispose() => mHost.Dispose();

    private ScrollingCombatText Text()
    {
        var sct = new SceneObject("ship").AddComponent<ScrollingCombatText>();
        sct.style = mStyle;
        mHost.Step(); // keys the splines
        return sct;
    }

    private static GuiCommand[] TextCommands(string text)
    {
        var list = new List<GuiCommand>();
        // The list keeps drawing order, which lets callers pick copies by index. The match is on
        // the whole line, so a text must not share its wording with another one on screen.
        foreach (var c in Gui.DrawList.Commands)
            if (c.Kind == GuiCommandKind.Text && c.LineText == text) list.Add(c);
        return list.ToArray();
    }

    /// <summary>The fade, the size pop and the rise of one text by its age.</summary>
    [Theory]
    [InlineData(2, 0.7f, 14, 0f)]     // 0.1 s: 70 % opacity, 87.5 % of 16
    [InlineData(4, 1f, 20, 0f)]       // 0.2 s: full opacity, 125 %
    [InlineData(46, 0.5f, 16, 72.69f)] // 2.3 s: half faded, about 72.7 pixels up
    public void One_text_by_age(int frames, float opacity, int fontSize, float target)
    {
        var sct = Text();
        sct.Add("-5", new Color(1, 0, 0, 1));
        mHost.Steps(frames);

        var cmds = TextCommands("-5");
        // the outline's four diagonal copies, then the text
        Assert.Equal(5, cmds.Length);
        // The copies are drawn first so that the text covers them. Copy 0 lies one pixel right and
        // down, copy 2 one pixel left and up.
        var (shadow, text) = (cmds[0], cmds[4]);
        for (int i = 0; i < 4; i++) Assert.Equal(new Color(0, 0, 0, opacity), cmds[i].Color, new ColorNear());
        Assert.Equal(new Color(1, 0, 0, opacity), text.Color, new ColorNear());
        Assert.Equal(fontSize, text.FontSize);
        Assert.Equal(text.Rect.X + 1, shadow.Rect.X);
        Assert.Equal(text.Rect.Y + 1, shadow.Rect.Y);
        Assert.Equal(text.Rect.X - 1, cmds[2].Rect.X);
        Assert.Equal(text.Rect.Y - 1, cmds[2].Rect.Y);
        // The rise starts late: the target is still 0 at 0.2 s and about 72.7 at 2.3 s.
        Assert.Equal(target, sct.mUsed[0].mTargetOffset, 0.05f);
        // the style is put back after drawing
        Assert.Equal(16, mStyle.FontSize);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), mStyle.Normal.TextColor);
    }

    [Fact]
    public void The_colour_alpha_scales_text_and_shadow()
    {
        var sct = Text();
        sct.Add("$12", new Color(0, 1, 0, 0.5f));
        // Ten frames are 0.5 s, when the fade alone would give full opacity, so the remaining 0.5
        // is the colour's own alpha.
        mHost.Steps(10);
        var cmds = TextCommands("$12");
        Assert.Equal(0.5f, cmds[0].Color.A, 4);
        Assert.Equal(0.5f, cmds[4].Color.A, 4);
    }

    [Fact]
    public void Newer_texts_push_older_ones_at_least_a_line_up()
    {
        // The font size is the line height that separates two texts, hence the 12 in the checks
        // below.
        mStyle.FontSize = 12;
        mHost.FrameTime = 0.01f;
        var sct = Text();
        sct.Add("old", Color.White);
        mHost.Steps(10);
        sct.Add("new", Color.White);
        for (int i = 0; i < 15; i++) // the newer text has not started rising yet
        {
            mHost.Step();
            // Entries are listed oldest first, so index 0 is the older text. Its target is held at
            // least one line above the newer one's current offset.
            Assert.True(sct.mUsed[0].mTargetOffset >= sct.mUsed[1].mCurrentOffset + 12 - 1e-4f);
        }
        Assert.Equal(12f, sct.mUsed[0].mCurrentOffset - sct.mUsed[1].mCurrentOffset, 0.01f);
        // Offsets grow upwards while screen y grows downwards, so the older text has the smaller
        // y. Index 1 picks the same outline copy of both texts, which cancels its one pixel shift.
        Assert.Equal(TextCommands("new")[1].Rect.Y - 12, TextCommands("old")[1].Rect.Y, 1f);
    }

    [Fact]
    public void Finished_texts_are_pooled_and_reused()
    {
        var sct = Text();
        sct.Add("a", Color.White);
        var entry = sct.mUsed[0];
        // Just past the end of a text's life: at 2.3 s it is still half visible, at 2.9 s its
        // entry must have moved to the unused list.
        mHost.RunFor(2.9f);
        Assert.Empty(sct.mUsed);
        Assert.Same(entry, Assert.Single(sct.mUnused));

        sct.Add("b", Color.White);
        Assert.Same(entry, sct.mUsed[0]);
        Assert.Empty(sct.mUnused);
        // The offset left from the first use must be cleared, or the reused entry would start
        // where the old text had ended.
        Assert.Equal(0f, entry.mCurrentOffset);
        Assert.Equal("b", entry.mText);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_drawn_and_entries_wait_to_expire()
    {
        var sct = Text();
        mCam.SetActive(false);
        sct.Add("a", Color.White);
        // Long enough for the text to expire, as 2.9 s suffice with a camera. The entry stays in
        // use because it is not processed without one, and the first frame with a camera then
        // retires it.
        mHost.RunFor(3f);
        Assert.Empty(TextCommands("a"));
        Assert.Single(sct.mUsed);
        mCam.SetActive(true);
        mHost.Step();
        Assert.Empty(sct.mUsed);
        Assert.Single(sct.mUnused);
    }

    [Fact]
    public void Print_adds_the_text_component_once_with_the_shared_information_style()
    {
        // The configuration object comes first because Print takes the style for a newly added
        // component from it.
        var config = new SceneObject("Config").AddComponent<Config>();
        var ship = new SceneObject("ship");
        ScrollingCombatText.Print(ship, "-5", Color.White);
        ScrollingCombatText.Print(ship, "-7", Color.White);
        var sct = Assert.Single(ship.GetComponents<ScrollingCombatText>());
        Assert.Same(config.infoStyle, sct.style);
        Assert.Equal(["-5", "-7"], sct.mUsed.Select(e => e.mText));
    }

    [Theory]
    [InlineData(120.5f, 30f, -8f)]
    [InlineData(-3f, 12f, 44f)]
    public void Water_follows_the_camera_at_sea_level_unrotated(float x, float y, float z)
    {
        var water = new SceneObject("water");
        water.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        water.AddComponent<RepositionWater>();
        mCam.Transform.Position = new Vector3(x, y, z);
        mHost.Step();
        // Only x and z are taken from the camera; its height is dropped, and the rotation given
        // above is reset rather than kept.
        Assert.Equal(new Vector3(x, 0, z), water.Transform.Position);
        Assert.Equal(Quaternion.Identity, water.Transform.Rotation);
    }

    private sealed class ColorNear : IEqualityComparer<Color>
    {
        /// <summary>
        /// Computed opacities carry rounding errors, so channels may differ by less than 0.001.
        /// </summary>
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;

        /// <summary>
        /// Colours that count as equal within the tolerance must have equal hash codes, and a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
