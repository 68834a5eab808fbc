using System.Numerics;

namespace Corvanel.Engine.Ui;

internal enum UiHitKind : byte { None, Immediate, Retained }

/// <summary>Which canvases: those under the immediate-mode GUI, or those over it (overlays included).</summary>
internal enum CanvasLayerGroup : byte { Below, Above }

/// <summary>The topmost thing at a point: nothing (the world), an immediate-mode control, or a retained widget
/// (<see cref="Selectable"/> the widget taking the press, null for a blocking graphic or an overlay that takes all input).</summary>
internal struct UiHit
{
    public UiHitKind Kind;
    /// <summary>Immediate: the control's id (a button's, or −1 for a box); the immediate GUI's pointer owner otherwise.</summary>
    public int ImmediateOwner;
    public Canvas? Canvas;
    public UiSelectable? Selectable;
}

/// <summary>One widget object of a canvas's last layout, in hierarchy order.</summary>
internal struct UiNode
{
    public UiGraphic? Graphic;
    /// <summary>The selectable on this object.</summary>
    public UiSelectable? Selectable;
    /// <summary>The selectable a press here goes to: this object's, else the nearest above it.</summary>
    public UiSelectable? Owner;
    public Rect Screen;
}

/// <summary>
/// The canvases of the running engine: their layout each frame, the pointer's owner among their widgets, the
/// presses and clicks of buttons, the tints, and their drawing into the GUI draw list. Run by the GUI module.
/// </summary>
internal sealed class UiSystem(GuiModule module)
{
    private readonly List<Canvas> mCanvases = [];
    private Canvas[] mSorted = new Canvas[8];
    private int mSortedCount;
    private int mEnableCounter;
    private UiSelectable? mPressed;
    private UiSelectable? mHovered;
    private int mTakingAll;
    private Texture2D? mWhite;

    public GuiModule Module { get; } = module;
    public GuiDrawList DrawList => Module.DrawList;

    /// <summary>A 1 × 1 white texture for plain rectangles.</summary>
    public Texture2D WhiteTexture
    {
        get
        {
            if (mWhite is null)
            {
                mWhite = new Texture2D(1, 1, "ui white") { Filter = TextureFilter.Point };
                mWhite.Fill(Color.White);
                mWhite.Apply();
            }
            return mWhite;
        }
    }

    /// <summary>Whether a shown canvas takes all input.</summary>
    public bool TakesAllInput => mTakingAll > 0;

    public void Add(Canvas c)
    {
        if (mCanvases.Contains(c)) return;
        c.mEnableOrder = ++mEnableCounter;
        mCanvases.Add(c);
        RefreshTakesAllInput();
    }

    public void Remove(Canvas c)
    {
        mCanvases.Remove(c);
        for (int i = 0; i < mSortedCount; i++)
        {
            if (mSorted[i] != c) continue;
            Array.Copy(mSorted, i + 1, mSorted, i, mSortedCount - i - 1);
            mSorted[--mSortedCount] = null!;
            break;
        }
        RefreshTakesAllInput();
    }

    public void RefreshTakesAllInput()
    {
        int n = 0;
        foreach (var c in mCanvases) if (c.takesAllInput) n++;
        mTakingAll = n;
        if (Module.Engine is { } e) e.Input.TakenByOverlay = n > 0;
    }

    /// <summary>A selectable that stops being live lets go of the press and the hover.</summary>
    public void Forget(UiSelectable s)
    {
        if (mPressed == s) mPressed = null;
        if (mHovered == s) mHovered = null;
    }

    public void Clear()
    {
        mCanvases.Clear();
        Array.Clear(mSorted);
        mSortedCount = 0;
        mPressed = mHovered = null;
        mTakingAll = 0;
    }

    // ---- layout ----

    /// <summary>Sorts the canvases and lays out every widget below them; <paramref name="pointer"/> (GUI coordinates) picks the hovered widget.</summary>
    public void Layout(Vector2 pointer)
    {
        Sort();
        int w = Module.Engine.ScreenWidth, h = Module.Engine.ScreenHeight;
        for (int i = 0; i < mSortedCount; i++) LayoutCanvas(mSorted[i], w, h);

        var hit = Module.HitTest(pointer);
        var hovered = hit.Kind == UiHitKind.Retained ? hit.Selectable : null;
        if (hovered is not null && (!hovered.IsActiveAndEnabled || (mPressed is not null && mPressed != hovered))) hovered = null;
        if (mHovered is not null && mHovered != hovered) mHovered.mHovered = false;
        mHovered = hovered;
        if (hovered is not null) hovered.mHovered = true;
    }

    private void Sort()
    {
        if (mSorted.Length < mCanvases.Count) Array.Resize(ref mSorted, System.Math.Max(mCanvases.Count, mSorted.Length * 2));
        int n = 0;
        foreach (var c in mCanvases) mSorted[n++] = c;
        for (int i = n; i < mSortedCount; i++) mSorted[i] = null!;
        mSortedCount = n;
        // insertion sort: stable, so equal keys keep enabling order
        for (int i = 1; i < n; i++)
        {
            var c = mSorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(mSorted[j], c) > 0)
            {
                mSorted[j + 1] = mSorted[j];
                j--;
            }
            mSorted[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.layer != b.layer) return ((int)a.layer).CompareTo((int)b.layer); // an enum's own CompareTo boxes
        if (a.sortOrder != b.sortOrder) return a.sortOrder.CompareTo(b.sortOrder);
        return a.mEnableOrder.CompareTo(b.mEnableOrder);
    }

    private static void LayoutCanvas(Canvas c, int width, int height)
    {
        float scale = c.ComputeScale(width, height);
        c.mScale = scale;
        c.mLaidOut = true;
        int before = c.mNodeCount;
        c.mNodeCount = 0;
        var root = new Rect(0, 0, width / scale, height / scale);
        AddObject(c, c.SceneObject, root, null, scale, isRoot: true);
        if (before > c.mNodeCount) Array.Clear(c.mNodes, c.mNodeCount, before - c.mNodeCount);
    }

    private static void AddObject(Canvas c, SceneObject o, Rect parent, UiSelectable? owner, float scale, bool isRoot)
    {
        UiRect? rect = null;
        UiGraphic? graphic = null;
        UiSelectable? selectable = null;
        UiStack? stack = null;
        var comps = o.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.mLive) continue;
            switch (comp)
            {
                case UiRect r: rect ??= r; break;
                case UiGraphic g: graphic ??= g; break;
                case UiSelectable s: selectable ??= s; break;
                case UiStack k: stack ??= k; break;
                case Canvas when !isRoot: return; // a nested canvas lays out and draws its own tree
            }
        }
        if (stack is not null && rect is not null && !isRoot) stack.Fit(rect);
        var area = isRoot || rect is null ? parent : rect.Resolve(parent);
        stack?.Arrange(new Vector2(area.Width, area.Height));
        var screen = new Rect(area.X * scale, area.Y * scale, area.Width * scale, area.Height * scale);
        if (rect is not null)
        {
            rect.mCanvasRect = area;
            rect.mScreenRect = screen;
        }
        var nextOwner = selectable ?? owner;
        if (graphic is not null || selectable is not null)
        {
            if (c.mNodeCount == c.mNodes.Length) Array.Resize(ref c.mNodes, c.mNodes.Length * 2);
            c.mNodes[c.mNodeCount++] = new UiNode { Graphic = graphic, Selectable = selectable, Owner = nextOwner, Screen = screen };
        }
        var children = o.Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.mActiveInHierarchy || child.IsDestroyed) continue;
            AddObject(c, child, area, nextOwner, scale, isRoot: false);
        }
    }

    // ---- pointer ----

    /// <summary>The topmost retained widget at a GUI point among the canvases of one group, top canvas first.</summary>
    public UiHit HitTest(Vector2 gui, CanvasLayerGroup group)
    {
        for (int i = mSortedCount - 1; i >= 0; i--)
        {
            var c = mSorted[i];
            if (!c.IsActiveAndEnabled || (c.layer == CanvasLayer.BelowGui) != (group == CanvasLayerGroup.Below)) continue;
            var nodes = c.mNodes;
            for (int k = c.mNodeCount - 1; k >= 0; k--)
            {
                ref readonly var n = ref nodes[k];
                if (!n.Screen.Contains(gui) || !IsTarget(in n)) continue;
                var owner = n.Owner is { } s && s.IsActiveAndEnabled ? s : null;
                return new UiHit { Kind = UiHitKind.Retained, ImmediateOwner = -2, Canvas = c, Selectable = owner };
            }
            if (c.takesAllInput) return new UiHit { Kind = UiHitKind.Retained, ImmediateOwner = -2, Canvas = c };
        }
        // a canvas shown this frame, not laid out yet, that takes all input
        if (group == CanvasLayerGroup.Above && mTakingAll > 0)
            foreach (var c in mCanvases)
                if (c.takesAllInput && c.layer != CanvasLayer.BelowGui)
                    return new UiHit { Kind = UiHitKind.Retained, ImmediateOwner = -2, Canvas = c };
        return default;
    }

    private static bool IsTarget(in UiNode n)
    {
        if (n.Graphic is { } g) return g.raycastTarget && g.IsActiveAndEnabled;
        return n.Selectable is { } s && s.IsActiveAndEnabled;
    }

    /// <summary>
    /// Gives one pointer event to the widgets: a primary press on a widget presses the selectable it belongs to, a
    /// primary release ends that press (a click when over the same selectable). True when the event belongs to
    /// the retained widgets (the immediate GUI then sees it as used).
    /// </summary>
    public bool HandlePointerEvent(InputEvent e, UiHit hit)
    {
        bool retained = hit.Kind == UiHitKind.Retained;
        switch (e.Type)
        {
            case InputEventType.PointerDown:
                if (retained && e.Button == 0 && mPressed is null && hit.Selectable is { interactable: true } s)
                {
                    mPressed = s;
                    s.Press();
                }
                return retained;
            case InputEventType.PointerUp when e.Button == 0 && mPressed is not null:
            {
                var p = mPressed;
                mPressed = null;
                p.Release(retained && hit.Selectable == p);
                return true;
            }
            default:
                return retained;
        }
    }

    /// <summary>After the frame's events: the tints of the selectables, onto their target graphics.</summary>
    public void AfterEvents()
    {
        float dt = Module.Engine.Clock.RealFrameTime;
        for (int i = 0; i < mSortedCount; i++)
        {
            var c = mSorted[i];
            for (int k = 0; k < c.mNodeCount; k++)
                if (c.mNodes[k].Graphic is { } g) g.mTint = Color.White;
        }
        for (int i = 0; i < mSortedCount; i++)
        {
            var c = mSorted[i];
            for (int k = 0; k < c.mNodeCount; k++)
            {
                ref readonly var n = ref c.mNodes[k];
                if (n.Selectable is not { } s || !s.IsActiveAndEnabled) continue;
                s.UpdateTint(dt);
                var target = s.targetGraphic ?? n.Graphic;
                if (target is not null) target.mTint = s.CurrentTint;
            }
        }
    }

    // ---- drawing ----

    /// <summary>Records the widgets of one group's canvases, bottom canvas first, each in hierarchy order.</summary>
    public void Draw(CanvasLayerGroup group)
    {
        for (int i = 0; i < mSortedCount; i++)
        {
            var c = mSorted[i];
            if (!c.IsActiveAndEnabled || !c.mLaidOut || (c.layer == CanvasLayer.BelowGui) != (group == CanvasLayerGroup.Below)) continue;
            for (int k = 0; k < c.mNodeCount; k++)
            {
                ref readonly var n = ref c.mNodes[k];
                if (n.Graphic is { } g && g.IsActiveAndEnabled) g.Draw(this, n.Screen, c.mScale);
            }
        }
    }
}
