namespace RailPark.Engine.Tweening;

/// <summary>Runs the tweens of one context.</summary>
public sealed class TweenSystem
{
    private readonly EngineContext context;

    internal TweenSystem(EngineContext context) => this.context = context;

    /// <summary>The tween phase of a frame.</summary>
    internal void Update()
    {
        _ = context;
    }
}
