using System.Numerics;

namespace Corvanel.Engine.Gui;

/// <summary>
/// Immediate-mode GUI controls, called from components' GUI-pass hooks. Rectangles are in GUI coordinates
/// (pixels from the top-left corner, y down) relative to the innermost group. Every pass places the same
/// controls; only the repaint pass draws, and buttons answer in the pass of the event that completes a click.
/// A button is known by its place among the pass's buttons, so place the same buttons in the same order in every pass
/// of a frame. Members work on the GUI module of the engine running on the calling thread: those that need it throw
/// <see cref="InvalidOperationException"/> on a thread without an engine or an engine without a GUI module; the
/// queries marked so answer a neutral value instead. Outside a pass the controls do nothing. Controls allocate
/// nothing per pass once the draw list has grown.
/// </summary>
public static class Gui
{
    /// <summary>The GUI module of the calling thread's engine; throws <see cref="InvalidOperationException"/> when there is
    /// no engine on the thread or it has no GUI module.</summary>
    public static GuiModule Module => GameEngine.Current.GetModule<GuiModule>() ?? throw new InvalidOperationException("The engine has no GUI module");

    private static GuiModule? ModuleOrNull => GameEngine.CurrentOrNull?.GetModule<GuiModule>();

    /// <summary>The kind of the running pass (layout, repaint, an input event, or used once a control took the event);
    /// <see cref="GuiEventType.None"/> outside a pass or without a GUI module.</summary>
    public static GuiEventType CurrentEvent => ModuleOrNull?.CurrentEvent ?? GuiEventType.None;

    /// <summary>True in the layout pass.</summary>
    public static bool IsLayout => CurrentEvent == GuiEventType.Layout;

    /// <summary>True in the repaint pass, the only one that draws.</summary>
    public static bool IsRepaint => CurrentEvent == GuiEventType.Repaint;

    /// <summary>The input event of the running event pass: its button, key, position (pointer coordinates) and scroll.</summary>
    public static InputEvent CurrentInput => Module.CurrentInput;

    /// <summary>Marks the running pass's input event as taken by the caller: later controls in the pass see
    /// <see cref="GuiEventType.Used"/>. Does nothing in layout and repaint passes.</summary>
    public static void UseEvent() => Module.UseEvent();

    /// <summary>The skin of controls drawn without a style; the default skin at the start of each pass.</summary>
    public static GuiSkin Skin
    {
        get => Module.Skin;
        set => Module.Skin = value;
    }

    /// <summary>The skin made in code.</summary>
    public static GuiSkin DefaultSkin => Module.DefaultSkin;

    /// <summary>The GUI's default font (the font setting, else the system font, else the fallback metric). Without a
    /// GUI module it resolves the system font anew on each read.</summary>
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

    /// <summary>Screen pixels per GUI unit for what is placed while it is set (rectangles, layout, text, the pointer);
    /// 1 at the start of each pass. See <see cref="GuiModule.Scale"/>.</summary>
    public static float Scale
    {
        get => Module.Scale;
        set => Module.Scale = value;
    }

    /// <summary>Tint of everything drawn while it is set, alpha included; white at the start of each pass.</summary>
    public static Color Color
    {
        get => Module.Color;
        set => Module.Color = value;
    }

    /// <summary>The pointer in the innermost group's coordinates, GUI pixels, y down (the event's position during event passes).</summary>
    public static Vector2 PointerPosition => Module.PointerLocal;

    /// <summary>Pointer coordinates (origin bottom-left, y up) to GUI coordinates: y(GUI) = screen height − y(pointer).
    /// Needs an engine on the calling thread.</summary>
    public static Vector2 PointerToGui(Vector2 pointer) => new(pointer.X, GameScreen.Height - pointer.Y);

    /// <summary>Whether the pointer is over any control drawn in the last frame's repaint pass, labels and textures
    /// included (see <see cref="PointerOverUI"/> for what takes the pointer).</summary>
    public static bool PointerOverGui => Module.PointerOverGui;

    /// <summary>
    /// Whether the GUI owns the pointer: the topmost thing under it is a box or button of the immediate GUI drawn
    /// in the last repaint (labels and textures are pictures and let the pointer through), a retained widget that is
    /// a raycast target, or an overlay that takes all input. Map cameras, pointer hooks and firing ignore the
    /// pointer while it is true. False without an engine or a GUI module.
    /// </summary>
    public static bool PointerOverUI => ModuleOrNull?.PointerOverUI ?? false;

    /// <summary>The draw list of the last repaint pass (during a repaint pass, the one being recorded).</summary>
    public static GuiDrawList DrawList => Module.DrawList;

    // ---- controls ----

    /// <summary>A text (and the style's background) in a rectangle, with the skin's label style. A label is a picture:
    /// the pointer passes through it. A null or empty text draws only the background.</summary>
    public static void Label(Rect rect, string? text) => Module.Label(rect, text, Module.Skin.Label);
    /// <summary>A text in a rectangle drawn with <paramref name="style"/>; see <see cref="Label(Rect, string?)"/>.</summary>
    public static void Label(Rect rect, string? text, GuiStyle style) => Module.Label(rect, text, style);
    /// <summary>A label showing <paramref name="content"/>'s text; see <see cref="Label(Rect, string?)"/>.</summary>
    public static void Label(Rect rect, TextContent content, GuiStyle style) => Module.Label(rect, content.Text, style);

    /// <summary>A box: the style's background with an optional text, with the skin's box style. Unlike a label it takes
    /// the pointer, so controls drawn before it underneath get no click.</summary>
    public static void Box(Rect rect, string? text) => Module.Box(rect, text, Module.Skin.Box);
    /// <summary>A box drawn with <paramref name="style"/>; see <see cref="Box(Rect, string?)"/>.</summary>
    public static void Box(Rect rect, string? text, GuiStyle style) => Module.Box(rect, text, style);
    /// <summary>A box showing <paramref name="content"/>'s text; see <see cref="Box(Rect, string?)"/>.</summary>
    public static void Box(Rect rect, TextContent content, GuiStyle style) => Module.Box(rect, content.Text, style);

    /// <summary>
    /// A button: true in the pass in which the primary button is released over it after being pressed over it.
    /// Drawn in its hover state while the pointer is over it. Only the topmost control under the pointer may take the
    /// press, and only inside the group's clip. Uses the skin's button style.
    /// </summary>
    public static bool Button(Rect rect, string? text) => Module.Button(rect, text, Module.Skin.Button);
    /// <summary>A button drawn with <paramref name="style"/>; see <see cref="Button(Rect, string?)"/>.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle style) => Module.Button(rect, text, style);
    /// <summary>A button showing <paramref name="content"/>'s text; see <see cref="Button(Rect, string?)"/>.</summary>
    public static bool Button(Rect rect, TextContent content, GuiStyle style) => Module.Button(rect, content.Text, style);

    /// <summary>A texture stretched into a rectangle, tinted by <see cref="Color"/>; a picture the pointer passes
    /// through. A null texture draws nothing.</summary>
    public static void DrawTexture(Rect rect, Texture2D? texture) => Module.DrawTexture(rect, texture);

    /// <summary>Opens a clip group on a rectangle of the current group: later rectangles are relative to its corner,
    /// and drawing and clicks are clipped to it (and to the groups around it). Close it with <see cref="EndGroup"/> in
    /// the same pass; the module closes what a pass leaves open, with one warning.</summary>
    public static void BeginGroup(Rect rect) => Module.BeginGroup(rect);

    /// <summary>Closes the innermost group; with none open it logs a warning and does nothing.</summary>
    public static void EndGroup() => Module.EndGroup();
}

/// <summary>
/// Automatic vertical layout inside layout areas: each control takes the area's full width (less its style's
/// margins) and the height of its content, below the previous one; the gap between two controls is the larger of
/// the upper one's bottom margin and the lower one's top margin. An area is also a clip group, so fixed rectangles
/// inside it are relative to its corner. Outside any area, layout runs down the whole screen. Needs the calling
/// thread's engine and its GUI module, like <see cref="Gui"/>; outside a pass nothing is placed.
/// </summary>
public static class GuiLayout
{
    /// <summary>Opens a layout area on a rectangle of the current group.</summary>
    public static void BeginArea(Rect rect) => Gui.Module.BeginArea(rect, null);

    /// <summary>Opens a layout area drawn with <paramref name="style"/>'s background (as a box, so it takes the
    /// pointer); its padding insets the layout. A null style draws nothing and insets nothing.</summary>
    public static void BeginArea(Rect rect, GuiStyle? style) => Gui.Module.BeginArea(rect, style);

    /// <summary>Closes the innermost layout area (and its group); with none open it logs a warning.</summary>
    public static void EndArea() => Gui.Module.EndArea();

    /// <summary>Empty space of <paramref name="pixels"/> before the next control (added to the margins' gap; negative moves up).</summary>
    public static void Space(float pixels) => Gui.Module.Space(pixels);

    /// <summary>A label of the next layout rectangle, with the skin's label style: full width, as high as the text (wrapped when the style wraps).</summary>
    public static void Label(string? text) => Label(text, Gui.Skin.Label);

    /// <summary>A label of the next layout rectangle, drawn with <paramref name="style"/>.</summary>
    public static void Label(string? text, GuiStyle style)
    {
        var m = Gui.Module;
        m.Label(m.ReserveRect(text, style), text, style);
    }

    /// <summary>A label of the next layout rectangle showing <paramref name="content"/>'s text.</summary>
    public static void Label(TextContent content, GuiStyle style) => Label(content.Text, style);

    /// <summary>A button of the next layout rectangle, with the skin's button style; true when clicked (see
    /// <see cref="Gui.Button(Rect, string?)"/>).</summary>
    public static bool Button(string? text) => Button(text, Gui.Skin.Button);

    /// <summary>A button of the next layout rectangle, drawn with <paramref name="style"/>; true when clicked.</summary>
    public static bool Button(string? text, GuiStyle style)
    {
        var m = Gui.Module;
        return m.Button(m.ReserveRect(text, style), text, style);
    }

    /// <summary>A button of the next layout rectangle showing <paramref name="content"/>'s text; true when clicked.</summary>
    public static bool Button(TextContent content, GuiStyle style) => Button(content.Text, style);

    /// <summary>Reserves the rectangle a control showing <paramref name="content"/> in <paramref name="style"/> would
    /// take, in the area's coordinates, and moves the layout past it.</summary>
    public static Rect GetRect(TextContent content, GuiStyle style) => Gui.Module.ReserveRect(content.Text, style);

    /// <summary>Reserves a full-width rectangle of <paramref name="height"/> pixels inside <paramref name="style"/>'s margins (none when null).</summary>
    public static Rect GetRect(float height, GuiStyle? style = null) => Gui.Module.ReserveRect(height, style);

    /// <summary>The rectangle of the last control placed by automatic layout, in the area's coordinates.</summary>
    public static Rect LastRect => Gui.Module.LastLayoutRect;
}
