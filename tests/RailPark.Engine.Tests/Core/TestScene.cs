/*
 * Gives the engine tests a complete running context without a window, plus a component that
 * reports its lifecycle calls. TestWorld registers the builder lambdas, opens the first scene and
 * then advances frames through the host when a test calls Step. Disposing it disposes the context,
 * so tests hold it in a using declaration.
 */
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Tests.Core;

/// <summary>A context with a build list of scenes made from lambdas, a captured log and a headless host.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(params Action<Scene>[] scenes)
    {
        Log = new CapturingLogSink();
        var log = new DeviceLog();
        log.AddSink(Log);
        Context = new EngineContext(new EngineOptions { Log = log });
        for (var i = 0; i < scenes.Length; i++)
        {
            // The name carries the build index, so tests can ask for the second lambda as 1 or as
            // "Scene1".
            Context.Scenes.Register(new SceneDefinition("Scene" + i, scenes[i]));
        }

        Host = new HeadlessHost(Context);
        if (scenes.Length > 0)
        {
            // Loads immediately, without a frame, so Awake and OnEnable have run when the
            // constructor returns but Start has not.
            Context.Scenes.LoadSceneNow(0);
        }
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; }

    /// <summary>
    /// Read from the context on each access, so it follows scene changes.
    /// </summary>
    public Scene Scene => Context.Scenes.ActiveScene!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Context.Dispose();
}

/// <summary>Writes every lifecycle step it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list, so a Recorder without a shared journal still works.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "";

    protected override void Awake() => Journal.Add(Label + ".Awake");

    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");

    protected override void Start() => Journal.Add(Label + ".Start");

    protected override void Update() => Journal.Add(Label + ".Update");

    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}
