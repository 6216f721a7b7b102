using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.UI;

/// <summary>
/// The rectangle of a UI object. Coordinates are canvas pixels, x right and y DOWN; anchors and pivot are
/// fractions of the parent's and of the own rectangle, (0, 0) the top-left corner and (1, 1) the bottom-right.
/// <para>
/// Size: the anchors mark two points in the parent's rectangle; the own size is their distance plus
/// <see cref="SizeDelta"/> (with both anchors on one point, the size is just <see cref="SizeDelta"/>).
/// Position: <see cref="AnchoredPosition"/> is the offset of the own pivot from the anchor reference point
/// (the point between the two anchors, weighted by the pivot).
/// </para>
/// <para>
/// Relation to the object's <see cref="Transform"/>: the transform's local position is the pivot's position
/// relative to the parent's pivot, so the transform's world position is the pivot's point on the canvas
/// (the root canvas places its own pivot on the canvas). LocalPosition.xy therefore equals
/// AnchoredPosition plus the offset from the parent's pivot to the anchor reference point; the two stay in
/// step both ways: writing <see cref="AnchoredPosition"/> moves the transform, and moving the transform
/// (a tween on the local or world position, a reparent that keeps the world position) changes
/// <see cref="AnchoredPosition"/> at the next read or layout. Before the first layout the offset is zero
/// and the two are equal. The transform's local scale and its rotation about z apply to the rectangle and
/// everything below it (a positive angle turns clockwise on the screen, since y points down).
/// </para>
/// <para>
/// Writes take effect at once: setting the anchored position, anchors, pivot or size moves the transform
/// (and keeps the rectangles below on their anchored positions), so world positions are right from the
/// moment a tree is built top-down, before its first frame. The UI's layout pass (at the start of each
/// frame and when the draw list is built, or on <see cref="UiSystem.UpdateLayout"/>) recomputes the
/// active trees from the root and applies the layout controllers (grids, scroll views, sliders).
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    // Offset from the parent's pivot to the anchor reference point, in the parent's pixels, as last computed.
    private Vector2 anchorOffset;

    // The transform's local x/y as this rectangle last wrote or saw it; a different value means it was moved.
    private Vector2 lastLocal;
    private Transform? lastParent;

    private Vector2 size;
    private Matrix3x2 world = Matrix3x2.Identity;
    private UiRect canvasBounds;
    private ScrollRect? contentOf;
    private ScrollRect? viewportOf;

    /// <summary>A scroll view that positions this rectangle as its content.</summary>
    internal ScrollRect? ContentOf
    {
        get => contentOf;
        set
        {
            contentOf = value;
            UiChanges.Note();
        }
    }

    /// <summary>A scroll view that uses this rectangle as its viewport (which clips).</summary>
    internal ScrollRect? ViewportOf
    {
        get => viewportOf;
        set
        {
            viewportOf = value;
            UiChanges.Note();
        }
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            Sync();
            anchorMin = value;
            UiChanges.Note();
            RefreshOffsetFromParent();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            Sync();
            anchorMax = value;
            UiChanges.Note();
            RefreshOffsetFromParent();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            Sync();
            pivot = value;
            UiChanges.Note();
            RefreshOffsetFromParent();
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }

        set
        {
            Sync();
            anchoredPosition = value;
            UiChanges.Note();
            WriteLocal();
        }
    }

    /// <summary>The size beyond the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta == value)
            {
                return;
            }

            sizeDelta = value;
            UiChanges.Note();
            RefreshChildren();
        }
    }

    /// <summary>
    /// The rectangle's size in its own pixels, worked out now from the anchors up the tree (a root canvas
    /// is the reference canvas; a loose rectangle is its <see cref="SizeDelta"/>).
    /// </summary>
    public Vector2 Size => CurrentSize();

    /// <summary>The rectangle in its own space (origin at the pivot).</summary>
    public UiRect Rect => RectOf(CurrentSize());

    /// <summary>Own pixels to canvas pixels: the transform's world placement.</summary>
    public Matrix3x2 LocalToCanvas => ToMatrix3x2(Transform.LocalToWorld);

    /// <summary>Axis-aligned bounds on the canvas.</summary>
    public UiRect CanvasRect => Bounds(Rect, LocalToCanvas);

    /// <summary>The centre of the rectangle on the canvas: where a press lands on it.</summary>
    public Vector2 CanvasCenter => Vector2.Transform(Rect.Center, LocalToCanvas);

    /// <summary>Anchors at one point; the size is then <see cref="SizeDelta"/>.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        anchorMin = min;
        anchorMax = max;
        UiChanges.Note();
        RefreshOffsetFromParent();
    }

    /// <summary>Fills the parent's rectangle, less an inset on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2f * inset);
        anchoredPosition = Vector2.Zero;
        UiChanges.Note();
        RefreshOffsetFromParent();
    }

    /// <summary>Places a root canvas's pivot on the reference canvas at once (the layout pass keeps it there).</summary>
    internal void PlaceAsRoot() => LayoutAsRoot(Canvas.ReferenceSize);

    /// <summary>The four corners on the canvas (top-left, top-right, bottom-right, bottom-left).</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        var m = LocalToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        corners[1] = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        corners[2] = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        corners[3] = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
    }

    /// <summary>Whether a canvas point lies on the rectangle (its rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => Contains(Rect, LocalToCanvas, canvasPoint);

    // --- As laid out this frame (the hot paths read these) ---------------------------------------------

    internal Vector2 LaidOutSize => size;

    internal UiRect LaidOutRect => RectOf(size);

    internal Matrix3x2 LaidOutWorld => world;

    internal UiRect LaidOutBounds => canvasBounds;

    internal bool LaidOutContains(Vector2 canvasPoint) => Contains(RectOf(size), world, canvasPoint);

    /// <summary>The rectangle on this object, added when missing.</summary>
    public static RectTransform Of(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
    }

    // --- Layout --------------------------------------------------------------------------------------

    /// <summary>Takes in a move of the transform made since this rectangle last looked.</summary>
    internal void Sync()
    {
        var t = Transform;
        if (t.Parent != lastParent)
        {
            lastParent = t.Parent;
            anchorOffset = OffsetIn(ParentRect(t));
        }

        var lp = t.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local != lastLocal)
        {
            anchoredPosition = local - anchorOffset;
            lastLocal = local;
        }
    }

    /// <summary>Lays the rectangle out in a parent of this size and pivot, and moves the transform to match.</summary>
    internal void Layout(Vector2 parentSize, Vector2 parentPivot)
    {
        Sync();
        var parentMin = -parentPivot * parentSize;
        var a0 = parentMin + (anchorMin * parentSize);
        var a1 = parentMin + (anchorMax * parentSize);
        size = a1 - a0 + sizeDelta;
        anchorOffset = a0 + ((a1 - a0) * pivot);
        WriteLocal();
    }

    /// <summary>The root of a canvas: the whole reference canvas, its pivot placed on the canvas.</summary>
    internal void LayoutAsRoot(Vector2 canvasSize)
    {
        size = canvasSize;
        var t = Transform;
        var p = pivot * canvasSize;
        if (t.Parent is null)
        {
            var lp = t.LocalPosition;
            if (lp.X != p.X || lp.Y != p.Y)
            {
                t.LocalPosition = new Vector3(p, lp.Z);
            }
        }
        else
        {
            var wp = t.Position;
            if (MathF.Abs(wp.X - p.X) > 1e-3f || MathF.Abs(wp.Y - p.Y) > 1e-3f)
            {
                t.Position = new Vector3(p, wp.Z);
            }
        }

        lastParent = t.Parent;
        anchorOffset = Vector2.Zero;
        var now = t.LocalPosition;
        lastLocal = new Vector2(now.X, now.Y);
        anchoredPosition = lastLocal;
    }

    /// <summary>Sets the height after layout (a layout that fits its content), keeping the anchors.</summary>
    internal void SetLaidOutHeight(float height)
    {
        var fitted = new Vector2(sizeDelta.X, sizeDelta.Y + (height - size.Y));
        if (!SameBits(fitted, sizeDelta))
        {
            sizeDelta = fitted;
            UiChanges.Note();
        }

        size = new Vector2(size.X, height);
    }

    /// <summary>Moves the pivot's anchored position during layout, after the size is known.</summary>
    internal void SetLaidOutAnchoredY(float y)
    {
        if (!MathUtil.SameBits(anchoredPosition.Y, y))
        {
            UiChanges.Note();
        }

        anchoredPosition = new Vector2(anchoredPosition.X, y);
        WriteLocal();
    }

    /// <summary>Offset from the parent's pivot to the anchor reference point, from the last layout.</summary>
    internal Vector2 AnchorOffset => anchorOffset;

    /// <summary>Placement by a layout group: top-left anchored, a fixed size, the cell's top-left corner given.</summary>
    internal void PlaceInCell(Vector2 cellTopLeft, Vector2 cellSize)
    {
        Sync();
        var placed = cellTopLeft + (pivot * cellSize);
        if (!SameBits(anchorMin, Vector2.Zero) || !SameBits(anchorMax, Vector2.Zero) || !SameBits(sizeDelta, cellSize) || !SameBits(anchoredPosition, placed))
        {
            UiChanges.Note();
        }

        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        sizeDelta = cellSize;
        anchoredPosition = placed;
    }

    /// <summary>Sets the horizontal anchors (a slider's fill and knob).</summary>
    internal void SetHorizontalAnchors(float min, float max)
    {
        if (anchorMin.X == min && anchorMax.X == max)
        {
            return;
        }

        Sync();
        anchorMin = new Vector2(min, anchorMin.Y);
        anchorMax = new Vector2(max, anchorMax.Y);
        UiChanges.Note();
    }

    /// <summary>Reads the world placement after the transform is in place.</summary>
    internal void UpdateWorld()
    {
        world = ToMatrix3x2(Transform.LocalToWorld);
        canvasBounds = Bounds(RectOf(size), world);
    }

    /// <summary>The size from the anchors, worked out up the tree.</summary>
    internal Vector2 CurrentSize()
    {
        var parent = ParentRect(Transform);
        if (parent is null)
        {
            return GetComponent<Canvas>() is not null ? Canvas.ReferenceSize : sizeDelta;
        }

        return ((anchorMax - anchorMin) * parent.CurrentSize()) + sizeDelta;
    }

    private static bool SameBits(Vector2 a, Vector2 b) => MathUtil.SameBits(a.X, b.X) && MathUtil.SameBits(a.Y, b.Y);

    private UiRect RectOf(Vector2 s) => new(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);

    private static Matrix3x2 ToMatrix3x2(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private static UiRect Bounds(UiRect r, Matrix3x2 m)
    {
        var c0 = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        var c1 = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        var c2 = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var c3 = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
        return UiRect.FromMinMax(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)));
    }

    private static bool Contains(UiRect r, Matrix3x2 m, Vector2 canvasPoint) =>
        Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(canvasPoint, inv));

    private void WriteLocal()
    {
        var local = anchoredPosition + anchorOffset;
        var t = Transform;
        var lp = t.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y)
        {
            t.LocalPosition = new Vector3(local, lp.Z);
        }

        lastLocal = local;
    }

    private void RefreshOffsetFromParent()
    {
        var t = Transform;
        lastParent = t.Parent;
        anchorOffset = OffsetIn(ParentRect(t));
        WriteLocal();
        RefreshChildren();
    }

    /// <summary>After a change of size or pivot, the rectangles below keep their anchored positions.</summary>
    private void RefreshChildren()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } child)
            {
                child.Sync();
                child.RefreshOffsetFromParent();
            }
        }
    }

    private static RectTransform? ParentRect(Transform t) => t.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 OffsetIn(RectTransform? parent)
    {
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var ps = parent.CurrentSize();
        var parentMin = -parent.pivot * ps;
        var a0 = parentMin + (anchorMin * ps);
        var a1 = parentMin + (anchorMax * ps);
        return a0 + ((a1 - a0) * pivot);
    }
}
