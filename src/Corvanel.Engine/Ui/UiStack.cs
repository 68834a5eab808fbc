using System.Numerics;

namespace Corvanel.Engine.Ui;

/// <summary>The axis a <see cref="UiStack"/> lines its children up along.</summary>
public enum UiStackDirection
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>Where a <see cref="UiStack"/> puts things on an axis: at its start, in its middle, at its end, or over all of it.</summary>
public enum UiStackAlignment
{
    /// <summary>Left (across a vertical stack) or top (across a horizontal one); along the axis, the first edge.</summary>
    Start,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>Right or bottom; along the axis, the last edge.</summary>
    End,
    /// <summary>Across the axis only: the child fills the stack's inner width (vertical) or height (horizontal).</summary>
    Stretch,
}

/// <summary>Space kept free inside a <see cref="UiStack"/>'s edges, in canvas units.</summary>
/// <param name="Left">Inside the left edge.</param>
/// <param name="Top">Inside the top edge.</param>
/// <param name="Right">Inside the right edge.</param>
/// <param name="Bottom">Inside the bottom edge.</param>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same space on all four edges.</summary>
    public static UiPadding All(float size) => new(size, size, size, size);

    /// <summary><paramref name="horizontal"/> left and right, <paramref name="vertical"/> top and bottom.</summary>
    public static UiPadding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}

/// <summary>
/// Lays its children out one after another, so a menu or a row of buttons needs no hand-kept offsets: on the
/// object of a <see cref="UiRect"/>, every active child with a <see cref="UiRect"/> is placed, in hierarchy order,
/// from the top (<see cref="UiStackDirection.Vertical"/>) or from the left (<see cref="UiStackDirection.Horizontal"/>),
/// <see cref="spacing"/> apart and inside <see cref="padding"/>. A child keeps its own <see cref="UiRect.size"/>
/// along the axis; across it, <see cref="childAlignment"/> places it. Inactive children take no room.
/// The stack drives its children's anchors, pivot and position (and, with <see cref="UiStackAlignment.Stretch"/>,
/// their size across the axis) at every layout, so values set on them by hand are overwritten; an empty child with
/// only a <see cref="UiRect"/> is a gap of its size. With <see cref="fitContent"/> the stack's own size along its axis
/// becomes that of its content (for a fixed-size rectangle, whose anchors are equal on that axis), so a fitted
/// row stays centred on its anchor whatever it holds. Stacks may be nested; a fitted child stack is measured first.
/// </summary>
public sealed class UiStack : Component
{
    /// <summary>The axis the children line up along.</summary>
    public UiStackDirection direction = UiStackDirection.Vertical;

    /// <summary>Canvas units between neighbouring children.</summary>
    public float spacing;

    /// <summary>Space kept free inside the stack's edges.</summary>
    public UiPadding padding;

    /// <summary>Where each child sits across the axis (<see cref="UiStackAlignment.Center"/> by default).</summary>
    public UiStackAlignment childAlignment = UiStackAlignment.Center;

    /// <summary>Where the content as a whole sits along the axis when the stack is longer than it (start by default;
    /// <see cref="UiStackAlignment.Stretch"/> counts as start).</summary>
    public UiStackAlignment contentAlignment = UiStackAlignment.Start;

    /// <summary>Whether the stack's own size along its axis follows its content.</summary>
    public bool fitContent;

    private bool Vertical => direction == UiStackDirection.Vertical;

    /// <summary>The length of the content along the axis, padding included, as the next layout places it.</summary>
    public float ContentLength()
    {
        bool vertical = Vertical;
        float length = vertical ? padding.Top + padding.Bottom : padding.Left + padding.Right;
        int count = 0;
        var children = Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var rect = Placed(children[i]);
            if (rect is null) continue;
            length += vertical ? rect.size.Y : rect.size.X;
            count++;
        }
        if (count > 1) length += spacing * (count - 1);
        return length;
    }

    /// <summary>A child the stack places: active, with a rectangle (a fitted child stack measured first).</summary>
    private static UiRect? Placed(Transform child)
    {
        var o = child.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var rect = o.GetComponent<UiRect>();
        if (rect is null || !rect.Enabled) return null;
        var inner = o.GetComponent<UiStack>();
        if (inner is not null && inner.Enabled) inner.Fit(rect);
        return rect;
    }

    /// <summary>With <see cref="fitContent"/>, sets <paramref name="own"/>'s size along the axis to the content's.</summary>
    internal void Fit(UiRect own)
    {
        if (!fitContent) return;
        float length = ContentLength();
        own.size = Vertical ? own.size with { Y = length } : own.size with { X = length };
    }

    /// <summary>Places the children inside a stack rectangle of <paramref name="area"/>'s size.</summary>
    internal void Arrange(Vector2 area)
    {
        bool vertical = Vertical;
        float start = vertical ? padding.Top : padding.Left;
        float available = (vertical ? area.Y - padding.Bottom : area.X - padding.Right) - start;
        float spare = available - (ContentLength() - (vertical ? padding.Top + padding.Bottom : padding.Left + padding.Right));
        float cursor = start + contentAlignment switch
        {
            UiStackAlignment.Center => spare * 0.5f,
            UiStackAlignment.End => spare,
            _ => 0f,
        };
        float crossStart = vertical ? padding.Left : padding.Top, crossEnd = vertical ? padding.Right : padding.Bottom;

        var children = Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var rect = Placed(children[i]);
            if (rect is null) continue;
            // along the axis: the child's own length from the cursor
            float along = vertical ? rect.size.Y : rect.size.X;
            // across: anchor, pivot and position for the alignment
            float anchorMin, anchorMax, pivot, position, crossSize = vertical ? rect.size.X : rect.size.Y;
            switch (childAlignment)
            {
                case UiStackAlignment.Start: anchorMin = anchorMax = pivot = 0f; position = crossStart; break;
                case UiStackAlignment.End: anchorMin = anchorMax = pivot = 1f; position = -crossEnd; break;
                case UiStackAlignment.Stretch:
                    anchorMin = 0f; anchorMax = 1f; pivot = 0f; position = crossStart; crossSize = -(crossStart + crossEnd);
                    break;
                default: anchorMin = anchorMax = pivot = 0.5f; position = (crossStart - crossEnd) * 0.5f; break;
            }
            if (vertical)
            {
                rect.anchorMin = new Vector2(anchorMin, 0f);
                rect.anchorMax = new Vector2(anchorMax, 0f);
                rect.pivot = new Vector2(pivot, 0f);
                rect.anchoredPosition = new Vector2(position, cursor);
                rect.size = new Vector2(crossSize, along);
            }
            else
            {
                rect.anchorMin = new Vector2(0f, anchorMin);
                rect.anchorMax = new Vector2(0f, anchorMax);
                rect.pivot = new Vector2(0f, pivot);
                rect.anchoredPosition = new Vector2(cursor, position);
                rect.size = new Vector2(along, crossSize);
            }
            cursor += along + spacing;
        }
    }
}
