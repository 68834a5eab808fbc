using System.CommandLine;
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = CommandLine.Create();
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"corvanel: {parsed.Errors[0].Message} (see --help)");
            return CommandLine.ExitUsage;
        }
        // --help and --version have their own actions; the game itself runs below
        if (parsed.Action is not null) return parsed.Invoke();

        var error = CommandLine.Read(parsed, out var options);
        if (error is not null)
        {
            Console.Error.WriteLine("corvanel: " + error);
            return CommandLine.ExitUsage;
        }

        if (options.BenchRenderers > 0) return RenderBench.Run(options);
        if (options.BenchScenes) return SceneBench.Run(options);
        Corvanel.Game.Platform.AdsLaunchOptions.FillRate = options.AdFillRate;

        using var game = new DesktopGame(options);
        error = game.CreateEngine(BuildList.AddAll);
        if (error is not null)
        {
            Console.Error.WriteLine("corvanel: " + error);
            return CommandLine.ExitUsage;
        }
        error = game.OpenWindow();
        if (error is not null)
        {
            Console.Error.WriteLine("corvanel: " + error);
            return DesktopGame.ExitNoDisplay;
        }
        return game.Run();
    }
}
