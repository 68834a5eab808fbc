/*
 * Builds the settings window from ShellKit widgets around one SettingsScreen, which receives the
 * clicks. Build adds that behaviour before the rows, because the button callbacks capture it, and
 * then stores in its fields the value text of each row, the notice line, the panel and the reset
 * question. Stepper and Switch lay out a row and return the text that shows its value. That text
 * starts empty, so something outside this class must fill it in. The panel and the question are
 * both inactive when Build returns.
 */
using System.Numerics;
using Corvanel.Game.Shell;
using static Corvanel.Game.Scenes.Art.ShellKit;

namespace Corvanel.Game.Scenes.Art;

/// <summary>The settings panel of the main menu and of a level's pause panel: one row per setting, laid out by stacks.</summary>
internal static class SettingsPanel
{
    private static readonly Vector2 RowLabel = new(270, 44), Step = new(48, 44), Value = new(190, 44);

    /// <summary>Builds the panel (hidden) under a canvas; returns its behaviour, which opens and closes it.</summary>
    public static SettingsScreen Build(Transform canvas)
    {
        var o = Stretch(canvas, "Settings Panel");
        Fill(o.Transform, "Dim", Dim);
        var screen = o.AddComponent<SettingsScreen>();
        var plate = Panel(o.Transform, "Settings Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 560));
        // The ten children are 46 + 7 × 44 + 50 + 26 = 430 units high and their nine gaps add 72.
        // That makes 502 of the window's 560, and one more row with its gap would take 52 of the
        // 58 left for padding and frame.
        var column = Column(plate.Transform, "Rows", new UiPadding(0, 26, 0, 0), 8).Transform;
        Label(column, "Title", "Settings", 32, Ink, new Vector2(560, 46));
        screen.master = Stepper(column, "Master Volume", "Master volume", () => screen.Change(PrefKeys.MasterVolume, -10), () => screen.Change(PrefKeys.MasterVolume, 10));
        screen.effects = Stepper(column, "Effects Volume", "Effects volume", () => screen.Change(PrefKeys.EffectsVolume, -10), () => screen.Change(PrefKeys.EffectsVolume, 10));
        screen.music = Stepper(column, "Music Volume", "Music volume", () => screen.Change(PrefKeys.MusicVolume, -10), () => screen.Change(PrefKeys.MusicVolume, 10));
        screen.mouse = Stepper(column, "Mouse Sensitivity", "Mouse (orbit camera)", () => screen.Change(PrefKeys.MouseSensitivity, -10), () => screen.Change(PrefKeys.MouseSensitivity, 10));
        screen.quality = Stepper(column, "Graphics Quality", "Graphics", () => screen.ChangeQuality(-1), () => screen.ChangeQuality(1));
        // A switch has one button and so no direction: it passes 0 where the steppers pass -10 or
        // 10.
        screen.fullscreen = Switch(column, "Fullscreen", "Full screen (F11)", () => screen.Change(PrefKeys.Fullscreen, 0));
        screen.overlay = Switch(column, "Frame Overlay", "Frame overlay (F3)", () => screen.Change(PrefKeys.FrameOverlay, 0));
        var last = Row(column, "Actions", Vector2.Zero, Vector2.Zero, 50, 24).Transform;
        Button(last, "Reset Progress", "Reset progress", new Vector2(230, 50), screen.AskReset, 20);
        Button(last, "Close Settings", "Close", new Vector2(160, 50), screen.Close, 20);
        screen.notice = Label(column, "Notice", "", 16, Ink, new Vector2(560, 26));

        // the question before the progress goes
        var confirm = Stretch(o.Transform, "Confirm Reset");
        // Built after the rows and a raycast target, so this layer keeps the pointer off the
        // settings while the question is open.
        Fill(confirm.Transform, "Dim", Dim);
        var ask = Panel(confirm.Transform, "Question", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 270)).Transform;
        var lines = Column(ask, "Lines", new UiPadding(20, 30, 20, 0), 10).Transform;
        Label(lines, "Heading", "Reset all progress?", 26, Ink, new Vector2(500, 36));
        Label(lines, "Body", "The unlocked levels, the boats you earned and your chosen boat go back to a new start. The settings stay.", 17, Ink, new Vector2(480, 70)).wordWrap = true;
        var answers = Row(lines, "Answers", Vector2.Zero, Vector2.Zero, 50, 30).Transform;
        Button(answers, "Cancel Reset", "Keep it", new Vector2(180, 50), screen.CancelReset, 20);
        Button(answers, "Confirm Reset", "Reset", new Vector2(180, 50), screen.ConfirmReset, 20);
        confirm.SetActive(false);

        (screen.panel, screen.confirm) = (o, confirm);
        o.SetActive(false);
        return screen;
    }

    private static UiText Stepper(Transform column, string name, string label, Action down, Action up)
    {
        var row = Row(column, name, Vector2.Zero, Vector2.Zero, 44, 8).Transform;
        Label(row, "Label", label, 19, Ink, RowLabel, TextAlignment.MiddleLeft);
        Button(row, "Less", "-", Step, down, 24);
        var value = Label(row, "Value", "", 19, Ink, Value);
        Button(row, "More", "+", Step, up, 24);
        return value;
    }

    private static UiText Switch(Transform column, string name, string label, Action toggle)
    {
        var row = Row(column, name, Vector2.Zero, Vector2.Zero, 44, 8).Transform;
        Label(row, "Label", label, 19, Ink, RowLabel, TextAlignment.MiddleLeft);
        // As wide as a stepper's three parts with their two gaps of 8, 48 + 8 + 190 + 8 + 48 =
        // 302, so both kinds of row line up. The 16 must follow the row's spacing.
        var button = Button(row, "Toggle", "", new Vector2(Step.X * 2 + Value.X + 16, 44), toggle, 19);
        // Button puts its caption in a child text, which is what this lookup finds; the "!" relies
        // on that.
        return button.SceneObject.GetComponentInChildren<UiText>()!;
    }
}
