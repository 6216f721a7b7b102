using RailPark.Engine.Core;

namespace RailPark.Engine.Tests.Tweening;

/// <summary>An empty loaded scene on the headless clock (1/60 s a frame).</summary>
internal sealed class TweenStage : EmptyStage
{
    public GameObject Create(string name = "Obj") => Scene.CreateRoot(name);
}
