/*
 * Draws the generated icons, UI textures and sea texture into PNG files, then charts the strategy
 * map from a scene run in a headless host. The single test returns at once when no folder is
 * named, so an ordinary run passes without drawing. It asserts nothing and fails only if something
 * throws. The map combines heights computed from the island list with the towns and routes found
 * in static lists once the scene has started.
 */
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Tests.Scenes;

/// <summary>
/// Writes the generated art to PNG sheets for a visual check when CORVANEL_ART_DUMP names a folder;
/// does nothing otherwise.
/// </summary>
public class ArtDump
{
    private static readonly ShipRig[] TestRigs =
    [
        new(1, 1, 0.62f, true, false, "#b8322a"),
        new(2, 2, 0.76f, false, false, "#b8322a"),
        new(3, 2, 0.88f, false, true, "#b8322a"),
        new(3, 3, 1.0f, false, true, "#b8322a"),
    ];

    [Fact]
    public void WritesArtSheetsWhenAsked()
    {
        var folder = Environment.GetEnvironmentVariable("CORVANEL_ART_DUMP");
        // An unset variable reads as null, so unset and empty both end here, before any folder is
        // created.
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        var icons = GoodsIcons.CreateAll();
        PngFile.Write(Path.Combine(folder, "goods-light.png"), PngFile.Sheet(icons, Color.FromHex("#e6d6b0")), 4);
        PngFile.Write(Path.Combine(folder, "goods-dark.png"), PngFile.Sheet(icons, Color.FromHex("#3a2a1c")), 4);
        PngFile.Write(Path.Combine(folder, "goods-1x.png"), PngFile.Sheet(icons, Color.FromHex("#b8a27a")), 1);
        var ships = TestRigs.Select((r, i) => ShipIcons.Create(r, "ship " + i)).ToArray();
        PngFile.Write(Path.Combine(folder, "ships.png"), PngFile.Sheet(ships, Color.FromHex("#c4ad80")), 4);
        var ui = new[] { UiTextures.ParchmentTile(), UiTextures.Frame(), UiTextures.Button(1f, "b"), UiTextures.Button(1.3f, "h"), UiTextures.Cell(), UiTextures.Blob(), UiTextures.ArrowRight(), UiTextures.Ribbon(), UiTextures.ProjectorArrow() };
        PngFile.Write(Path.Combine(folder, "ui.png"), PngFile.Sheet(ui, Color.FromHex("#2f7f9e")), 3);
        WriteMap(Path.Combine(folder, "map.png"));
        PngFile.Write(Path.Combine(folder, "sea-fields.png"), new SeaTexture().Texture, 2);
    }

    /// <summary>A top-down chart of the strategy map: land, shallows, towns (red), anchors (yellow) and routes (white).</summary>
    private static void WriteMap(string path)
    {
        using var host = new HeadlessHost();
        Corvanel.Game.Scenes.BuildList.AddAll(host.Engine.SceneList);
        host.Start(Corvanel.Game.Scenes.StrategyScene.Name);
        host.Steps(2);
        const int px = 2; const float half = 160f;
        // 2 * 160 * 2 gives a chart of 640 pixels a side.
        int n = (int)(2 * half * px);
        var tex = new Texture2D(n, n);
        var islands = Corvanel.Game.Scenes.StrategyScene.Islands.Select(s => new IslandTerrain(s)).ToArray();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel 0 lies at -160, pixel 320 at 0 and pixel 639 at 159.5.
                var p = new System.Numerics.Vector2(x / (float)px - half, y / (float)px - half);
                // Where islands overlap, the highest one decides the colour.
                float h = islands.Max(i => i.Height(p));
                var c = h > 3.5f ? Color.FromHex("#858079") : h > 0.8f ? Color.FromHex("#6f8f3a") : h > 0f ? Color.FromHex("#d9c08a") : h > -IslandTerrain.ShelfDepth ? Color.FromHex("#4fa7b8") : Color.FromHex("#1d4e6b");
                // Pixels are half a unit apart and the test is strict, so each line is one pixel
                // wide: columns and rows 20 and 620.
                if (MathF.Abs(MathF.Abs(p.X) - 150f) < 0.5f || MathF.Abs(MathF.Abs(p.Y) - 150f) < 0.5f) c = Color.Gray;
                tex.SetPixel(x, y, c);
            }
        // Inverse of the pixel-to-world step above, with world Z as the chart's y. Radius 0 paints
        // one pixel, 2 a 5 by 5 square; parts beyond the chart are clipped.
        void Dot(System.Numerics.Vector3 w, Color c, int r)
        {
            int cx = (int)((w.X + half) * px), cy = (int)((w.Z + half) * px);
            for (int dy = -r; dy <= r; dy++) for (int dx = -r; dx <= r; dx++)
                if (cx + dx >= 0 && cy + dy >= 0 && cx + dx < n && cy + dy < n) tex.SetPixel(cx + dx, cy + dy, c);
        }
        foreach (var r in Corvanel.Game.Trade.TradeRoute.list)
        {
            var keys = r.path.list;
            // Stops at the last pair of keys, so a path with fewer than two draws nothing.
            for (int i = 0; i + 1 < keys.Count; i++)
                for (float t = 0; t <= 1; t += 0.01f) Dot(System.Numerics.Vector3.Lerp(keys[i].mVal, keys[i + 1].mVal, t), Color.White, 0);
        }
        // Drawn after the routes so that the town marks stay on top of the lines.
        foreach (var t in Corvanel.Game.Trade.Town.list)
        {
            Dot(t.Transform.Position, Color.Red, 2);
            Dot(t.Transform.Find("Anchor")!.Position, Color.Yellow, 1);
            Dot(t.Transform.Find("Viewpoint")!.Position, Color.Black, 1);
        }
        PngFile.Write(path, tex, 1);
    }
}
