namespace Corvanel.Game.StrategyUI;

/// <summary>
/// A component's drawing method in a configuration's GUI callback list: added once to the enabled configuration,
/// removed from that same list (components add it on their first frame and again on each later enable, and
/// remove it when disabled, so a destroyed or inactive component never draws).
/// </summary>
public sealed class GuiRegistration(Config.OnGUICallback callback, bool late = false)
{
    private Config? mConfig;

    public Config.OnGUICallback Callback { get; } = callback;

    /// <summary>The configuration whose list holds the callback, or null.</summary>
    public Config? RegisteredIn => mConfig;

    /// <summary>Adds the callback to <see cref="Config.Instance"/>'s list unless it is there already.</summary>
    public void Add()
    {
        var cfg = Config.Instance;
        if (cfg is null || cfg == mConfig) return;
        Remove();
        (late ? cfg.onLateGUI : cfg.onGUI).Add(Callback);
        mConfig = cfg;
    }

    /// <summary>Takes the callback out of the list it was added to.</summary>
    public void Remove()
    {
        if (mConfig is null) return;
        (late ? mConfig.onLateGUI : mConfig.onGUI).Remove(Callback);
        mConfig = null;
    }
}
