/*
 * Builds the boat showroom from the campaign boats and the stored progress tier. A first loop
 * places the models on turntables and darkens those the tier has not reached; a second builds an
 * information panel and a choice button for each of three boats. Two scripts share the result: the
 * showroom camera gets the models, panels and choices and answers the arrows, while CarSelection
 * answers the sail and back buttons. Boat index ties the models, Offers, panels and handlers
 * together, so their order must agree.
 */
using System.Numerics;
using Corvanel.Game.Ads;

using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Shell;
using static Corvanel.Game.Scenes.Art.ShellKit;

namespace Corvanel.Game.Scenes.Shell;

/// <summary>
/// The ship showroom: the three campaign boats on a turntable under warm light, one at a time ("Dragon1" …
/// "Dragon3" for the showroom camera), each with its name and figures; a locked boat is dark and says which level
/// unlocks it.
/// </summary>
public static class ShipSelectionScene
{
    public const string Name = SceneNames.ShipSelection;

    /// <summary>What the showroom says of each boat beyond its name, and which level unlocks it.</summary>
    private static readonly (string Class, string Trait, string Unlock, string Unlocked, int Tier)[] Offers =
    [
        ("Launch", "Nimble and forgiving", "", "", 0),
        ("Gunboat", "Stronger engine, steadier helm", "Start Level 3 to unlock", "Earned in Level 3", 1),
        ("Raider", "The fastest boat of the fleet", "Start Level 8 to unlock", "Earned in Level 8", 2),
    ];

    public static void Build()
    {
        AdsObject.Ensure();
        // These are the current render settings, not a copy made for this scene, so the changes
        // below act on whatever is drawn under them.
        var settings = RenderSettings.Current;
        settings.AmbientColor = new Color(0.42f, 0.38f, 0.34f);
        settings.FogColor = Color.FromHex("#2a3440");
        settings.SkyTopColor = Color.FromHex("#1d2a38");
        settings.Fog = true;
        // The camera starts about 10 units from the boat and its follow distance is 15, so the
        // boat stays clear of a fog that begins at 30, while the far sea fades.
        settings.FogStart = 30f;
        settings.FogEnd = 120f;

        SeaStage.Sun(new Vector3(40f, 150f, 0f), new Color(1f, 0.85f, 0.62f), 1.2f);
        SeaStage.Sea(400f, 8);

        // Read once, here. The darkening and the hint text keep this value until the scene is
        // built again.
        int tier = StoredPreferences.GetInt(PrefKeys.LevelScore);
        var boats = CampaignBoats.All;
        var items = new SceneObject[boats.Length];
        // The two materials are made outside the loop and shared by the turntables, so recolouring
        // one would recolour them all.
        var platformMat = new Material(Shader.Diffuse, "Turntable") { Color = Color.FromHex("#5a3b22") };
        var rimMat = new Material(Shader.Diffuse, "Turntable Rim") { Color = StrategyUI.StrategyLook.Gold };
        for (int i = 0; i < boats.Length; i++)
        {
            var look = boats[i].Look;
            // The boat reaches half its length from the centre and the platform 0.8 of it: a boat
            // 10 long gets a radius of 8 and leaves 3 clear at bow and stern.
            float radius = look.Length * 0.8f;
            var item = new SceneObject("Dragon" + (i + 1));
            item.Transform.Position = new Vector3(0f, 0.75f, 0f);
            item.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
            // The turning part is a child, so the item itself, which the camera takes as its
            // target, keeps a fixed position and heading.
            var spin = SceneObject.CreateChild(item.Transform, "Turntable");
            spin.AddComponent<Turntable>();
            Part("Platform", MeshBuilder.CreateCylinder(radius, 0.3f, 32), platformMat, spin.Transform).Transform.LocalPosition = new Vector3(0, -0.6f, 0);
            // Slightly wider than the platform but thinner, so it shows as a gold band round the
            // edge.
            Part("Rim", MeshBuilder.CreateCylinder(radius + 0.08f, 0.22f, 32), rimMat, spin.Transform).Transform.LocalPosition = new Vector3(0, -0.62f, 0);
            var model = SceneObject.CreateChild(spin.Transform, "Boat");
            model.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
            model.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            CampaignBoats.Model(model.Transform, look);
            // The second boat needs tier 1 and the third tier 2; the first is never locked. At
            // tier 1, i = 1 gives false and i = 2 gives 2 > 1, so true. These limits repeat the
            // Tier values in Offers and must change with them.
            bool locked = i == 1 ? tier < 1 : i == 2 && tier < 2;
            // Has to follow the Model call, which adds the parts to be darkened. Only the boat is
            // passed, so the turntable keeps its colours.
            if (locked) Darken(model);
            // The boats stand on the same spot, so just the first starts visible, in step with the
            // camera's first target.
            item.SetActive(i == 0);
            items[i] = item;
        }

        var cam = SeaStage.MainCamera(new Vector3(-6f, 3f, -8f), items[0].Transform.Position, 45f, 1000f);
        cam.ClearColor = Color.FromHex("#1d2a38");
        var show = cam.SceneObject.AddComponent<Missions.camsmoothness>();
        show.distance = 15f;
        show.height = 5f;
        show.positionDamping = 12f;
        show.rotationDamping = 120f;
        // The camera script gets the boats in the same order as the panels and choices assigned to
        // it below.
        show.selectAnimal = items;
        show.target = items[0].Transform;

        var canvas = Canvas("Ship Selection Canvas");
        var t = canvas.Transform;
        var root = new SceneObject("Ship Selection");
        var select = root.AddComponent<CarSelection>();
        Title(t, "Title", "Choose your boat", 44, new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(700, 60), GoldText);

        Button(t, "Left Arrow", "<", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(70, 70), show.LeftArrow, 36, new Vector2(0f, 0.5f));
        Button(t, "Right Arrow", ">", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(70, 70), show.RightArrow, 36, new Vector2(1f, 0.5f));

        // The panels share one place on screen, as do the choices, and Build leaves them active.
        // They go to the camera script, which also handles the arrows.
        var infos = new SceneObject[3];
        var choices = new SceneObject[3];
        // Index i starts the voyage with boat i + 1, so this order must follow CampaignBoats.All.
        Action[] plays = [select.play1, select.play2, select.play3];
        for (int i = 0; i < 3; i++)
        {
            var (look, force, rudder) = CampaignBoats.All[i];
            var offer = Offers[i];
            var info = Panel(t, "Ship Info " + (i + 1), new Vector2(1f, 0f), new Vector2(-40, 130), new Vector2(340, 170), new Vector2(1f, 0f));
            var lines = Column(info.Transform, "Lines", new UiPadding(0, 34, 0, 0), 6).Transform;
            Label(lines, "Name", offer.Class + " " + look.Name, 26, Ink, new Vector2(300, 34));
            // Force is divided by 1000 and shown without decimals, so 12400 reads as 12 kN.
            Label(lines, "Figures", $"Engine {force / 1000f:0} kN   Rudder {rudder}", 18, Ink, new Vector2(340, 26));
            Label(lines, "Trait", offer.Trait, 16, Ink, new Vector2(340, 24));
            Label(lines, "Number", $"Boat {i + 1} of 3", 17, Ink, new Vector2(340, 22));
            infos[i] = info;

            var choice = Node(t, "Ship Choice " + (i + 1), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(360, 60));
            // The first boat has no lock, so it gets a plain sail button and no field in
            // CarSelection.
            if (i == 0)
                Button(choice.Transform, "Sail", "Take the " + look.Name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 56), plays[i], 22);
            else
            {
                // Takes no handler and cannot be pressed; it is what shows while the offer above
                // it is off.
                var lockedPlate = Button(choice.Transform, "Locked", "Locked", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 56), null, 22);
                lockedPlate.interactable = false;
                // the line follows the stored tier, as the offer over the locked plate does
                Label(choice.Transform, "Unlock Hint", tier >= offer.Tier ? offer.Unlocked : offer.Unlock, 18, Cream, new Vector2(0.5f, 0f), new Vector2(0, -22), new Vector2(360, 24));
                // Covers the locked plate with an opaque fill and a sail button of the same size
                // and place. It starts off, and CarSelection holds it as car1 for the second boat
                // or car2 for the third.
                var open = Node(choice.Transform, "Offer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 60));
                Fill(open.Transform, "Cover", new Color(0.11f, 0.16f, 0.22f, 1f));
                Button(open.Transform, "Sail", "Take the " + look.Name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 56), plays[i], 22);
                open.SetActive(false);
                if (i == 1) select.car1 = open; else select.car2 = open;
            }
            choices[i] = choice;
        }
        (show.dragon1, show.d2, show.d3) = (infos[0], infos[1], infos[2]);
        (show.sp1, show.sp2, show.sp3) = (choices[0], choices[1], choices[2]);

        Button(t, "Back", "Back", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(150, 50), select.back, 20, new Vector2(0f, 1f));
        select.Loading = LoadingScreen(t, "Loading");
    }

    /// <summary>
    /// Makes a child with a mesh and a material, and returns its renderer so the caller can go on
    /// to place it.
    /// </summary>
    private static MeshRenderer Part(string name, Mesh mesh, Material material, Transform parent)
    {
        var o = SceneObject.CreateChild(parent, name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A locked ship stands in shadow.</summary>
    private static void Darken(SceneObject model)
    {
        // Multiplies the present colour, so a red of 0.5 becomes 0.11 and differences between
        // parts survive. Blue keeps a little more than red and green, which cools the shadow, and
        // alpha is unchanged. Parts without a material are skipped.
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material is { } m) m.Color = m.Color * new Color(0.22f, 0.22f, 0.26f, 1f);
    }
}
