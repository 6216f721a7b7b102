using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

/// <summary>
/// The UI of one context: the layout pass, press routing and the draw list.
/// <para>
/// Layout: every enabled canvas's tree of active objects is laid out from the root down (rectangles from
/// their anchors, scroll content from its position, grid children into cells, slider parts by value). It
/// runs in the input phase and again when the draw list is built, so moves made by the frame's steps and
/// tweens are drawn in the same frame.
/// </para>
/// <para>
/// Presses: the topmost thing under the pointer is found by canvas order (highest first), then in reverse
/// drawing order within a canvas (children before their parent, later siblings first); only active objects
/// take part (an object destroyed at the end of the frame has already left the UI), and a clipped area
/// takes no press outside its clip. What takes a press: an enabled graphic marked <see cref="Graphic.RaycastTarget"/>, an interactable control, or a scroll view. The press then goes
/// to the nearest control at or above the hit object; a press that lands on the UI at all is consumed (it
/// does not reach <see cref="Input.GameInput.GetMouseButtonDown"/>). A click is a press that goes down and
/// comes up on the same interactable control, also when both happen within one frame. A press that starts
/// in a scroll view and moves further than <see cref="DragThreshold"/> scrolls it instead of clicking.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext context;
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> selectables = [];
    private readonly UiDrawList drawList = new();
    private Canvas[] order = new Canvas[8];
    private int orderCount;
    private long sequence;

    private Selectable? pressed;
    private ScrollRect? pressScroll;
    private Selectable? hovered;
    private bool pressActive;
    private bool dragging;
    private Vector2 pressStart;
    private Vector2 lastPointer;

    // Clip in force during a walk of the tree.
    private bool hasClip;
    private UiRect clip;

    internal UiSystem(EngineContext context) => this.context = context;

    /// <summary>How far (canvas pixels) a press in a scroll view moves before it scrolls instead of clicking.</summary>
    public float DragThreshold { get; set; } = 14f;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The draw list as last built.</summary>
    public UiDrawList DrawList => drawList;

    /// <summary>The control the pointer is over, as of the last input phase.</summary>
    public Selectable? Hovered => hovered;

    // --- Registration --------------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.Sequence = ++sequence;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
        }
    }

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        if (pressed == s)
        {
            pressed = null;
        }

        if (hovered == s)
        {
            hovered = null;
        }
    }

    // --- Layout --------------------------------------------------------------------------------------

    /// <summary>Lays out every canvas now (the frame does this by itself; call it to read fresh rectangles).</summary>
    public void UpdateLayout()
    {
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
    }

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

    // --- Draw list -----------------------------------------------------------------------------------

    /// <summary>
    /// Lays out and lists this frame's draw commands: canvases by rising sorting order, each tree in
    /// depth-first order (an object's graphics, then its children). Shapes wholly outside the clip in force
    /// make no command. The list is reused; it is valid until the next build.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        drawList.Clear();
        for (var i = 0; i < orderCount; i++)
        {
            var c = order[i];
            if (c.IsDoomed)
            {
                continue;
            }

            hasClip = false;
            EmitNode(c.GameObject, c, Color.White);
        }

        hasClip = false;
        return drawList;
    }

    private void EmitNode(GameObject obj, Canvas owner, Color tint)
    {
        RectTransform? rt = null;
        var clips = false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case Canvas cv when cv != owner && cv.Enabled:
                    return; // drawn in its own pass
                case Selectable s when s.Enabled && !s.Interactable:
                    tint = Graphic.Multiply(tint, s.DisabledColor);
                    break;
                case ScrollRect sr when sr.Enabled && sr.Viewport is null:
                    clips = true;
                    break;
                case RectMask2D m when m.Enabled:
                    clips = true;
                    break;
            }
        }

        if (rt is not null)
        {
            if (rt.ViewportOf is { } vs && vs.ViewportRect == rt && vs.IsActiveAndEnabled)
            {
                clips = true;
            }

            if (!hasClip || rt.LaidOutBounds.Overlaps(clip))
            {
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Graphic g && g.Enabled)
                    {
                        g.Emit(drawList, rt, tint);
                    }
                }
            }
        }

        var savedHas = hasClip;
        var savedClip = clip;
        var pushed = false;
        if (clips && rt is not null)
        {
            var next = hasClip ? clip.Intersect(rt.LaidOutBounds) : rt.LaidOutBounds;
            if (next.IsEmpty)
            {
                return; // nothing below can show
            }

            ref var push = ref drawList.Add(UiDrawKind.PushClip);
            push.Clip = next;
            push.HasClip = true;
            push.Source = rt;
            hasClip = true;
            clip = next;
            pushed = true;
        }

        var t = obj.Transform;
        for (var k = 0; k < t.ChildCount; k++)
        {
            var child = t.GetChild(k).GameObject;
            if (Shown(child))
            {
                EmitNode(child, owner, tint);
            }
        }

        if (pushed)
        {
            hasClip = savedHas;
            clip = savedClip;
            ref var pop = ref drawList.Add(UiDrawKind.PopClip);
            pop.HasClip = savedHas;
            pop.Clip = savedClip;
            pop.Source = rt;
        }
    }

    // --- Hit testing ---------------------------------------------------------------------------------

    /// <summary>The topmost UI object under a canvas point that takes presses, or null (lays out first).</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        UpdateLayout();
        return RaycastLaidOut(canvasPoint);
    }

    private GameObject? RaycastLaidOut(Vector2 p)
    {
        for (var i = orderCount - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.IsDoomed)
            {
                continue;
            }

            var hit = HitNode(c.GameObject, c, p);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static GameObject? HitNode(GameObject obj, Canvas owner, Vector2 p)
    {
        RectTransform? rt = null;
        var clips = false;
        var takesPress = false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case Canvas cv when cv != owner && cv.Enabled:
                    return null;
                case Graphic g when g.Enabled && g.RaycastTarget:
                    takesPress = true;
                    break;
                case Selectable s when s.Enabled && s.Interactable:
                    takesPress = true;
                    break;
                case ScrollRect sr when sr.Enabled:
                    takesPress = true;
                    clips |= sr.Viewport is null;
                    break;
                case RectMask2D m when m.Enabled:
                    clips = true;
                    break;
            }
        }

        if (rt?.ViewportOf is { } vs && vs.ViewportRect == rt && vs.IsActiveAndEnabled)
        {
            clips = true;
        }

        if (clips && rt is not null && !rt.LaidOutBounds.Contains(p))
        {
            return null;
        }

        var t = obj.Transform;
        for (var k = t.ChildCount - 1; k >= 0; k--)
        {
            var child = t.GetChild(k).GameObject;
            if (Shown(child))
            {
                var hit = HitNode(child, owner, p);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        return takesPress && rt is not null && rt.LaidOutContains(p) ? obj : null;
    }

    private static T? Above<T>(GameObject? obj) where T : Behaviour
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T found && found.IsActiveAndEnabled)
                {
                    return found;
                }
            }
        }

        return null;
    }

    // --- Pointer -------------------------------------------------------------------------------------

    /// <summary>Input phase: gives this frame's press to the topmost control under the pointer.</summary>
    internal void ProcessPointer()
    {
        if (canvases.Count == 0)
        {
            pressActive = false;
            pressed = null;
            pressScroll = null;
            hovered = null;
            return;
        }

        var input = context.Input;
        UpdateLayout();
        var p = input.PointerPosition;
        Selectable? earlierClick = null;
        Selectable? clicked = null;
        var upDone = false;

        // A press still held from an earlier frame ends before a new one begins in the same frame.
        if (input.PointerWentDown && input.PointerWentUp && pressActive)
        {
            earlierClick = Release(p);
            upDone = true;
        }

        if (input.PointerWentDown)
        {
            Down(p);
        }
        else if (pressActive && p != lastPointer)
        {
            Drag(p);
        }

        if (input.PointerWentUp && pressActive && (!upDone || !input.PointerHeld))
        {
            clicked = Release(p);
        }
        else if (pressActive && !input.PointerHeld && !input.PointerWentDown && !input.PointerWentUp)
        {
            // The release was never reported: drop the press.
            pressActive = false;
            pressed = null;
            pressScroll = null;
            dragging = false;
        }

        if (input.Wheel != 0f)
        {
            var scroll = Above<ScrollRect>(RaycastLaidOut(p));
            scroll?.ScrollByPixels(input.Wheel * scroll.ScrollSensitivity);
        }

        UpdateStates(p);
        earlierClick?.PointerClick();
        clicked?.PointerClick();
    }

    private void Down(Vector2 p)
    {
        var hit = RaycastLaidOut(p);
        pressActive = true;
        dragging = false;
        pressStart = p;
        lastPointer = p;
        pressed = null;
        pressScroll = null;
        if (hit is null)
        {
            return;
        }

        context.Input.PressConsumedByUi = true;
        var s = Above<Selectable>(hit);
        if (s is not null && s.Interactable)
        {
            pressed = s;
            s.PointerDown(p);
        }

        if (Above<ScrollRect>(hit) is { Draggable: true } scroll)
        {
            pressScroll = scroll;
        }
    }

    private void Drag(Vector2 p)
    {
        if (pressed is { KeepsDrag: true } keeper)
        {
            if (keeper.IsInteractable)
            {
                keeper.PointerDrag(p);
            }
        }
        else if (pressScroll is not null && pressScroll.IsActiveAndEnabled)
        {
            if (!dragging && Vector2.Distance(p, pressStart) > DragThreshold)
            {
                dragging = true;
                pressed = null;
                pressScroll.ScrollByPixels(p.Y - pressStart.Y);
            }
            else if (dragging)
            {
                pressScroll.ScrollByPixels(p.Y - lastPointer.Y);
            }
        }

        lastPointer = p;
    }

    private Selectable? Release(Vector2 p)
    {
        Selectable? clicked = null;
        if (pressed is not null && !dragging && pressed.IsInteractable && Above<Selectable>(RaycastLaidOut(p)) == pressed)
        {
            clicked = pressed;
        }

        pressActive = false;
        pressed = null;
        pressScroll = null;
        dragging = false;
        return clicked;
    }

    private void UpdateStates(Vector2 p)
    {
        hovered = Above<Selectable>(RaycastLaidOut(p));
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            s.State = !s.Interactable ? SelectionState.Disabled
                : pressActive && s == pressed ? (s == hovered ? SelectionState.Pressed : SelectionState.Highlighted)
                : s == hovered ? SelectionState.Highlighted
                : SelectionState.Normal;
            s.ApplyTint();
        }
    }
}
