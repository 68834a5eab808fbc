namespace Corvanel.Engine.Ui;

/// <summary>
/// A widget that takes the primary button: it is pressed by a press on its rectangle (or on a raycast-target
/// graphic below it) and tints its target graphic by state — normal, hover, pressed, disabled — fading over
/// <see cref="fadeDuration"/> real seconds, so tints keep working while the game is paused. Only one selectable is
/// pressed at a time; while it is, no other shows hover. The state is updated in the frame's GUI passes.
/// </summary>
public abstract class UiSelectable : Component
{
    /// <summary>Whether it reacts; a widget that does not still blocks the pointer.</summary>
    public bool interactable = true;

    /// <summary>Tint at rest.</summary>
    public Color normalColor = Color.White;
    /// <summary>Tint while the pointer is over it, or while it is pressed and the pointer has left it.</summary>
    public Color hoverColor = new(0.96f, 0.96f, 0.96f, 1f);
    /// <summary>Tint while pressed with the pointer over it.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>Tint while not <see cref="interactable"/>.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds of real (unscaled) time a tint change takes; 0, a negative or a non-finite value changes at once.</summary>
    public float fadeDuration = 0.1f;

    /// <summary>The graphic tinted; null tints the graphic on this object.</summary>
    public UiGraphic? targetGraphic;

    private Color mFrom, mTo, mTint;
    private float mT = 1f;
    private bool mTintStarted;
    internal bool mHovered, mPressed;

    /// <summary>The pointer is over it (it is the topmost widget there) in this frame.</summary>
    public bool IsHovered => mHovered;

    /// <summary>A press that began on it is held.</summary>
    public bool IsPressed => mPressed;

    /// <summary>The tint in force (the fade's current colour); <see cref="normalColor"/> before its first GUI pass.</summary>
    public Color CurrentTint => mTintStarted ? mTint : normalColor;

    internal void UpdateTint(float realDelta)
    {
        var target = !interactable ? disabledColor : mPressed && mHovered ? pressedColor : mHovered || mPressed ? hoverColor : normalColor;
        if (!mTintStarted)
        {
            mTintStarted = true;
            mFrom = mTo = mTint = target;
            mT = 1f;
        }
        if (target != mTo)
        {
            mFrom = mTint;
            mTo = target;
            mT = 0f;
        }
        mT = fadeDuration > 0f && float.IsFinite(fadeDuration) ? MathF.Min(1f, mT + System.Math.Max(0f, realDelta) / fadeDuration) : 1f;
        mTint = Color.Lerp(mFrom, mTo, mT);
    }

    /// <summary>The primary button went down on it (only while interactable).</summary>
    internal virtual void Press() => mPressed = true;

    /// <summary>The press ended; <paramref name="overIt"/> when the release is over it.</summary>
    internal virtual void Release(bool overIt) => mPressed = false;

    /// <summary>Drops hover and an ongoing press (a button does not click) and restarts the tint at its next showing.</summary>
    protected internal override void OnDisabled()
    {
        mHovered = false;
        if (mPressed) Release(false);
        Engine.GetModule<GuiModule>()?.Ui.Forget(this);
        mTintStarted = false;
    }
}

/// <summary>A button: a press and release over it runs <see cref="onClick"/>'s handlers (while interactable), in the
/// GUI pass of the release's event.</summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>The click event; bind handlers with <c>onClick.AddListener</c>.</summary>
    public UiEvent onClick = new();

    internal override void Release(bool overIt)
    {
        base.Release(overIt);
        if (overIt && interactable && IsActiveAndEnabled) onClick.Invoke();
    }
}

/// <summary>
/// An on-screen control for an input axis: while a press that began on it is held, the named axis gets
/// <see cref="value"/> added (<see cref="PlayerInput.SetVirtualAxis"/>), so steering buttons drive the same axes as the keys.
/// </summary>
public sealed class UiAxisButton : UiSelectable
{
    /// <summary>The axis fed ("Horizontal", "Vertical", …); read at the press, so a change counts from the next press.</summary>
    public string axis = "Horizontal";

    /// <summary>The value added while held (−1 for left or down, 1 for right or up); set at the press, and the axis is
    /// cleared (set to 0) at the release or when the button is disabled.</summary>
    public float value = 1f;

    private string? mFedAxis;

    /// <summary>Whether it is feeding its axis now.</summary>
    public bool IsHeld => mFedAxis is not null;

    internal override void Press()
    {
        base.Press();
        mFedAxis = axis;
        PlayerInput.SetVirtualAxis(axis, value);
    }

    internal override void Release(bool overIt)
    {
        base.Release(overIt);
        if (mFedAxis is null) return;
        Engine.Input.SetVirtualAxis(mFedAxis, 0f);
        mFedAxis = null;
    }
}
