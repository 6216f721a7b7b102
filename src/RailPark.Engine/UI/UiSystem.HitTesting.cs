/*
 * Walks the laid-out trees against drawing order, so the first match is the one drawn on top.
 * Raycast refreshes the layout itself; RaycastLaidOut reads the rectangles and canvas order left
 * by the last UpdateLayout, so its callers must have run that. Above then climbs from a hit object
 * to the nearest active component of the wanted type.
 */
using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.UI;

/// <summary>Hit testing: the topmost object under a canvas point that takes a press.</summary>
public sealed partial class UiSystem
{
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
        var traits = UiNodeTraits.Of(obj, owner);
        // A nested canvas has its own entry in order and is tested there, at its own sorting
        // depth.
        if (traits.OwnCanvas)
        {
            return null;
        }

        var rt = traits.Rect;
        var clips = traits.Clips;
        var takesPress = traits.TakesPress;
        // Outside a clip the whole subtree is rejected; without clipping, children are tested even
        // where they reach beyond this rectangle.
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

    /// <summary>
    /// Starts at the object itself; inactive matches are passed over and a null object gives null.
    /// </summary>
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
}
