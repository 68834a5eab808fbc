/*
 * Checks the game settings at three levels: the typed values of GameSettings, the stored
 * preferences beneath them and the panel a player clicks. Launch starts the game on a data folder
 * that belongs to the test, and a second Launch after disposing of the host stands for a restart.
 * Click finds a widget's laid-out rectangle and presses its centre, so the panel tests go through
 * pointer input as a player would. Volumes and sensitivity are whole percentages in the settings
 * and factors in the audio mix and the input.
 */
using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Tests.Shell;

/// <summary>The settings: defaults when missing, ranges, the panel through the pointer, kept across a restart, and a
/// reset of the progress behind its question.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests share no stored settings, while both launches
    /// within one test use the same folder.
    /// </summary>
    private readonly string mData = Path.Combine(Path.GetTempPath(), "corvanel-settings-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost mHost = null!;

    /// <summary>
    /// Replaces mHost without disposing of the previous one; a test that restarts the game disposes
    /// of it first.
    /// </summary>
    private HeadlessHost Launch(string scene = "MenuScene")
    {
        mHost = new HeadlessHost(new EngineSettings { DataFolder = mData }) { FrameTime = 1f / 30f };
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(scene);
        mHost.Steps(3);
        return mHost;
    }

    /// <summary>
    /// The host goes first, so that it is done with the folder before the delete. An IOException,
    /// such as a file still in use or a folder that was never made, does not fail the test.
    /// </summary>
    public void Dispose()
    {
        mHost?.Dispose();
        try { Directory.Delete(mData, recursive: true); } catch (IOException) { }
    }

    private void Click(Component widget)
    {
        mHost.Step(); // laid out (a panel shown by the last click is laid out in the next frame)
        var r = widget.SceneObject.GetComponent<UiRect>()!.screenRect;
        mHost.ClickGui(r.Center.X, r.Center.Y);
    }

    /// <summary>
    /// Button names such as Less and More repeat from row to row, so the parent's name picks the
    /// row. Single throws if there is not exactly one match.
    /// </summary>
    private static UiButton ButtonIn(string row, string name) => SceneObject.FindAll<UiButton>()
        .Single(b => b.SceneObject.Name == name && b.SceneObject.Transform.Parent!.SceneObject.Name == row);

    /// <summary>
    /// The label must match in full, which keeps "Reset" apart from "Reset progress". Hidden or
    /// disabled buttons are passed over, and Single throws when no button or several carry the
    /// label.
    /// </summary>
    private static UiButton ButtonSaying(string label) => SceneObject.FindAll<UiButton>()
        .Single(b => b.IsActiveAndEnabled && b.SceneObject.GetComponentsInChildren<UiText>().Any(t => t.text == label));

    [Fact]
    public void Missing_settings_read_as_their_sound_defaults_and_stored_ones_are_kept_in_range()
    {
        Launch();
        var s = GameSettings.Of(mHost.Engine);
        Assert.Equal((100, 100, 100, 100, false, false), (s.MasterVolume, s.EffectsVolume, s.MusicVolume, s.MouseSensitivity, s.Fullscreen, s.ShowFrameOverlay));
        Assert.Equal((0, 0), s.WindowSize);
        var mix = mHost.Engine.State<AudioMix>();
        Assert.Equal((1f, 1f, 1f), (mix.Master, mix.Effects, mix.Music));

        // odd stored values are read within their ranges
        StoredPreferences.SetInt(PrefKeys.MasterVolume, 250);
        StoredPreferences.SetInt(PrefKeys.MouseSensitivity, -5);
        Assert.Equal(100, s.MasterVolume);
        Assert.Equal(GameSettings.MinSensitivity, s.MouseSensitivity);
        // The ranges known to the preferences must be the ones listed in PrefKeys, for the keys
        // that start with "settings.".
        Assert.All(PrefKeys.Ranges.Where(r => r.Key.StartsWith("settings.", StringComparison.Ordinal)),
            r => Assert.Equal(r.Range, mHost.Engine.Preferences.RangeOf(r.Key)));
    }

    [Fact]
    public void The_menus_settings_panel_changes_the_values_by_the_pointer_and_they_hold_after_a_restart()
    {
        Launch();
        Click(ButtonSaying("Settings"));
        var screen = SceneObject.FindFirst<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        // Each click takes off 10, so three bring the master volume from 100 to 70.
        for (int i = 0; i < 3; i++) Click(ButtonIn("Master Volume", "Less"));
        Click(ButtonIn("Music Volume", "Less"));
        Click(ButtonIn("Effects Volume", "More")); // at the top already
        Click(ButtonIn("Mouse Sensitivity", "More"));
        Click(ButtonIn("Frame Overlay", "Toggle"));
        Assert.Equal("70 %", screen.master!.text);
        Assert.Equal("On", screen.overlay!.text);
        var mix = mHost.Engine.State<AudioMix>();
        // The mix holds the percentage divided by 100, so 70 becomes 0.7; a sensitivity of 110
        // likewise becomes 1.1 below.
        Assert.Equal(0.7f, mix.Master, 3);
        Assert.Equal(0.9f, mix.Music, 3);
        Assert.Equal(1.1f, mHost.Engine.Input.MouseSensitivity, 3);
        Click(ButtonSaying("Close"));
        Assert.False(screen.IsOpen);
        mHost.Step(); // stored at the end of the frame

        // the game again on the same data folder
        mHost.Dispose();
        Launch();
        var s = GameSettings.Of(mHost.Engine);
        Assert.Equal((70, 100, 90, 110, true), (s.MasterVolume, s.EffectsVolume, s.MusicVolume, s.MouseSensitivity, s.ShowFrameOverlay));
        // A channel's volume is the master times its own: 0.7 × 0.9 = 0.63.
        Assert.Equal(0.63f, mHost.Engine.State<AudioMix>().Of(AudioChannel.Music), 3);
    }

    [Fact]
    public void Reset_progress_asks_first_and_clears_the_campaign_but_not_the_settings()
    {
        Launch();
        // None of these is zero, so the zeros after the reset can only come from the reset.
        StoredPreferences.SetInt(PrefKeys.Unlocked, 6);
        StoredPreferences.SetInt(PrefKeys.LevelScore, 2);
        StoredPreferences.SetInt(PrefKeys.Car, 3);
        GameSettings.Of(mHost.Engine).MasterVolume = 40;
        Click(ButtonSaying("Settings"));
        Click(ButtonSaying("Reset progress"));
        Click(ButtonSaying("Keep it"));
        Assert.Equal(6, StoredPreferences.GetInt(PrefKeys.Unlocked));

        Click(ButtonSaying("Reset progress"));
        Click(ButtonSaying("Reset"));
        Assert.Equal((0, 0, 0), (StoredPreferences.GetInt(PrefKeys.Unlocked), StoredPreferences.GetInt(PrefKeys.LevelScore), StoredPreferences.GetInt(PrefKeys.Car)));
        Assert.Equal(40, GameSettings.Of(mHost.Engine).MasterVolume);
        Assert.Contains("Progress reset", SceneObject.FindFirst<SettingsScreen>()!.notice!.text);
    }

    [Fact]
    public void Escape_closes_the_question_then_the_panel()
    {
        Launch();
        Click(ButtonSaying("Settings"));
        var screen = SceneObject.FindFirst<SettingsScreen>()!;
        Click(ButtonSaying("Reset progress"));
        // One press must close just the question. If the panel took the same press as well, it
        // would already be shut at the next check.
        mHost.TapKey(Key.Escape);
        Assert.True(screen.IsOpen);
        Assert.False(screen.confirm!.ActiveSelf);
        mHost.TapKey(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.Equal("MenuScene", SceneLoader.CurrentName);
    }
}
