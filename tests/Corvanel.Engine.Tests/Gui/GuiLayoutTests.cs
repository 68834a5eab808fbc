
/*
 * Checks the rectangles that GuiLayout hands out inside an area: stacking, margins, padding,
 * wrapping and the area's own style. Calls between BeginArea and EndArea each take the next free
 * strip, and GuiLayout.LastRect reports the latest one relative to the area. Draw commands hold
 * screen coordinates instead, so the tests add the area's corner when they compare the two.
 */
namespace Corvanel.Engine.Tests.GuiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class GuiLayoutTests
{
    [Fact]
    public void AreaStacksControlsAtFullWidthAndReportsTheLastRect()
    {
        using var host = new HeadlessHost();
        var label = GuiFixture.Plain("label");
        label.Margin.Set(2, 3, 4, 6);
        label.Padding.SetAll(1);
        var button = GuiFixture.Plain("button");
        button.Margin.SetAll(5);
        var content = new TextContent("reserved");
        var rects = new List<(string Name, Rect Rect)>();
        int clicks = 0;
        GuiFixture.Probe(() =>
        {
            // Both branches make the same layout calls, so the button has the same place in event
            // passes as in repaint. Clearing before repaint, the last pass, drops the earlier
            // rectangles and leaves one set to compare.
            if (!Gui.IsRepaint) { RunLayout(); return; }
            rects.Clear();
            RunLayout();
        });
        void RunLayout()
        {
            GuiLayout.BeginArea(new Rect(100, 50, 200, 300));
            GuiLayout.Space(10);
            GuiLayout.Label("two\nlines", label);
            rects.Add(("label", GuiLayout.LastRect));
            if (GuiLayout.Button("ok", button)) clicks++;
            rects.Add(("button", GuiLayout.LastRect));
            rects.Add(("reserved", GuiLayout.GetRect(content, label)));
            rects.Add(("last", GuiLayout.LastRect));
            // a fixed rectangle inside an area is relative to its corner
            Gui.Label(new Rect(0, 0, 50, 10), "corner", GuiFixture.Plain());
            GuiLayout.EndArea();
        }
        host.Step();
        Assert.Equal(
        [
            ("label", new Rect(2, 14, 195, 22)),      // space 10 + top margin 4; two lines of 10 + padding 2
            ("button", new Rect(5, 42, 190, 10)),     // gap = max(6, 5)
            ("reserved", new Rect(2, 57, 195, 12)),   // gap = max(5, 4)
            ("last", new Rect(2, 57, 195, 12)),
        ], rects);
        var texts = GuiFixture.Commands(GuiCommandKind.Text);
        // The area's corner, the label's offset and its padding add up: 100 + 2 + 1 = 103 and 50 +
        // 14 + 1 = 65.
        Assert.Equal(new Rect(103, 65, 15, 10), texts.First(t => t.LineText == "two").Rect);
        Assert.Equal(new Rect(100, 50, 30, 10), texts.First(t => t.LineText == "corner").Rect);

        // Area corner, plus the button's offset (5, 42), plus a point 50 px in and halfway down
        // its height of 10.
        host.ClickGui(100 + 5 + 50, 50 + 42 + 5);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// "aaaa bbbb" takes 9 characters and a third word would make 14, so the text fills two lines
    /// of 10 px.
    /// </summary>
    [Fact]
    public void WrappingStyleTakesTheHeightOfItsWrappedLines()
    {
        using var host = new HeadlessHost();
        var wrap = GuiFixture.Plain();
        wrap.WordWrap = true;
        Rect r = default;
        GuiFixture.Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 60, 200));
            GuiLayout.Label("aaaa bbbb cccc dddd", wrap); // 12 characters per line
            r = GuiLayout.LastRect;
            GuiLayout.EndArea();
        });
        host.Step();
        Assert.Equal(new Rect(0, 0, 60, 20), r);
    }

    /// <summary>
    /// Side padding leaves 100 − 10 − 10 = 80 px of width, and GetRect is told the height alone.
    /// The padding moves the content but not the background, which keeps the full area.
    /// </summary>
    [Fact]
    public void AreaStyleDrawsItsBackgroundAndInsetsByItsPadding()
    {
        using var host = new HeadlessHost();
        var frame = GuiFixture.Plain("frame");
        frame.Normal.Background = GuiFixture.Texture(8, 8);
        frame.Padding.Set(10, 10, 6, 6);
        Rect r = default;
        GuiFixture.Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(20, 20, 100, 100), frame);
            r = GuiLayout.GetRect(15);
            GuiLayout.EndArea();
        });
        host.Step();
        Assert.Equal(new Rect(10, 6, 80, 15), r);
        Assert.Equal(new Rect(20, 20, 100, 100), GuiFixture.Commands(GuiCommandKind.Quad).Single().Rect);
    }
}
