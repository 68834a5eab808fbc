using Corvanel.Engine;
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
        var sea = new SeaTexture();
        PngFile.Write(Path.Combine(folder, "sea0.png"), sea.Texture, 2);
        sea.Update(20f);
        PngFile.Write(Path.Combine(folder, "sea20.png"), sea.Texture, 2);
    }
}
