namespace Corvanel.Engine.Scenes;

/// <summary>
/// Resets of statics that belong to the loaded scene (camera flags, drag state, published instances, counters).
/// Each reset runs after a scene's objects are destroyed: before the next scene is built and when the engine shuts
/// down, so no static outlives the objects it points at. A type usually registers from its static constructor,
/// which runs before any of its statics can change.
/// </summary>
public static class SceneStatics
{
    private static readonly List<Action> sResets = [];
    private static readonly Lock sLock = new();

    /// <summary>Registers a reset (the same delegate twice counts once); resets run in registration order.</summary>
    public static void ResetOnUnload(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (sLock)
            if (!sResets.Contains(reset)) sResets.Add(reset);
    }

    /// <summary>Runs every reset; one that throws is logged and the rest still run.</summary>
    internal static void RunResets(Logger logger)
    {
        Action[] resets;
        lock (sLock) resets = sResets.ToArray();
        foreach (var reset in resets)
        {
            try { reset(); }
            catch (Exception e)
            {
                logger.Write(LogLevel.Error, $"Resetting scene statics ({reset.Method.DeclaringType?.Name}.{reset.Method.Name}) failed: {e}");
            }
        }
    }
}
