using System.Globalization;

namespace Corvanel.Game.Saves;

/// <summary>
/// The main menu's way into the trade game: "Continue trade game" (shown while a save can be read, with the save's
/// date and treasury under it) goes back to the latest save; "Trade game" starts afresh, and asks first when a
/// saved game would be left behind.
/// </summary>
public sealed class TradeGameStart : Component
{
    internal const string ConfirmHeading = "Start a new trade game?";
    internal const string ConfirmBody = "Your saved game ({0}) stays as an older copy until three newer saves have taken its place.";

    /// <summary>The scene of the trade game.</summary>
    public string scene = "Strategy";
    /// <summary>The continue button, hidden without a save; its caption names the save.</summary>
    public SceneObject? continueButton;
    public UiText? continueCaption;
    /// <summary>The question before a new game replaces a saved one, and its text.</summary>
    public SceneObject? confirm;
    public UiText? confirmBody;
    /// <summary>Loads a scene of the build list (with the menu's loading screen).</summary>
    public Action<string>? load;
    /// <summary>The panel the buttons stand in, and how much taller it is while the continue button shows.</summary>
    public UiRect? panel;
    public float continueHeight;

    private TradeGameData? mSave;

    /// <summary>The save offered, or null.</summary>
    public TradeGameData? Offered => mSave;

    protected override void OnFirstFrame() => Refresh();

    /// <summary>Looks for the latest save and shows or hides the continue button for it.</summary>
    public void Refresh()
    {
        bool was = continueButton?.ActiveSelf ?? false;
        mSave = TradeSaves.Of(Engine).FindLatest();
        continueButton?.SetActive(mSave is not null);
        continueCaption?.SceneObject.SetActive(mSave is not null);
        // the panel holds what it shows: no empty room under the buttons without a save
        if (panel is not null && was != (mSave is not null)) panel.size += new System.Numerics.Vector2(0f, mSave is not null ? continueHeight : -continueHeight);
        if (mSave is not null && continueCaption is not null) continueCaption.text = Describe(mSave);
        confirm?.SetActive(false);
    }

    /// <summary>"Week 3, day 2 · $12345": the save's date and treasury.</summary>
    public static string Describe(TradeGameData save)
        => string.Create(CultureInfo.InvariantCulture, $"{TradeSaves.DateOf(save)} · ${save.gold}");

    /// <summary>"Trade game": a new game at once when nothing is saved, else the question first.</summary>
    public void NewGame()
    {
        if (mSave is null || confirm is null)
        {
            StartNew();
            return;
        }
        if (confirmBody is not null) confirmBody.text = string.Format(CultureInfo.InvariantCulture, ConfirmBody, Describe(mSave));
        confirm.SetActive(true);
    }

    /// <summary>The question's "Start anew".</summary>
    public void StartNew()
    {
        confirm?.SetActive(false);
        TradeSaves.Of(Engine).ContinueRequested = false;
        Load();
    }

    /// <summary>The question's "Cancel".</summary>
    public void Cancel() => confirm?.SetActive(false);

    /// <summary>"Continue trade game".</summary>
    public void Continue()
    {
        TradeSaves.Of(Engine).ContinueRequested = true;
        Load();
    }

    private void Load()
    {
        if (load is not null) load(scene);
        else SceneLoader.Load(scene);
    }
}
