using RailPark.Engine.Scenes;

namespace RailPark.Engine.Core;

/// <summary>
/// Runs the lifecycle steps of the components of one engine context: creation and enable when an
/// object becomes active in a loaded scene, disable when it stops being active, the first-frame
/// queue, the per-frame list, trigger routing and end-of-frame destruction.
/// </summary>
public sealed class Lifecycle
{
    private readonly EngineContext context;
    private readonly List<Behaviour?> updateList = [];

    // Queues that play fills and empties (effects made, started and destroyed a moment later) are made
    // with room for many at once, so that a burst of hits in play does not grow them.
    private const int QueueRoom = 64;
    private readonly List<Behaviour> startQueue = new(QueueRoom);
    private readonly List<Behaviour> startBatch = new(QueueRoom);
    private readonly List<GameObject> destroyQueue = new(QueueRoom);
    private readonly List<Component> componentDestroyQueue = new(QueueRoom);
    private readonly List<(GameObject Obj, double At, int Life)> delayedDestroys = new(QueueRoom);
    private readonly Stack<List<GameObject>> scratchPool = new();

    // Lists lent to a step and given back, so that turning objects on and off allocates nothing once
    // warm (a step may turn others on or off, so each call takes lists of its own).
    private readonly Stack<List<bool>> flagsPool = new();
    private readonly Stack<List<Component>> componentsPool = new();
    private int updateHoles;

    internal Lifecycle(EngineContext context) => this.context = context;

    internal static Lifecycle Current => EngineContext.Current.Lifecycle;

    /// <summary>The lifecycle that runs an object's components: that of its loaded scene, or none.</summary>
    internal static Lifecycle? ForObject(GameObject obj) => obj.Scene is { IsLoaded: true } s ? s.Context.Lifecycle : null;

    /// <summary>Behaviours currently registered for per-frame steps.</summary>
    public int UpdateCount => updateList.Count - updateHoles;

    // --- Activation --------------------------------------------------------------------------------

    /// <summary>Recomputes the active flags of a subtree and calls the steps of every change.</summary>
    internal void RefreshActivation(GameObject subtreeRoot)
    {
        var objects = RentScratch();
        Collect(subtreeRoot, objects);
        var before = flagsPool.Count > 0 ? flagsPool.Pop() : [];
        for (var i = 0; i < objects.Count; i++)
        {
            before.Add(objects[i].ActiveInHierarchy);
        }

        subtreeRoot.RecomputeActiveFlags();

        // Deactivations first, deepest last as the tree is walked; then activations in tree order.
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (before[i] && !o.ActiveInHierarchy && !o.IsDestroyed)
            {
                Deactivated(o);
            }
        }

        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!before[i] && o.ActiveInHierarchy)
            {
                WakeObject(o);
            }
        }

        before.Clear();
        flagsPool.Push(before);
        ReturnScratch(objects);
    }

    /// <summary>Scene activation: wakes every active object, ordered by execution order, then tree order.</summary>
    internal void WakeScene(Scene scene)
    {
        var objects = RentScratch();
        foreach (var root in scene.Roots.ToArray())
        {
            root.RecomputeActiveFlags();
            Collect(root, objects);
        }

        var ordered = new List<(int Order, int Index, Component C)>();
        var index = 0;
        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList)
            {
                ordered.Add((ExecutionOrder(c.GetType()), index++, c));
            }
        }

        ordered.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var (_, _, c) in ordered)
        {
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                WakeComponent(c);
            }
        }

        ReturnScratch(objects);
    }

    internal void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Behaviour b0)
            {
                Register(b0);
            }

            c.InternalAwake();
        }

        if (c is Behaviour b && b.IsAlive && b.Enabled && b.GameObject.ActiveInHierarchy && !b.EnabledCalled)
        {
            CallEnable(b);
        }
    }

    internal void CallEnable(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            return;
        }

        b.EnabledCalled = true;
        b.CallOnEnable();
        if (!b.Started && !b.StartQueued && b.IsAlive)
        {
            b.StartQueued = true;
            startQueue.Add(b);
        }
    }

    internal void CallDisable(Behaviour b)
    {
        if (!b.EnabledCalled)
        {
            return;
        }

        b.EnabledCalled = false;
        b.CallOnDisable();
    }

    private void WakeObject(GameObject o)
    {
        // A component added by an earlier one's step is woken by AddComponent itself.
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && o.ActiveInHierarchy)
            {
                WakeComponent(c);
            }
        }
    }

    private void Deactivated(GameObject o)
    {
        context.Coroutines.StopAllOn(o);

        // Over a copy: a disable step may add or remove components.
        var list = componentsPool.Count > 0 ? componentsPool.Pop() : [];
        list.AddRange(o.ComponentList);
        foreach (var c in list)
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                CallDisable(b);
            }
        }

        list.Clear();
        componentsPool.Push(list);
    }

    /// <summary>
    /// Room in the per-frame list for the behaviours of copies made in play (a hit's sparks), so that more
    /// of them alive at once than ever before do not grow it mid-play; called once a scene is awake.
    /// </summary>
    internal void KeepRoomForCopies() => updateList.EnsureCapacity(updateList.Count + QueueRoom);

    private void Register(Behaviour b)
    {
        if (b.Hooks.HasUpdate && b.UpdateSlot < 0)
        {
            b.UpdateSlot = updateList.Count;
            updateList.Add(b);
        }

    }

    // --- Frame steps -------------------------------------------------------------------------------

    /// <summary>First-frame steps of every behaviour enabled since the last frame.</summary>
    internal void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startBatch)
        {
            b.StartQueued = false;
            if (b.Started || !b.IsAlive)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                // Runs when it is enabled again.
                continue;
            }

            b.Started = true;
            b.CallStart();
        }

        startBatch.Clear();
    }

    /// <summary>Per-frame steps, in registration order. Behaviours registered during the pass run next frame.</summary>
    internal void RunUpdates()
    {
        var count = updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updateList[i];
            if (b is not null && b.Started && b.IsActiveAndEnabled)
            {
                b.CallUpdate();
            }
        }
    }

    // --- Destruction -------------------------------------------------------------------------------

    internal void ScheduleDestroy(GameObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, context.Time.Now + delaySeconds, obj.Life));
            return;
        }

        if (!obj.PendingDestroy)
        {
            obj.PendingDestroy = true;
            destroyQueue.Add(obj);
        }
    }

    internal void ScheduleDestroy(Component c) => componentDestroyQueue.Add(c);

    /// <summary>Moves delayed destructions whose time has come into this frame's queue.</summary>
    /// <summary>Unscaled seconds until a delayed destruction is due (infinity with none).</summary>
    internal double SecondsUntilDestroyDue()
    {
        var time = context.Time;
        var due = double.PositiveInfinity;
        foreach (var (obj, at, life) in delayedDestroys)
        {
            if (!obj.IsDestroyed && obj.Life == life)
            {
                due = Math.Min(due, Timing.TimeState.ScaledToUnscaled(at - time.Now, time.TimeScale));
            }
        }

        return due;
    }

    internal void TickDelayedDestroys()
    {
        var now = context.Time.Now;
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at, life) = delayedDestroys[i];
            if (obj.IsDestroyed || obj.Life != life)
            {
                delayedDestroys.RemoveAt(i);
            }
            else if (at <= now)
            {
                delayedDestroys.RemoveAt(i);
                ScheduleDestroy(obj, 0f);
            }
        }
    }

    /// <summary>End-of-frame destruction of everything scheduled during the frame.</summary>
    internal void FlushDestroys()
    {
        while (componentDestroyQueue.Count > 0)
        {
            var c = componentDestroyQueue[^1];
            componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
            if (c.IsAlive)
            {
                DestroyComponent(c);
            }
        }

        // Destroy steps may schedule more destruction; keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            var obj = destroyQueue[^1];
            destroyQueue.RemoveAt(destroyQueue.Count - 1);
            if (!obj.IsDestroyed)
            {
                DestroyTree(obj);
            }
        }

        CompactUpdates();
    }

    /// <summary>Destroys a whole tree at once, with disable and destroy steps (used by scene unloads too).</summary>
    internal void DestroyTree(GameObject root)
    {
        var objects = RentScratch();
        Collect(root, objects);
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy)
            {
                Deactivated(o);
            }
        }

        var copy = componentsPool.Count > 0 ? componentsPool.Pop() : [];
        foreach (var o in objects)
        {
            context.Coroutines.StopAllOn(o);

            // Over a copy: a destroy step may add or remove components.
            copy.Clear();
            copy.AddRange(o.ComponentList);
            foreach (var c in copy)
            {
                if (c.Awoken && !c.IsDestroyed)
                {
                    c.IsDestroyed = true;
                    Unregister(c);
                    c.InternalDestroy();
                }
            }
        }

        copy.Clear();
        componentsPool.Push(copy);

        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList)
            {
                if (!c.IsDestroyed)
                {
                    c.IsDestroyed = true;
                    Unregister(c);
                }
            }

            o.MarkDestroyed();
        }

        root.Transform.Parent?.DetachChildForDestroy(root.Transform);
        root.OwnScene?.RemoveRoot(root);
        ReturnScratch(objects);
        CopyRecycling.Park(root);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            CallDisable(b);
        }

        context.Coroutines.StopAllOn(c);
        c.IsDestroyed = true;
        Unregister(c);
        if (c.Awoken)
        {
            c.InternalDestroy();
        }

        c.GameObject.RemoveComponentNow(c);
    }

    private void Unregister(Component c)
    {
        if (c is Behaviour b && b.UpdateSlot >= 0)
        {
            updateList[b.UpdateSlot] = null;
            b.UpdateSlot = -1;
            updateHoles++;
        }

    }

    private void CompactUpdates()
    {
        SlotList.Compact(updateList, ref updateHoles, static (b, slot) => b.UpdateSlot = slot);
    }

    // --- Helpers -----------------------------------------------------------------------------------

    private static void Collect(GameObject root, List<GameObject> into)
    {
        into.Add(root);
        foreach (var c in root.Transform.ChildList)
        {
            Collect(c.GameObject, into);
        }
    }

    private List<GameObject> RentScratch()
    {
        return scratchPool.Count > 0 ? scratchPool.Pop() : [];
    }

    private void ReturnScratch(List<GameObject> list)
    {
        list.Clear();
        scratchPool.Push(list);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> OrderCache = new();

    private static int ExecutionOrder(Type t) => OrderCache.GetOrAdd(t, static type =>
        type.GetCustomAttributes(typeof(ExecutionOrderAttribute), true) is [ExecutionOrderAttribute a, ..] ? a.Order : 0);
}
