namespace Corvanel.Game.Shell;

/// <summary>
/// The player's settings of one engine, kept in the stored preferences under "settings." keys (percentages and
/// switches, each declared with its range and default in <see cref="PrefKeys.Ranges"/>): the master, effects and
/// music volumes (into the engine's <see cref="AudioMix"/>), the mouse's sensitivity (the mouse axes every camera
/// turns with), full screen, the remembered window size, and whether the frame overlay shows. A setting changed here
/// is stored at the end of the frame and applied at once; the window side (full screen, size, overlay) is the host's
/// to apply. Reach it with <see cref="Of"/>; it reads the stored values when first reached.
/// </summary>
public sealed class GameSettings : IEngineBound
{
    public const int MinSensitivity = 10, MaxSensitivity = 300;

    private GameEngine mEngine = null!;

    /// <summary>The running engine's settings.</summary>
    public static GameSettings Of(GameEngine engine) => engine.State<GameSettings>();

    void IEngineBound.Attach(GameEngine engine, StateLifetime lifetime)
    {
        mEngine = engine;
        Apply();
    }

    private int Get(string key) => mEngine.Preferences.GetInt(key);

    private void Set(string key, int value)
    {
        mEngine.Preferences.SetInt(key, value);
        Apply();
        Changed?.Invoke();
    }

    /// <summary>Raised after a setting changed (also by F11 or F3 through the host).</summary>
    public event Action? Changed;

    /// <summary>Volumes in percent, 0 … 100.</summary>
    public int MasterVolume { get => Get(PrefKeys.MasterVolume); set => Set(PrefKeys.MasterVolume, System.Math.Clamp(value, 0, 100)); }
    public int EffectsVolume { get => Get(PrefKeys.EffectsVolume); set => Set(PrefKeys.EffectsVolume, System.Math.Clamp(value, 0, 100)); }
    public int MusicVolume { get => Get(PrefKeys.MusicVolume); set => Set(PrefKeys.MusicVolume, System.Math.Clamp(value, 0, 100)); }

    /// <summary>The mouse's sensitivity for the cameras turned with it, in percent (10 … 300).</summary>
    public int MouseSensitivity { get => Get(PrefKeys.MouseSensitivity); set => Set(PrefKeys.MouseSensitivity, System.Math.Clamp(value, MinSensitivity, MaxSensitivity)); }

    public bool Fullscreen { get => Get(PrefKeys.Fullscreen) != 0; set => Set(PrefKeys.Fullscreen, value ? 1 : 0); }

    public bool ShowFrameOverlay { get => Get(PrefKeys.FrameOverlay) != 0; set => Set(PrefKeys.FrameOverlay, value ? 1 : 0); }

    /// <summary>The window's size when it last changed, or (0, 0) before it ever has.</summary>
    public (int Width, int Height) WindowSize
    {
        get => (Get(PrefKeys.WindowWidth), Get(PrefKeys.WindowHeight));
        set
        {
            if (value == WindowSize) return;
            mEngine.Preferences.SetInt(PrefKeys.WindowWidth, System.Math.Max(0, value.Width));
            mEngine.Preferences.SetInt(PrefKeys.WindowHeight, System.Math.Max(0, value.Height));
        }
    }

    /// <summary>Clears the campaign's progress and choices (unlocked levels, boats earned, the chosen boat); the settings stay.</summary>
    public void ResetProgress()
    {
        foreach (var key in PrefKeys.Progress) mEngine.Preferences.DeleteKey(key);
        Changed?.Invoke();
    }

    private void Apply()
    {
        var mix = mEngine.State<AudioMix>();
        mix.Master = MasterVolume / 100f;
        mix.Effects = EffectsVolume / 100f;
        mix.Music = MusicVolume / 100f;
        mEngine.Input.MouseSensitivity = MouseSensitivity / 100f;
    }
}
