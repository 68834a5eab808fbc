
/*
 * Checks how text is measured and where fonts come from: the fallback metric, a system TTF file or
 * the file named in EngineSettings.FontPath. Measuring tests compare GuiStyle.CalcSize or
 * GuiFont.MeasureWidth with known sizes, and one also compares the result with the recorded Text
 * command. Font choice is tested by opening a HeadlessHost with a given setting and then looking
 * at Gui.DefaultFont and the log. Several tests fail, rather than skip, on a machine without a
 * system font.
 */
namespace Corvanel.Engine.Tests.GuiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class GuiTextTests
{
    /// <summary>
    /// Padding adds 3 + 4 = 7 to the width and 1 + 2 = 3 to the height and does not grow with the
    /// font. The same content object is changed between calls, so a size kept from its old text
    /// would be noticed. At size 20 a character is 10 px wide: 6 × 10 + 7 = 67.
    /// </summary>
    [Fact]
    public void SizeOfAContentIncludesPaddingAndFollowsTheFontSize()
    {
        using var host = new HeadlessHost();
        var style = GuiFixture.Plain();
        style.Padding.Set(3, 4, 1, 2);
        var content = new TextContent("abc");
        Assert.Equal(new System.Numerics.Vector2(15 + 7, 10 + 3), style.CalcSize(content));
        content.Text = "abcdef\nab";
        Assert.Equal(new System.Numerics.Vector2(30 + 7, 20 + 3), style.CalcSize(content));
        style.FontSize = 20;
        Assert.Equal(new System.Numerics.Vector2(60 + 7, 40 + 3), style.CalcSize(content));
        style.FontSize = 0; // the font's own size (10)
        Assert.Equal(new System.Numerics.Vector2(30 + 7, 20 + 3), style.CalcSize(content));
    }

    [Fact]
    public void SystemFontMeasuresProportionallyAndDrawsAtTheMeasuredWidth()
    {
        using var host = new HeadlessHost();
        var font = Gui.DefaultFont;
        Assert.True(font.HasFile, "a system TTF font is needed (fonts-dejavu-core)");
        var style = new GuiStyle("sys") { Font = font, FontSize = 16 };
        float narrow = style.CalcSize("iiii").X, wide = style.CalcSize("WWWW").X;
        Assert.True(wide > narrow * 2, $"W {wide} vs i {narrow}");
        Assert.Equal(16, style.CalcSize("x").Y);
        float w16 = style.CalcSize("Harbour").X;
        // a size of 0 takes the font's own size
        Assert.Equal(w16, new GuiStyle { Font = font.WithSize(16) }.CalcSize("Harbour").X);
        // Doubling the size need not double the width exactly; the tolerance allows one pixel for
        // each of the seven letters.
        style.FontSize = 32;
        Assert.InRange(style.CalcSize("Harbour").X, w16 * 2 - 7, w16 * 2 + 7);

        // Returns to the size at which w16 was measured, since the drawn width is compared with it
        // below.
        style.FontSize = 16;
        GuiFixture.Probe(() => Gui.Label(new Rect(0, 0, 300, 40), "Harbour", style));
        host.Step();
        var text = GuiFixture.Commands(GuiCommandKind.Text).Single();
        Assert.Equal(w16, text.Rect.Width);
        Assert.Equal(16, text.FontSize);
        Assert.Same(font, text.Font);
    }

    /// <summary>
    /// U+4E00 is not among the loaded characters and takes the width of the question mark, while
    /// the euro sign has to be loaded.
    /// </summary>
    [Fact]
    public void CharactersOutsideTheLoadedSetMeasureAsQuestionMarks()
    {
        var font = GuiFont.Resolve(null);
        Assert.True(font.HasFile, "a system TTF font is needed (fonts-dejavu-core)");
        Assert.Equal(font.MeasureWidth("?", 14), font.MeasureWidth("\u4e00", 14));
        Assert.Contains((int)'€', font.Codepoints.ToArray());
    }

    /// <summary>
    /// The two failures end differently: a path that does not exist gives the font that
    /// Resolve(null) finds, while a file that exists but cannot be read as a font gives the
    /// fallback without a file. Each host has its own scope, so its warnings are counted apart.
    /// </summary>
    [Fact]
    public void MissingOrBrokenFontFilesFallBackWithAWarning()
    {
        string broken = Path.Combine(Path.GetTempPath(), "corvanel-broken-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(broken, "not a font");
        try
        {
            using (var host = new HeadlessHost(new EngineSettings { FontPath = "/nonexistent/font.ttf" }))
            {
                Assert.Equal(GuiFont.Resolve(null).FilePath, Gui.DefaultFont.FilePath);
                Assert.Single(host.LogTexts(LogLevel.Warning), t => t.Contains("/nonexistent/font.ttf"));
            }
            using (var host = new HeadlessHost(new EngineSettings { FontPath = broken }))
            {
                Assert.False(Gui.DefaultFont.HasFile);
                Assert.Equal(7, Gui.DefaultFont.Advance('M', 14)); // fallback: half the size
                Assert.Single(host.LogTexts(LogLevel.Warning), t => t.Contains(broken));
            }
        }
        finally { File.Delete(broken); }
    }

    /// <summary>
    /// The copy has a path of its own, so FilePath can tell the setting from the system font. The
    /// host is disposed at the end of the try block, before the copy is deleted.
    /// </summary>
    [Fact]
    public void FontSettingOverridesTheSystemFont()
    {
        var sys = GuiFont.FindSystemFontFile();
        Assert.True(sys is not null, "a system TTF font is needed (fonts-dejavu-core)");
        string copy = Path.Combine(Path.GetTempPath(), "corvanel-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.Copy(sys!, copy);
        try
        {
            using var host = new HeadlessHost(new EngineSettings { FontPath = copy });
            Assert.Equal(copy, Gui.DefaultFont.FilePath);
            Assert.True(Gui.DefaultFont.HasFile);
        }
        finally { File.Delete(copy); }
    }
}
