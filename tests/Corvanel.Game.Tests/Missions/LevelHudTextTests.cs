using Corvanel.Engine;
using Corvanel.Engine.Ui;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Levels;

namespace Corvanel.Game.Tests.Missions;

/// <summary>The window draws a character its font lacks as '?': every text of a level's HUD must be in the font.</summary>
public sealed class LevelHudTextTests : IDisposable
{
    public LevelHudTextTests() => MissionStatics.Reset();
    public void Dispose() => MissionStatics.Reset();

    public static TheoryData<int> Numbers() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_HUD_text_shown_or_hidden_is_drawn_with_glyphs_the_font_has(int number)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        host.Start("Level" + number);
        // the selected-shot bar fills its text on the first frames; the steering buttons are hidden
        host.Steps(3);
        var font = Gui.DefaultFont;
        var known = new HashSet<int>(font.Codepoints.ToArray());
        var texts = LevelBuilder.Last!.Hud.Canvas.SceneObject.GetComponentsInChildren<UiText>(includeInactive: true);
        Assert.Contains(texts, t => t.SceneObject.Name == "Glyph");
        Assert.Contains(texts, t => t.SceneObject.Name == "Weapon" && t.text is { Length: > 0 });
        Assert.All(texts, t =>
        {
            var missing = (t.text ?? "").EnumerateRunes().Where(r => !known.Contains(r.Value)).Select(r => r.ToString()).ToArray();
            Assert.True(missing.Length == 0, $"{t.SceneObject.Name} \"{t.text}\" draws {string.Join(" ", missing)} as '?' in {font.Name}");
        });
    }
}
