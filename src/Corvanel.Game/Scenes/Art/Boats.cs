using System.Numerics;
using static Corvanel.Game.Scenes.Art.ModelParts;

namespace Corvanel.Game.Scenes.Art;

/// <summary>How one of the player's boats looks.</summary>
internal sealed record BoatLook(string Name, float Length, float Beam, Color Hull, Color Stripe, Color House);

/// <summary>One of the campaign's three boats: its look and the designer values that differ between them.</summary>
internal sealed record CampaignBoat(BoatLook Look, float MotorForce, int Rudder);

/// <summary>The player's boats of the campaign (ship choice 1, 2, 3) and their model, shared by the levels and the showroom.</summary>
internal static class CampaignBoats
{
    public static readonly Color PlayerBlue = Color.FromHex("#2a4fb8");
    public static readonly Color Iron = Color.FromHex("#33363a");

    public static readonly CampaignBoat[] All =
    [
        new(new BoatLook("Tern", 6f, 2.6f, Color.FromHex("#e8e4da"), Color.FromHex("#2a4fb8"), Color.FromHex("#f4f1ea")), 6000f, 45),
        new(new BoatLook("Kestrel", 6f, 2.8f, Color.FromHex("#34513a"), Color.FromHex("#c8a14a"), Color.FromHex("#d9d2bd")), 8000f, 50),
        new(new BoatLook("Corsair", 6f, 2.7f, Color.FromHex("#2b2d31"), Color.FromHex("#b8322a"), Color.FromHex("#9aa0a6")), 10000f, 55),
    ];

    /// <summary>A boat's model: hull, deck house, gun and a blue pennant; the water line 0.5 below the origin.</summary>
    public static Transform Model(Transform parent, BoatLook look)
    {
        var model = SceneObject.CreateChild(parent, "Model").Transform;
        model.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var hull = Shared("Boat Hull " + look.Name, b => b.Hull(look.Length, look.Beam, 1.1f, 0.9f, 12));
        Part(model, "Hull", hull, look.Hull);
        var stripe = Shared("Boat Stripe " + look.Name, b => b.Box(new Vector3(0f, 0.55f, -0.2f), new Vector3(look.Beam * 1.02f, 0.18f, look.Length * 0.62f)));
        Part(model, "Stripe", stripe, look.Stripe);
        var house = Shared("Boat House " + look.Name, b =>
        {
            b.Box(new Vector3(0f, 1.55f, -0.6f), new Vector3(look.Beam * 0.62f, 0.95f, look.Length * 0.32f));
            b.Box(new Vector3(0f, 2.1f, -0.75f), new Vector3(look.Beam * 0.5f, 0.18f, look.Length * 0.2f));
        });
        Part(model, "Deck House", house, look.House);
        var glass = Shared("Boat Glass " + look.Name, b => b.Box(new Vector3(0f, 1.75f, -0.6f + look.Length * 0.16f), new Vector3(look.Beam * 0.55f, 0.3f, 0.05f)));
        Part(model, "Windows", glass, Color.FromHex("#1d2f3b"));
        var gun = Shared("Boat Gun", b =>
        {
            b.Cylinder(new Vector3(0f, 1.05f, 1.2f), 0.42f, 0.36f, 0.45f, 12);
            b.Box(new Vector3(0f, 1.65f, 1.75f), new Vector3(0.16f, 0.16f, 1.3f));
        });
        Part(model, "Gun", gun, Iron);
        Flag(model, new Vector3(0f, 2.15f, -1.6f), 1.6f, PlayerBlue);
        return model;
    }
}
