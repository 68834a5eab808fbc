/*
 * Checks the generated textures by reading their pixels, with no reference images: a drawing may
 * change as long as its size, silhouette, contrast and tiling stay within the limits here. The
 * icon theory receives string ids, which Make turns into textures; the other tests build what they
 * need directly. Tiling is judged by comparing the step across opposite edges with the step
 * between two neighbouring inner rows.
 */
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Tests.Scenes;

public class ArtTests
{
    /// <summary>
    /// The weights add up to 1, so the result runs from 0 to 1; alpha plays no part. For example,
    /// (60, 40, 20) gives 43.7 / 255, about 0.17, which the outline test counts as dark.
    /// </summary>
    private static float Luminance(Color32 c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    public static TheoryData<string> IconNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in GoodsIcons.Names) d.Add("good:" + n);
        // The number is an index into Rigs, so this bound has to match that array's length.
        for (int i = 0; i < 4; i++) d.Add("ship:" + i);
        d.Add("arrow");
        return d;
    }

    /// <summary>
    /// Keep these in order of size: the ship size test compares each icon with the one before it.
    /// </summary>
    private static readonly ShipRig[] Rigs =
    [
        new(1, 1, 0.62f, true, false, "#b8322a"),
        new(2, 2, 0.76f, false, false, "#b8322a"),
        new(3, 2, 0.88f, false, true, "#b8322a"),
        new(3, 3, 1.0f, false, true, "#2a4fb8"),
    ];

    /// <summary>
    /// An id splits at its colon into a kind and a name or index. Anything that is not exactly two
    /// parts with a known kind, such as "arrow", falls through to the arrow texture.
    /// </summary>
    private static Texture2D Make(string id) => id.Split(':') switch
    {
        ["good", var n] => GoodsIcons.Create(Array.IndexOf(GoodsIcons.Names, n)),
        ["ship", var i] => ShipIcons.Create(Rigs[int.Parse(i)], id),
        _ => UiTextures.ArrowRight(),
    };

    private static int Opaque(Texture2D t) => t.Pixels.ToArray().Count(p => p.A > 128);

    [Theory]
    [MemberData(nameof(IconNames))]
    public void IconHasASilhouetteWithADarkOutline(string id)
    {
        var tex = Make(id);
        if (id.StartsWith("good") || id.StartsWith("ship")) Assert.Equal((50, 50), (tex.Width, tex.Height));

        // not empty: a solid shape covering a good part of the cell, not touching the cell's edge
        int opaque = Opaque(tex);
        // A 50 by 50 icon needs at least 313 opaque pixels, since 2500 / 8 is 312 in whole
        // numbers.
        Assert.True(opaque > tex.Width * tex.Height / 8, $"{id}: only {opaque} opaque pixels");
        for (int i = 0; i < tex.Width; i++)
        {
            Assert.True(tex.GetPixel(i, 0).A < 128 && tex.GetPixel(i, tex.Height - 1).A < 128, $"{id} touches the top or bottom edge");
        }

        // outline: the opaque pixels next to transparent ones are dark
        int edge = 0, dark = 0;
        // The outermost pixels are left out so that all four neighbours read below exist.
        for (int y = 1; y < tex.Height - 1; y++)
            for (int x = 1; x < tex.Width - 1; x++)
            {
                var c = tex.GetPixel(x, y);
                if (c.A <= 128) continue;
                // Only side neighbours count; a pixel that meets transparency just at a corner is
                // not border.
                bool border = tex.GetPixel(x + 1, y).A <= 128 || tex.GetPixel(x - 1, y).A <= 128 || tex.GetPixel(x, y + 1).A <= 128 || tex.GetPixel(x, y - 1).A <= 128;
                if (!border) continue;
                edge++;
                if (Luminance(c) < 0.2f) dark++;
            }
        // Must come before the ratio check, which zero edge pixels would satisfy.
        Assert.True(edge > 20, $"{id}: no silhouette edge");
        Assert.True(dark >= edge * 0.9f, $"{id}: only {dark} of {edge} edge pixels are dark");
    }

    [Fact]
    public void GoodsIconsDifferFromEachOther()
    {
        var icons = GoodsIcons.CreateAll();
        Assert.Equal(7, icons.Length);
        // Starting b after a compares each pair once: 21 pairs for seven icons.
        for (int a = 0; a < icons.Length; a++)
            for (int b = a + 1; b < icons.Length; b++)
                Assert.False(icons[a].Pixels.SequenceEqual(icons[b].Pixels), $"icons {a} and {b} are the same");
    }

    [Fact]
    public void LargerShipTemplatesHaveLargerIcons()
    {
        var areas = Rigs.Select((r, i) => Opaque(ShipIcons.Create(r, "s" + i))).ToArray();
        // Strictly greater, so two rigs with equal opaque areas fail.
        for (int i = 1; i < areas.Length; i++) Assert.True(areas[i] > areas[i - 1], $"ship {i} is not larger than ship {i - 1}");
    }

    [Fact]
    public void FrameBorderIsTheOuterSevenPixelsWithAGoldLineInside()
    {
        var frame = UiTextures.Frame();
        var gold = Color.FromHex("#c8a14a").To32();
        int mid = frame.Height / 2;
        // along a middle row: opaque border, a gold pixel within it, transparent beyond the slice
        for (int x = 0; x < 7; x++) Assert.True(frame.GetPixel(x, mid).A > 200, $"border pixel {x} is not opaque");
        // One pixel near the gold is enough. The three channel differences are summed: (190, 150,
        // 60) against (200, 161, 74) gives 35 and passes.
        Assert.Contains(Enumerable.Range(0, 7).Select(x => frame.GetPixel(x, mid)), c => Math.Abs(c.R - gold.R) + Math.Abs(c.G - gold.G) + Math.Abs(c.B - gold.B) < 40);
        for (int x = 7; x < frame.Width - 7; x++) Assert.Equal(0, frame.GetPixel(x, mid).A);
        var wood = frame.GetPixel(2, mid);
        Assert.True(Luminance(wood) < 0.3f, "the outer border is not dark wood");
    }

    [Fact]
    public void ParchmentTilesSeamlessly()
    {
        var p = UiTextures.ParchmentTile();
        Assert.Equal(TextureWrap.Repeat, p.Wrap);
        // opposite edges match as closely as neighbouring rows do
        float Diff(Func<int, Color32> a, Func<int, Color32> b) =>
            (float)Enumerable.Range(0, p.Width).Average(i => Math.Abs(a(i).R - b(i).R) + Math.Abs(a(i).G - b(i).G));
        // First row against last, averaged over the columns from red and green only.
        float seam = Diff(i => p.GetPixel(i, 0), i => p.GetPixel(i, p.Height - 1));
        float inner = Diff(i => p.GetPixel(i, 10), i => p.GetPixel(i, 11));
        // The limit scales with the texture's own grain: an inner step of 4 allows a seam below
        // 12. The added 2 leaves room when the inner rows are nearly equal.
        Assert.True(seam < inner * 2.5f + 2f, $"seam {seam} vs inner {inner}");
    }

    [Fact]
    public void SeaTextureHoldsTwoDifferentTilingFields()
    {
        var sea = new SeaTexture(64);
        var t = sea.Texture;
        Assert.Equal(TextureWrap.Repeat, t.Wrap);
        // each field spans a good part of its range, and the two differ
        var reds = t.Pixels.ToArray().Select(p => (int)p.R).ToArray();
        var greens = t.Pixels.ToArray().Select(p => (int)p.G).ToArray();
        Assert.True(reds.Max() - reds.Min() > 80 && greens.Max() - greens.Min() > 80, "flat fields");
        // More than a quarter of the pixels must differ by over 20 between red and green.
        Assert.True(reds.Zip(greens).Count(p => Math.Abs(p.First - p.Second) > 20) > reds.Length / 4, "the fields are alike");
        // opposite edges meet as neighbours do, in both fields
        float Seam(Func<Color32, int> ch, bool rows) => (float)Enumerable.Range(0, 64)
            .Average(i => Math.Abs(ch(rows ? t.GetPixel(i, 0) : t.GetPixel(0, i)) - ch(rows ? t.GetPixel(i, 63) : t.GetPixel(63, i))));
        // Rows 20 and 21 serve as the ordinary step for both seam directions.
        float Inner(Func<Color32, int> ch) => (float)Enumerable.Range(0, 64).Average(i => Math.Abs(ch(t.GetPixel(i, 20)) - ch(t.GetPixel(i, 21))));
        foreach (var ch in new Func<Color32, int>[] { p => p.R, p => p.G })
            foreach (bool rows in new[] { true, false })
                Assert.True(Seam(ch, rows) < Inner(ch) * 2.5f + 2f, $"seam {Seam(ch, rows)} vs inner {Inner(ch)}");
    }
}
