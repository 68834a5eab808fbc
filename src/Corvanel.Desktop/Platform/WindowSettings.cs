using Corvanel.Game.Shell;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// The window's side of the player's settings: the size and full screen it opens with (the command line's
/// --width, --height and --fullscreen win over the remembered ones), F11 and Alt+Enter switching full screen, the
/// settings panel's full-screen switch, the size remembered whenever the window is resized, and F3 and the panel's
/// switch showing the frame overlay.
/// </summary>
internal sealed class WindowSettings
{
    private bool mFullscreenSetting;
    private int mWindowedWidth, mWindowedHeight;

    /// <summary>The size and full screen to open with.</summary>
    public static (int Width, int Height, bool Fullscreen) Choose(LaunchOptions options, GameSettings settings)
    {
        var (w, h) = settings.WindowSize;
        bool remembered = !options.SizeGiven && w >= 320 && h >= 240;
        return (remembered ? w : options.Width, remembered ? h : options.Height, options.FullscreenGiven ? options.Fullscreen : settings.Fullscreen);
    }

    /// <summary>After the window opened: what the settings said then.</summary>
    public void Opened(GameSettings settings, int width, int height)
    {
        mFullscreenSetting = settings.Fullscreen;
        (mWindowedWidth, mWindowedHeight) = (width, height);
    }

    /// <summary>One frame: the keys, the panel's switches and the size.</summary>
    public void Frame(GameEngine engine, Rendering.FrameTimeOverlay overlay)
    {
        var settings = GameSettings.Of(engine);
        var input = engine.Input;
        bool alt = input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);
        if (input.KeyDown(Key.F11) || (alt && (input.KeyDown(Key.Enter) || input.KeyDown(Key.KeypadEnter)))) settings.Fullscreen = !settings.Fullscreen;
        if (input.KeyDown(Key.F3)) settings.ShowFrameOverlay = !settings.ShowFrameOverlay;
        overlay.Visible = settings.ShowFrameOverlay;

        bool full = RL.Raylib.IsWindowFullscreen();
        if (settings.Fullscreen != mFullscreenSetting)
        {
            // only a change of the setting moves the window: a --fullscreen run keeps its screen until asked
            mFullscreenSetting = settings.Fullscreen;
            if (settings.Fullscreen && !full)
            {
                int m = RL.Raylib.GetCurrentMonitor();
                RL.Raylib.SetWindowSize(RL.Raylib.GetMonitorWidth(m), RL.Raylib.GetMonitorHeight(m));
                RL.Raylib.ToggleFullscreen();
            }
            else if (!settings.Fullscreen && full)
            {
                RL.Raylib.ToggleFullscreen();
                RL.Raylib.SetWindowSize(mWindowedWidth, mWindowedHeight);
            }
        }
        if (!RL.Raylib.IsWindowFullscreen() && RL.Raylib.IsWindowResized())
        {
            (mWindowedWidth, mWindowedHeight) = (RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
            settings.WindowSize = (mWindowedWidth, mWindowedHeight);
        }
    }
}
