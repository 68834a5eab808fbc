namespace Corvanel.Game.Missions;

/// <summary>
/// A suspend of our own beside the campaign's pause (which only stops the clock while the sea, the enemies and the
/// physics go on): Escape freezes the whole level (game time stands still) and opens the pause panel; Escape again, or
/// the panel's Resume, lets it go on. The level suspends the same way while the window is hidden or loses the
/// focus, and goes on when it comes back (unless the player suspended it). Escape does nothing while a result is
/// pending or shown, or before the control choice; while a full-screen ad is up Escape belongs to the ad (the
/// player's input reaches nothing else). Sits on the level's referee object, beside <see cref="GAMEStates"/>.
/// </summary>
public sealed class LevelSuspend : Component
{
    /// <summary>The settings panel over the pause panel: Escape closes it first.</summary>
    public Shell.SettingsScreen? settings;
    /// <summary>The control choice shown at the start (the clock waits for it anyway).</summary>
    public SceneObject? controls;

    private GAMEStates? mStates;
    private bool mSuspended, mByFocus;
    private float mSavedScale = 1f;

    /// <summary>The level is suspended (frozen).</summary>
    public bool Suspended => mSuspended;

    private GAMEStates? States => mStates ??= GetComponent<GAMEStates>();

    private bool CanSuspend => States is { Decided: false } && !(controls?.ActiveSelf ?? false);

    protected override void OnFrame()
    {
        var states = States;
        if (states is null) return;
        // the panel's Resume (or anything else that took the pause away) ends the suspend
        if (mSuspended && !(states.pause?.ActiveSelf ?? false) && !GAMEStates.ispauseActive) Thaw();
        if (!PlayerInput.KeyDown(Key.Escape) || (settings?.IsOpen ?? false)) return;
        if (mSuspended) { states.ispause(false); Thaw(); }
        else if (CanSuspend) Freeze(byFocus: false);
    }

    protected override void OnAppBackground(bool goingToBackground)
    {
        if (goingToBackground)
        {
            if (!mSuspended && CanSuspend) Freeze(byFocus: true);
        }
        else if (mSuspended && mByFocus)
        {
            States?.ispause(false);
            Thaw();
        }
    }

    private void Freeze(bool byFocus)
    {
        States!.ispause(true);
        mSuspended = true;
        mByFocus = byFocus;
        mSavedScale = GameTime.Scale > 0f ? GameTime.Scale : 1f;
        GameTime.Scale = 0f;
    }

    private void Thaw()
    {
        if (!mSuspended) return;
        mSuspended = mByFocus = false;
        if (GameTime.Scale == 0f) GameTime.Scale = mSavedScale;
    }

    // leaving the level while suspended (the pause panel's Levels or Menu) leaves time running
    protected override void OnDisabled() => Thaw();
}
