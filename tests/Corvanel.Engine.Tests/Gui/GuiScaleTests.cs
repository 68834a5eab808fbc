using System.Numerics;

namespace Corvanel.Engine.Tests.GuiTests;

using Gui = Corvanel.Engine.Gui.Gui;

/// <summary>A GUI scale: what is placed in GUI units lands, reads the pointer and measures its text at that size on screen.</summary>
public class GuiScaleTests
{
    [Fact]
    public void A_scaled_button_is_drawn_and_clicked_where_its_units_put_it()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        var style = GuiFixture.Plain("button");
        style.Padding.Set(2, 2, 2, 2);
        GuiFixture.Probe(() =>
        {
            Gui.Scale = 2f;
            Gui.BeginGroup(new Rect(10, 10, 300, 200));
            if (Gui.Button(new Rect(20, 10, 60, 20), "Go", style)) clicks++;
            Gui.EndGroup();
        });
        // inside the unscaled place, outside the scaled one: no click
        host.ClickGui(25, 25);
        Assert.Equal(0, clicks);
        // group at (20, 20) on screen, button at 20 + (40, 20), 120 × 40
        host.ClickGui(170, 55);
        Assert.Equal(1, clicks);
        var text = GuiFixture.Commands(GuiCommandKind.Text).Single();
        Assert.Equal(20, text.FontSize);
        Assert.Equal(60 + 4, text.Rect.X); // the padding of 2 units is 4 pixels
    }

    public static TheoryData<float> Scales() => [0.85f, 1f, 1.5f, 2f];

    [Theory]
    [MemberData(nameof(Scales))]
    public void Layout_measures_text_at_the_size_it_is_drawn(float scale)
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain("wrapped");
        style.WordWrap = true;
        const string words = "one two three four five six seven eight nine ten";
        Rect reserved = default;
        Vector2 pointer = default;
        GuiFixture.Probe(() =>
        {
            Gui.Scale = scale;
            GuiLayout.BeginArea(new Rect(0, 0, 80, 400));
            GuiLayout.Label(words, style);
            reserved = GuiLayout.LastRect;
            pointer = Gui.PointerPosition;
            GuiLayout.EndArea();
        });
        host.MovePointerGui(40, 30);
        host.Step();
        var lines = GuiFixture.Commands(GuiCommandKind.Text);
        // every line drawn lies inside the rectangle the layout reserved for it
        Assert.All(lines, l => Assert.True(l.Rect.YMax <= reserved.YMax * scale + 1e-3f && l.Rect.Width <= 80 * scale + 1e-3f, $"{l.Rect} outside {reserved} × {scale}"));
        Assert.Equal(reserved.Height * scale, lines.Count * lines[0].Rect.Height, 3);
        Assert.Equal(new Vector2(40, 30) / scale, pointer);
    }

    [Fact]
    public void Every_pass_starts_at_scale_one()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        GuiFixture.Probe(() =>
        {
            seen.Add(Gui.Scale);
            Gui.Scale = 3f;
        });
        host.Steps(2);
        Assert.All(seen, s => Assert.Equal(1f, s));
    }
}
