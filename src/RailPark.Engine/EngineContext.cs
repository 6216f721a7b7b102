using RailPark.Engine.Audio;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Input;
using RailPark.Engine.Logging;
using RailPark.Engine.Paths;
using RailPark.Engine.Physics;
using RailPark.Engine.Prefs;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;
using RailPark.Engine.UI;

namespace RailPark.Engine;

/// <summary>
/// Everything one running game owns: clock, random generator, scenes, lifecycle, physics, tweens,
/// path followers, UI, audio, input, preferences and log. A context is current on the thread that runs
/// it (the static views such as <see cref="Time"/> read the current one), so tests can run several
/// games side by side on different threads.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic]
    private static EngineContext? current;

    private readonly EngineContext? previous;
    private bool disposed;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new DeviceLog();
        Prefs = options.Prefs ?? new PrefsStore();
        Random = new RandomSource(options.Seed);
        Time = new TimeState();
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneManagerState(this);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem(this);
        Followers = new PathFollowerSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(options.AudioBackend ?? new NullAudioBackend());
        Rendering = new RenderRegistry();
        previous = current;
        current = this;
    }

    public static EngineContext Current => current ?? throw new InvalidOperationException("No engine context is running on this thread.");

    public static EngineContext? CurrentOrNull => current;

    public DeviceLog Log { get; }

    public PrefsStore Prefs { get; }

    public RandomSource Random { get; }

    public TimeState Time { get; }

    public Lifecycle Lifecycle { get; }

    public CoroutineScheduler Coroutines { get; }

    public SceneManagerState Scenes { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    public TweenSystem Tweens { get; }

    public PathFollowerSystem Followers { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public RenderRegistry Rendering { get; }

    /// <summary>The values of this game's <see cref="ContextLocal{T}"/> statics.</summary>
    public ContextSlots Slots { get; } = new();

    /// <summary>The version of this context's object trees, which kept searches compare against.</summary>
    internal TreeVersion Trees { get; } = TreeVersion.ForContext();

    /// <summary>The app's foreground state, reported by the host.</summary>
    public ApplicationState Application { get; } = new();

    /// <summary>Makes this context the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Saves the preferences, destroys every scene object and leaves the thread's previous context current.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var was = current;
        current = this;
        try
        {
            if (Scenes.ActiveScene is { } scene)
            {
                scene.IsLoaded = false;
                foreach (var root in scene.Roots.ToArray())
                {
                    Lifecycle.DestroyTree(root);
                }
            }

            foreach (var root in Scenes.PersistentScene.Roots.ToArray())
            {
                Lifecycle.DestroyTree(root);
            }

            Prefs.Save();
            Audio.Dispose();
        }
        finally
        {
            current = was == this ? previous : was;
        }
    }
}

/// <summary>How a context is set up.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;

    public DeviceLog? Log { get; init; }

    public PrefsStore? Prefs { get; init; }

    public IAudioBackend? AudioBackend { get; init; }
}
