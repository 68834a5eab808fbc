using System.Text.RegularExpressions;

namespace Corvanel.Game.Tests.Scenes;

/// <summary>
/// The shape of the scene folders, read from the sources: subsystems use no scene, the shared pieces in Scenes/Art
/// use no scene either, the campaign's level scenes and screens do not use each other, and the scene folders hold
/// builders and tables rather than behaviour components.
/// </summary>
public sealed partial class SceneFolderTests
{
    private static readonly string Game = FindGameSources();

    private static string FindGameSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvanel.slnx"))) return Path.Combine(dir.FullName, "src", "Corvanel.Game");
        throw new DirectoryNotFoundException("The repository's root (Corvanel.slnx) is not above the test's folder");
    }

    private static IEnumerable<(string File, string Text)> Sources(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Game, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(f => (Path.GetRelativePath(Game, f), File.ReadAllText(f)));

    /// <summary>Scene builders a shared piece must not call.</summary>
    [GeneratedRegex(@"\b(Scenes\.(Levels|Shell|Naval)\b|LevelBuilder|LevelHud|MenuScene|SplashScene|ShipSelectionScene|LevelsSelectionScene|StrategyScene|RenderDemoScene|NavalScene|NavalDemoScene|AdsDemoScene|UiDemoScene)")]
    private static partial Regex SceneUse();

    [GeneratedRegex(@"\bclass\s+\w+\s*:\s*Component\b")]
    private static partial Regex ComponentClass();

    public static TheoryData<string, string> Forbidden() => new()
    {
        // folder, what its files must not mention
        { "Missions", @"\bScenes\." },
        { "Shell", @"\bScenes\." },
        { "Ads", @"\bScenes\." },
        { "Demos", @"\bScenes\." },
        { "Scenes/Shell", @"\b(Scenes\.Levels|LevelBuilder|LevelTable|LevelArt|LevelHud|LevelKinds|LevelLayout)\b" },
        { "Scenes/Levels", @"\b(Scenes\.Shell|MenuScene|ShipSelectionScene|LevelsSelectionScene|SplashScene|TradeGameExit)\b" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_folder_does_not_reach_what_it_must_not_use(string folder, string pattern)
    {
        var offenders = Sources(folder).Where(s => Regex.IsMatch(s.Text, pattern)).Select(s => s.File).ToList();
        Assert.True(offenders.Count == 0, $"{folder} uses what it must not ({pattern}): {string.Join(", ", offenders)}");
    }

    [Fact]
    public void The_shared_scene_pieces_use_no_scene()
    {
        var offenders = Sources("Scenes/Art").Where(s => SceneUse().IsMatch(s.Text)).Select(s => $"{s.File}: {SceneUse().Match(s.Text).Value}").ToList();
        Assert.True(offenders.Count == 0, "Scenes/Art uses a scene: " + string.Join(", ", offenders));
    }

    [Fact]
    public void The_campaign_and_demo_scenes_hold_builders_and_tables_not_components()
    {
        // the trade game's scenes (Naval/, the strategy scene, the render demo and its GUI demo) are being moved by their owner
        string[] pending = ["Naval", "RenderDemoScene.cs", "GuiDemo.cs"];
        var offenders = Sources("Scenes")
            .Where(s => !pending.Any(p => s.File.StartsWith(Path.Combine("Scenes", p), StringComparison.Ordinal)))
            .Where(s => ComponentClass().IsMatch(s.Text))
            .Select(s => s.File).ToList();
        Assert.True(offenders.Count == 0, "behaviour components under Scenes/: " + string.Join(", ", offenders));
    }
}
