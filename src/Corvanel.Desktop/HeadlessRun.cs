using Corvanel.Game.Missions.Pilot;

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
    /// <summary>A pilot run without --frames ends after this many frames at most (30 minutes of game time).</summary>
    public const int PilotFrameLimit = 30 * 60 * 60;

    public static int Run(DesktopGame game, LaunchOptions options)
    {
        var engine = game.Engine;
        engine.Start(options.Scene);
        var pilot = options.Pilot ? LevelPilot.Board(engine, options.Seed) : null;
        int limit = options.Frames > 0 ? options.Frames : pilot is not null ? PilotFrameLimit : 0;
        for (int frame = 0; limit == 0 || frame < limit; frame++)
        {
            if (engine.QuitRequested || game.StopSignalled || pilot is { Finished: true }) break;
            engine.Frame(FrameTime);
        }
        return pilot is null ? CommandLine.ExitDone : PilotRun.Finish(pilot);
    }
}

/// <summary>The end of a pilot run: its one line on standard output, and the exit code (0 won, 1 not).</summary>
internal static class PilotRun
{
    public static int Finish(PilotReport report)
    {
        Console.Out.WriteLine(report.Line);
        Console.Out.Flush();
        return report.ExitCode;
    }
}

/// <summary>A folder made for one run, removed with what is in it when the run ends.</summary>
internal sealed class TemporaryFolder(string path) : IDisposable
{
    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
