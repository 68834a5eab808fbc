/*
 * Checks where canvases and rectangles end up and in which order they are drawn. Positions are set
 * in canvas units; a step then computes the canvas scale from the window size and resolves each
 * rectangle against its parent, and the tests compare the pixel result in screenRect. The default
 * window matches the default reference resolution of 1280 × 720, so there the scale is 1. Drawing
 * order is read from the textures in the draw list, and hiding from what is drawn and from
 * Gui.PointerOverUI.
 */
using System.Numerics;
using Corvanel.Engine.Tests.GuiTests;

namespace Corvanel.Engine.Tests.UiTests;

using Gui = Corvanel.Engine.Gui.Gui;

public class UiLayoutTests
{
    /// <summary>
    /// Match 0 uses the width ratio, 1024 / 1280 = 0.8, and match 1 the height ratio, 768 / 720 ≈
    /// 1.067. Halfway between is their geometric mean, √(0.8 × 1.067) ≈ 0.924, not the average
    /// 0.933.
    /// </summary>
    public static TheoryData<int, int, float, float> Scales => new()
    {
        // window, match → scale
        { 1280, 720, 0.5f, 1f },
        { 1920, 1080, 0.5f, 1.5f },
        { 1920, 1080, 0f, 1.5f },
        { 1024, 768, 0f, 0.8f },                       // by width
        { 1024, 768, 1f, 768f / 720f },                // by height
        { 1024, 768, 0.5f, MathF.Sqrt(0.8f * 768f / 720f) }, // geometric blend
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheCanvasScalesTheReferenceResolutionToTheWindow(int w, int h, float match, float expected)
    {
        using var host = new HeadlessHost();
        host.Engine.SetScreenSize(w, h);
        var canvas = UiFixture.Canvas();
        canvas.matchWidthOrHeight = match;
        host.Step();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas size is the window measured in canvas units: 1024 pixels at scale 0.8 are
        // 1280 units.
        Assert.Equal(w / expected, canvas.size.X, 2);
    }

    /// <summary>
    /// Both windows have the same shape, so the second row is the first times 1.5. The panel's left
    /// edge is 1280 - 20 - 200 = 1060 units, which is 1590 pixels in the larger window.
    /// </summary>
    public static TheoryData<int, int, Rect, Rect> Anchors => new()
    {
        // a 200 × 50 panel 20 units in from the bottom-right corner, and a bar stretched along the top inset by 10
        { 1280, 720, new Rect(1060, 650, 200, 50), new Rect(10, 10, 1260, 30) },
        { 1920, 1080, new Rect(1590, 975, 300, 75), new Rect(15, 15, 1890, 45) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void AnchorsPivotAndOffsetsPlaceRectanglesUnderTwoWindowSizes(int w, int h, Rect corner, Rect bar)
    {
        using var host = new HeadlessHost();
        host.Engine.SetScreenSize(w, h);
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Child(canvas, "panel", Vector2.One, new Vector2(-20, -20), new Vector2(200, 50)).GetComponent<UiRect>()!;
        var top = SceneObject.CreateChild(canvas.Transform, "bar").AddComponent<UiRect>();
        // Must come first, as the next lines overwrite part of what it sets. Its side insets
        // survive through top.size.X and give 1280 - 20 = 1260 units of width; the vertical
        // anchors then collapse to the top edge, where a fixed height of 30 applies.
        top.Stretch(10, 10, 10, 0);
        top.anchorMax = new Vector2(1, 0);
        top.size = new Vector2(top.size.X, 30);
        top.pivot = new Vector2(0.5f, 0);
        top.anchoredPosition = new Vector2(0, 10);
        // a child inside the panel: its right half, nested rectangles follow their parent
        var half = SceneObject.CreateChild(panel.Transform, "half").AddComponent<UiRect>().Stretch();
        half.anchorMin = new Vector2(0.5f, 0);
        host.Step();

        GuiFixture.AssertNear(corner, panel.screenRect);
        GuiFixture.AssertNear(bar, top.screenRect);
        GuiFixture.AssertNear(new Rect(corner.X + corner.Width / 2, corner.Y, corner.Width / 2, corner.Height), half.screenRect);
        // Offsets are measured from the anchor, here the bottom-right corner: -20 - 200 = -220 and
        // -20 - 50 = -70. They are in canvas units, so they hold for both windows.
        Assert.Equal(new Vector2(-220, -70), panel.offsetMin);
        Assert.Equal(new Vector2(-20, -20), panel.offsetMax);
    }

    [Fact]
    public void OffsetsRoundTripThroughPositionAndSize()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<UiRect>();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        // An off-centre pivot makes the conversion between offsets and position plus size matter;
        // setting one offset must leave the other where it was.
        r.pivot = new Vector2(0.25f, 0.75f);
        r.offsetMin = new Vector2(10, 20);
        r.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), r.offsetMin);
        Assert.Equal(new Vector2(-30, -40), r.offsetMax);
        // Inside a 100 × 100 parent the width is 100 - 10 - 30 = 60 and the height 100 - 20 - 40 =
        // 40.
        GuiFixture.AssertNear(new Rect(10, 20, 60, 40), r.Resolve(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void AResizedWindowIsLaidOutAgainAndBadValuesGiveNoNaN()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Child(canvas, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).GetComponent<UiRect>()!;
        host.Step();
        GuiFixture.AssertNear(new Rect(590, 310, 100, 100), panel.screenRect);
        host.Engine.SetScreenSize(1920, 1080);
        host.Step();
        GuiFixture.AssertNear(new Rect(885, 465, 150, 150), panel.screenRect);

        // A zero reference would mean dividing by zero, so the scale falls back to 1; a NaN
        // position collapses the rectangle to the default one, so that NaN does not reach drawing
        // or hit testing.
        canvas.referenceResolution = Vector2.Zero;
        panel.anchoredPosition = new Vector2(float.NaN, 0);
        host.Step();
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(default, panel.screenRect);
    }

    [Fact]
    public void WidgetsDrawInHierarchyOrderAndCanvasesBySortOrderAfterTheImmediateGui()
    {
        using var host = new HeadlessHost();
        var back = GuiFixture.Texture(2, 2);
        var front = GuiFixture.Texture(2, 2);
        // The sort orders contradict the layers (99 below the GUI, -50 in the overlay) to show
        // that the layer decides first and the sort order only counts within one. Creating the
        // upper canvas before the lower one rules out creation order.
        var upper = UiFixture.Canvas("upper", sortOrder: 5);
        var lower = UiFixture.Canvas("lower", sortOrder: -1);
        var under = UiFixture.Canvas("under", sortOrder: 99, layer: CanvasLayer.BelowGui);
        var overlay = UiFixture.Canvas("overlay", sortOrder: -50, layer: CanvasLayer.Overlay);
        var tex = new Dictionary<string, Texture2D>();
        foreach (var (c, name) in new[] { (upper, "upper"), (lower, "lower"), (under, "under"), (overlay, "overlay") })
        {
            var img = UiFixture.Child(c, name + " image", Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).AddComponent<UiImage>();
            // A texture of its own marks each image, so the list of textures gives the drawing
            // order.
            img.texture = tex[name] = GuiFixture.Texture(1, 1);
        }
        var p1 = UiFixture.Child(upper, "first", Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).AddComponent<UiImage>();
        p1.texture = back;
        var p2 = UiFixture.Child(p1, "child of first", Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).AddComponent<UiImage>();
        p2.texture = front;
        var immediate = GuiFixture.Texture(1, 1);
        GuiFixture.Probe(() => Gui.DrawTexture(new Rect(0, 0, 5, 5), immediate));
        host.Step();

        var order = UiFixture.Commands(GuiCommandKind.Quad).Select(q => q.Texture).ToList();
        Assert.Equal([tex["under"], immediate, tex["lower"], tex["upper"], back, front, tex["overlay"]], order);
    }

    [Fact]
    public void AnInactivePanelNeitherDrawsNorBlocks()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Child(canvas, "panel", Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        panel.AddComponent<UiImage>();
        host.MovePointerGui(50, 50);
        host.Step();
        Assert.Single(UiFixture.Commands(GuiCommandKind.Quad));
        Assert.True(Gui.PointerOverUI);
        panel.SetActive(false);
        // Hit testing reacts to the deactivation at once, before any step; the draw list changes
        // with the next frame.
        Assert.False(Gui.PointerOverUI);
        host.Step();
        Assert.Empty(UiFixture.Commands(GuiCommandKind.Quad));
    }
}
