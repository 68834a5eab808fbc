using System.Text.RegularExpressions;

namespace Corvanel.Game.Tests.Scenes;

/// <summary>
/// The shape of the scenes folder: builders and their tables, and one shared kit (Scenes/Art) that every scene may
/// use and that uses no scene. Behaviour components live in the subsystem they belong to.
/// </summary>
public class SceneFolderTests
{
    private const string ScenesNamespace = "Corvanel.Game.Scenes";
    private const string KitNamespace = ScenesNamespace + ".Art";

    private static IEnumerable<Type> GameTypes() => typeof(GameAssembly).Assembly.GetTypes().Where(t => !t.Name.Contains('<'));

    [Fact]
    public void Scenes_hold_no_behaviour_components()
    {
        var components = GameTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && t.Namespace is { } ns && (ns == ScenesNamespace || ns.StartsWith(ScenesNamespace + ".")))
            .Select(t => t.FullName![(ScenesNamespace.Length + 1)..])
            .ToArray();
        Assert.Empty(components);
    }

    [Fact]
    public void The_shared_kit_uses_no_scene()
    {
        // every type of a scene folder (builders, tables, their records), by name
        var sceneTypes = GameTypes()
            .Where(t => t.Namespace is { } ns && (ns == ScenesNamespace || ns.StartsWith(ScenesNamespace + ".")) && ns != KitNamespace && !t.IsNested)
            .Select(t => t.Name.Split('`')[0])
            .ToHashSet();
        // and the scene folders' namespaces, which a bare "Naval." or "Shell." inside the kit reaches first
        foreach (var t in GameTypes())
            if (t.Namespace is { } ns && ns.StartsWith(ScenesNamespace + ".") && ns != KitNamespace)
                sceneTypes.Add(ns[(ScenesNamespace.Length + 1)..].Split('.')[0]);
        var kit = Path.Combine(RepositoryRoot(), "src", "Corvanel.Game", "Scenes", "Art");
        var uses = new List<string>();
        foreach (var file in Directory.EnumerateFiles(kit, "*.cs"))
        {
            // code only: comments and texts out
            string text = Regex.Replace(File.ReadAllText(file), @"//[^\n]*|/\*.*?\*/|@?\$?""(?:[^""\\\n]|\\.)*""", " ", RegexOptions.Singleline);
            // a type used: a static member reached through it, made with new, a type argument or typeof
            foreach (Match m in Regex.Matches(text, @"(?<![.\w])(?<pre>new\s+|<\s*|typeof\(\s*)?(?<name>[A-Z]\w*)\b(?<post>\s*\.)?"))
                if ((m.Groups["pre"].Success || m.Groups["post"].Success) && sceneTypes.Contains(m.Groups["name"].Value))
                    uses.Add($"{Path.GetFileName(file)}: {m.Groups["name"].Value}");
            foreach (Match m in Regex.Matches(text, @"Corvanel\.Game\.Scenes(\.(?!Art\b)[A-Za-z]+)?\b(?!\.Art)"))
                uses.Add($"{Path.GetFileName(file)}: {m.Value}");
        }
        Assert.Empty(uses.Distinct());
    }

    public static TheoryData<string, string> Forbidden() => new()
    {
        // folder, what its files must not mention: subsystems reach no scene; the campaign's levels and screens not each other
        { "Missions", @"\bScenes\." },
        { "Shell", @"\bScenes\." },
        { "Ads", @"\bScenes\." },
        { "Scenes/Shell", @"\b(Scenes\.Levels|LevelBuilder|LevelTable|LevelArt|LevelHud|LevelKinds|LevelLayout|LevelEffects)\b" },
        { "Scenes/Levels", @"\b(Scenes\.Shell|MenuScene|ShipSelectionScene|LevelsSelectionScene|SplashScene)\b" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_folder_does_not_reach_what_it_must_not_use(string folder, string pattern)
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Corvanel.Game", folder);
        var offenders = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => Regex.IsMatch(File.ReadAllText(f), pattern))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.True(offenders.Count == 0, $"{folder} uses what it must not ({pattern}): {string.Join(", ", offenders)}");
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Corvanel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Corvanel.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
