using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Physics;

/// <summary>Where a ray entered a shape. A miss leaves the default value, whose <see cref="Collider"/> is null.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, float distance, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Distance = distance;
        Normal = normal;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The entry point, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>From the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>The shape's outward unit normal at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; }

    public override string ToString() => Collider is null ? "no hit" : $"{Collider} at {Distance}";
}

/// <summary>Ray casts against the physics world of the current context.</summary>
public static class Physics
{
    /// <summary>Objects on this layer are skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Ray, out RaycastHit, float, int, bool)"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        EngineContext.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        EngineContext.Current.Physics.Raycast(ray, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>A ray cast from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        EngineContext.Current.Physics.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, includeTriggers);
}
