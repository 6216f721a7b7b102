using RailPark.Engine.Hosting;

namespace RailPark.Engine.Scenes;

/// <summary>
/// The build list and the open scene of one context. A load asked for during a frame takes effect at
/// the start of the next frame: the open scene's objects are destroyed (those marked to survive are
/// kept), the new scene is built and its objects wake.
/// </summary>
public sealed class SceneManagerState
{
    private readonly EngineContext context;
    private readonly List<SceneDefinition> buildList = [];
    private int? pendingLoad;
    private AsyncOperation? pendingAsync;

    internal SceneManagerState(EngineContext context)
    {
        this.context = context;
        PersistentScene = new Scene(context, "DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    public Scene? ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been loaded and its objects have woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public void Register(SceneDefinition definition) => buildList.Add(definition);

    public int IndexOf(string name) => buildList.FindIndex(d => d.Name == name);

    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{name}' is in the build list.", nameof(name));
        }

        LoadScene(index);
    }

    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        var op = new AsyncOperation(buildIndex) { AllowSceneActivation = true };
        pendingAsync = op;
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame (host start-up and tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingLoad = null;
        return Activate(Build(buildIndex));
    }

    internal static Scene? ActiveSceneOrNull() => EngineContext.CurrentOrNull?.Scenes.ActiveScene;

    /// <summary>Whether the next frame has a load to carry out or advance (a prepared scene held back waits for the game).</summary>
    internal bool LoadDue => pendingLoad is not null || (pendingAsync is { } op && (op.Prepared is null || op.AllowSceneActivation));

    /// <summary>Start-of-frame step: carries out a requested load, or advances a background one.</summary>
    internal void ProcessPending()
    {
        if (pendingLoad is int index)
        {
            pendingLoad = null;
            pendingAsync = null;
            Activate(Build(index));
            return;
        }

        var op = pendingAsync;
        if (op is null)
        {
            return;
        }

        if (op.Prepared is null)
        {
            // The scene is assembled in one frame, dormant, and waits for activation.
            op.Prepared = Build(op.BuildIndex);
            op.Progress = 0.9f;
            return;
        }

        if (op.AllowSceneActivation)
        {
            pendingAsync = null;
            Activate(op.Prepared);
            op.Complete();
        }
    }

    private Scene Build(int index)
    {
        var def = buildList[index];
        var scene = new Scene(context, def.Name, index);
        StartupTimeline.Mark("scene build: ", def.Name);
        def.Build(scene);
        scene.KeepRoomForCopies();
        StartupTimeline.Mark("scene built: ", def.Name);
        return scene;
    }

    private Scene Activate(Scene scene)
    {
        if (ActiveScene is { } old)
        {
            old.IsLoaded = false;
            foreach (var root in old.Roots.ToArray())
            {
                context.Lifecycle.DestroyTree(root);
            }
        }

        context.Prefs.Save();
        ActiveScene = scene;
        scene.IsLoaded = true;
        LoadCount++;
        context.Lifecycle.WakeScene(scene);
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        context.Lifecycle.KeepRoomForCopies();
        StartupTimeline.Mark("scene awake: ", scene.Name);
        return scene;
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The build list holds {buildList.Count} scenes.");
        }
    }
}

/// <summary>Static view of the running context's scenes, as game code reads it.</summary>
public static class SceneManager
{
    private static SceneManagerState State => EngineContext.Current.Scenes;

    public static Scene GetActiveScene() => State.ActiveScene ?? throw new InvalidOperationException("No scene is open.");

    public static void LoadScene(int buildIndex) => State.LoadScene(buildIndex);

    public static void LoadScene(string name) => State.LoadScene(name);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => State.LoadSceneAsync(buildIndex);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }
}
