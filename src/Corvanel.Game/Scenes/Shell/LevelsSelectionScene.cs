/*
 * Builds the level selection screen in one pass: camera, canvas, chart and title, then a plate for
 * each brief, then the play and back controls. The plates do no work themselves. Their clicks go
 * to a LevelsScript on the canvas object, which also receives the locked looks and the highlight
 * frames by level index. Position in the brief list is therefore the link between a plate, its
 * click handler and its highlight, and the three must stay in the same order.
 */
using System.Numerics;
using Corvanel.Game.Ads;
using Corvanel.Game.Scenes.Art;
using Canvas = Corvanel.Engine.Ui.Canvas;
using Corvanel.Game.Shell;
using static Corvanel.Game.Scenes.Art.ShellKit;

namespace Corvanel.Game.Scenes.Shell;

/// <summary>Level selection: ten numbered plates on a sea chart, locked ones behind a padlock, the chosen one highlighted.</summary>
public static class LevelsSelectionScene
{
    public const string Name = SceneNames.LevelsSelection;
    private const int PlatesPerRow = 5;

    /// <summary>Builds the chart with one plate per brief, in level order.</summary>
    internal static void Build(IReadOnlyList<LevelBrief> briefs)
    {
        AdsObject.Ensure();
        // No 3D objects are built here, so the camera only supplies a clear colour behind the
        // canvas.
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearColor = Color.FromHex("#c9dcd2");

        var canvasObj = new SceneObject("Levels Selection");
        var canvas = canvasObj.AddComponent<Canvas>();
        var t = canvas.Transform;
        var chart = Stretch(t, "Sea Chart").AddComponent<UiImage>();
        chart.texture = SeaChart;
        // The chart fills the canvas, so it is kept out of pointer hits and leaves them to the
        // plates and buttons.
        chart.raycastTarget = false;
        // the title on a dark band, so it reads on the chart's sand and sea alike
        var band = Node(t, "Title Band", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(620, 70)).AddComponent<UiImage>();
        band.texture = ProceduralTextures.SoftSpot(64, "Title Band");
        band.color = new Color(0.05f, 0.04f, 0.03f, 0.72f);
        band.raycastTarget = false;
        Title(t, "Title", "Choose your mission", 44, new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(800, 60), GoldText);

        // Created before the plates because the click handlers below are bound to this instance.
        var levels = canvasObj.AddComponent<LevelsScript>();
        var entries = new SceneObject?[briefs.Count];
        var highlights = new SceneObject[briefs.Count];
        // Index i holds the handler for level i + 1, so changing the order here changes which
        // mission a plate picks.
        Action[] picks = [levels.level1, levels.level2, levels.level3, levels.level4, levels.level5,
                          levels.level6, levels.level7, levels.level8, levels.level9, levels.level10];
        // rows of five plates, centred on the chart
        var board = Node(t, "Plates", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1000, 0));
        var column = board.AddComponent<UiStack>();
        column.spacing = 40;
        column.fitContent = true;
        Transform? row = null;
        for (int i = 0; i < briefs.Count; i++)
        {
            // A new row opens at every fifth plate: with ten briefs, i = 0 opens Row 1 and i = 5
            // opens Row 2. Since i = 0 always opens one, row is set before its first use below.
            if (i % PlatesPerRow == 0) row = Row(board.Transform, "Row " + (i / PlatesPerRow + 1), Vector2.Zero, Vector2.Zero, 160, 30).Transform;
            var plate = Node(row!, "Level " + (i + 1), Vector2.Zero, Vector2.Zero, new Vector2(170, 160));
            // The invisible image gives the plate an area for the pointer to hit. Unlike the
            // decorative images, it keeps its raycast setting.
            var hit = plate.AddComponent<UiImage>();
            hit.texture = White;
            hit.color = Color.Clear;
            var button = plate.AddComponent<UiButton>();
            if (i < picks.Length) button.onClick.AddListener(picks[i]);

            var open = Panel(plate.Transform, "Unlocked", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 160));
            var spec = briefs[i];
            Label(open.Transform, "Number", (i + 1).ToString(), 44, Ink, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(150, 52));
            Label(open.Transform, "Place", spec.Place, 16, Ink, new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(160, 24));
            // The cast binds before the division, so the fraction of a second is dropped first:
            // 125.8 becomes 125, then 125 / 60 = 2 and 125 % 60 = 5, shown as 2:05.
            Label(open.Transform, "Brief", $"{spec.Targets} targets  {(int)spec.Time / 60}:{(int)spec.Time % 60:00}", 16, Ink, new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(160, 22));
            Label(open.Transform, "Mood", spec.Mood, 16, Ink, new Vector2(0.5f, 0f), new Vector2(0, 133), new Vector2(160, 22));
            // Relies on Panel making a child named "Frame" that carries a UiImage. If that child
            // is renamed, this line throws.
            button.targetGraphic = open.Transform.Find("Frame")!.SceneObject.GetComponent<UiImage>();
            // The plate starts with its unlocked look off and its locked look on.
            open.SetActive(false);

            var locked = Node(plate.Transform, "Locked", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 160));
            var shade = Stretch(locked.Transform, "Plate").AddComponent<UiImage>();
            shade.texture = Frame;
            shade.border = new GuiBorder(FrameBorder, FrameBorder, FrameBorder, FrameBorder);
            shade.color = new Color(0.62f, 0.62f, 0.62f, 1f);
            var grey = Stretch(locked.Transform, "Grey", FrameBorder - 2).AddComponent<UiImage>();
            grey.texture = White;
            grey.color = Color.FromHex("#8d8f91");
            grey.raycastTarget = false;
            // the locked look catches the click, so a locked level cannot be chosen
            locked.AddComponent<UiButton>().interactable = false;
            var padlock = Node(locked.Transform, "Padlock", new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(56, 56)).AddComponent<UiImage>();
            padlock.texture = Padlock;
            padlock.raycastTarget = false;
            Label(locked.Transform, "Number", "Level " + (i + 1), 18, Color.FromHex("#2e2e2e"), new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(160, 26));
            // Only the locked look is recorded for LevelsScript; the unlocked one stays reachable
            // as its sibling under the plate.
            entries[i] = locked;

            // At 186 by 176 on a plate of 170 by 160, the frame stands out 8 units on each side.
            var glow = Node(plate.Transform, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(186, 176)).AddComponent<UiImage>();
            glow.texture = Frame;
            glow.border = new GuiBorder(FrameBorder, FrameBorder, FrameBorder, FrameBorder);
            glow.color = new Color(1.4f, 1.2f, 0.5f, 1f);
            glow.raycastTarget = false;
            glow.SceneObject.SetActive(false);
            highlights[i] = glow.SceneObject;
        }
        // Handed over once the loop has filled it, so entry i is the locked look of level i + 1.
        levels.levels = entries;
        (levels.activeshow1, levels.activeshow2, levels.activeshow3, levels.activeshow4, levels.activeshow5) =
            (highlights[0], highlights[1], highlights[2], highlights[3], highlights[4]);
        (levels.activeshow6, levels.activeshow7, levels.activeshow8, levels.activeshow9, levels.activeshow10) =
            (highlights[5], highlights[6], highlights[7], highlights[8], highlights[9]);

        Button(t, "Play", "Set sail", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(260, 56), levels.play, 24);
        Button(t, "Back", "Back", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(150, 50), levels.back, 20, new Vector2(0f, 1f));
        var hintBack = Node(t, "Hint Backing", new Vector2(1f, 1f), new Vector2(-30, -44), new Vector2(470, 36), new Vector2(1f, 1f)).AddComponent<UiImage>();
        hintBack.texture = White;
        hintBack.color = new Color(0.97f, 0.94f, 0.86f, 0.85f);
        hintBack.raycastTarget = false;
        Label(t, "Hint", "Finish a mission to unlock the next. Esc: main menu", 18, Ink, new Vector2(1f, 1f), new Vector2(-40, -50), new Vector2(450, 24), TextAlignment.MiddleRight, new Vector2(1f, 1f));
        // The result is not stored, so the name, in lower case here, is the only handle this
        // method leaves on the screen.
        LoadingScreen(t, "loading");
    }
}
