using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.UI;

/// <summary>The layout pass: rectangles from anchors, scroll content, grid cells and slider parts, canvas by canvas.</summary>
public sealed partial class UiSystem
{
    /// <summary>Lays out every canvas now (the frame does this by itself; call it to read fresh rectangles).</summary>
    public void UpdateLayout()
    {
        var changes = UiChanges.Value;
        var trees = context.Trees.Value;
        var dormant = TreeVersion.Dormant.Value;
        SortCanvases();
        for (var i = 0; i < orderCount; i++)
        {
            var c = order[i];
            Classify(c);
        }

        for (var i = 0; i < orderCount; i++)
        {
            var c = order[i];
            if (!c.IsNested && !c.IsDoomed)
            {
                LayoutNode(c.GameObject, Canvas.ReferenceSize, Vector2.Zero, root: true);
            }
        }

        // A pass that changed none of what it reads leaves everything as the next pass would find it.
        settled = changes == UiChanges.Value && trees == context.Trees.Value && dormant == TreeVersion.Dormant.Value;
        settledChanges = changes;
        settledTrees = trees;
        settledDormant = dormant;
    }

    /// <summary>
    /// Whether a layout now would find exactly what the last one found and change nothing: the last pass
    /// wrote nothing it reads, and since then no value a layout reads has changed (see <see cref="UiChanges"/>)
    /// and the object tree has stayed as it was.
    /// </summary>
    private bool LayoutSettled() =>
        settled && settledChanges == UiChanges.Value && settledTrees == context.Trees.Value && settledDormant == TreeVersion.Dormant.Value;

    private void SortCanvases()
    {
        if (order.Length < canvases.Count)
        {
            order = new Canvas[Math.Max(canvases.Count, order.Length * 2)];
        }

        orderCount = canvases.Count;
        for (var i = 0; i < orderCount; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, order[j]))
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = c;
        }

        for (var i = orderCount; i < order.Length && order[i] is not null; i++)
        {
            order[i] = null!;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Sequence < b.Sequence;

    /// <summary>Whether a canvas stands below another, and whether its tree is about to be destroyed.</summary>
    private static void Classify(Canvas c)
    {
        var nested = false;
        var doomed = c.GameObject.PendingDestroy;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            // A canvas below a moving object moves with it.
            t.ReadByUi = true;
            var o = t.GameObject;
            doomed |= o.PendingDestroy;
            var comps = o.Components;
            for (var i = 0; i < comps.Count && !nested; i++)
            {
                nested = comps[i] is Canvas other && other.IsActiveAndEnabled;
            }
        }

        c.IsNested = nested;
        c.IsDoomed = doomed;
    }

    /// <summary>Active, and not destroyed at the end of this frame (a list rebuilt in one frame shows only its new rows).</summary>
    internal static bool Shown(GameObject o) => o.ActiveInHierarchy && !o.PendingDestroy;

    private static void LayoutNode(GameObject obj, Vector2 parentSize, Vector2 parentPivot, bool root)
    {
        RectTransform? rt = null;
        GridLayout? grid = null;
        Slider? slider = null;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case GridLayout g when g.Enabled:
                    grid ??= g;
                    break;
                case Slider s when s.Enabled:
                    slider ??= s;
                    break;
            }
        }

        Vector2 size;
        Vector2 pivot;
        obj.Transform.ReadByUi = true;
        if (rt is not null)
        {
            if (root)
            {
                rt.LayoutAsRoot(Canvas.ReferenceSize);
            }
            else
            {
                rt.Layout(parentSize, parentPivot);
            }

            if (grid is { FitHeight: true })
            {
                grid.FitOwnHeight(rt);
            }

            if (rt.ContentOf is { } scroll && scroll.Content == rt && scroll.IsActiveAndEnabled && !root)
            {
                scroll.PositionContent(rt, parentSize, parentPivot);
            }

            rt.UpdateWorld();
            grid?.PositionChildren(rt);
            slider?.PositionParts();
            size = rt.LaidOutSize;
            pivot = rt.Pivot;
        }
        else
        {
            // An object without a rectangle groups its children in its parent's rectangle.
            size = parentSize;
            pivot = parentPivot;
        }

        var t = obj.Transform;
        for (var k = 0; k < t.ChildCount; k++)
        {
            var child = t.GetChild(k).GameObject;
            if (Shown(child))
            {
                LayoutNode(child, size, pivot, root: false);
            }
        }
    }
}
