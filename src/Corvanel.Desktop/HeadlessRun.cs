namespace Corvanel.Desktop;

/// <summary>
/// The game without a window (--headless): the engine with the standard modules only (no renderer, sound or window
/// state), each frame 1/60 s of game time, one after another as fast as the machine allows, until --frames are
/// done, the game quits or a signal asks it to stop.
/// </summary>
internal static class HeadlessRun
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Runs the started engine's frames; the exit code.</summary>
    public static int Run(DesktopGame game, LaunchOptions options)
    {
        var engine = game.Engine;
        engine.Start(options.Scene);
        for (int frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
        {
            if (engine.QuitRequested || game.StopSignalled) break;
            engine.Frame(FrameTime);
        }
        return CommandLine.ExitDone;
    }
}
