/*
 * Tests that GuiFont accepts sound font files and refuses damaged ones with a fitting reason.
 * Fonts are taken from the machine's own font directories, so the coverage depends on what is
 * installed. For the refusals, one good font is damaged in memory, checked as bytes, then written
 * to a temporary file and loaded, which must end in the fallback font. Record and Be32 read the
 * font's big-endian table directory so that each damage lands on the intended field.
 */
namespace Corvanel.Engine.Tests.Gui;

/// <summary>Font files are checked by their header and tables before either text reader sees them.</summary>
public class FontFileTests
{
    private static IEnumerable<string> SystemFonts()
    {
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            // EnumerateFiles throws on a missing directory, so an absent root is skipped and the
            // sequence may be empty.
            if (!Directory.Exists(root)) continue;
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                    yield return f;
        }
    }

    /// <summary>No false refusal: every TrueType and OpenType font of the machine passes, and reads.</summary>
    [Fact]
    public void TheMachinesFontsPass()
    {
        foreach (var f in SystemFonts())
        {
            // A null result means accepted; otherwise the text is the reason, shown when the
            // assertion fails.
            Assert.True(GuiFont.CheckFontFile(f) is null, $"{f}: {GuiFont.CheckFontFile(f)}");
            Assert.True(GuiFont.Load(f).HasFile, f);
        }
    }

    private static byte[] Sans()
    {
        // Falls back to another .ttf but not to an .otf, which may lack the 'loca' table that one
        // damage needs. An empty array tells the caller that no font was found.
        var path = SystemFonts().FirstOrDefault(f => Path.GetFileName(f) == "DejaVuSans.ttf") ?? SystemFonts().FirstOrDefault(f => f.EndsWith(".ttf"));
        return path is null ? [] : File.ReadAllBytes(path);
    }

    /// <summary>
    /// A first byte of 0x80 or more makes the int negative; the cast to uint restores the value.
    /// Bytes 0, 1, 2, 3 give 66,051.
    /// </summary>
    private static uint Be32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);

    /// <summary>The table record's offset in the directory for a tag.</summary>
    private static int Record(byte[] font, string tag)
    {
        // The header takes 12 bytes, with the table count in bytes 4 and 5. Records of 16 bytes
        // follow, so the third starts at 12 + 2 * 16 = 44; the table's own offset is 8 bytes into
        // its record.
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag) return 12 + i * 16;
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>A damage to a good font, and a word of the reason given.</summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "cut in half", "cut short" },
        { "cut inside the table directory", "cut short" },
        { "random bytes", "not a TrueType or OpenType font" },
        { "a PNG", "not a TrueType or OpenType font" },
        { "a collection", "font collection" },
        { "no tables", "no tables" },
        { "head's magic number zeroed", "'head' table is damaged" },
        { "cmap renamed", "no usable 'cmap' table" },
        { "a glyph location past its table", "'loca' table points outside" },
        { "a character map past its table", "'cmap' table is damaged" },
    };

    /// <summary>
    /// Each damage name must match a case below exactly; an unmatched one leaves the copy intact,
    /// and the test fails with "accepted".
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFontIsRefusedWithItsReason(string damage, string reason)
    {
        var font = Sans();
        if (font.Length == 0) return; // no font on this machine to damage
        // Edits go to a copy, so offsets are still read from the intact font.
        byte[] bad = (byte[])font.Clone();
        switch (damage)
        {
            case "cut in half": bad = font[..(font.Length / 2)]; break;
            // 40 bytes hold the 12-byte header, one full record and 12 of the 16 bytes of the
            // second.
            case "cut inside the table directory": bad = font[..40]; break;
            // The fixed seed gives the same bytes on each run.
            case "random bytes": new Random(24).NextBytes(bad); break;
            case "a PNG": bad = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. font[8..]]; break;
            // Builds a 16-byte collection header that lists one font at offset 16, where the whole
            // font follows.
            case "a collection": bad = [(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, .. font]; break;
            case "no tables": bad[4] = bad[5] = 0; break;
            case "head's magic number zeroed":
                {
                    int head = (int)Be32(font, Record(font, "head") + 8);
                    bad[head + 12] = bad[head + 13] = bad[head + 14] = bad[head + 15] = 0;
                    break;
                }
            case "cmap renamed": bad[Record(font, "cmap")] = (byte)'x'; break;
            case "a glyph location past its table":
                {
                    int loca = (int)Be32(font, Record(font, "loca") + 8), head = (int)Be32(font, Record(font, "head") + 8);
                    // This flag in 'head' says whether 'loca' entries take 4 bytes or 2, and so
                    // whether the second entry starts at byte 4 or byte 2.
                    bool longOffsets = font[head + 51] == 1;
                    // the second glyph's place: far past the glyphs
                    if (longOffsets) { bad[loca + 4] = 0x7F; bad[loca + 5] = 0xFF; }
                    else { bad[loca + 2] = 0x7F; bad[loca + 3] = 0xFF; }
                    break;
                }
            case "a character map past its table":
                {
                    int cmap = (int)Be32(font, Record(font, "cmap") + 8);
                    // After the 4-byte 'cmap' header, the first record keeps its offset in bytes 8
                    // to 11; setting the top two makes it over 2 billion.
                    bad[cmap + 8] = bad[cmap + 9] = 0x7F; // the first subtable's offset
                    break;
                }
        }
        var why = GuiFont.CheckFontData(bad);
        Assert.True(why is not null && why.Contains(reason), $"{damage}: {why ?? "accepted"}");

        // the GUI's reader refuses it the same way: the fallback font, one warning naming the file
        var path = Path.Combine(Path.GetTempPath(), $"corvanel-font-{Guid.NewGuid():N}.ttf");
        // The finally block removes the temporary file even when an assertion fails.
        try
        {
            File.WriteAllBytes(path, bad);
            Assert.Contains(reason, GuiFont.CheckFontFile(path));
            using var host = new HeadlessHost();
            Assert.False(GuiFont.Load(path).HasFile);
            Assert.Single(host.LogTexts(LogLevel.Warning), w => w.Contains(path) && w.Contains("built-in fallback font"));
        }
        finally { File.Delete(path); }
    }
}
