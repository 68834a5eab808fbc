using System.Numerics;
using Corvanel.Game.Saves;
using static Corvanel.Game.Scenes.Art.ShellKit;

namespace Corvanel.Game.Scenes;

/// <summary>The main menu's trade game buttons: "Trade game", and "Continue trade game" with the save's date and treasury.</summary>
public static class TradeGameMenu
{
    public const string NewText = "Trade game";
    public const string ContinueText = "Continue trade game";

    /// <summary>Adds the buttons to the menu's button column and the question to its canvas.</summary>
    public static TradeGameStart AddTo(Transform column, Transform canvas, SceneObject owner, Action<string> load)
    {
        var start = owner.AddComponent<TradeGameStart>();
        start.scene = StrategyScene.Name;
        start.load = load;
        Button(column, "Trade Game", NewText, new Vector2(260, 50), start.NewGame, 22);
        start.continueButton = Button(column, "Continue Trade Game", ContinueText, new Vector2(260, 50), start.Continue, 20).SceneObject;
        start.continueCaption = Label(column, "Saved Trade Game", "", 15, Ink, new Vector2(270, 20));
        // the button and its caption, each with the column's spacing: the panel's height while they show
        start.panel = column.Parent?.SceneObject.GetComponent<UiRect>();
        start.continueHeight = 50f + 20f + 2f * (column.SceneObject.GetComponent<UiStack>()?.spacing ?? 0f);

        var confirm = Stretch(canvas, "Confirm New Trade Game");
        Fill(confirm.Transform, "Dim", Dim);
        var p = Panel(confirm.Transform, "Question", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 260)).Transform;
        Label(p, "Heading", TradeGameStart.ConfirmHeading, 24, Ink, new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(470, 32));
        start.confirmBody = Label(p, "Body", "", 16, Ink, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(460, 56));
        start.confirmBody.wordWrap = true;
        var answers = Row(p, "Answers", new Vector2(0.5f, 1f), new Vector2(0, -46), 48, 30, new Vector2(0.5f, 0.5f)).Transform;
        Button(answers, "Cancel", "Cancel", new Vector2(190, 48), start.Cancel, 20);
        Button(answers, "Start New", "Start anew", new Vector2(190, 48), start.StartNew, 20);
        confirm.SetActive(false);
        start.confirm = confirm;
        return start;
    }
}
