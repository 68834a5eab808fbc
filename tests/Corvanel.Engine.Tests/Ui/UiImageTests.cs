/*
 * Checks the draw commands that images and text widgets produce, rather than pixels. A test builds
 * a canvas with UiFixture, sets the widget's fields, steps a headless host once to lay out and
 * draw, then reads the recorded commands. The nine-slice and radial-fan geometry is checked by
 * calling GuiDrawList's static functions directly, with caller-owned stack buffers. Expected
 * numbers assume the default window, where one canvas unit is one pixel, unless a test resizes it.
 */
using System.Numerics;
using Corvanel.Engine.Tests.GuiTests;

namespace Corvanel.Engine.Tests.UiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class UiImageTests
{
    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top, and the
    /// texture is cut by the same share as the rectangle. For a vertical 0.4 from the bottom, 0.4 ×
    /// 50 = 20 pixels remain, starting at y = 150 - 20 = 130, with 0.4 × 10 = 4 texture rows
    /// starting at row 6.
    /// </summary>
    public static TheoryData<UiFillMethod, int, float, Rect, Rect> Fills => new()
    {
        // method, origin, amount → destination (image at 100,100 200 × 50) and texture part (a 40 × 10 texture, rows from the top)
        { UiFillMethod.Horizontal, 0, 0.25f, new Rect(100, 100, 50, 50), new Rect(0, 0, 10, 10) },
        { UiFillMethod.Horizontal, 1, 0.25f, new Rect(250, 100, 50, 50), new Rect(30, 0, 10, 10) },
        { UiFillMethod.Vertical, 0, 0.4f, new Rect(100, 130, 200, 20), new Rect(0, 6, 40, 4) },
        { UiFillMethod.Vertical, 1, 0.4f, new Rect(100, 100, 200, 20), new Rect(0, 0, 40, 4) },
        { UiFillMethod.Horizontal, 0, 3f, new Rect(100, 100, 200, 50), new Rect(0, 0, 40, 10) }, // clamped to 1
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AFilledImageDrawsTheFilledPartOfItsTexture(UiFillMethod method, int origin, float amount, Rect dst, Rect src)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var img = UiFixture.Child(canvas, "bar", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 50)).AddComponent<UiImage>();
        img.texture = GuiFixture.Texture(40, 10);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        host.Step();
        var q = UiFixture.Commands(GuiCommandKind.Quad).Single();
        GuiFixture.AssertNear(dst, q.Rect);
        GuiFixture.AssertNear(src, q.Source);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AnEmptyFillDrawsNothing(float amount)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var img = UiFixture.Child(canvas, "bar", Vector2.Zero, Vector2.Zero, new Vector2(200, 50)).AddComponent<UiImage>();
        img.fillMethod = UiFillMethod.Radial;
        img.fillAmount = amount;
        host.Step();
        // Negative and NaN amounts must read back as 0, so a bad value cannot linger in the widget
        // or reach the fan geometry.
        Assert.Equal(0f, img.fillAmount);
        Assert.Equal(0, Gui.DrawList.Count);
    }

    [Fact]
    public void ARadialFillRecordsItsAmountAndASlicedImageScalesItsBorderWithTheCanvas()
    {
        using var host = new HeadlessHost();
        // This window gives a canvas scale of 1.5, so the 100-unit squares below come out 150
        // pixels wide.
        host.Engine.SetScreenSize(1920, 1080);
        var canvas = UiFixture.Canvas();
        var pie = UiFixture.Child(canvas, "pie", Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).AddComponent<UiImage>();
        pie.fillMethod = UiFillMethod.Radial;
        pie.radialOrigin = RadialOrigin.Top;
        pie.fillAmount = 0.3f;
        var frame = UiFixture.Child(canvas, "frame", Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100)).AddComponent<UiImage>();
        frame.texture = GuiFixture.Texture(16, 16);
        frame.border = new GuiBorder(4, 4, 4, 4);
        host.Step();
        // The pie is the one radial command and the frame the one plain quad, which is why Single
        // can tell them apart.
        var r = UiFixture.Commands(GuiCommandKind.RadialQuad).Single();
        Assert.Equal(0.3f, r.Fill);
        Assert.Equal(RadialOrigin.Top, r.FillOrigin);
        GuiFixture.AssertNear(new Rect(0, 0, 150, 150), r.Rect);
        var q = UiFixture.Commands(GuiCommandKind.Quad).Single();
        Assert.Equal(1.5f, q.SliceScale);
        Span<GuiSlice> slices = stackalloc GuiSlice[9];
        // The border is 4 texels in the source but 4 × 1.5 = 6 pixels on screen; if the scale were
        // applied to both sides, the corners would sample the wrong part of the texture.
        int n = GuiDrawList.NineSlice(q.Rect, 16, 16, q.Border, q.SliceScale, slices);
        Assert.Equal(9, n);
        Assert.Equal(6f, slices[0].Destination.Width);
        Assert.Equal(4f, slices[0].Source.Width);
    }

    /// <summary>
    /// Clockwise from the top heads for the right-hand corner because y points down. A corner that
    /// is also the end point appears once: 0.125 from the right stops exactly at (100, 100), giving
    /// three points. A full turn ends on its start point again, giving seven.
    /// </summary>
    public static TheoryData<float, RadialOrigin, bool, Vector2[]> Fans => new()
    {
        // a 100 × 100 square at the origin (y down); fan: centre, start, corners passed, end
        { 0.25f, RadialOrigin.Top, true, [new(50, 50), new(50, 0), new(100, 0), new(100, 50)] },
        { 0.25f, RadialOrigin.Top, false, [new(50, 50), new(50, 0), new(0, 0), new(0, 50)] },
        { 0.5f, RadialOrigin.Bottom, true, [new(50, 50), new(50, 100), new(0, 100), new(0, 0), new(50, 0)] },
        { 0.125f, RadialOrigin.Right, true, [new(50, 50), new(100, 50), new(100, 100)] },
        { 1f, RadialOrigin.Left, true, [new(50, 50), new(0, 50), new(0, 0), new(100, 0), new(100, 100), new(0, 100), new(0, 50)] },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void RadialFansSweepFromTheOriginPastTheCorners(float fill, RadialOrigin origin, bool clockwise, Vector2[] expected)
    {
        // Eight entries leave room for the longest case here: centre, start, four corners and end
        // make seven.
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = GuiDrawList.RadialFan(new Rect(0, 0, 100, 100), fill, origin, clockwise, fan);
        Assert.Equal(expected.Length, n);
        for (int i = 0; i < n; i++)
            Assert.True(Vector2.Distance(expected[i], fan[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {fan[i]}");
    }
}

public class UiTextTests
{
    [Fact]
    public void ATextWidgetBreaksAndPlacesLinesLikeTheImmediateGuiAndScalesWithTheCanvas()
    {
        using var host = new HeadlessHost();
        var font = GuiFont.Fallback(10);
        const string words = "wheat food wood coal ore iron tools";
        // Word wrap is switched on here because the widget wraps without being told to; both sides
        // must share font, size, alignment and rectangle for the lines to match.
        var style = new GuiStyle("same") { Font = font, FontSize = 10, WordWrap = true, Alignment = TextAlignment.MiddleCenter };
        GuiFixture.Probe(() => Gui.Label(new Rect(100, 100, 80, 60), words, style));
        var canvas = UiFixture.Canvas();
        var text = UiFixture.Child(canvas, "text", Vector2.Zero, new Vector2(100, 100), new Vector2(80, 60)).AddComponent<UiText>();
        text.font = font;
        text.fontSize = 10;
        text.alignment = TextAlignment.MiddleCenter;
        text.text = words;
        host.Step();
        var lines = UiFixture.Commands(GuiCommandKind.Text);
        // The canvas draws after the immediate GUI, so the first half of the text commands is the
        // label's and the second half the widget's. Unequal line counts would make the two halves
        // differ and fail the comparison.
        int n = lines.Count / 2;
        // Text that fitted on one line would make the comparison say nothing about line breaking.
        Assert.True(n > 1);
        Assert.Equal(lines.Take(n).Select(l => (l.LineText, l.Rect)), lines.Skip(n).Select(l => (l.LineText, l.Rect)));

        host.Engine.SetScreenSize(1920, 1080);
        host.Step();
        // At scale 1.5 the font size 10 becomes 15, and the widget's span of 100 to 180 units
        // becomes 150 to 270 pixels; half a pixel of slack is allowed on the right edge.
        var big = UiFixture.Commands(GuiCommandKind.Text).Where(l => l.FontSize == 15).ToList();
        Assert.NotEmpty(big);
        Assert.All(big, l => Assert.True(l.Rect.X >= 150 && l.Rect.XMax <= 270 + 0.5f, $"{l.LineText} at {l.Rect}"));
    }
}
