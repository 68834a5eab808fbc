using System.Numerics;
using static Corvanel.Game.Scenes.Art.ModelParts;

namespace Corvanel.Game.Scenes.Art;

/// <summary>What a boat carries above its hull, so the three read apart at a glance.</summary>
internal enum BoatRig
{
    /// <summary>A launch: a cabin, one gun forward.</summary>
    Launch,
    /// <summary>A gunboat: a second gun aft on the cabin roof and a mast with a crow's nest.</summary>
    Gunboat,
    /// <summary>A raider: a low raked deck house and two funnels.</summary>
    Raider,
}

/// <summary>How one of the player's boats looks.</summary>
internal sealed record BoatLook(string Name, float Length, float Beam, Color Hull, Color Stripe, Color House, BoatRig Rig = BoatRig.Launch);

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
        new(new BoatLook("Kestrel", 6f, 2.8f, Color.FromHex("#34513a"), Color.FromHex("#c8a14a"), Color.FromHex("#d9d2bd"), BoatRig.Gunboat), 8000f, 50),
        new(new BoatLook("Corsair", 6f, 2.7f, Color.FromHex("#2b2d31"), Color.FromHex("#b8322a"), Color.FromHex("#9aa0a6"), BoatRig.Raider), 10000f, 55),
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
            if (look.Rig == BoatRig.Raider)
            {
                // low and raked: a long house stepping down towards the bow
                b.Box(new Vector3(0f, 1.35f, -0.9f), new Vector3(look.Beam * 0.66f, 0.6f, look.Length * 0.42f));
                b.Box(new Vector3(0f, 1.25f, 0.25f), new Vector3(look.Beam * 0.56f, 0.4f, look.Length * 0.16f));
                return;
            }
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
        switch (look.Rig)
        {
            case BoatRig.Gunboat:
                // a second gun aft on the cabin roof, and a mast with a crow's nest
                var aft = Shared("Boat Aft Gun", b =>
                {
                    b.Cylinder(new Vector3(0f, 2.2f, -1.15f), 0.34f, 0.3f, 0.3f, 12);
                    b.Box(new Vector3(0f, 2.55f, -1.75f), new Vector3(0.14f, 0.14f, 1.0f));
                });
                Part(model, "Aft Gun", aft, Iron);
                var mast = Shared("Boat Mast", b =>
                {
                    b.Cylinder(new Vector3(0f, 2.2f, -0.2f), 0.07f, 0.05f, 2.4f, 8);
                    b.Cylinder(new Vector3(0f, 3.7f, -0.2f), 0.32f, 0.32f, 0.28f, 10);
                    b.Box(new Vector3(0f, 3.3f, -0.2f), new Vector3(1.4f, 0.06f, 0.06f));
                });
                Part(model, "Mast", mast, Color.FromHex("#c8a14a"));
                Flag(model, new Vector3(0f, 2.15f, -1.6f), 1.6f, PlayerBlue);
                break;
            case BoatRig.Raider:
                // two funnels aft, the pennant at the stern
                var funnels = Shared("Boat Funnels", b =>
                {
                    b.Cylinder(new Vector3(-0.38f, 1.6f, -1.35f), 0.2f, 0.18f, 0.95f, 10);
                    b.Cylinder(new Vector3(0.38f, 1.6f, -1.35f), 0.2f, 0.18f, 0.95f, 10);
                });
                Part(model, "Funnels", funnels, look.Stripe);
                Flag(model, new Vector3(0f, 1.1f, -look.Length * 0.46f), 1.5f, PlayerBlue);
                break;
            default:
                Flag(model, new Vector3(0f, 2.15f, -1.6f), 1.6f, PlayerBlue);
                break;
        }
        return model;
    }
}
