using System.Numerics;
using Corvanel.Game.Core;

namespace Corvanel.Game.Scenes.Art;

/// <summary>How a scene dresses its islands: room kept round towns, wood density, and the coast colliders' cells and height.</summary>
/// <param name="TownClearance">Radius kept free of trees round each town site.</param>
/// <param name="AreaPerTree">Square units of the island's radii product per tree.</param>
/// <param name="CoastCell">Side of a coast collider cell.</param>
/// <param name="CoastDepth">How far below the water line a cell still counts as coast.</param>
/// <param name="ColliderTop">Top of the coast colliders.</param>
/// <param name="ColliderHeight">Height of the coast colliders.</param>
/// <param name="CloseCells">Coast cells over which notches and bays are filled in (0: the coast as the terrain has it).</param>
internal sealed record IslandStyle(float TownClearance, float AreaPerTree, float CoastCell, float CoastDepth, float ColliderTop, float ColliderHeight, int CloseCells = 0);

/// <summary>An island from its terrain: the textured ground, firs and broadleaves, the shallows and the coast colliders.</summary>
internal static class IslandBuilder
{
    private static readonly Color FirGreen = Color.FromHex("#3b6429"), LeafGreen = Color.FromHex("#5e8c36");

    /// <summary>Builds the island named after its layout; woods keep clear of <paramref name="townSites"/>.</summary>
    public static SceneObject Build(IslandTerrain terrain, IslandStyle style, IReadOnlyList<Vector2>? townSites = null)
    {
        var spec = terrain.Layout;
        var island = new SceneObject(spec.Name);
        var ground = SceneObject.CreateChild(island.Transform, "Ground");
        ground.AddComponent<MeshHolder>().Mesh = terrain.BuildMesh();
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Diffuse, spec.Name + " Ground") { MainTexture = terrain.BuildTexture() };

        var (firs, broadleaves) = terrain.BuildTrees(townSites ?? [], townSites is null ? 0f : style.TownClearance, (int)(spec.Radii.X * spec.Radii.Y / style.AreaPerTree));
        ModelParts.Part(island.Transform, "Firs", firs, FirGreen);
        ModelParts.Part(island.Transform, "Broadleaves", broadleaves, LeafGreen);

        var shallows = SceneObject.CreateChild(island.Transform, "Shallows");
        shallows.Layer = Layers.Water;
        shallows.AddComponent<MeshHolder>().Mesh = terrain.BuildShallowsMesh(0.04f);
        var sr = shallows.AddComponent<MeshRenderer>();
        sr.CastShadows = false;
        sr.SharedMaterial = new Material(Shader.TransparentDiffuse, spec.Name + " Shallows") { MainTexture = terrain.BuildShallowsTexture() };

        // boxes over the land and the inner shallows, on the coast layer: boats run aground, routes may not cross
        var coast = SceneObject.CreateChild(island.Transform, "Coast");
        coast.Layer = GameLayers.Coast;
        foreach (var box in terrain.CoastBoxes(style.CoastCell, style.CoastDepth, style.CloseCells))
        {
            var c = coast.AddComponent<BoxCollider>();
            c.Center = new Vector3(box.Center.X, style.ColliderTop - style.ColliderHeight * 0.5f, box.Center.Y);
            c.Size = new Vector3(box.Width, style.ColliderHeight, box.Height);
        }
        return island;
    }
}
