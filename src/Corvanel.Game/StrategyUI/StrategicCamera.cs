using Corvanel.Engine;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The view of the strategy map and the map's pointer input. The static fields are hand-over points for the
/// town windows (viewpoint, input lock) and for tools that claim the next click.
/// </summary>
public class StrategicCamera : Component
{
    /// <summary>A tool's click handler: 0 for the primary button, 1 for the secondary.</summary>
    public delegate void OnClick(int button);

    /// <summary>While set, the rig flies to this object's pose and ignores input (a town's window is open).</summary>
    public static SceneObject? viewpoint;

    /// <summary>Cleared by an open town window in each GUI pass; the next late step then skips input.</summary>
    public static bool allowInput = true;

    /// <summary>A tool's claim on the next click; must be set again every frame, cleared after each input step.</summary>
    public static OnClick? onClick;
}
