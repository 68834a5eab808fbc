using System.Numerics;

namespace Corvanel.Engine.Ui;

/// <summary>Where a canvas draws relative to the immediate-mode GUI of the scene.</summary>
public enum CanvasLayer
{
    /// <summary>Under the immediate-mode GUI.</summary>
    BelowGui,
    /// <summary>Over the immediate-mode GUI (the default).</summary>
    AboveGui,
    /// <summary>Over everything, other canvases included, whatever their sort order (full-screen ads, fades).</summary>
    Overlay,
}

/// <summary>
/// The root of a tree of retained widgets. The widgets below it are laid out in canvas units: a reference
/// resolution (1280 × 720) scaled to the window by one factor, chosen between the width's and the height's ratio by
/// <see cref="matchWidthOrHeight"/>, so a panel laid out once reads the same in any window. Widgets draw in
/// hierarchy order (later children on top); canvases draw by <see cref="layer"/>, then <see cref="sortOrder"/>
/// (higher on top), then enabling order. The GUI module lays every enabled canvas out at the start of each frame's
/// GUI passes, so changes made in hooks show the same frame. A canvas needs the engine's GUI module (enabling one
/// without it fails, logged as a hook error). A canvas below another canvas lays out and draws its own tree.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The resolution the layout is made for, in canvas units; a zero, negative or non-finite side gives scale 1.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 scales by the window's width ratio, 1 by its height ratio; in between blends them (geometrically).
    /// Clamped to [0, 1] when used; NaN counts as 0.5.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Order among canvases of the same layer: higher draws on top and gets the pointer first.</summary>
    public int sortOrder;

    /// <summary>Below or above the immediate-mode GUI, or over everything.</summary>
    public CanvasLayer layer = CanvasLayer.AboveGui;

    private bool mTakesAllInput;

    /// <summary>
    /// While shown, this canvas takes all input: its own widgets still work, but nothing under it gets the pointer
    /// (other canvases, immediate-mode controls, pointer hooks, map cameras), and <see cref="PlayerInput"/> reports
    /// no keys, buttons or axes to the game. Counts only while the canvas is enabled on an active object.
    /// </summary>
    public bool takesAllInput
    {
        get => mTakesAllInput;
        set
        {
            if (mTakesAllInput == value) return;
            mTakesAllInput = value;
            if (IsActiveAndEnabled) Engine.GetModule<GuiModule>()?.Ui.RefreshTakesAllInput();
        }
    }

    /// <summary>Screen pixels per canvas unit, from the last layout (or the current screen when asked before one;
    /// that needs an engine on the calling thread).</summary>
    public float scaleFactor => mLaidOut ? mScale : ComputeScale(GameScreen.Width, GameScreen.Height);

    /// <summary>The canvas's size in canvas units (the calling thread's engine's screen divided by <see cref="scaleFactor"/>).</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(GameScreen.Width / s, GameScreen.Height / s);
        }
    }

    internal float mScale = 1f;
    internal bool mLaidOut;
    internal int mEnableOrder;
    internal UiNode[] mNodes = new UiNode[16];
    internal int mNodeCount;

    /// <summary>The scale (screen pixels per canvas unit) for a window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels: exp of the blend of the logs of the two ratios. 1 for a window or reference of no size, and whenever the
    /// result would not be a positive finite number.</summary>
    public float ComputeScale(int width, int height)
    {
        float rw = referenceResolution.X, rh = referenceResolution.Y;
        if (!(rw > 0f) || !(rh > 0f) || !float.IsFinite(rw) || !float.IsFinite(rh) || width <= 0 || height <= 0) return 1f;
        float m = float.IsFinite(matchWidthOrHeight) ? System.Math.Clamp(matchWidthOrHeight, 0f, 1f) : 0.5f;
        float lw = MathF.Log(width / rw), lh = MathF.Log(height / rh);
        float s = MathF.Exp(lw + (lh - lw) * m);
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Joins the GUI module's canvases, forgetting any layout (a clone arrives with its original's); throws
    /// <see cref="InvalidOperationException"/> when the engine has no GUI module.</summary>
    protected internal override void OnEnabled()
    {
        // a clone arrives with its original's last layout
        Array.Clear(mNodes);
        mNodeCount = 0;
        mLaidOut = false;
        (Engine.GetModule<GuiModule>() ?? throw new InvalidOperationException("The engine has no GUI module")).Ui.Add(this);
    }

    /// <summary>Leaves the GUI module's canvases and lets go of the widgets of the last layout.</summary>
    protected internal override void OnDisabled()
    {
        Engine.GetModule<GuiModule>()?.Ui.Remove(this);
        mLaidOut = false;
        // let go of the widgets of the last layout
        Array.Clear(mNodes, 0, mNodeCount);
        mNodeCount = 0;
    }
}
