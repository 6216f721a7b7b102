namespace RailPark.Engine.Paths;

/// <summary>Moves the path followers of one context.</summary>
public sealed class PathFollowerSystem
{
    private readonly EngineContext context;

    internal PathFollowerSystem(EngineContext context) => this.context = context;

    /// <summary>The follower phase of a frame.</summary>
    internal void Update()
    {
        _ = context;
    }
}
