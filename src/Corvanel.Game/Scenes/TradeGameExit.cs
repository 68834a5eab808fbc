/*
 * Builds, in code, the question shown before the player leaves the trade game, and returns the
 * ReturnToMenu component that answers it. AddToScene adds that component to the canvas first, so
 * that the two buttons can be bound to its Stay and Leave, then lays out the dimmed panel, hides
 * it and hands it over.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;
using static Corvanel.Game.Scenes.Art.ShellKit;

namespace Corvanel.Game.Scenes;

/// <summary>Adds the way back to the main menu to the trade game: Escape and a question before leaving.</summary>
public static class TradeGameExit
{
    public const string Question = "Leave for the main menu?";
    public const string Warning = "Your trade game is saved as you leave: \"Continue trade game\" on the main menu takes you back to it.";

    public static ReturnToMenu AddToScene()
    {
        var canvas = Canvas("Return To Menu", sortOrder: 10);
        var exit = canvas.SceneObject.AddComponent<ReturnToMenu>();
        var confirm = Stretch(canvas.Transform, "Confirm Leaving");
        Fill(confirm.Transform, "Dim", Dim);
        var p = Panel(confirm.Transform, "Question", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 260)).Transform;
        Label(p, "Heading", Question, 24, Ink, new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(470, 32));
        Label(p, "Body", Warning, 16, Ink, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(460, 56)).wordWrap = true;
        var answers = Row(p, "Answers", new Vector2(0.5f, 1f), new Vector2(0, -46), 48, 30, new Vector2(0.5f, 0.5f)).Transform;
        Button(answers, "Stay", "Stay", new Vector2(190, 48), exit.Stay, 20);
        Button(answers, "Leave", "Leave", new Vector2(190, 48), exit.Leave, 20);
        // Only the question is hidden: the component sits on the canvas object above it, which
        // stays active.
        confirm.SetActive(false);
        exit.confirm = confirm;
        return exit;
    }
}
