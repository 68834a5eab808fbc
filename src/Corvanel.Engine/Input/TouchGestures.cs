namespace Corvanel.Engine.Input;

/// <summary>Settings of touch-gesture recognition, in the engine running on the calling thread
/// (<see cref="GameEngine.Current"/>; a thread that runs none throws <see cref="InvalidOperationException"/>). They live as
/// long as the engine: scene loads keep them.</summary>
public static class TouchGestures
{
    /// <summary>
    /// When true, touches that begin over GUI elements still reach the game's pointer handling (the pointer hooks of
    /// scene objects, see <see cref="PointerPicking"/>); when false (the default) the GUI keeps them. Read every frame,
    /// so a change counts from the next pointer phase.
    /// </summary>
    public static bool UICompatibility
    {
        get => GameEngine.Current.State<TouchGestureSettings>().UICompatibility;
        set => GameEngine.Current.State<TouchGestureSettings>().UICompatibility = value;
    }
}

/// <summary>One engine's touch-gesture settings (see <see cref="TouchGestures"/>).</summary>
public sealed class TouchGestureSettings
{
    /// <summary>Whether touches over GUI elements reach the game.</summary>
    public bool UICompatibility { get; set; }
}
