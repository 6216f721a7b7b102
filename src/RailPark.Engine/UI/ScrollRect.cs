using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="Content"/> (a child of the viewport, usually taller than it) slides
/// inside <see cref="Viewport"/> (by default this object's own rectangle), and everything below the
/// viewport is clipped to it. <see cref="VerticalNormalizedPosition"/> is the position: 1 shows the top of
/// the content, 0 its bottom; the layout pass places the content from it every frame, so a tween on the
/// value scrolls the list. The mouse wheel over the view and a drag that starts on it scroll it too.
/// Content no taller than the viewport stays at the top.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    private RectTransform? content;
    private RectTransform? viewport;
    private float verticalPosition = 1f;
    private float scrollableHeight;
    private bool vertical = true;

    public RectTransform? Content
    {
        get => content;
        set
        {
            if (content is not null && content.ContentOf == this)
            {
                content.ContentOf = null;
            }

            content = value;
            if (value is not null)
            {
                value.ContentOf = this;
            }
        }
    }

    /// <summary>The clipping rectangle the content scrolls in; null means this object's own rectangle.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set
        {
            if (viewport is not null && viewport.ViewportOf == this)
            {
                viewport.ViewportOf = null;
            }

            viewport = value;
            if (value is not null)
            {
                value.ViewportOf = this;
            }
        }
    }

    public bool Vertical
    {
        get => vertical;
        set
        {
            vertical = value;
            UiChanges.Note();
        }
    }

    /// <summary>Whether a drag that starts on the view scrolls it.</summary>
    public bool Draggable { get; set; } = true;

    /// <summary>Pixels scrolled per step of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 90f;

    /// <summary>Called when the position changes by the wheel or a drag.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>1 = top of the content in view, 0 = bottom; clamped to 0..1.</summary>
    public float VerticalNormalizedPosition
    {
        get => verticalPosition;
        set
        {
            verticalPosition = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            UiChanges.Note();
        }
    }

    /// <summary>How far the content can move: its height less the viewport's, as of the last layout.</summary>
    public float ScrollableHeight => scrollableHeight;

    internal RectTransform? ViewportRect => viewport ?? GetComponent<RectTransform>();

    /// <summary>Layout step of the content, once its size is known: the top edge follows the position.</summary>
    internal void PositionContent(RectTransform c, Vector2 parentSize, Vector2 parentPivot)
    {
        scrollableHeight = MathF.Max(0f, c.LaidOutSize.Y - parentSize.Y);
        if (!Vertical)
        {
            return;
        }

        var parentTop = -parentPivot.Y * parentSize.Y;
        var top = parentTop - ((1f - verticalPosition) * scrollableHeight);
        c.SetLaidOutAnchoredY(top + (c.Pivot.Y * c.LaidOutSize.Y) - c.AnchorOffset.Y);
    }

    /// <summary>Moves the content by canvas pixels (positive moves it down, towards the top of the list).</summary>
    internal void ScrollByPixels(float canvasDy)
    {
        if (!Vertical || scrollableHeight <= 0f || canvasDy == 0f)
        {
            return;
        }

        var scale = 1f;
        if (content?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent)
        {
            var m = parent.LaidOutWorld;
            var sy = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
            if (sy > 1e-6f)
            {
                scale = sy;
            }
        }

        var before = verticalPosition;
        VerticalNormalizedPosition = verticalPosition + (canvasDy / scale / scrollableHeight);
        if (verticalPosition != before)
        {
            OnValueChanged.Invoke(verticalPosition);
        }
    }
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,

    /// <summary>Exactly <see cref="GridLayout.ColumnCount"/> columns.</summary>
    FixedColumnCount,
}

public enum GridAlignment
{
    UpperLeft,
    UpperCenter,
}

/// <summary>
/// Lays the active children of its object out in cells, row by row from the top-left (inactive children,
/// and children destroyed at the end of the frame, take no cell). While enabled it places every child each layout pass (anchoring it at the top-left, giving
/// it the cell size and placing its pivot in the cell); switched off, children keep the last placement and
/// can be moved freely. With <see cref="FitHeight"/> the object's own height grows to hold every row.
/// </summary>
public sealed class GridLayout : Behaviour
{
    private Vector2 cellSize = new(100f, 100f);
    private Vector2 spacing;
    private UiPadding padding;
    private GridConstraint constraint = GridConstraint.Flexible;
    private int columnCount = 1;
    private GridAlignment childAlignment = GridAlignment.UpperLeft;
    private bool fitHeight;

    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            cellSize = value;
            UiChanges.Note();
        }
    }

    public Vector2 Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            UiChanges.Note();
        }
    }

    public UiPadding Padding
    {
        get => padding;
        set
        {
            padding = value;
            UiChanges.Note();
        }
    }

    public GridConstraint Constraint
    {
        get => constraint;
        set
        {
            constraint = value;
            UiChanges.Note();
        }
    }

    /// <summary>Number of columns with <see cref="GridConstraint.FixedColumnCount"/>.</summary>
    public int ColumnCount
    {
        get => columnCount;
        set
        {
            columnCount = value;
            UiChanges.Note();
        }
    }

    public GridAlignment ChildAlignment
    {
        get => childAlignment;
        set
        {
            childAlignment = value;
            UiChanges.Note();
        }
    }

    /// <summary>Resize the own height to the rows (for a scroll view's content).</summary>
    public bool FitHeight
    {
        get => fitHeight;
        set
        {
            fitHeight = value;
            UiChanges.Note();
        }
    }

    /// <summary>Layout step: the own height from the rows, before the children are placed.</summary>
    internal void FitOwnHeight(RectTransform rt)
    {
        var count = CountCells();
        var cols = Columns(rt.LaidOutSize.X, count);
        var rows = count == 0 ? 0 : (count + cols - 1) / cols;
        var h = Padding.Top + Padding.Bottom + (rows * CellSize.Y) + (MathF.Max(0, rows - 1) * Spacing.Y);
        rt.SetLaidOutHeight(h);
    }

    /// <summary>Layout step: every active child into its cell.</summary>
    internal void PositionChildren(RectTransform rt)
    {
        var count = CountCells();
        if (count == 0)
        {
            return;
        }

        var size = rt.LaidOutSize;
        var cols = Columns(size.X, count);
        var usedCols = Math.Min(cols, count);
        var usedWidth = (usedCols * CellSize.X) + ((usedCols - 1) * Spacing.X);
        var startX = Padding.Left;
        if (ChildAlignment == GridAlignment.UpperCenter)
        {
            startX += (size.X - Padding.Left - Padding.Right - usedWidth) * 0.5f;
        }

        var t = Transform;
        var i = 0;
        for (var k = 0; k < t.ChildCount; k++)
        {
            var child = t.GetChild(k).GameObject;
            if (!child.ActiveSelf || child.PendingDestroy || child.GetComponent<RectTransform>() is not { } crt)
            {
                continue;
            }

            var row = i / cols;
            var col = i % cols;
            var topLeft = new Vector2(startX + (col * (CellSize.X + Spacing.X)), Padding.Top + (row * (CellSize.Y + Spacing.Y)));
            crt.PlaceInCell(topLeft, CellSize);
            i++;
        }
    }

    private int CountCells()
    {
        var t = Transform;
        var n = 0;
        for (var k = 0; k < t.ChildCount; k++)
        {
            var child = t.GetChild(k).GameObject;
            if (child.ActiveSelf && !child.PendingDestroy && child.GetComponent<RectTransform>() is not null)
            {
                n++;
            }
        }

        return n;
    }

    private int Columns(float width, int count)
    {
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            return Math.Max(1, ColumnCount);
        }

        var avail = width - Padding.Left - Padding.Right + Spacing.X;
        var step = CellSize.X + Spacing.X;
        var fit = step > 0f ? (int)MathF.Floor((avail + 1e-3f) / step) : count;
        return Math.Max(1, fit);
    }
}
