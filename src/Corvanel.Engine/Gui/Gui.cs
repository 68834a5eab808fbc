using System.Numerics;

namespace Corvanel.Engine.Gui;

/// <summary>
/// Immediate-mode GUI controls, called from components' GUI-pass hooks. Rectangles are in GUI coordinates
/// (pixels from the top-left corner, y down) relative to the innermost group. Every pass places the same
/// controls; only the repaint pass draws, and buttons answer in the pass of the event that completes a click.
/// </summary>
public static class Gui
{
    /// <summary>The GUI module of the calling thread's engine.</summary>
    public static GuiModule Module => GameEngine.Current.GetModule<GuiModule>() ?? throw new InvalidOperationException("The engine has no GUI module");

    private static GuiModule? ModuleOrNull => GameEngine.CurrentOrNull?.GetModule<GuiModule>();

    /// <summary>The kind of the running pass (layout, repaint, an input event, or used once a control took the event).</summary>
    public static GuiEventType CurrentEvent => ModuleOrNull?.CurrentEvent ?? GuiEventType.None;

    /// <summary>True in the layout pass.</summary>
    public static bool IsLayout => CurrentEvent == GuiEventType.Layout;

    /// <summary>True in the repaint pass, the only one that draws.</summary>
    public static bool IsRepaint => CurrentEvent == GuiEventType.Repaint;

    /// <summary>The input event of the running event pass: its button, key, position (pointer coordinates) and scroll.</summary>
    public static InputEvent CurrentInput => Module.CurrentInput;

    /// <summary>Marks the running pass's input event as taken by the caller.</summary>
    public static void UseEvent() => Module.UseEvent();

    /// <summary>The skin of controls drawn without a style; the default skin at the start of each pass.</summary>
    public static GuiSkin Skin
    {
        get => Module.Skin;
        set => Module.Skin = value;
    }

    /// <summary>The skin made in code.</summary>
    public static GuiSkin DefaultSkin => Module.DefaultSkin;

    /// <summary>The GUI's default font (the font setting, else the system font, else the fallback metric).</summary>
    public static GuiFont DefaultFont => ModuleOrNull?.DefaultFont ?? GuiFont.Resolve(null);

    /// <summary>The font of styles without one: the current skin's font, else <see cref="DefaultFont"/>.</summary>
    public static GuiFont SkinFont
    {
        get
        {
            var m = ModuleOrNull;
            if (m is null) return GuiFont.Resolve(null);
            return m.Skin.Font ?? m.DefaultFont;
        }
    }

    /// <summary>Tint of everything drawn while it is set, alpha included; white at the start of each pass.</summary>
    public static Color Color
    {
        get => Module.Color;
        set => Module.Color = value;
    }

    /// <summary>The pointer in the innermost group's coordinates (the event's position during event passes).</summary>
    public static Vector2 PointerPosition => Module.PointerLocal;

    /// <summary>Pointer coordinates (origin bottom-left, y up) to GUI coordinates: y(GUI) = screen height − y(pointer).</summary>
    public static Vector2 PointerToGui(Vector2 pointer) => new(pointer.X, GameScreen.Height - pointer.Y);

    /// <summary>Whether the pointer is over a control drawn in the last frame's repaint pass.</summary>
    public static bool PointerOverGui => Module.PointerOverGui;

    /// <summary>
    /// Whether the GUI owns the pointer: the topmost thing under it is a box or button of the immediate GUI drawn
    /// in the last repaint (labels and textures are pictures and let the pointer through), a retained widget that is
    /// a raycast target, or an overlay that takes all input. Map cameras, pointer hooks and firing ignore the
    /// pointer while it is true.
    /// </summary>
    public static bool PointerOverUI => ModuleOrNull?.PointerOverUI ?? false;

    /// <summary>The draw list of the last repaint pass.</summary>
    public static GuiDrawList DrawList => Module.DrawList;

    // ---- controls ----

    /// <summary>A text (and the style's background) in a rectangle.</summary>
    public static void Label(Rect rect, string? text) => Module.Label(rect, text, Module.Skin.Label);
    public static void Label(Rect rect, string? text, GuiStyle style) => Module.Label(rect, text, style);
    public static void Label(Rect rect, TextContent content, GuiStyle style) => Module.Label(rect, content.Text, style);

    /// <summary>A box: the style's background with an optional text.</summary>
    public static void Box(Rect rect, string? text) => Module.Box(rect, text, Module.Skin.Box);
    public static void Box(Rect rect, string? text, GuiStyle style) => Module.Box(rect, text, style);
    public static void Box(Rect rect, TextContent content, GuiStyle style) => Module.Box(rect, content.Text, style);

    /// <summary>
    /// A button: true in the pass in which the primary button is released over it after being pressed over it.
    /// Drawn in its hover state while the pointer is over it.
    /// </summary>
    public static bool Button(Rect rect, string? text) => Module.Button(rect, text, Module.Skin.Button);
    public static bool Button(Rect rect, string? text, GuiStyle style) => Module.Button(rect, text, style);
    public static bool Button(Rect rect, TextContent content, GuiStyle style) => Module.Button(rect, content.Text, style);

    /// <summary>A texture stretched into a rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect rect, Texture2D? texture) => Module.DrawTexture(rect, texture);

    /// <summary>Opens a clip group: later rectangles are relative to its corner, and drawing is clipped to it.</summary>
    public static void BeginGroup(Rect rect) => Module.BeginGroup(rect);

    /// <summary>Closes the innermost group.</summary>
    public static void EndGroup() => Module.EndGroup();
}

/// <summary>
/// Automatic vertical layout inside layout areas: each control takes the area's full width (less its style's
/// margins) and the height of its content, below the previous one. An area is also a clip group, so fixed
/// rectangles inside it are relative to its corner.
/// </summary>
public static class GuiLayout
{
    /// <summary>Opens a layout area on a rectangle of the current group.</summary>
    public static void BeginArea(Rect rect) => Gui.Module.BeginArea(rect, null);

    /// <summary>Opens a layout area drawn with <paramref name="style"/>'s background; its padding insets the layout.</summary>
    public static void BeginArea(Rect rect, GuiStyle? style) => Gui.Module.BeginArea(rect, style);

    public static void EndArea() => Gui.Module.EndArea();

    /// <summary>Empty space of <paramref name="pixels"/> before the next control.</summary>
    public static void Space(float pixels) => Gui.Module.Space(pixels);

    public static void Label(string? text) => Label(text, Gui.Skin.Label);

    public static void Label(string? text, GuiStyle style)
    {
        var m = Gui.Module;
        m.Label(m.ReserveRect(text, style), text, style);
    }

    public static void Label(TextContent content, GuiStyle style) => Label(content.Text, style);

    public static bool Button(string? text) => Button(text, Gui.Skin.Button);

    public static bool Button(string? text, GuiStyle style)
    {
        var m = Gui.Module;
        return m.Button(m.ReserveRect(text, style), text, style);
    }

    public static bool Button(TextContent content, GuiStyle style) => Button(content.Text, style);

    /// <summary>Reserves the rectangle a control showing <paramref name="content"/> in <paramref name="style"/> would take.</summary>
    public static Rect GetRect(TextContent content, GuiStyle style) => Gui.Module.ReserveRect(content.Text, style);

    /// <summary>Reserves a full-width rectangle of a given height.</summary>
    public static Rect GetRect(float height, GuiStyle? style = null) => Gui.Module.ReserveRect(height, style);

    /// <summary>The rectangle of the last control placed by automatic layout, in the area's coordinates.</summary>
    public static Rect LastRect => Gui.Module.LastLayoutRect;
}
