using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Benchmarks.StrategyUI;

/// <summary>
/// One frame of the strategy GUI: the configuration with its welcome window, notices and gold counter, twenty town
/// names in view and a tooltip shown over a goods grid of 14 cells.
/// </summary>
[MemoryDiagnoser]
public class StrategyGuiFrameBenchmark
{
    private HeadlessHost mHost = null!;
    private Config mConfig = null!;
    private readonly List<Vector2> mCells = [];

    private void DrawGoods()
    {
        var cells = UI.DrawGrid(new Rect(40, 40, 400, 200), 50, 50, 4, 4, 2, 14, mCells);
        for (int i = 0; i < cells.Count; i++)
            Tooltip.AddArea(new Rect(cells[i].X, cells[i].Y, 50, 50), DrawTip, null);
    }

    private static void DrawTip(Vector2 pos, object? param) => UI.DrawLabel(new Rect(pos.X + 16, pos.Y, 120, 24), "Wheat");

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mConfig = new SceneObject("Config").AddComponent<Config>();
        mConfig.onGUI.Add(DrawGoods);
        new SceneObject("Tooltip").AddComponent<Tooltip>().delay = 0.1f;
        new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        for (int i = 0; i < 20; i++)
        {
            var town = new SceneObject("Town " + i);
            town.Transform.Position = new Vector3((i % 5 - 2) * 8f, 0f, 20f + i / 5 * 8f);
            town.AddComponent<Town>();
            town.AddComponent<TownName>();
        }
        // warm up: fonts, titles, draw list and buffers reach their steady size; the pointer rests on a cell
        mHost.MovePointerGui(70, 70);
        for (int i = 0; i < 60; i++) mHost.Step();
    }

    /// <summary>A frame in which the gold does not change.</summary>
    [Benchmark(Baseline = true)]
    public int Frame()
    {
        mHost.Step();
        return Corvanel.Engine.Gui.Gui.DrawList.Count;
    }

    /// <summary>A frame in which the gold changes, so the counter's text is rebuilt.</summary>
    [Benchmark]
    public int FrameWithNewGold()
    {
        mConfig.gold--;
        mHost.Step();
        return Corvanel.Engine.Gui.Gui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
