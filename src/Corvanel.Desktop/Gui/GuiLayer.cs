using Corvanel.Engine;

namespace Corvanel.Desktop.Gui;

/// <summary>Draws the GUI draw list of the frame over the 3D scene (filled in with the GUI backend).</summary>
internal static class GuiLayer
{
    /// <summary>Loads fonts and GPU resources once the window exists.</summary>
    public static void Load(GameEngine engine) { }

    /// <summary>Renders the frame's GUI draw list; called after the 3D scene, inside the window's drawing.</summary>
    public static void Draw(GameEngine engine) { }

    /// <summary>Frees GPU resources before the window closes.</summary>
    public static void Unload() { }
}
