/*
 * Checks how UiStack places its children along one axis, aligns them across it and optionally
 * sizes itself to fit them. Each test builds a stack with UiRect children, sets the stack's
 * fields, steps the host once for the layout, and compares canvasRect, which is in canvas units
 * with the origin at the top left. Build supplies the common stack of fixed size; the fitting and
 * nesting tests make their own tree because anchors and parents matter there. After a change to a
 * child, another step is needed before reading the rectangles.
 */
using System.Numerics;
using Corvanel.Engine.Tests.GuiTests;

namespace Corvanel.Engine.Tests.UiTests;

/// <summary>A stack lines its children up: order, spacing, padding, alignment, hidden children, fitting and nesting.</summary>
public class UiStackTests
{
    /// <summary>A 300 × 400 stack at the canvas's top-left corner, with children of the given sizes.</summary>
    private static (UiStack Stack, UiRect[] Children) Build(UiStackDirection direction, params Vector2[] sizes)
    {
        var canvas = UiFixture.Canvas();
        var o = UiFixture.Child(canvas, "stack", Vector2.Zero, new Vector2(0, 0), new Vector2(300, 400));
        // Keeps the top-left corner in place when a test lets the stack change its size to fit.
        o.GetComponent<UiRect>()!.pivot = Vector2.Zero;
        var stack = o.AddComponent<UiStack>();
        stack.direction = direction;
        var children = new UiRect[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
            children[i] = UiFixture.Child(o, "child " + i, new Vector2(0.3f, 0.7f), new Vector2(55, -13), sizes[i]).GetComponent<UiRect>()!;
        return (stack, children);
    }

    /// <summary>
    /// Along the axis the second child starts at padding + size + spacing: 20 + 40 + 5 = 65 down,
    /// or 10 + 100 + 5 = 115 across. Across a vertical stack, 300 - 20 = 280 units are free with
    /// their middle at x = 150, so a child 100 wide starts at 100 and one 60 wide at 120. Across a
    /// horizontal one, 400 - 30 = 370 are free with the middle at y = 205.
    /// </summary>
    public static TheoryData<UiStackDirection, UiStackAlignment, Rect, Rect> Placements => new()
    {
        // padding 10 all round (20 at the top), spacing 5; children 100 × 40 and 60 × 30
        { UiStackDirection.Vertical, UiStackAlignment.Start, new Rect(10, 20, 100, 40), new Rect(10, 65, 60, 30) },
        { UiStackDirection.Vertical, UiStackAlignment.Center, new Rect(100, 20, 100, 40), new Rect(120, 65, 60, 30) },
        { UiStackDirection.Vertical, UiStackAlignment.End, new Rect(190, 20, 100, 40), new Rect(230, 65, 60, 30) },
        { UiStackDirection.Vertical, UiStackAlignment.Stretch, new Rect(10, 20, 280, 40), new Rect(10, 65, 280, 30) },
        { UiStackDirection.Horizontal, UiStackAlignment.Start, new Rect(10, 20, 100, 40), new Rect(115, 20, 60, 30) },
        { UiStackDirection.Horizontal, UiStackAlignment.Center, new Rect(10, 185, 100, 40), new Rect(115, 190, 60, 30) },
        { UiStackDirection.Horizontal, UiStackAlignment.End, new Rect(10, 350, 100, 40), new Rect(115, 360, 60, 30) },
        { UiStackDirection.Horizontal, UiStackAlignment.Stretch, new Rect(10, 20, 100, 370), new Rect(115, 20, 60, 370) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Children_follow_one_another_with_spacing_inside_the_padding_aligned_across_the_axis(
        UiStackDirection direction, UiStackAlignment alignment, Rect first, Rect second)
    {
        using var host = new HeadlessHost();
        var (stack, children) = Build(direction, new Vector2(100, 40), new Vector2(60, 30));
        // The top differs from the other sides, so a mix-up of the padding's sides would show in
        // the results.
        stack.padding = new UiPadding(10, 20, 10, 10);
        stack.spacing = 5;
        stack.childAlignment = alignment;
        host.Step();
        GuiFixture.AssertNear(first, children[0].canvasRect);
        GuiFixture.AssertNear(second, children[1].canvasRect);
    }

    [Fact]
    public void A_hidden_child_takes_no_room_and_the_rest_close_up_and_open_again_when_it_shows()
    {
        using var host = new HeadlessHost();
        var (stack, children) = Build(UiStackDirection.Vertical, new Vector2(100, 40), new Vector2(100, 40), new Vector2(100, 40));
        stack.spacing = 10;
        stack.childAlignment = UiStackAlignment.Start;
        host.Step();
        Assert.Equal([0f, 50f, 100f], children.Select(c => c.canvasRect.Y));
        // The hidden child gives up its 40 units and also one spacing of 10, so the third child
        // moves from 100 to 50 and not to 60.
        children[1].SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(50f, children[2].canvasRect.Y);
        children[1].SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(100f, children[2].canvasRect.Y);
    }

    public static TheoryData<UiStackAlignment, float> ContentAlignments => new()
    {
        // 400 high, content 2 × 40 + 10 = 90: the spare 310 before, split or after
        { UiStackAlignment.Start, 0f },
        { UiStackAlignment.Center, 155f },
        { UiStackAlignment.End, 310f },
    };

    [Theory]
    [MemberData(nameof(ContentAlignments))]
    public void The_content_as_a_whole_sits_at_the_start_middle_or_end_of_a_longer_stack(UiStackAlignment alignment, float top)
    {
        using var host = new HeadlessHost();
        var (stack, children) = Build(UiStackDirection.Vertical, new Vector2(100, 40), new Vector2(100, 40));
        stack.spacing = 10;
        stack.contentAlignment = alignment;
        host.Step();
        Assert.Equal(top, children[0].canvasRect.Y, 3);
        // The second child follows after 40 units of height and 10 of spacing, whatever the
        // alignment: the content moves as a block.
        Assert.Equal(top + 50f, children[1].canvasRect.Y, 3);
    }

    [Fact]
    public void A_fitted_row_takes_its_contents_width_and_stays_centred_on_its_anchor()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        // a row of buttons centred at the bottom of the screen, 20 units up
        var row = UiFixture.Child(canvas, "row", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(0, 56));
        var stack = row.AddComponent<UiStack>();
        stack.direction = UiStackDirection.Horizontal;
        stack.spacing = 20;
        // Fitting works along the stack's axis alone: the width starts at 0 and is computed, while
        // the height of 56 stays as set.
        stack.fitContent = true;
        var buttons = Enumerable.Range(0, 3).Select(i => UiFixture.Child(row, "b" + i, Vector2.Zero, Vector2.Zero, new Vector2(150, 56)).GetComponent<UiRect>()!).ToArray();
        host.Step();
        var r = row.GetComponent<UiRect>()!;
        // Three buttons and two gaps: 3 × 150 + 2 × 20 = 490.
        Assert.Equal(490f, r.size.X);
        // The row is anchored and pivoted at its bottom centre, so the computed width spreads
        // equally to both sides of x = 640: it starts at 640 - 245 = 395, and the buttons follow
        // every 150 + 20 = 170 units.
        GuiFixture.AssertNear(new Rect(640 - 245, 720 - 20 - 56, 490, 56), r.canvasRect);
        Assert.Equal([395f, 565f, 735f], buttons.Select(b => b.canvasRect.X));

        // one fewer: narrower, still centred, on the same frame's layout
        buttons[2].SceneObject.SetActive(false);
        // One step has to both refit and re-place the row: 2 × 150 + 20 = 320 wide, starting at
        // 640 - 160 = 480. Placing it with the previous width would leave it off centre for a
        // frame.
        host.Step();
        GuiFixture.AssertNear(new Rect(640 - 160, 644, 320, 56), r.canvasRect);
    }

    [Fact]
    public void Nested_stacks_measure_a_fitted_child_first_so_a_grid_of_rows_lays_out_in_one_frame()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var grid = UiFixture.Child(canvas, "grid", Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
        var g = grid.GetComponent<UiRect>()!;
        g.pivot = Vector2.Zero;
        var column = grid.AddComponent<UiStack>();
        column.spacing = 8;
        column.fitContent = true;
        // Keeps the rows at the left edge; the grid's own width is 0, so centring would push them
        // out to both sides of it.
        column.childAlignment = UiStackAlignment.Start;
        var cells = new List<UiRect>();
        for (int row = 0; row < 2; row++)
        {
            var r = UiFixture.Child(grid, "row " + row, Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
            var s = r.AddComponent<UiStack>();
            s.direction = UiStackDirection.Horizontal;
            s.spacing = 4;
            s.fitContent = true;
            // the row's height is its own; its width follows its three cells
            r.GetComponent<UiRect>()!.size = new Vector2(0, 30);
            for (int c = 0; c < 3; c++) cells.Add(UiFixture.Child(r, $"cell {row} {c}", Vector2.Zero, Vector2.Zero, new Vector2(50, 30)).GetComponent<UiRect>()!);
        }
        // A single step must do: the rows have to be fitted before the column that contains them
        // places them, or the first frame would show stale sizes.
        host.Step();
        // Two rows of 30 and one gap of 8 make 68.
        Assert.Equal(68f, g.size.Y);
        GuiFixture.AssertNear(new Rect(0, 0, 50, 30), cells[0].canvasRect);
        // This is the third cell of the second row: x = 2 × (50 + 4) = 108 and y = 30 + 8 = 38.
        GuiFixture.AssertNear(new Rect(108, 38, 50, 30), cells[5].canvasRect);
    }

    [Fact]
    public void A_stack_with_nothing_to_place_lays_out_without_fault_and_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var (stack, _) = Build(UiStackDirection.Horizontal);
        stack.fitContent = true;
        host.Step();
        Assert.Equal(0f, stack.ContentLength());
        // With no children the fitted width drops from the 300 that Build set to 0, rather than
        // staying as it was or turning negative through a missing gap.
        Assert.Equal(0f, stack.GetComponent<UiRect>()!.size.X);

        var (busy, _) = Build(UiStackDirection.Vertical, new Vector2(10, 10), new Vector2(10, 10), new Vector2(10, 10));
        busy.fitContent = true;
        // A few frames run first so that one-time allocations, such as buffers growing to size,
        // are over before the measured ten frames, which must allocate nothing.
        host.Steps(3);
        Assert.Equal(0, Allocations.InSteadyState(() => host.Steps(10)));
    }
}
