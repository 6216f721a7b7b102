using RailPark.Engine.Core;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

/// <summary>
/// What the components of one UI object mean to the draw list and to hit testing, read in one pass: its
/// rectangle, whether it opens a canvas of its own (drawn and hit in that canvas's pass), whether it clips
/// what lies below it, whether it takes a press, and the tint of its disabled controls.
/// </summary>
internal readonly struct UiNodeTraits
{
    public RectTransform? Rect { get; init; }

    /// <summary>An enabled canvas other than the one being walked: the object belongs to that canvas's pass.</summary>
    public bool OwnCanvas { get; init; }

    /// <summary>A mask, a scroll view without a viewport, or the viewport of a shown scroll view.</summary>
    public bool Clips { get; init; }

    /// <summary>A press target: an enabled graphic marked as one, an interactable control, or a scroll view.</summary>
    public bool TakesPress { get; init; }

    /// <summary>The product of the disabled colours of its enabled, non-interactable controls (white when none).</summary>
    public Color DisabledTint { get; init; }

    public static UiNodeTraits Of(GameObject obj, Canvas owner)
    {
        RectTransform? rt = null;
        var clips = false;
        var takesPress = false;
        var tint = Color.White;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case Canvas cv when cv != owner && cv.Enabled:
                    return new UiNodeTraits { Rect = rt, OwnCanvas = true, DisabledTint = tint };
                case Graphic g when g.Enabled && g.RaycastTarget:
                    takesPress = true;
                    break;
                case Selectable s when s.Enabled:
                    if (s.Interactable)
                    {
                        takesPress = true;
                    }
                    else
                    {
                        tint = Graphic.Multiply(tint, s.DisabledColor);
                    }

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

        return new UiNodeTraits { Rect = rt, Clips = clips, TakesPress = takesPress, DisabledTint = tint };
    }
}
