using RailPark.Engine.Core;

namespace RailPark.Engine.Paths;

/// <summary>
/// Moves the path followers of one context, once per frame after the tweens. Followers take part while
/// they are enabled on an active object, in the order they were enabled.
/// </summary>
public sealed class PathFollowerSystem
{
    private readonly EngineContext context;
    private readonly List<PathFollower?> followers = [];
    private int holes;

    internal PathFollowerSystem(EngineContext context) => this.context = context;

    /// <summary>Followers currently registered (moving or not).</summary>
    public int Count => followers.Count - holes;

    internal void Register(PathFollower follower)
    {
        if (follower.Slot >= 0)
        {
            return;
        }

        follower.Slot = followers.Count;
        followers.Add(follower);
    }

    internal void Unregister(PathFollower follower)
    {
        if (follower.Slot < 0 || follower.Slot >= followers.Count || followers[follower.Slot] != follower)
        {
            return;
        }

        followers[follower.Slot] = null;
        follower.Slot = -1;
        holes++;
    }

    /// <summary>Whether some follower is on its way (it moves every frame).</summary>
    internal bool AnyMoving()
    {
        foreach (var f in followers)
        {
            if (f is not null && f.IsMoving)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The follower phase of a frame.</summary>
    internal void Update()
    {
        var dt = context.Time.DeltaTime;

        // A follower enabled during the pass moves from the next frame on.
        var count = followers.Count;
        for (var i = 0; i < count; i++)
        {
            var f = followers[i];
            if (f is not null && f.IsMoving)
            {
                f.Step(dt);
            }
        }

        Compact();
    }

    private void Compact()
    {
        SlotList.Compact(followers, ref holes, static (f, slot) => f.Slot = slot);
    }
}
