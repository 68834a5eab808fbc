using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Tests.StrategyUI;

/// <summary>Runs a drawing callback in every GUI pass.</summary>
internal sealed class GuiProbe : Component
{
    public Action? Draw;
    protected internal override void OnGuiPass() => Draw?.Invoke();
}

internal static class StrategyFixture
{
    /// <summary>Fallback metric at size 10: every character 5 px wide, lines 10 px high.</summary>
    public static GuiFont Font => GuiFont.Fallback(10);

    public static GuiStyle Plain(string name, Color normal, Color hover) => new(name)
    {
        Font = Font,
        FontSize = 10,
        Normal = { TextColor = normal },
        Hover = { TextColor = hover },
    };

    /// <summary>
    /// A configuration on the fallback metric with distinct styles (header red over black, desc blue over green,
    /// info white over black), enabled after <paramref name="setup"/> ran.
    /// </summary>
    public static Config MakeConfig(Action<Config>? setup = null)
    {
        var o = new SceneObject("Config");
        o.SetActive(false);
        var c = o.AddComponent<Config>();
        c.skin.Font = Font;
        c.headerStyle = Plain("header", Color.Red, Color.Black);
        c.descStyle = Plain("desc", Color.Blue, Color.Green);
        c.infoStyle = Plain("info", Color.White, Color.Black);
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    public static GuiProbe Probe(Action draw)
    {
        var p = new SceneObject("gui probe").AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }

    public static List<GuiCommand> Commands(GuiCommandKind kind)
    {
        var list = new List<GuiCommand>();
        foreach (var c in Gui.DrawList.Commands) if (c.Kind == kind) list.Add(c);
        return list;
    }

    /// <summary>The text commands drawing <paramref name="line"/>, in drawing order.</summary>
    public static List<GuiCommand> Texts(string line) => Commands(GuiCommandKind.Text).Where(c => c.LineText == line).ToList();

    public static void AssertNear(Color expected, Color actual, float tolerance = 1e-4f)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(near, $"expected {expected}, got {actual}");
    }
}
