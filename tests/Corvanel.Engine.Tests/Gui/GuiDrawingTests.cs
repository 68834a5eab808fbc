
namespace Corvanel.Engine.Tests.GuiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class GuiDrawingTests
{
    /// <summary>
    /// The move and the press are queued before a single Step, so that frame runs layout, pointer
    /// move, pointer down and repaint. The label is issued in all four passes, yet one Text command
    /// remains.
    /// </summary>
    [Fact]
    public void OnlyTheRepaintPassRecordsCommands()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        int passes = 0;
        GuiFixture.Probe(() => { passes++; Gui.Label(new Rect(0, 0, 100, 20), "hi", style); });
        host.MovePointerGui(5, 5);
        host.PressButton();
        host.Step();
        Assert.Equal(4, passes);
        Assert.Single(GuiFixture.Commands(GuiCommandKind.Text));
    }

    /// <summary>
    /// Child rectangles are relative to the innermost open group, while commands hold screen
    /// coordinates. The inner group starts at (100 + 10, 50 + 20) = (110, 70), so its quad at (5,
    /// 5) lands on (115, 75).
    /// </summary>
    [Fact]
    public void GroupsOffsetChildrenAndClipThem()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        var tex = GuiFixture.Texture(2, 2);
        GuiFixture.Probe(() =>
        {
            Gui.BeginGroup(new Rect(100, 50, 200, 100));
            Gui.BeginGroup(new Rect(10, 20, 300, 300)); // sticks out of its parent
            Gui.DrawTexture(new Rect(5, 5, 40, 40), tex);
            Gui.Label(new Rect(1, 2, 50, 10), "ab", style);
            Gui.EndGroup();
            Gui.DrawTexture(new Rect(0, 0, 10, 10), tex);
            Gui.EndGroup();
            Gui.DrawTexture(new Rect(0, 0, 10, 10), tex);
        });
        host.Step();
        var cmds = Gui.DrawList.Commands.ToArray();
        Assert.Equal(
            [GuiCommandKind.PushClip, GuiCommandKind.PushClip, GuiCommandKind.Quad, GuiCommandKind.Text, GuiCommandKind.PopClip,
             GuiCommandKind.Quad, GuiCommandKind.PopClip, GuiCommandKind.Quad],
            cmds.Select(c => c.Kind));
        Assert.Equal(new Rect(100, 50, 200, 100), cmds[0].Rect);
        // The outer group ends at x 300 and y 150, which leaves 300 − 110 = 190 by 150 − 70 = 80
        // of the requested 300 × 300.
        Assert.Equal(new Rect(110, 70, 190, 80), cmds[1].Rect); // inner clip cut by the outer group
        Assert.Equal(new Rect(115, 75, 40, 40), cmds[2].Rect);
        // A Text rectangle is the measured text, 2 × 5 px wide here, and not the 50 px given to
        // the label.
        Assert.Equal(new Rect(111, 72, 10, 10), cmds[3].Rect);
        // A PopClip carries the clip that applies after it: the outer rectangle here, and none at
        // the last one, where HasClip is false.
        Assert.True(cmds[4].HasClip);
        Assert.Equal(new Rect(100, 50, 200, 100), cmds[4].Rect); // back to the outer clip
        Assert.Equal(new Rect(100, 50, 10, 10), cmds[5].Rect);
        Assert.False(cmds[6].HasClip);
        Assert.Equal(new Rect(0, 0, 10, 10), cmds[7].Rect);
    }

    /// <summary>
    /// The button spans x 50 to 150 but the group ends at 100. A click at 120 is within the
    /// button's rectangle and outside the clip, so it must not count; 80 is inside both.
    /// </summary>
    [Fact]
    public void ClippedPartOfAButtonTakesNoClick()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        GuiFixture.Probe(() =>
        {
            Gui.BeginGroup(new Rect(0, 0, 100, 100));
            if (Gui.Button(new Rect(50, 50, 100, 40), "half hidden")) clicks++;
            Gui.EndGroup();
        });
        host.ClickGui(120, 60);
        Assert.Equal(0, clicks);
        host.ClickGui(80, 60);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The callback leaves a group open in every pass of both frames. The missing PopClip has to be
    /// added so that pushes and pops stay paired, and Assert.Single also demands that the warning
    /// is not repeated for each later pass.
    /// </summary>
    [Fact]
    public void UnclosedGroupsAreClosedWithAWarning()
    {
        using var host = new HeadlessHost();
        GuiFixture.Probe(() => Gui.BeginGroup(new Rect(10, 10, 50, 50)));
        host.Steps(2);
        var kinds = Gui.DrawList.Commands.ToArray().Select(c => c.Kind);
        Assert.Equal([GuiCommandKind.PushClip, GuiCommandKind.PopClip], kinds);
        Assert.Single(host.LogTexts(LogLevel.Warning), t => t.Contains("left groups"));
    }

    /// <summary>
    /// Padding leaves a content box from (12, 22) to (108, 68), which is 96 × 46. Centre x is 12 +
    /// (96 − 20) / 2 = 50 and right x is 108 − 20 = 88; middle y is 22 + (46 − 10) / 2 = 40 and
    /// lower y is 68 − 10 = 58.
    /// </summary>
    public static TheoryData<TextAlignment, float, float> AlignmentCases => new()
    {
        // rectangle (10, 20, 100, 50) with padding 2 on every side; "abcd" is 20 × 10
        { TextAlignment.UpperLeft, 12, 22 },
        { TextAlignment.UpperCenter, 50, 22 },
        { TextAlignment.UpperRight, 88, 22 },
        { TextAlignment.MiddleLeft, 12, 40 },
        { TextAlignment.MiddleCenter, 50, 40 },
        { TextAlignment.MiddleRight, 88, 40 },
        { TextAlignment.LowerLeft, 12, 58 },
        { TextAlignment.LowerCenter, 50, 58 },
        { TextAlignment.LowerRight, 88, 58 },
    };

    [Theory]
    [MemberData(nameof(AlignmentCases))]
    public void AlignmentPlacesTextAtItsAnchor(TextAlignment alignment, float x, float y)
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        style.Alignment = alignment;
        style.Padding.SetAll(2);
        GuiFixture.Probe(() => Gui.Label(new Rect(10, 20, 100, 50), "abcd", style));
        host.Step();
        var text = GuiFixture.Commands(GuiCommandKind.Text).Single();
        Assert.Equal(new Rect(x, y, 20, 10), text.Rect);
        Assert.Equal("abcd", text.LineText);
    }

    /// <summary>
    /// "one two three" has 13 characters, or 65 px, so its last word moves to a new line; the
    /// newline then forces a second break. CalcHeight must count the same three lines that are
    /// drawn.
    /// </summary>
    [Fact]
    public void WrappedTextBreaksAtSpacesAndCentresEachLine()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        style.WordWrap = true;
        style.Alignment = TextAlignment.UpperCenter;
        // 60 px fit 12 characters
        GuiFixture.Probe(() => Gui.Label(new Rect(0, 0, 60, 100), "one two three\nfour", style));
        host.Step();
        var lines = GuiFixture.Commands(GuiCommandKind.Text);
        Assert.Equal(["one two", "three", "four"], lines.Select(l => l.LineText));
        // (60 − 35) / 2 = 12.5 and (60 − 25) / 2 = 17.5 come out as 13 and 18, so a half pixel
        // goes up to the next whole one.
        Assert.Equal([(13f, 0f), (18f, 10f), (20f, 20f)], lines.Select(l => (l.Rect.X, l.Rect.Y)));
        Assert.Equal(30f, style.CalcHeight("one two three\nfour", 60));
    }

    /// <summary>
    /// At a width of 10 the 7 + 7 border is scaled by 10 / 14, giving 5 px a side. The height is
    /// judged separately and keeps its 7.
    /// </summary>
    public static TheoryData<float, float, float, float> NineSliceCases => new()
    {
        // destination width, height → expected left and top corner width, height
        { 100, 60, 7, 7 },
        { 10, 60, 5, 7 },   // narrower than both side borders: they shrink in proportion
        { 14, 14, 7, 7 },   // exactly the borders: no middle
    };

    /// <summary>
    /// NineSlice fills the caller's span and returns how many pieces it wrote, so only the first n
    /// entries count. The first is the top-left corner and the last the bottom-right one.
    /// </summary>
    [Theory]
    [MemberData(nameof(NineSliceCases))]
    public void NineSliceKeepsCornersAtTheirPixelSize(float w, float h, float cornerW, float cornerH)
    {
        Span<GuiSlice> slices = stackalloc GuiSlice[9];
        var dest = new Rect(20, 30, w, h);
        int n = GuiDrawList.NineSlice(dest, 24, 24, new GuiBorder(7, 7, 7, 7), slices);
        var first = slices[0];
        var last = slices[n - 1];
        GuiFixture.AssertNear(new Rect(20, 30, cornerW, cornerH), first.Destination);
        // The source corners stay 7 × 7 even where the destination corners shrink; the last one
        // starts at 24 − 7 = 17.
        Assert.Equal(new Rect(0, 0, 7, 7), first.Source);
        GuiFixture.AssertNear(new Rect(dest.XMax - cornerW, dest.YMax - cornerH, cornerW, cornerH), last.Destination);
        Assert.Equal(new Rect(17, 17, 7, 7), last.Source);
        // the pieces cover the destination exactly
        float area = 0;
        for (int i = 0; i < n; i++) area += slices[i].Destination.Width * slices[i].Destination.Height;
        Assert.Equal(w * h, area, 3);
        // An axis without room for a middle gives two pieces instead of three: 100 × 60 yields 9,
        // 10 × 60 yields 2 × 3 = 6 and 14 × 14 yields 4.
        Assert.Equal((w > 14 ? 3 : 2) * (h > 14 ? 3 : 2), n);
    }

    /// <summary>
    /// Four different border widths would expose swapped sides. The empty label must add no Text
    /// command of zero width.
    /// </summary>
    [Fact]
    public void BoxRecordsItsBackgroundWithTheStylesBorder()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        style.Normal.Background = GuiFixture.Texture(24, 24);
        style.Border.Set(7, 6, 5, 4);
        GuiFixture.Probe(() => Gui.Box(new Rect(0, 0, 200, 100), "", style));
        host.Step();
        var quad = GuiFixture.Commands(GuiCommandKind.Quad).Single();
        Assert.Equal(new GuiBorder(7, 6, 5, 4), quad.Border);
        Assert.Same(style.Normal.Background, quad.Texture);
        Assert.Empty(GuiFixture.Commands(GuiCommandKind.Text));
    }

    [Fact]
    public void GuiColourTintsWhatFollowsItUntilTheNextPass()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        style.Normal.TextColor = new Color(1, 0.5f, 0, 1);
        var tex = GuiFixture.Texture(2, 2);
        var seenAtPassStart = new List<Color>();
        GuiFixture.Probe(() =>
        {
            seenAtPassStart.Add(Gui.Color);
            Gui.DrawTexture(new Rect(0, 0, 4, 4), tex);
            Gui.Color = new Color(0.5f, 1, 1, 0.5f);
            Gui.DrawTexture(new Rect(0, 0, 4, 4), tex);
            Gui.Label(new Rect(0, 0, 40, 10), "x", style);
        });
        host.Steps(2);
        var quads = GuiFixture.Commands(GuiCommandKind.Quad);
        Assert.Equal(Color.White, quads[0].Color);
        Assert.Equal(new Color(0.5f, 1, 1, 0.5f), quads[1].Color);
        // Text multiplies the style's colour by the tint, channel by channel: (1 × 0.5, 0.5 × 1, 0
        // × 1, 1 × 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 0, 0.5f), GuiFixture.Commands(GuiCommandKind.Text).Single().Color);
        // The callback never puts the tint back, so a white start each time shows that it is reset
        // per pass and not just per frame.
        Assert.All(seenAtPassStart, c => Assert.Equal(Color.White, c));
    }

    /// <summary>
    /// A command has to take its colour when the label is called. Were it read from the style
    /// later, both labels would show the restored colour.
    /// </summary>
    [Fact]
    public void StyleColourChangedAndPutBackLeavesTheStyleAndEarlierDrawingIntact()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        var own = new Color(0.2f, 0.4f, 0.6f, 1);
        style.Normal.TextColor = own;
        GuiFixture.Probe(() =>
        {
            // shadow then text, as a shared style is used by the drawing kit
            var saved = style.Normal.TextColor;
            style.Normal.TextColor = Color.Black;
            Gui.Label(new Rect(1, 1, 50, 10), "5", style);
            style.Normal.TextColor = Color.White;
            Gui.Label(new Rect(0, 0, 50, 10), "5", style);
            style.Normal.TextColor = saved;
        });
        host.Step();
        Assert.Equal(own, style.Normal.TextColor);
        Assert.Equal([Color.Black, Color.White], GuiFixture.Commands(GuiCommandKind.Text).Select(t => t.Color));
    }

    [Fact]
    public void SkinStylesAreFoundByNameAndSharedByReference()
    {
        using var host = new HeadlessHost();
        var skin = new GuiSkin("test");
        var custom = skin.AddStyle(new GuiStyle("header"));
        Assert.Same(custom, skin.FindStyle("header"));
        Assert.Same(skin.Button, skin.FindStyle("button"));
        // FindStyle answers a missing name with null and logs nothing, whereas GetStyle warns and
        // hands back the skin's Label. The single warning expected below depends on that
        // difference.
        Assert.Null(skin.FindStyle("missing"));
        Assert.Same(skin.Label, skin.GetStyle("missing"));
        Assert.Single(host.LogTexts(LogLevel.Warning), t => t.Contains("missing"));

        // The copy gets its own Normal and Padding, so editing them leaves the source with its
        // initial black text and zero padding.
        var copy = new GuiStyle(custom);
        copy.Normal.TextColor = Color.Red;
        copy.Padding.SetAll(3);
        Assert.Equal(Color.Black, custom.Normal.TextColor);
        Assert.Equal(0, custom.Padding.Left);
    }

    /// <summary>
    /// A label without a style argument takes the skin set at the moment of the call, so one pass
    /// can mix skins. The callback leaves its skin set, and the next pass must still start with the
    /// default.
    /// </summary>
    [Fact]
    public void ControlsWithoutAStyleUseTheCurrentSkinResetEachPass()
    {
        using var host = new HeadlessHost();
        var skin = new GuiSkin("mine");
        skin.Label.Font = GuiFont.Fallback(10);
        skin.Label.Normal.TextColor = Color.Green;
        var skinAtStart = new List<GuiSkin>();
        GuiFixture.Probe(() =>
        {
            skinAtStart.Add(Gui.Skin);
            Gui.Label(new Rect(0, 0, 100, 20), "default");
            Gui.Skin = skin;
            Gui.Label(new Rect(0, 0, 100, 20), "mine");
        });
        host.Steps(2);
        var texts = GuiFixture.Commands(GuiCommandKind.Text);
        Assert.Equal(Gui.DefaultSkin.Label.Normal.TextColor, texts[0].Color);
        Assert.Equal(Color.Green, texts[1].Color);
        Assert.All(skinAtStart, s => Assert.Same(Gui.DefaultSkin, s));
    }
}
