/*
 * Checks how town names fade, where they are drawn and how the near name hands over to the
 * map-scale label. Both classes build a Config with the fallback font and a main camera at the
 * origin, hang a label below a Town object, step the host and then read the label's mAlpha and the
 * text commands left in the GUI draw list. Distances are therefore plain z values. The
 * single-frame tests step once to register the label, set mAlpha by hand and step again to measure
 * one fade step.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;
using static Corvanel.Game.Tests.StrategyUI.StrategyFixture;

namespace Corvanel.Game.Tests.StrategyUI;

public sealed class TownNameTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float FadeStep = 1f / 6f; // min(1, frame time × 10)
    private readonly HeadlessHost mHost = new() { FrameTime = Frame };
    private readonly Config mConfig;

    public TownNameTests()
    {
        mConfig = MakeConfig(c =>
        {
            c.showWelcome = false;
            c.townNameFont = Font;
        });
        // the camera looks along +z from the origin
        new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// The Town sits on the parent and the label on a child, because TownName relies on a town
    /// above it. Only the label is moved, so its position alone decides distance and projection.
    /// </summary>
    private static TownName TownAt(Vector3 position, string name = "Port")
    {
        var town = new SceneObject(name);
        town.AddComponent<Town>();
        var label = SceneObject.CreateChild(town.Transform, "Label");
        label.Transform.Position = position;
        return label.AddComponent<TownName>();
    }

    /// <summary>
    /// Columns are the case, label position, alpha before and after one frame, and whether text is
    /// drawn. The rows at 59 and 61 bracket the distance where fading turns round: 0 rises to 1/6,
    /// while 1 falls to 5/6. Behind the camera the alpha is left untouched and nothing is drawn;
    /// off screen to the side it fades but still emits its text.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool> Placements => new()
    {
        { "on screen at 59 units", new Vector3(0, 0, 59), 0f, FadeStep, true },
        { "on screen at 61 units", new Vector3(0, 0, 61), 1f, 1f - FadeStep, true },
        { "off screen to the right", new Vector3(100, 0, 30), 1f, 1f - FadeStep, true },
        { "behind the camera", new Vector3(0, 0, -10), 0.5f, 0.5f, false },
        { "faded out far away", new Vector3(0, 0, 80), 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Names_fade_with_distance_and_screen_position(string where, Vector3 position, float before, float after, bool drawn)
    {
        var label = TownAt(position);
        mHost.Step(); // registers on its first frame
        // Overwrites whatever the registering frame did to the alpha, so the next frame starts
        // from a known value.
        label.mAlpha = before;
        mHost.Step();
        Assert.True(MathF.Abs(after - label.mAlpha) < 1e-5f, $"{where}: alpha {label.mAlpha}");
        var texts = Texts("Port");
        // A drawn name emits two commands, the black shadow first and the white text over it, both
        // with the alpha reached after this frame's fade.
        Assert.Equal(drawn ? 2 : 0, texts.Count);
        if (drawn)
        {
            AssertNear(new Color(0, 0, 0, after), texts[0].Color);
            AssertNear(new Color(1, 1, 1, after), texts[1].Color);
        }
    }

    [Fact]
    public void A_name_exactly_on_the_left_edge_fades_out()
    {
        var cam = Camera.Main!;
        var label = TownAt(Vector3.Zero);
        // Screen x 0 at half height and depth 30. Converting to world space and back can leave a
        // small rounding error, which the loop below removes.
        var edge = cam.ScreenToWorldPoint(new Vector3(0, 360, 30));
        // nudge the point until it projects onto x = 0 exactly
        for (int i = 0; i < 8 && cam.WorldToScreenPoint(edge).X != 0f; i++)
            edge.X -= cam.WorldToScreenPoint(edge).X / 1280f * 30f;
        // Guards the test itself: if the nudging has not reached exactly 0, the edge case would
        // not be exercised. A correction turns pixels into approximate world units, so an error of
        // 1.28 px moves the point by 0.03.
        Assert.Equal(0f, cam.WorldToScreenPoint(edge).X);
        label.Transform.Position = edge;
        mHost.Step();
        label.mAlpha = 1f;
        mHost.Step();
        // An x of exactly 0 counts as off screen, so the name fades although it is only 30 units
        // away.
        Assert.Equal(1f - FadeStep, label.mAlpha, 5);
    }

    [Fact]
    public void The_name_is_centred_on_the_town_on_its_blob()
    {
        var label = TownAt(new Vector3(0, 0, 20));
        mHost.Step();
        label.mAlpha = 1f;
        mHost.Step();
        // "Port": 20 × 10 on the fallback metric, padded by 30 and 10
        var box = new Rect(640 - 10 - 30, 360 - 5 - 10, 80, 30);
        // the label's own blob (the gold counter draws another one in the corner)
        var blobs = Gui.DrawList.Commands.ToArray().Where(c => c.Kind == GuiCommandKind.Quad && c.Texture == mConfig.townNameBackground);
        // The text's 20 × 10 box centred on (640, 360) starts at (630, 355); the padding widens it
        // to (600, 345) with size 80 × 30.
        Assert.Contains(box, blobs.Select(b => b.Rect));
        var texts = Texts("Port");
        // The shadow comes first, one pixel right of and below the text.
        Assert.Equal([new Vector2(631, 356), new Vector2(630, 355)], texts.Select(t => t.Rect.Position));
    }

    [Fact]
    public void Without_a_font_no_name_is_drawn()
    {
        mConfig.townNameFont = null;
        var label = TownAt(new Vector3(0, 0, 20));
        mHost.Steps(3);
        Assert.Empty(Texts("Port"));
        // At 20 units the name would normally fade in, so an alpha still at 0 shows that a missing
        // font stops the fade as well as the drawing.
        Assert.Equal(0f, label.mAlpha);
    }

    [Fact]
    public void A_label_without_a_town_logs_once_and_disables_itself()
    {
        var label = new SceneObject("Stray").AddComponent<TownName>();
        // Several frames are needed to prove the error is not repeated: the label disables itself,
        // and Single fails on a second message.
        mHost.Steps(3);
        Assert.False(label.Enabled);
        var error = Assert.Single(mHost.LogTexts(LogLevel.Error));
        Assert.Contains("Stray", error);
    }
}

/// <summary>The map-scale name that takes over when the town's own name has faded with distance.</summary>
public sealed class TownMapLabelTests : IDisposable
{
    private readonly HeadlessHost mHost = new() { FrameTime = 1f / 60f };

    public TownMapLabelTests()
    {
        StrategyFixture.MakeConfig(c =>
        {
            c.showWelcome = false;
            c.townNameFont = StrategyFixture.Font;
        });
        new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(59f, false)]
    [InlineData(61f, true)]
    [InlineData(250f, true)]
    public void OneOfTheTwoNamesShowsAtAnyDistance(float distance, bool mapLabel)
    {
        var town = new SceneObject("Port");
        town.AddComponent<Town>();
        var label = SceneObject.CreateChild(town.Transform, "Label");
        label.Transform.Position = new Vector3(0f, 0f, distance);
        var name = label.AddComponent<TownName>();
        var map = label.AddComponent<TownMapLabel>();
        // One second of frames lets both fades settle, so the asserts can expect 0 or 1 to three
        // decimals.
        mHost.Steps(60);

        Assert.Equal(mapLabel ? 1f : 0f, map.mAlpha, 3);
        Assert.Equal(mapLabel ? 0f : 1f, name.mAlpha, 3);
        // drawn: the own name's shadow and text, or the map label's outline and text
        Assert.Equal(mapLabel ? 5 : 2, StrategyFixture.Texts("Port").Count);
    }

    [Fact]
    public void NoMapLabelWhileAWindowHoldsTheView()
    {
        var town = new SceneObject("Port");
        town.AddComponent<Town>();
        var label = SceneObject.CreateChild(town.Transform, "Label");
        label.Transform.Position = new Vector3(0f, 0f, 120f);
        var map = label.AddComponent<TownMapLabel>();
        // At 120 units the map label would otherwise be fully visible, so the viewpoint is the
        // only thing that can hold its alpha at 0.
        StrategicCamera.viewpoint = town;
        mHost.Steps(60);
        Assert.Equal(0f, map.mAlpha, 3);
        Assert.Empty(StrategyFixture.Texts("Port"));
    }
}
