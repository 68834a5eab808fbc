
namespace Corvanel.Engine.Tests.GuiTests;

using Gui = Corvanel.Engine.Gui.Gui;

/// <summary>Runs a drawing callback in every GUI pass.</summary>
internal sealed class GuiProbe : Component
{
    public Action? Draw;
    protected internal override void OnGuiPass() => Draw?.Invoke();
}

internal static class GuiFixture
{
    /// <summary>A scene object whose GUI-pass hook calls <paramref name="draw"/>.</summary>
    public static GuiProbe Probe(Action draw)
    {
        var o = new SceneObject("gui probe");
        var p = o.AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }

    /// <summary>A style on the fallback metric: every character 5 px wide and lines 10 px high at size 10.</summary>
    public static GuiStyle Plain(string name = "plain") => new(name) { Font = GuiFont.Fallback(10), FontSize = 10 };

    public static Texture2D Texture(int w, int h) => new(w, h, "tex");

    public static List<GuiCommand> Commands(GuiCommandKind kind)
    {
        var list = new List<GuiCommand>();
        foreach (var c in Gui.DrawList.Commands) if (c.Kind == kind) list.Add(c);
        return list;
    }

    public static void AssertNear(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        bool near = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(near, $"expected {expected}, got {actual}");
    }
}
