namespace RailPark.Engine.Core;

/// <summary>
/// A component that a recycled copy can put back as a fresh copy of its template would have it: its
/// settings copied from the template's component, its play state cleared, the buffers it owns kept.
/// Every component of a copy must be one of these for the copy to be recycled
/// (<see cref="GameObject.RecycleCopies"/>).
/// </summary>
public interface IResettableCopy
{
    /// <summary>Called on a destroyed copy's component, with the template's component of the same type (<paramref name="original"/>), before the copy comes back to life.</summary>
    void ResetToTemplate(Component original);
}

/// <summary>
/// Keeps the destroyed copies of templates marked <see cref="GameObject.RecycleCopies"/> and hands them
/// out again, so that an effect copied and destroyed over and over in play allocates nothing once warm.
/// A spare is given back only when its tree still has the template's shape (the same children and
/// component types, in the same order); one whose tree was changed is dropped.
/// </summary>
internal static class CopyRecycling
{
    /// <summary>Spares kept per template; more destroyed at once are left to the collector.</summary>
    public const int MaxSpares = 16;

    /// <summary>Keeps a copy destroyed with its whole tree for the next copy of its template.</summary>
    public static void Park(GameObject root)
    {
        if (root.RecycledFrom is not { RecycleCopies: true } template || root.Parent is not null || root.OwnScene is not null)
        {
            return;
        }

        var spares = template.Spares ??= new Stack<GameObject>(4);
        if (spares.Count < MaxSpares && Matches(root, template))
        {
            spares.Push(root);
        }
    }

    /// <summary>
    /// Makes spare copies of the template until it holds <paramref name="count"/> (at most
    /// <see cref="MaxSpares"/>): dormant trees, as a destroyed copy is kept, so that the first copies asked
    /// for in play come from them. Nothing in a spare runs until it is handed out. A template whose copies
    /// cannot be recycled gets none.
    /// </summary>
    public static void Stock(GameObject template, int count)
    {
        if (!template.RecycleCopies)
        {
            return;
        }

        var spares = template.Spares ??= new Stack<GameObject>(4);
        var want = Math.Min(count, MaxSpares);
        while (spares.Count < want)
        {
            var copy = Cloner.CloneTree(template);
            copy.RecycledFrom = template;
            if (!Matches(copy, template))
            {
                return;
            }

            MarkDormant(copy);
            spares.Push(copy);
        }
    }

    private static void MarkDormant(GameObject copy)
    {
        copy.MarkDestroyed();
        foreach (var child in copy.Transform.ChildList)
        {
            MarkDormant(child.GameObject);
        }
    }

    /// <summary>A spare copy of the template, alive again and reset to it, detached and inactive; null when there is none.</summary>
    public static GameObject? TakeSpare(GameObject template)
    {
        if (!template.RecycleCopies || template.Spares is not { } spares)
        {
            return null;
        }

        while (spares.Count > 0)
        {
            var spare = spares.Pop();

            // The template may have changed since the spare was made from it.
            if (spare.IsDestroyed && spare.Parent is null && spare.OwnScene is null && Matches(spare, template))
            {
                Revive(spare, template);
                return spare;
            }
        }

        return null;
    }

    /// <summary>Whether the copy has the template's shape and every component can be reset.</summary>
    private static bool Matches(GameObject copy, GameObject template)
    {
        var own = copy.ComponentList;
        var theirs = template.ComponentList;
        var k = 0;
        foreach (var t in theirs)
        {
            if (t.IsDestroyed)
            {
                continue;
            }

            if (k >= own.Count || own[k].GetType() != t.GetType() || own[k] is not IResettableCopy)
            {
                return false;
            }

            k++;
        }

        if (k != own.Count)
        {
            return false;
        }

        var ownChildren = copy.Transform.ChildList;
        var theirChildren = template.Transform.ChildList;
        if (ownChildren.Count != theirChildren.Count)
        {
            return false;
        }

        for (var i = 0; i < ownChildren.Count; i++)
        {
            if (!Matches(ownChildren[i].GameObject, theirChildren[i].GameObject))
            {
                return false;
            }
        }

        return true;
    }

    private static void Revive(GameObject copy, GameObject template)
    {
        copy.ReviveAsCopyOf(template);
        var own = copy.ComponentList;
        var k = 0;
        foreach (var t in template.ComponentList)
        {
            if (t.IsDestroyed)
            {
                continue;
            }

            var c = own[k++];
            c.ResetRuntimeState();
            c.CopyEngineStateFrom(t);
            ((IResettableCopy)c).ResetToTemplate(t);
        }

        var ownChildren = copy.Transform.ChildList;
        var theirChildren = template.Transform.ChildList;
        for (var i = 0; i < ownChildren.Count; i++)
        {
            Revive(ownChildren[i].GameObject, theirChildren[i].GameObject);
        }
    }
}
