/*
 * Turns button presses into changes of the engine-wide settings and mirrors the stored values back
 * into the panel's texts. A change goes through a GameSettings property, which clamps, stores and
 * applies it; Refresh then reads the value back, so a text shows what was kept, not what was asked
 * for. While the panel is up, Refresh also runs each late frame and so picks up changes made
 * elsewhere. Show compares with the last value written to skip needless text updates, and Open
 * forces all texts once.
 */
using System.Globalization;

namespace Corvanel.Game.Shell;

/// <summary>
/// The settings panel's behaviour (the main menu's and the level's pause panel's): the volumes, the mouse's
/// sensitivity, the graphics quality, full screen and the frame overlay change <see cref="GameSettings"/> (and the
/// engine's <see cref="GraphicsQuality"/>); "Reset progress" asks first. The value texts change only when a value does
/// (also when F11 or F3 changed one). Escape closes the panel (the confirmation first).
/// </summary>
public sealed class SettingsScreen : Component
{
    public SceneObject? panel, confirm;
    public UiText? master, effects, music, mouse, quality, fullscreen, overlay, notice;

    /// <summary>
    /// Last value written per Show slot; −1 is outside the range of percentages and switches, so a
    /// slot's first Show writes its text.
    /// </summary>
    private readonly int[] mShown = [-1, -1, -1, -1, -1, -1, -1];
    private string? mShownQuality;
    private float mNoticeUntil;

    /// <summary>The panel is up.</summary>
    public bool IsOpen => panel is not null && panel.ActiveSelf;

    private GameSettings Settings => GameSettings.Of(Engine);

    public void Open()
    {
        panel?.SetActive(true);
        confirm?.SetActive(false);
        Refresh(force: true);
    }

    public void Close()
    {
        confirm?.SetActive(false);
        panel?.SetActive(false);
    }

    /// <summary>
    /// Adds step to a percentage, while the two switches ignore it and flip; an unknown key changes
    /// nothing. Master volume 95 with step 10 asks for 105, is stored as 100 and reads "100 %".
    /// </summary>
    public void Change(string key, int step)
    {
        var s = Settings;
        switch (key)
        {
            case PrefKeys.MasterVolume: s.MasterVolume += step; break;
            case PrefKeys.EffectsVolume: s.EffectsVolume += step; break;
            case PrefKeys.MusicVolume: s.MusicVolume += step; break;
            case PrefKeys.MouseSensitivity: s.MouseSensitivity += step; break;
            case PrefKeys.Fullscreen: s.Fullscreen = !s.Fullscreen; break;
            case PrefKeys.FrameOverlay: s.ShowFrameOverlay = !s.ShowFrameOverlay; break;
        }
        Refresh(force: false);
    }

    /// <summary>The next (or, with −1, the previous) graphics quality choice.</summary>
    public void ChangeQuality(int step)
    {
        var q = Engine.State<GraphicsQuality>();
        var choices = GraphicsQuality.Choices;
        int i = 0;
        for (int k = 0; k < choices.Count; k++) if (choices[k] == q.Choice) i = k;
        // C#'s % keeps the sign, so the count is added before the second %: with 4 choices, index
        // 0 and step −1 give −1, then 3, the last choice.
        q.Choose(choices[((i + step) % choices.Count + choices.Count) % choices.Count]);
        Refresh(force: false);
    }

    public void AskReset() => confirm?.SetActive(true);

    public void CancelReset() => confirm?.SetActive(false);

    public void ConfirmReset()
    {
        Settings.ResetProgress();
        confirm?.SetActive(false);
        if (notice is not null) notice.text = "Progress reset: a new start for the campaign.";
        // OnLateFrame clears the line after 4 real seconds, but only while the panel is up; if
        // closed earlier, it goes after reopening.
        mNoticeUntil = GameTime.RealNow + 4f;
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        if (PlayerInput.KeyDown(Key.Escape))
        {
            if (confirm is not null && confirm.ActiveSelf) confirm.SetActive(false);
            else Close();
        }
    }

    protected override void OnLateFrame()
    {
        if (!IsOpen) return;
        Refresh(force: false);
        if (notice is not null && notice.text is { Length: > 0 } && GameTime.RealNow > mNoticeUntil) notice.text = "";
    }

    private void Refresh(bool force)
    {
        var s = Settings;
        Show(0, master, s.MasterVolume, force, Percent);
        Show(1, effects, s.EffectsVolume, force, Percent);
        Show(2, music, s.MusicVolume, force, Percent);
        Show(3, mouse, s.MouseSensitivity, force, Percent);
        Show(4, fullscreen, s.Fullscreen ? 1 : 0, force, OnOff);
        Show(5, overlay, s.ShowFrameOverlay ? 1 : 0, force, OnOff);
        var text = Engine.State<GraphicsQuality>().InUseText;
        if ((force || text != mShownQuality) && quality is not null)
        {
            mShownQuality = text;
            quality.text = text;
        }
    }

    /// <summary>
    /// Remembered value and text change together; a missing text leaves its slot untouched.
    /// </summary>
    private void Show(int slot, UiText? t, int value, bool force, Func<int, string> format)
    {
        if (t is null || (!force && mShown[slot] == value)) return;
        mShown[slot] = value;
        t.text = format(value);
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    private static string OnOff(int v) => v != 0 ? "On" : "Off";
}
