using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Gui;

/// <summary>
/// One frame of a canvas of 200 retained widgets (100 texts, 60 images, 40 buttons): layout, a pointer move (one event
/// pass and the hover search) and the repaint, through <see cref="HeadlessHost"/> like the immediate-mode GUI benchmark.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBenchmark
{
    private HeadlessHost mHost = null!;
    private int mFrame;
    private int mClicks;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var canvas = new SceneObject("bench canvas").AddComponent<Canvas>();
        var tex = new Texture2D(16, 16, "frame");
        // 20 rows of panels: each an image with 5 texts and 2 buttons (an image with a button)
        int texts = 0, images = 0, buttons = 0;
        for (int row = 0; row < 20; row++)
        {
            var panel = SceneObject.CreateChild(canvas.Transform, "panel " + row);
            panel.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(20, 20 + row * 34), new Vector2(1240, 32));
            var img = panel.AddComponent<UiImage>();
            img.texture = tex;
            img.border = new GuiBorder(4, 4, 4, 4);
            images++;
            for (int k = 0; k < 5 && texts < 100; k++)
            {
                var t = SceneObject.CreateChild(panel.Transform, "text").AddComponent<UiText>();
                t.rect.Place(Vector2.Zero, new Vector2(10 + k * 150, 4), new Vector2(140, 24));
                t.text = $"Label {row}.{k}: wheat, food";
                texts++;
            }
            for (int k = 0; k < 2 && buttons < 40; k++)
            {
                var b = SceneObject.CreateChild(panel.Transform, "button");
                b.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(800 + k * 210, 2), new Vector2(200, 28));
                b.AddComponent<UiImage>().texture = tex;
                images++;
                b.AddComponent<UiButton>().onClick.AddListener(() => mClicks++);
                buttons++;
            }
        }
        if (texts != 100 || images != 60 || buttons != 40) throw new InvalidOperationException($"{texts} texts, {images} images, {buttons} buttons");
        for (int i = 0; i < 10; i++) { mHost.MovePointerGui(820 + i, 300); mHost.Step(); }
        // 60 quads and a line for each text
        if (Corvanel.Engine.Gui.Gui.DrawList.Count != 160) throw new InvalidOperationException($"the canvas drew {Corvanel.Engine.Gui.Gui.DrawList.Count} commands");
    }

    [Benchmark]
    public int Frame()
    {
        // a pointer move each frame over the buttons' column adds one event pass and moves the hover
        mFrame++;
        mHost.MovePointerGui(820 + (mFrame & 63) * 6, 300);
        mHost.Step();
        return Corvanel.Engine.Gui.Gui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
