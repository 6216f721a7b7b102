using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.UI;

/// <summary>The pointer: presses, clicks, drags of scroll views and the hover and pressed states of controls.</summary>
public sealed partial class UiSystem
{
    /// <summary>Input phase: gives this frame's press to the topmost control under the pointer.</summary>
    internal void ProcessPointer()
    {
        if (canvases.Count == 0)
        {
            pressActive = false;
            pressed = null;
            pressScroll = null;
            hovered = null;
            hoverKnown = false;
            return;
        }

        var input = context.Input;
        var p = input.PointerPosition;

        // A frame with no pointer input, the pointer where it was, and nothing the layout or the hit
        // test reads changed since the hover was found: a layout and a hit test would find the same
        // rectangles and the same control under the pointer, so only the controls' states are shown.
        if (!input.PointerWentDown && !input.PointerWentUp && !input.PointerHeld && input.Wheel == 0f && !pressActive
            && hoverKnown && MathUtil.SameBits(p.X, hoverPoint.X) && MathUtil.SameBits(p.Y, hoverPoint.Y)
            && LayoutSettled() && hoverChanges == settledChanges)
        {
            ShowStates();
            return;
        }

        hoverKnown = false;
        UpdateLayout();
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
        // A disabled control still ends the search, so no control further up gets the press,
        // though a scroll view can.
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
        // A control that keeps its drag blocks scrolling even while it is not interactable.
        if (pressed is { KeepsDrag: true } keeper)
        {
            if (keeper.IsInteractable)
            {
                keeper.PointerDrag(p);
            }
        }
        else if (pressScroll is not null && pressScroll.IsActiveAndEnabled)
        {
            // With a threshold of 14, a press at y 100 does nothing at 110, scrolls 20 at 120,
            // then 5 at 125. Sideways movement counts towards the threshold but does not scroll.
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
        // Comparing controls rather than hit objects lets a press begin and end on different
        // children of one control.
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
        hoverKnown = true;
        hoverPoint = p;
        hoverChanges = settledChanges;
        ShowStates();
    }

    private void ShowStates()
    {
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
