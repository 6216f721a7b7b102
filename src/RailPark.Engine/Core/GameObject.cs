using System.Numerics;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Core;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer, a transform, ordered children and components.
/// An object that belongs to no scene (a template) is dormant: its components never run; copies made
/// with <see cref="Instantiate(GameObject, Transform?, bool)"/> do.
/// </summary>
public sealed class GameObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> components = [];
    private ChildQueries childQueries;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private Scene? scene;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public GameObject(string name, Transform? parent)
        : this(name)
    {
        if (parent is not null)
        {
            SetParentInternal(parent.GameObject, worldPositionStays: false);
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = UntaggedTag;

    /// <summary>Physics layer, 0 to 31; ray casts filter by it.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public GameObject? Parent => Transform.Parent?.GameObject;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, under active ancestors, in a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    public bool IsAlive => !IsDestroyed;

    internal bool PendingDestroy
    {
        get => pendingDestroy;
        set
        {
            if (pendingDestroy != value)
            {
                pendingDestroy = value;
                UI.UiChanges.Note();
            }
        }
    }

    private bool pendingDestroy;

    /// <summary>
    /// On a template: a copy destroyed with its whole tree is kept, and a later copy of this template
    /// gives it back, reset to the template, instead of making new objects. For effects copied and
    /// destroyed over and over in play (a hit's sparks), which then allocate nothing. The same objects
    /// come back to life, so set it only where nothing holds a copy (a reference, a tween, a routine)
    /// past its destruction. A copy whose tree was changed, or with a component that cannot be reset
    /// (<see cref="IResettableCopy"/>), is left to the collector as without it.
    /// </summary>
    public bool RecycleCopies { get; set; }

    /// <summary>
    /// On a template marked <see cref="RecycleCopies"/>: makes spare copies until it holds
    /// <paramref name="count"/> (at most 16), so that that many copies alive at once in play allocate
    /// nothing, not even the first time. Call it while loading; the spares stay with the template.
    /// </summary>
    public static void KeepSpareCopies(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        CopyRecycling.Stock(template, count);
    }

    /// <summary>The template of a copy that may be recycled.</summary>
    internal GameObject? RecycledFrom { get; set; }

    /// <summary>On a template: its destroyed copies kept for reuse.</summary>
    internal Stack<GameObject>? Spares { get; set; }

    /// <summary>How many times this object came back as a recycled copy; a delayed destruction asked for in an earlier life does not apply.</summary>
    internal int Life { get; private set; }

    /// <summary>The scene of the root of this object's tree; null for a template.</summary>
    public Scene? Scene => Transform.Root.GameObject.scene;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public static bool IsLive(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("cannot create " + type, nameof(type)));
        AddComponentInternal(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            if (!includeInactive && !o.ActiveInHierarchyOrDormant())
            {
                continue;
            }

            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyOrDormant())
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and below it, in depth-first order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list;
    }

    /// <summary>
    /// Adds every T on this object and below it, in depth-first order. The answer is kept with the
    /// tree's version (<see cref="TreeVersion"/>), so asking again about a tree in which nothing was
    /// added, removed, activated or deactivated copies the kept answer instead of walking the tree.
    /// </summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        var source = TreeVersion.Of(this);
        var version = source.Value;
        var query = childQueries.Find(typeof(T), includeInactive);
        if (query is not null && query.Source == source && query.Version == version)
        {
            var items = (T[])query.Items;
            results.EnsureCapacity(results.Count + query.Count);
            for (var i = 0; i < query.Count; i++)
            {
                results.Add(items[i]);
            }

            return;
        }

        var start = results.Count;
        CollectInChildren(includeInactive, results);
        childQueries.Keep(typeof(T), includeInactive, source, version, results, start);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyOrDormant())
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(includeInactive, results);
        }
    }

    /// <summary>The descendant at a slash-separated path of child names, e.g. "Panel/Title".</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in current.Transform.ChildList)
            {
                if (c.GameObject.Name == part)
                {
                    next = c.GameObject;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        TreeVersion.Changed(this);
        var lifecycle = Lifecycle.ForObject(this);
        if (lifecycle is null)
        {
            RecomputeActiveFlags();
        }
        else
        {
            lifecycle.RefreshActivation(this);
        }
    }

    // --- Copies, destruction, survival -----------------------------------------------------------

    /// <summary>
    /// Copies a template tree (or a live object) under a parent. References inside the copy that pointed
    /// into the original point into the copy. With keepWorldPlacement false the copy keeps the
    /// template's local placement under the new parent.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool keepWorldPlacement = false)
    {
        var copy = NewCopy(template);
        copy.activeSelf = template.activeSelf;
        TreeVersion.Changed(copy);
        if (parent is not null)
        {
            copy.Transform.AttachTo(parent, keepWorldPlacement);
            if (!keepWorldPlacement)
            {
                copy.Transform.CopyLocalFrom(template.Transform);
            }
        }

        Cloner.NotifyCloned(copy);
        if (parent is not null)
        {
            parent.GameObject.ChildAdded(copy);
        }
        else
        {
            var target = SceneManagerState.ActiveSceneOrNull();
            if (target is not null)
            {
                target.AddRoot(copy);
            }
        }

        return copy;
    }

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = NewCopy(template);
        copy.activeSelf = template.activeSelf;
        TreeVersion.Changed(copy);
        if (parent is not null)
        {
            copy.Transform.AttachTo(parent, false);
        }

        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Cloner.NotifyCloned(copy);
        if (parent is not null)
        {
            parent.GameObject.ChildAdded(copy);
        }
        else
        {
            SceneManagerState.ActiveSceneOrNull()?.AddRoot(copy);
        }

        return copy;
    }

    private static GameObject NewCopy(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (CopyRecycling.TakeSpare(template) is { } spare)
        {
            return spare;
        }

        var copy = Cloner.CloneTree(template);
        if (template.RecycleCopies)
        {
            copy.RecycledFrom = template;
        }

        return copy;
    }

    /// <summary>Destroys the object (and its tree) at the end of this frame, or after a delay of scaled time.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        var lifecycle = Lifecycle.ForObject(obj) ?? EngineContext.CurrentOrNull?.Lifecycle;
        if (lifecycle is null)
        {
            obj.DestroyNow();
            return;
        }

        lifecycle.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }

        var lifecycle = EngineContext.CurrentOrNull?.Lifecycle;
        if (lifecycle is null)
        {
            component.GameObject.RemoveComponentNow(component);
            return;
        }

        lifecycle.ScheduleDestroy(component);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        var persistent = EngineContext.Current.Scenes.PersistentScene;
        if (root.scene == persistent)
        {
            return;
        }

        root.scene?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    // --- Internals -------------------------------------------------------------------------------

    internal Scene? OwnScene
    {
        get => scene;
        set
        {
            // The objects below move from one number to the other: both change.
            TreeVersion.Changed(this);
            scene = value;
            TreeVersion.Changed(this);
        }
    }

    internal List<Component> ComponentList => components;

    internal void SetActiveSelfSilently(bool value)
    {
        activeSelf = value;
        TreeVersion.Changed(this);
    }

    internal bool ActiveInHierarchyOrDormant() =>
        activeInHierarchy || (Scene is not { IsLoaded: true } && ActiveInTree());

    private bool ActiveInTree()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.activeSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Recomputes the cached hierarchy flag of this subtree; returns nothing, calls nothing.</summary>
    internal void RecomputeActiveFlags()
    {
        TreeVersion.Changed(this);
        var parent = Parent;
        var parentActive = parent is null ? scene is { IsLoaded: true } : parent.activeInHierarchy;
        SetFlagsRecursive(parentActive);
    }

    private void SetFlagsRecursive(bool parentActive)
    {
        activeInHierarchy = parentActive && activeSelf && !IsDestroyed;
        foreach (var c in Transform.ChildList)
        {
            c.GameObject.SetFlagsRecursive(activeInHierarchy);
        }
    }

    internal void SetParentInternal(GameObject? newParent, bool worldPositionStays)
    {
        if (newParent == Parent)
        {
            return;
        }

        if (newParent is not null && newParent.Transform.IsChildOf(Transform))
        {
            throw new InvalidOperationException($"'{newParent.Name}' is below '{Name}'; an object cannot be its own ancestor.");
        }

        if (Parent is null)
        {
            scene?.RemoveRoot(this);
        }

        Transform.AttachTo(newParent?.Transform, worldPositionStays);
        if (newParent is null)
        {
            SceneManagerState.ActiveSceneOrNull()?.AddRoot(this);
        }
        else
        {
            newParent.ChildAdded(this);
        }
    }

    internal void ChildAdded(GameObject child)
    {
        var lifecycle = Lifecycle.ForObject(this);
        if (lifecycle is null)
        {
            child.RecomputeActiveFlags();
        }
        else
        {
            lifecycle.RefreshActivation(child);
        }
    }

    private void AddComponentInternal(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added to it.");
        }

        c.Attach(this);
        components.Add(c);
        TreeVersion.Changed(this);
        if (activeInHierarchy)
        {
            Lifecycle.ForObject(this)?.WakeComponent(c);
        }
    }

    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        TreeVersion.Changed(this);
    }

    internal void RemoveComponentNow(Component c)
    {
        c.IsDestroyed = true;
        components.Remove(c);
        TreeVersion.Changed(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
        TreeVersion.Changed(this);
        foreach (var c in components)
        {
            c.IsDestroyed = true;
        }
    }

    /// <summary>A destroyed copy's object back to life as the template's counterpart: detached, inactive, placed as the template.</summary>
    internal void ReviveAsCopyOf(GameObject source)
    {
        IsDestroyed = false;
        PendingDestroy = false;
        activeInHierarchy = false;
        activeSelf = source.activeSelf;
        Name = source.Name;
        Tag = source.Tag;
        Layer = source.Layer;
        Life++;
        Transform.CopyLocalFrom(source.Transform);
        TreeVersion.Changed(this);
    }

    /// <summary>Destroys a dormant tree (no lifecycle calls: nothing in it ever ran).</summary>
    internal void DestroyNow()
    {
        foreach (var c in Transform.Children.ToArray())
        {
            c.GameObject.DestroyNow();
        }

        MarkDestroyed();
        Transform.Parent?.DetachChildForDestroy(Transform);
        scene?.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
