using RailPark.Engine.Core;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

/// <summary>The draw list: every shown graphic in canvas order, with clip pushes and pops around masked areas.</summary>
public sealed partial class UiSystem
{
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
        var traits = UiNodeTraits.Of(obj, owner);
        if (traits.OwnCanvas)
        {
            return; // drawn in its own pass
        }

        var rt = traits.Rect;
        var clips = traits.Clips;
        var comps = obj.Components;
        tint = Graphic.Multiply(tint, traits.DisabledTint);
        if (rt is not null && (!hasClip || rt.LaidOutBounds.Overlaps(clip)))
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.Enabled)
                {
                    g.Emit(drawList, rt, tint);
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
}
