using RailPark.Engine.Core;

namespace RailPark.Engine.Physics;

/// <summary>A collision shape on a game object. (Shapes, ray casts and trigger contacts: see PhysicsWorld.)</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>Ray casts and trigger contacts of one context.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext context;

    internal PhysicsWorld(EngineContext context) => this.context = context;

    /// <summary>The physics phase of a frame.</summary>
    internal void Step()
    {
        _ = context;
    }
}
