using RailPark.Engine.Core;

namespace RailPark.Engine.Scenes;

/// <summary>One scene: a named set of root objects. Its objects run only while it is loaded.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(EngineContext context, string name, int buildIndex)
    {
        Context = context;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded
    {
        get => isLoaded;
        internal set
        {
            isLoaded = value;
            Context.Trees.Changed();
        }
    }

    private bool isLoaded;

    public IReadOnlyList<GameObject> Roots => roots;

    internal EngineContext Context { get; }

    /// <summary>Room in the list of roots for copies made in play (effects), so that they do not grow it mid-play.</summary>
    internal void KeepRoomForCopies() => roots.EnsureCapacity(roots.Count + 32);

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateRoot(string name)
    {
        var o = new GameObject(name);
        AddRoot(o);
        return o;
    }

    /// <summary>Makes a detached object a root of this scene.</summary>
    public void AddRoot(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Parent is not null)
        {
            throw new InvalidOperationException($"'{obj.Name}' has a parent; only a root object joins a scene.");
        }

        if (obj.OwnScene == this)
        {
            return;
        }

        obj.OwnScene?.RemoveRoot(obj);
        obj.OwnScene = this;
        roots.Add(obj);
        if (IsLoaded)
        {
            Context.Lifecycle.RefreshActivation(obj);
        }
        else
        {
            obj.RecomputeActiveFlags();
        }
    }

    internal void RemoveRoot(GameObject obj)
    {
        if (roots.Remove(obj))
        {
            obj.OwnScene = null;
        }
    }

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Transform.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(o.Transform.GetChild(i).GameObject);
            }
        }
    }

    /// <summary>The first object with that name, depth first; null when none.</summary>
    public GameObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>An entry of the build list: a name and the builder that assembles the scene's objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

public enum LoadSceneMode
{
    /// <summary>The loaded scene replaces the open one.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The mode is named for the one scene left open, as game code names it.")]
    Single,
}

/// <summary>A background scene load; the scene replaces the open one once activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>0.9 once the scene is built and waits for activation, 1 when it is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    internal Scene? Prepared { get; set; }

    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
