
namespace Corvanel.Game.Demos;

/// <summary>
/// Shows the GUI over a scene: styled labels with drop shadows, a nine-sliced window with a title plate, and a
/// button that counts its clicks.
/// </summary>
public sealed class GuiDemo : Component
{
    private GuiStyle? mTitle, mText, mPlate;
    private int mClicks;
    private int mShownClicks = -1;
    private string mClicksText = "";

    /// <summary>Where the window sits, in GUI coordinates.</summary>
    public Rect window = new(24, 76, 340, 180);

    /// <summary>Clicks of the window's button so far.</summary>
    public int Clicks => mClicks;

    protected override void OnGuiPass()
    {
        if (mTitle is null) MakeStyles();
        var skin = Gui.Skin;

        Gui.Box(window, "", skin.Box);
        var plate = new Rect(window.X + 50, window.Y - 14, window.Width - 100, 32);
        Gui.Box(plate, "", mPlate!);
        Shadowed(plate, "Harbour Office", mTitle!);

        GuiLayout.BeginArea(new Rect(window.X + 16, window.Y + 26, window.Width - 32, window.Height - 40));
        GuiLayout.Label("Wheat, food and wood come in by sea; coal, ore and iron go out. Each style here is measured with the same font the window draws.", mText!);
        GuiLayout.Space(6);
        if (mShownClicks != mClicks)
        {
            mShownClicks = mClicks;
            mClicksText = mClicks == 1 ? "The button was clicked once." : $"The button was clicked {mClicks} times.";
        }
        GuiLayout.Label(mClicksText, mText!);
        GuiLayout.Space(8);
        if (GuiLayout.Button("Click me", skin.Button)) Log.Info($"GUI demo: button clicked ({++mClicks})");
        GuiLayout.EndArea();

        // the GUI colour fades a note at the bottom of the window
        var saved = Gui.Color;
        Gui.Color = new Color(1, 1, 1, 0.6f);
        Gui.Label(new Rect(window.X + 16, window.YMax - 30, window.Width - 32, 20), "(drawn at 60 % opacity)", mText!);
        Gui.Color = saved;
    }

    /// <summary>The text one pixel down-right in the style's hover colour, then in its normal colour.</summary>
    private static void Shadowed(Rect r, string text, GuiStyle style)
    {
        var front = style.Normal.TextColor;
        style.Normal.TextColor = style.Hover.TextColor;
        Gui.Label(new Rect(r.X + 1, r.Y + 1, r.Width, r.Height), text, style);
        style.Normal.TextColor = front;
        Gui.Label(r, text, style);
    }

    private void MakeStyles()
    {
        var skin = Gui.Skin;
        mTitle = new GuiStyle("demo title") { FontSize = 18, Alignment = TextAlignment.MiddleCenter };
        mTitle.Normal.TextColor = Color.White;
        mTitle.Hover.TextColor = new Color(0, 0, 0, 0.8f);

        mText = new GuiStyle("demo text") { FontSize = 13, WordWrap = true };
        mText.Normal.TextColor = Color.FromHex("#3b2414");
        mText.Margin.Set(0, 0, 2, 2);

        mPlate = new GuiStyle(skin.Button) { Name = "demo plate" };
        mPlate.Hover.Background = mPlate.Normal.Background;
    }
}
