namespace Corvanel.Engine.Input;

/// <summary>Settings of touch-gesture recognition.</summary>
public static class TouchGestures
{
    /// <summary>
    /// When true, touches that begin over GUI elements still reach the game's gesture and pointer handling;
    /// when false (the default) the GUI keeps them.
    /// </summary>
    public static bool UICompatibility { get; set; }
}
