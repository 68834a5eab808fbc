/*
 * Starts the game's real scenes in a headless host and checks what their screens show, by
 * searching the live scene objects for texts, meshes and notices. Most tests go through Open,
 * which lists the scenes, starts one and steps three frames; the ship tier test sets up its own
 * host because it writes a preference first. Each test disposes of the host it was given.
 */
using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Tests.Shell;

/// <summary>The campaign's screens for a player: texts big enough to read, the unlock line true to the tier, three boats
/// that look apart, and a page that cannot be opened said so.</summary>
public sealed class ScreenTextTests
{
    /// <summary>
    /// The callback runs once the host exists and its scenes are listed, but ahead of the start, so
    /// what it stores is there when the scene is built. The caller owns the returned host.
    /// </summary>
    private static HeadlessHost Open(string scene, Action? before = null)
    {
        var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        before?.Invoke();
        host.Start(scene);
        host.Steps(3);
        return host;
    }

    public static TheoryData<string> Screens => ["Splash", "MenuScene", "ShipSelection", "LevelsSelection", "Level1", "Level10"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_shown_or_hidden_is_at_least_14_pixels_at_1280_by_720(string scene)
    {
        using var host = Open(scene);
        // Hidden texts are measured too. Sizes are taken in screen pixels at the scale of the
        // canvas above the text; a text with no canvas, one on the Ads canvas or one with
        // Simulated in its path is left out.
        var small = SceneObject.FindAll<UiText>(includeInactive: true)
            .Where(t => t.SceneObject.GetComponentInParent<Canvas>() is { } c && c.SceneObject.Name != "Ads" && t.PixelSize(c.scaleFactor) < 14)
            .Where(t => !t.SceneObject.HierarchyPath.Contains("Simulated", StringComparison.Ordinal))
            .Select(t => $"{t.SceneObject.HierarchyPath} \"{t.text}\" {t.fontSize}").ToList();
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    public static TheoryData<int, string, string> Tiers => new()
    {
        { 0, "Start Level 3 to unlock", "Start Level 8 to unlock" },
        { 1, "Earned in Level 3", "Start Level 8 to unlock" },
        { 2, "Earned in Level 3", "Earned in Level 8" },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void The_unlock_lines_follow_the_stored_ship_tier(int tier, string second, string third)
    {
        using var h = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(h.Engine.SceneList);
        // Tier 0 is not written, so the first row covers a player with no stored tier. The value
        // has to be in place before the scene starts.
        if (tier > 0) StoredPreferences.SetInt(PrefKeys.LevelScore, tier);
        h.Start("ShipSelection");
        h.Steps(2);
        // Both hints have the same object name, so the sort by path gives them a fixed order: the
        // Level 3 line, then the Level 8 line.
        var hints = SceneObject.FindAll<UiText>(includeInactive: true).Where(t => t.SceneObject.Name == "Unlock Hint")
            .OrderBy(t => t.SceneObject.HierarchyPath, StringComparer.Ordinal).Select(t => t.text ?? "").ToArray();
        Assert.Equal([second, third], hints);
    }

    [Fact]
    public void The_three_boats_of_the_showroom_are_built_apart()
    {
        using var host = Open("ShipSelection");
        // Each boat becomes one string of its distinct part names in sorted order, so repeated
        // parts or another build order make no difference. The range starts at 1, which puts
        // Dragon2 at rigs[1] and Dragon3 at rigs[2].
        var rigs = Enumerable.Range(1, 3).Select(i => string.Join(",", SceneObject.FindAll<MeshRenderer>(includeInactive: true)
                .Where(r => r.SceneObject.HierarchyPath.StartsWith($"/Dragon{i}/", StringComparison.Ordinal))
                .Select(r => r.SceneObject.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal))).ToArray();
        Assert.Equal(3, rigs.Distinct().Count());
        Assert.Contains("Mast", rigs[1]);
        Assert.Contains("Funnels", rigs[2]);
    }

    [Fact]
    public void A_page_that_no_browser_takes_is_said_so_on_the_screen_and_one_that_opens_is_not()
    {
        using var host = Open("MenuScene");
        var notice = SceneObject.FindFirst<ScreenNotice>()!;
        // Must come before RecordWebAddresses: until then nothing takes the address, and the
        // notice appears.
        SceneObject.FindFirst<Bu8ttonsScripts>()!.more();
        host.Step();
        Assert.True(notice.plate!.ActiveSelf);
        Assert.Equal(ScreenNotice.NoBrowser, notice.text!.text);
        host.RunFor(ScreenNotice.Seconds + 0.5f);
        Assert.False(notice.plate.ActiveSelf);

        // From here on the host takes and records addresses, so the list checked below holds the
        // store page alone and not the earlier attempt.
        host.RecordWebAddresses();
        SceneObject.FindFirst<Bu8ttonsScripts>()!.rate();
        host.Step();
        Assert.False(notice.plate.ActiveSelf);
        Assert.Equal([ShellAddresses.StorePage], host.Opened().Select(u => u.ToString()));
    }
}
