using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Tests.Tweening;

/// <summary>An empty loaded scene on the headless clock (1/60 s a frame).</summary>
internal sealed class TweenStage : IDisposable
{
    public TweenStage()
    {
        Context = new EngineContext();
        Context.Scenes.Register(new SceneDefinition("Stage", _ => { }));
        Scene = Context.Scenes.LoadSceneNow(0);
        Host = new HeadlessHost(Context);
    }

    public EngineContext Context { get; }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public GameObject Create(string name = "Obj") => Scene.CreateRoot(name);

    /// <summary>Runs whole frames: 60 for one second.</summary>
    public void Frames(int n) => Host.Step(n);

    public void Dispose() => Host.Dispose();
}
