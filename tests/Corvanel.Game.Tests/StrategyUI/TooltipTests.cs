/*
 * Checks when a tooltip appears, when its wait restarts and when its candidate is dropped. A
 * Config GUI callback offers one area in every pass, and the Tooltip component calls Show once the
 * pointer has rested there long enough. Show records each repaint, and Step runs one frame and
 * reports what that frame recorded. xUnit creates a new instance per test, so every timeline
 * starts with a fresh host.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;
using static Corvanel.Game.Tests.StrategyUI.StrategyFixture;

namespace Corvanel.Game.Tests.StrategyUI;

public sealed class TooltipTests : IDisposable
{
    private static readonly Rect Cell = new(100, 100, 50, 50);
    /// <summary>
    /// A quarter second is exact in binary floating point, so the tests can compare summed times
    /// for equality.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = 0.25f };
    private readonly List<(float Time, Vector2 Pos, object? Param)> mShown = [];

    public TooltipTests()
    {
        var config = MakeConfig(c => c.showWelcome = false);
        // a window offering one goods cell with a tooltip
        config.onGUI.Add(() => Tooltip.AddArea(Cell, Show, "wheat"));
        new SceneObject("Tooltip").AddComponent<Tooltip>();
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    private void Show(Vector2 pos, object? param)
    {
        // GUI callbacks also run in passes other than repaint; counting only repaints records what
        // was really drawn.
        if (Gui.IsRepaint) mShown.Add((GameTime.Now, pos, param));
    }

    /// <summary>
    /// Clears the record first, so null means that nothing was drawn in this frame, whatever
    /// earlier frames showed.
    /// </summary>
    private float? Step()
    {
        mShown.Clear();
        mHost.Step();
        return mShown.Count > 0 ? mShown[^1].Time : null;
    }

    [Fact]
    public void Shows_just_after_the_delay_and_a_one_pixel_move_restarts_the_wait()
    {
        mHost.MovePointerGui(120, 130);
        Assert.Null(Step());  // 0.25: the pointer arrived
        mHost.RunFor(0.75f);  // 1.0
        // The pointer arrived at 0.25, so exactly 1 s has passed. The tooltip needs more than that
        // and appears one frame later, at 1.5.
        Assert.Null(Step());  // 1.25: exactly the delay
        Assert.Equal(1.5f, Step());
        Assert.Equal((new Vector2(120, 130), (object?)"wheat"), (mShown[0].Pos, mShown[0].Param));
        Assert.Equal(1.75f, Step()); // stays while the pointer rests

        mHost.MovePointerGui(121, 130);
        Assert.Null(Step());  // 2.0: moved
        Assert.Null(Step());
        Assert.Null(Step());
        Assert.Null(Step());
        Assert.Null(Step());  // 3.0: exactly the delay again
        Assert.Equal(3.25f, Step());
    }

    [Fact]
    public void Resting_outside_every_area_drops_the_candidate()
    {
        mHost.MovePointerGui(120, 130);
        mHost.RunFor(1.5f);
        Assert.True(Tooltip.HasCandidate);

        mHost.MovePointerGui(300, 300);
        mHost.RunFor(1.5f);
        Assert.False(Tooltip.HasCandidate);
        Assert.Null(Step());

        // back over the cell: offered again, shown after the next rest
        mHost.MovePointerGui(110, 110);
        // Five frames: the first notices the pointer, the fifth ends exactly 1 s later. The
        // candidate is already set, but only the next Step passes the delay.
        mHost.RunFor(1.25f);
        Assert.True(Tooltip.HasCandidate);
        Assert.NotNull(Step());
    }

    [Fact]
    public void An_area_offered_while_the_pointer_is_outside_is_ignored()
    {
        // One pixel left of the cell, whose left edge is at 100.
        mHost.MovePointerGui(99, 130);
        mHost.RunFor(3f);
        Assert.False(Tooltip.HasCandidate);
        Assert.Null(Step());
    }
}
