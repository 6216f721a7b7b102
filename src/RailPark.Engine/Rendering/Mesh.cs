using System.Numerics;

namespace RailPark.Engine.Rendering;

public enum MeshKind
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Torus,
    Disc,
    Plane,
    Ribbon,
    Cone,

    /// <summary>Vertices built in code (<see cref="Mesh.Data"/>).</summary>
    Custom,
}

/// <summary>
/// A procedural mesh, described by its kind and measures; the window host turns it into vertices once.
/// Meshes are shared like assets: many renderers may draw one. Shapes are centred on the origin;
/// cylinders, capsules and cones stand along y, discs and planes lie in the xz plane facing up, a torus
/// lies in the xz plane, a ribbon runs along its points at their height.
/// </summary>
public sealed class Mesh
{
    private Mesh(MeshKind kind, string name)
    {
        Kind = kind;
        Name = name;
    }

    public MeshKind Kind { get; }

    public string Name { get; }

    /// <summary>Box measures; width (x), height (y) and depth (z) of a plane.</summary>
    public Vector3 Size { get; private init; } = Vector3.One;

    public float Radius { get; private init; } = 0.5f;

    /// <summary>Cylinder, capsule and cone height; torus tube radius.</summary>
    public float Height { get; private init; } = 1f;

    public int Segments { get; private init; } = 24;

    /// <summary>The centre line of a ribbon.</summary>
    public IReadOnlyList<Vector3> Points { get; private init; } = [];

    /// <summary>Width of a ribbon.</summary>
    public float Width { get; private init; } = 0.2f;

    /// <summary>The vertices of a custom mesh; null for the other kinds.</summary>
    public MeshData? Data { get; private init; }

    public static Mesh Box(float x, float y, float z, string name = "Box") => new(MeshKind.Box, name) { Size = new Vector3(x, y, z) };

    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder") =>
        new(MeshKind.Cylinder, name) { Radius = radius, Height = height, Segments = segments };

    public static Mesh Cone(float radius, float height, int segments = 24, string name = "Cone") =>
        new(MeshKind.Cone, name) { Radius = radius, Height = height, Segments = segments };

    public static Mesh Sphere(float radius, int segments = 16, string name = "Sphere") => new(MeshKind.Sphere, name) { Radius = radius, Segments = segments };

    public static Mesh Capsule(float radius, float height, int segments = 16, string name = "Capsule") =>
        new(MeshKind.Capsule, name) { Radius = radius, Height = height, Segments = segments };

    public static Mesh Torus(float radius, float tubeRadius, int segments = 24, string name = "Torus") =>
        new(MeshKind.Torus, name) { Radius = radius, Height = tubeRadius, Segments = segments };

    public static Mesh Disc(float radius, int segments = 32, string name = "Disc") => new(MeshKind.Disc, name) { Radius = radius, Segments = segments };

    public static Mesh Plane(float width, float depth, string name = "Plane") => new(MeshKind.Plane, name) { Size = new Vector3(width, 0f, depth) };

    public static Mesh Ribbon(IReadOnlyList<Vector3> points, float width, string name = "Ribbon")
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("A ribbon needs at least two points.", nameof(points));
        }

        return new(MeshKind.Ribbon, name) { Points = points.ToArray(), Width = width };
    }

    /// <summary>A mesh of vertices built in code (see <see cref="MeshShapes"/>); the data is kept, not copied, and must not change afterwards.</summary>
    public static Mesh Custom(MeshData data, string name = "Custom")
    {
        ArgumentNullException.ThrowIfNull(data);
        return new(MeshKind.Custom, name) { Data = data, halfExtents = data.HalfExtents };
    }

    private Vector3 halfExtents = Vector3.One;

    /// <summary>Half extents of the shape's bounding box in its own space.</summary>
    public Vector3 HalfExtents => Kind switch
    {
        MeshKind.Box => Size / 2f,
        MeshKind.Plane => new Vector3(Size.X / 2f, 0f, Size.Z / 2f),
        MeshKind.Cylinder or MeshKind.Cone => new Vector3(Radius, Height / 2f, Radius),
        MeshKind.Capsule => new Vector3(Radius, (Height / 2f) + Radius, Radius),
        MeshKind.Torus => new Vector3(Radius + Height, Height, Radius + Height),
        MeshKind.Disc => new Vector3(Radius, 0f, Radius),
        MeshKind.Sphere => new Vector3(Radius),
        MeshKind.Custom => halfExtents,
        _ => Vector3.One,
    };
}
