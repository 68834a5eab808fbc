using System.Numerics;

namespace Corvanel.Engine.Ui;

/// <summary>
/// Where a widget sits inside its parent's rectangle, in canvas units with y down (as GUI coordinates). The
/// anchors pick a box in the parent (fractions of its size, (0, 0) top-left, (1, 1) bottom-right); the rectangle
/// is that box grown by <see cref="size"/>, with its <see cref="pivot"/> placed <see cref="anchoredPosition"/> away
/// from the box's pivot point. Equal anchors give a fixed-size rectangle at a point of the parent; anchors (0, 0) and
/// (1, 1) stretch with the parent, inset by the offsets. A scene object below a canvas without a <see cref="UiRect"/>
/// passes its parent's rectangle on to its children. The fields are read at each layout (the start of each frame's
/// GUI passes); <see cref="canvasRect"/> and <see cref="screenRect"/> tell the result.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Top-left corner of the anchor box in the parent, as fractions of the parent's size ((0, 0) top-left).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Bottom-right corner of the anchor box in the parent, as fractions of the parent's size ((1, 1) bottom-right).</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle (fractions of its size) that <see cref="anchoredPosition"/> places.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor box's pivot point, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>How much larger than the anchor box the rectangle is (its size when the anchors are equal).</summary>
    public Vector2 size = new(100f, 100f);

    internal Rect mCanvasRect;
    internal Rect mScreenRect;
    internal int mLayoutFrame = -1;

    /// <summary>The rectangle's top-left corner minus the anchor box's (canvas units). Setting it keeps
    /// <see cref="offsetMax"/> and the pivot, changing <see cref="size"/> and <see cref="anchoredPosition"/>.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - size * pivot;
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The rectangle's bottom-right corner minus the anchor box's (canvas units; negative to inset a stretched
    /// rectangle). Setting it keeps <see cref="offsetMin"/>.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + size * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        size = max - min;
        anchoredPosition = min + size * pivot;
    }

    /// <summary>Stretches over the parent, inset by the given margins (canvas units); returns this rectangle for chaining.</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>A fixed-size rectangle: the point <paramref name="anchor"/> of the parent (fractions), the rectangle's
    /// own point <paramref name="pivotPoint"/> (the anchor when null) moved by <paramref name="position"/> (canvas units,
    /// y down) from it, <paramref name="rectSize"/> in size; returns this rectangle for chaining.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 rectSize, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        size = rectSize;
        return this;
    }

    /// <summary>The rectangle inside <paramref name="parent"/> (same units, y down); an empty rectangle at the origin when
    /// the result would not be finite. A size smaller than the anchor box can give a negative width or height.</summary>
    public Rect Resolve(Rect parent)
    {
        float ax0 = parent.X + parent.Width * anchorMin.X, ay0 = parent.Y + parent.Height * anchorMin.Y;
        float ax1 = parent.X + parent.Width * anchorMax.X, ay1 = parent.Y + parent.Height * anchorMax.Y;
        float w = ax1 - ax0 + size.X, h = ay1 - ay0 + size.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        var r = new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        return Finite(r) ? r : default;
    }

    private static bool Finite(Rect r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);

    /// <summary>The rectangle in canvas units from the canvas's top-left corner, as of the last layout.</summary>
    public Rect canvasRect => mCanvasRect;

    /// <summary>The rectangle in screen pixels (GUI coordinates), as of the last layout.</summary>
    public Rect screenRect => mScreenRect;

    /// <summary>Whether the point (GUI coordinates) is inside the rectangle of the last layout.</summary>
    public bool Contains(Vector2 gui) => mScreenRect.Contains(gui);
}
