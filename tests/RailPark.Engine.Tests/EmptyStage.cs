using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Tests;

/// <summary>An empty loaded scene on the headless clock (1/60 s a frame): the ground the engine's fixtures build on.</summary>
internal class EmptyStage : IDisposable
{
    public EmptyStage(string sceneName = "Stage")
    {
        Context = new EngineContext();
        Context.Scenes.Register(new SceneDefinition(sceneName, _ => { }));
        Scene = Context.Scenes.LoadSceneNow(0);
        Host = new HeadlessHost(Context);
    }

    public EngineContext Context { get; }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    /// <summary>Runs whole frames: 60 for one second.</summary>
    public void Frames(int n) => Host.Step(n);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
