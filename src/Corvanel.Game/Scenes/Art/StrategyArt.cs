
/*
 * Fills one set of strategy-scene textures up front: Create runs the private constructor, which
 * calls each generator in turn and keeps the results in get-only properties, so another Create
 * call runs them all again.
 */
namespace Corvanel.Game.Scenes.Art;

/// <summary>Every texture of the strategy scene, made once per scene build.</summary>
internal sealed class StrategyArt
{
    private StrategyArt(IReadOnlyList<ShipRig> rigs)
    {
        Goods = GoodsIcons.CreateAll();
        Ships = new Texture2D[rigs.Count];
        // Ships[i] belongs to rigs[i], so an icon is found by its rig's position in the list given
        // to Create.
        for (int i = 0; i < rigs.Count; i++) Ships[i] = ShipIcons.Create(rigs[i], "Ship Icon " + i);
        Parchment = UiTextures.ParchmentTile();
        Frame = UiTextures.Frame();
        // The factor scales the wood colour alone; size, grain pattern and gold line stay equal,
        // so the three states line up when swapped.
        Button = UiTextures.Button(1f, "Button");
        ButtonHover = UiTextures.Button(1.35f, "Button Hover");
        ButtonActive = UiTextures.Button(0.8f, "Button Pressed");
        Cell = UiTextures.Cell();
        Blob = UiTextures.Blob();
        ArrowRight = UiTextures.ArrowRight();
        Ribbon = UiTextures.Ribbon();
        RouteArrow = UiTextures.ProjectorArrow();
        Sea = new SeaTexture();
    }

    public static StrategyArt Create(IReadOnlyList<ShipRig> rigs) => new(rigs);

    public Texture2D[] Goods { get; }
    public Texture2D[] Ships { get; }
    public Texture2D Parchment { get; }
    public Texture2D Frame { get; }
    public Texture2D Button { get; }
    public Texture2D ButtonHover { get; }
    public Texture2D ButtonActive { get; }
    public Texture2D Cell { get; }
    public Texture2D Blob { get; }
    public Texture2D ArrowRight { get; }
    public Texture2D Ribbon { get; }
    public Texture2D RouteArrow { get; }
    public SeaTexture Sea { get; }
}
