/*
 * Creates the canvases, child rectangles and buttons that the UI tests lay out and click, and
 * reads back what was drawn. A test builds its tree here while a headless host is alive, steps the
 * host, then calls Commands to inspect the draw list that the step left behind.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.UiTests;

using Gui = Corvanel.Engine.Gui.Gui;

/// <summary>Builds widget trees in code.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "canvas", int sortOrder = 0, CanvasLayer layer = CanvasLayer.AboveGui)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        c.layer = layer;
        return c;
    }

    /// <summary>A child object with a fixed-size rectangle at a point of its parent.</summary>
    public static SceneObject Child(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => Child(parent.SceneObject, name, anchor, position, size);

    public static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateChild(parent.Transform, name);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>An image with a button at a top-left position (canvas units).</summary>
    public static UiButton Button(Component parent, string name, float x, float y, float w = 100f, float h = 40f)
    {
        var o = Child(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        // With no fade a tint reaches its target within one step, so colours can be compared
        // exactly; the fade test sets its own duration.
        b.fadeDuration = 0f;
        return b;
    }

    /// <summary>
    /// Reads the shared Gui draw list and keeps its order, so call it after the step under test.
    /// </summary>
    public static List<GuiCommand> Commands(GuiCommandKind kind)
    {
        var list = new List<GuiCommand>();
        foreach (var c in Gui.DrawList.Commands) if (c.Kind == kind) list.Add(c);
        return list;
    }
}
