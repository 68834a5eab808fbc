using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Gui;

/// <summary>One frame's GUI passes (layout and repaint, plus a pointer move) with 500 labels and 100 buttons in a layout area.</summary>
[MemoryDiagnoser]
public class GuiFrameBenchmark
{
    private HeadlessHost mHost = null!;
    private int mFrame;

    private sealed class ManyControls : Component
    {
        public readonly string[] Labels = new string[500];
        public readonly string[] Buttons = new string[100];
        public int Clicks;

        protected internal override void OnGuiPass()
        {
            var skin = Corvanel.Engine.Gui.Gui.Skin;
            GuiLayout.BeginArea(new Rect(20, 20, 400, 680), skin.Box);
            for (int i = 0; i < Labels.Length; i++)
            {
                GuiLayout.Label(Labels[i], skin.Label);
                if (i % 5 == 4 && GuiLayout.Button(Buttons[i / 5], skin.Button)) Clicks++;
            }
            GuiLayout.EndArea();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var c = new SceneObject("gui bench").AddComponent<ManyControls>();
        for (int i = 0; i < c.Labels.Length; i++) c.Labels[i] = $"Label {i}: wheat, food and wood";
        for (int i = 0; i < c.Buttons.Length; i++) c.Buttons[i] = $"Button {i}";
        // warm up: fonts, skin, draw list and rectangle buffers reach their steady size
        for (int i = 0; i < 10; i++) { mHost.MovePointerGui(100 + i, 300); mHost.Step(); }
    }

    [Benchmark]
    public int Frame()
    {
        // a pointer move each frame adds one event pass, as in play
        mFrame++;
        mHost.MovePointerGui(100 + (mFrame & 63), 300);
        mHost.Step();
        return Corvanel.Engine.Gui.Gui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
