/*
 * Starts real levels in a headless host and inspects their HUD: text against the font's glyphs,
 * the reaction to a hit, and where the boat appears on screen. Each test creates its own host,
 * registers the scenes with BuildList before starting one by name, and steps a few frames so that
 * the level fills its HUD before LevelFinder fetches its parts.
 */
using System.Numerics;
using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;
using Corvanel.Game.Scenes.Levels;
using Corvanel.Game.Missions;

namespace Corvanel.Game.Tests.Missions;

/// <summary>What the level's HUD shows at the start: texts the font can draw, and the boat clear of the control choice.</summary>
public sealed class LevelHudTests
{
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
        // A set of code points, compared below with whole runes so that a character outside the
        // basic plane counts once and not as two halves.
        var known = new HashSet<int>(font.Codepoints.ToArray());
        var texts = LevelFinder.Find().Canvas.SceneObject.GetComponentsInChildren<UiText>(includeInactive: true);
        // These two checks prove that the search reaches the hidden buttons and the filled weapon
        // bar; Assert.All would pass on an empty list.
        Assert.Contains(texts, t => t.SceneObject.Name == "Glyph");
        Assert.Contains(texts, t => t.SceneObject.Name == "Weapon" && t.text is { Length: > 0 });
        Assert.All(texts, t =>
        {
            // Text that was never set counts as empty and so lacks nothing.
            var missing = (t.text ?? "").EnumerateRunes().Where(r => !known.Contains(r.Value)).Select(r => r.ToString()).ToArray();
            Assert.True(missing.Length == 0, $"{t.SceneObject.Name} \"{t.text}\" draws {string.Join(" ", missing)} as '?' in {font.Name}");
        });
    }

    [Fact]
    public void A_hit_on_the_boat_flashes_the_hull_bar_shakes_the_camera_and_knocks_once()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        host.Start("Level3");
        var level = LevelFinder.Find();
        level.Controls.SetActive(false);
        host.Steps(5);
        var feedback = SceneObject.FindFirst<HitFeedback>()!;
        var shake = SceneObject.FindFirst<CameraShake>()!;
        var audio = level.Chosen.GetComponent<AudioSource>()!;
        // Taken before the hit, so the end of the flash can be compared with the true resting
        // colour.
        var rest = feedback.flash!.color;
        Assert.False(feedback.Flashing || shake.Shaking);

        // The hit is simulated by raising the static counter alone; no projectile is fired, and
        // one frame is enough for the feedback to react.
        ProjectileScript1.playerHit++;
        host.Step();
        Assert.True(feedback.Flashing);
        Assert.True(shake.Shaking);
        Assert.NotEqual(rest, feedback.flash.color);
        Assert.Equal(1, audio.OneShotCount);
        // over again within a second, the camera back on its follow
        host.RunFor(1f);
        Assert.False(feedback.Flashing || shake.Shaking);
        Assert.Equal(rest, feedback.flash.color);
        // The count is read again after a second to show that one hit does not repeat the sound on
        // later frames.
        Assert.Equal(1, audio.OneShotCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_chosen_boat_is_in_the_picture_and_not_under_the_control_choice(int car)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        // The preference has to be stored before the level starts, since the boat has been chosen
        // by the time it is read.
        StoredPreferences.SetInt("car", car);
        host.Start("Level1");
        host.Steps(10);
        var level = LevelFinder.Find();
        Assert.True(level.Controls.ActiveInHierarchy);
        var plate = level.Controls.Transform.Find("Plate")!.SceneObject.GetComponent<UiRect>()!.screenRect;

        // the part of the boat above the water, as the camera sees it (GUI pixels, y down)
        var camera = Camera.Main!;
        // Starts as a point at the boat's own position, so that growing it does not pull in the
        // world origin.
        var box = new Bounds(level.Chosen.Transform.Position, Vector3.Zero);
        foreach (var r in level.Chosen.GetComponentsInChildren<MeshRenderer>()) box.Encapsulate(r.WorldBounds);
        // Raises the lower edge to the water line at y 0, because the hull below it should not
        // count as visible.
        var min = box.Min with { Y = MathF.Max(box.Min.Y, 0f) };
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick minimum or maximum per axis: i = 5 sets bits 1 and 4,
            // giving maximum X, minimum Y and maximum Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : box.Max.X, (i & 2) == 0 ? min.Y : box.Max.Y, (i & 4) == 0 ? min.Z : box.Max.Z);
            var s = camera.WorldToScreenPoint(corner);
            // A corner behind the near plane would project to a meaningless position, so the
            // rectangle is only valid if all eight pass.
            Assert.True(s.Z > camera.NearClip);
            // Screen points count y upwards from the bottom; the plate's rectangle counts
            // downwards, so y is turned over before they are compared.
            float x = s.X, y = GameScreen.Height - s.Y;
            (left, top, right, bottom) = (MathF.Min(left, x), MathF.Min(top, y), MathF.Max(right, x), MathF.Max(bottom, y));
        }
        var seen = Rect.FromMinMax(left, top, right, bottom);
        Assert.True(left >= 0f && top >= 0f && right <= GameScreen.Width && bottom <= GameScreen.Height, $"boat {seen} on a {GameScreen.Width}x{GameScreen.Height} screen");
        Assert.False(seen.Overlaps(plate), $"boat {seen} under the control choice {plate}");
    }
}
