namespace Corvanel.Game.Shell;

/// <summary>
/// A short line on the screen that says what just failed (a page that could not be opened) and goes after a few real
/// seconds. <see cref="Open"/> opens a web address and says so when no browser took it: a mend, since a button that
/// opened nothing used to look as if it had worked.
/// </summary>
public sealed class ScreenNotice : Component
{
    public const string NoBrowser = "Could not open the page: no web browser was found on this computer.";
    public const float Seconds = 4f;

    public UiText? text;
    /// <summary>What shows and hides with the line (its backing).</summary>
    public SceneObject? plate;

    private float mUntil;

    /// <summary>The line says <paramref name="line"/> for a few seconds.</summary>
    public void Say(string line)
    {
        if (text is not null) text.text = line;
        plate?.SetActive(true);
        mUntil = GameTime.RealNow + Seconds;
    }

    protected override void OnFrame()
    {
        if (plate is { ActiveSelf: true } && GameTime.RealNow > mUntil) plate.SetActive(false);
    }

    /// <summary>Opens <paramref name="address"/> in the browser; when none took it, the scene's notice says so.
    /// Returns whether the page was handed to a browser.</summary>
    public static bool Open(string address)
    {
        if (App.OpenWebAddress(address)) return true;
        SceneObject.FindFirst<ScreenNotice>()?.Say(NoBrowser);
        return false;
    }
}
