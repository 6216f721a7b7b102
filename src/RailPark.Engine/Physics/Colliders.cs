using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Physics;

/// <summary>
/// A collision shape on a game object. While it is enabled on an active object it belongs to the
/// physics world of its context: ray casts find it and, when it or the shape it meets is a trigger,
/// the world reports when the two begin and stop overlapping. Its placement follows the object's
/// world position, rotation and scale. The object's <see cref="GameObject.Layer"/> is its layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private PhysicsWorld? world;
    private Vector3 center;

    // The last placement and what it was made from: the object's world matrix and the shape's settings.
    private WorldShape placed;
    private Matrix4x4 placedFrom;
    private int settingsVersion;
    private int placedVersion = -1;

    // The world stamp of the transform when the placement was last checked against its matrix.
    private int placedStamp;

    // Only the shapes of this assembly exist: the world knows how to place and test each of them.
    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps to both objects' behaviours instead of being solid.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>
    /// A shape that only answers ray casts: it takes no part in contacts, so no trigger ever hears of
    /// it (a touch area larger than the body it belongs to, for instance). Turning it on while the
    /// shape is in contact ends those contacts at the next step, with a leave.
    /// </summary>
    public bool QueryOnly { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            SettingsChanged();
        }
    }

    /// <summary>Whether the shape is currently in a physics world (enabled on an active object).</summary>
    public bool IsInWorld => world is not null;

    /// <summary>
    /// Registration number in the world, unique for the life of the world; a shape that leaves and
    /// comes back gets a new one. -1 while out of the world.
    /// </summary>
    internal int Serial { get; private set; } = -1;

    /// <summary>Index in the world's shape list.</summary>
    internal int Slot { get; set; } = -1;

    // Bookkeeping of the world's step: where the shape was placed, and in which step.
    internal int PlacedIndex { get; set; }

    internal int PlacedStep { get; set; }

    internal int OrderStep { get; set; }

    /// <summary>Counts the placements made: the same count means the same placement as before.</summary>
    internal int PlaceStamp { get; private set; }

    /// <summary>
    /// The shape placed where the object is now. The placement is kept and made again only when the
    /// object's world matrix or the shape's settings have changed. The matrix is compared only after
    /// its transform worked it out again, so a shape whose object stood still costs two counts compared.
    /// </summary>
    internal ref readonly WorldShape Place()
    {
        var t = Transform;
        var stamp = t.WorldStamp;
        if (placedVersion == settingsVersion && stamp == placedStamp)
        {
            return ref placed;
        }

        ref readonly var m = ref t.WorldMatrix;
        if (placedVersion != settingsVersion || m != placedFrom)
        {
            placed = PlaceShape(Vector3.Transform(center, m), t.Rotation, t.LossyScale);
            placedFrom = m;
            placedVersion = settingsVersion;
            PlaceStamp++;
        }

        placedStamp = stamp;
        return ref placed;
    }

    private protected void SettingsChanged() => settingsVersion++;

    private protected abstract WorldShape PlaceShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale);

    internal void Joined(PhysicsWorld w, int serial)
    {
        world = w;
        Serial = serial;
    }

    internal void Left()
    {
        world = null;
        Serial = -1;
        Slot = -1;
    }

    protected override void OnEnable()
    {
        var w = GameObject.Scene?.Context.Physics ?? EngineContext.Current.Physics;
        w.Register(this);
    }

    protected override void OnDisable() => world?.Unregister(this);

    protected override void OnDestroy() => world?.Unregister(this);

    internal override void ResetRuntimeState()
    {
        // A copy starts outside any world; it joins when it is enabled.
        base.ResetRuntimeState();
        world = null;
        Serial = -1;
        Slot = -1;
        placedVersion = -1;
        PlacedStep = 0;
        OrderStep = 0;
    }

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            SettingsChanged();
        }
    }

    private protected override WorldShape PlaceShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        WorldShape.Sphere(worldCenter, MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z)));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with the object and scaled per axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            SettingsChanged();
        }
    }

    private protected override WorldShape PlaceShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        WorldShape.Box(worldCenter, rotation, Vector3.Abs(size * scale) * 0.5f);
}

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: a cylinder of <see cref="Radius"/> along the local
/// axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z) capped by two half balls, <see cref="Height"/>
/// from end to end. The scale along the axis scales the height, the larger of the other two the
/// radius; a height below twice the radius makes a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int direction = 1;
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            SettingsChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            SettingsChanged();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            }

            direction = value;
            SettingsChanged();
        }
    }

    private protected override WorldShape PlaceShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        var (localAxis, along, across) = direction switch
        {
            0 => (Vector3.UnitX, scale.X, MaxAbs(scale.Y, scale.Z)),
            2 => (Vector3.UnitZ, scale.Z, MaxAbs(scale.X, scale.Y)),
            _ => (Vector3.UnitY, scale.Y, MaxAbs(scale.X, scale.Z)),
        };
        var r = MathF.Abs(radius) * across;
        var halfSegment = MathF.Max(0f, (MathF.Abs(height * along) * 0.5f) - r);
        var axis = Vector3.Transform(localAxis, rotation) * halfSegment;
        return halfSegment <= 0f
            ? WorldShape.Sphere(worldCenter, r)
            : WorldShape.Capsule(worldCenter - axis, worldCenter + axis, r);
    }
}
