using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Vertices of a procedural mesh, built on the CPU once per mesh and then handed to the GPU: positions,
/// normals, texture coordinates (0..1 across each surface; the pattern repeats are applied in the shader)
/// and triangles wound counter-clockwise seen from the side their normals face.
/// Shapes follow the engine's conventions: centred on the origin, cylinders, capsules and cones along y,
/// discs, planes and tori in the xz plane facing up, a ribbon along its points at their height.
/// </summary>
public sealed class MeshGeometry
{
    // The vertices and triangles are kept as the engine keeps a shape built in code; this class adds
    // the engine's standard shapes and the merging of placed copies.
    private readonly MeshData data = new();

    public IReadOnlyList<Vector3> Positions => data.Positions;

    public IReadOnlyList<Vector3> Normals => data.Normals;

    public IReadOnlyList<Vector2> TexCoords => data.TexCoords;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<ushort> Indices => data.Indices;

    public int VertexCount => data.VertexCount;

    public int TriangleCount => data.TriangleCount;

    /// <summary>The most vertices one geometry may hold (its indices are 16 bits).</summary>
    public const int MaxVertices = MeshData.MaxVertices;

    /// <summary>
    /// Adds another geometry's triangles placed by a world matrix (System.Numerics layout); false, and
    /// nothing added, when the vertices would not fit.
    /// </summary>
    internal bool TryAppend(MeshGeometry other, Matrix4x4 world)
    {
        if (VertexCount + other.VertexCount > MaxVertices)
        {
            return false;
        }

        // Normals go through the inverse transpose, so that a scaled piece keeps its shading.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            inverse = Matrix4x4.Identity;
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var start = VertexCount;
        var source = other.data;
        for (var i = 0; i < source.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(source.Normals[i], normalMatrix);
            data.Vertex(Vector3.Transform(source.Positions[i], world), n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY, source.TexCoords[i]);
        }

        var indices = source.Indices;
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            data.Indices3(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
        }

        return true;
    }

    public static MeshGeometry Build(Mesh mesh)
    {
        var g = new MeshGeometry();
        var segments = Math.Max(mesh.Segments, 3);
        switch (mesh.Kind)
        {
            case MeshKind.Box:
                g.AddBox(mesh.Size / 2f);
                break;
            case MeshKind.Plane:
                g.AddPlane(mesh.Size.X / 2f, mesh.Size.Z / 2f);
                break;
            case MeshKind.Cylinder:
                g.AddCylinder(mesh.Radius, mesh.Height, segments);
                break;
            case MeshKind.Cone:
                g.AddCone(mesh.Radius, mesh.Height, segments);
                break;
            case MeshKind.Sphere:
                g.AddSphere(mesh.Radius, segments);
                break;
            case MeshKind.Capsule:
                g.AddCapsule(mesh.Radius, mesh.Height, segments);
                break;
            case MeshKind.Torus:
                g.AddTorus(mesh.Radius, mesh.Height, segments);
                break;
            case MeshKind.Disc:
                g.AddDisc(0f, mesh.Radius, segments, up: true);
                break;
            case MeshKind.Ribbon:
                g.AddRibbon(mesh.Points, mesh.Width);
                break;
            case MeshKind.Custom when mesh.Data is { } custom:
                g.data.Add(custom);
                break;
            default:
                throw new NotSupportedException($"Mesh kind {mesh.Kind} has no geometry.");
        }

        return g;
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv) => data.Vertex(p, n, uv);

    private void Triangle(int a, int b, int c) => data.Indices3(a, b, c);

    /// <summary>A quad a-b-c-d, counter-clockwise from the side it faces.</summary>
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void AddBox(Vector3 h)
    {
        // Each face: its normal and two in-plane axes u, v with u x v = normal, so corners in the order
        // (-u-v, +u-v, +u+v, -u+v) run counter-clockwise seen from outside.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);

        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            var a = Vertex(c - hu - hv, n, new Vector2(0, 1));
            var b = Vertex(c + hu - hv, n, new Vector2(1, 1));
            var cc = Vertex(c + hu + hv, n, new Vector2(1, 0));
            var d = Vertex(c - hu + hv, n, new Vector2(0, 0));
            Quad(a, b, cc, d);
        }
    }

    private void AddPlane(float hx, float hz)
    {
        var a = Vertex(new Vector3(-hx, 0, hz), Vector3.UnitY, new Vector2(0, 1));
        var b = Vertex(new Vector3(hx, 0, hz), Vector3.UnitY, new Vector2(1, 1));
        var c = Vertex(new Vector3(hx, 0, -hz), Vector3.UnitY, new Vector2(1, 0));
        var d = Vertex(new Vector3(-hx, 0, -hz), Vector3.UnitY, new Vector2(0, 0));
        Quad(a, b, c, d);
    }

    /// <summary>
    /// A surface of revolution about y: each profile point is (radius, height) with its normal in the
    /// (radial, y) plane; the profile runs so that its normals face outward, bottom to top on the outside.
    /// </summary>
    private void AddLathe(ReadOnlySpan<(float R, float Y, float NR, float NY)> profile, int segments)
    {
        var start = VertexCount;
        for (var j = 0; j < profile.Length; j++)
        {
            var (r, y, nr, ny) = profile[j];
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var (s, c) = MathF.SinCos(a);
                Vertex(new Vector3(r * s, y, r * c), Vector3.Normalize(new Vector3(nr * s, ny, nr * c)), new Vector2((float)i / segments, 1f - ((float)j / (profile.Length - 1))));
            }
        }

        var row = segments + 1;
        for (var j = 0; j < profile.Length - 1; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = start + (j * row) + i;
                Quad(a, a + 1, a + 1 + row, a + row);
            }
        }
    }

    private void AddDisc(float y, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            Vertex(new Vector3(radius * s, y, radius * c), n, new Vector2(0.5f + (0.5f * s), 0.5f - (0.5f * c)));
        }

        for (var i = 0; i < segments; i++)
        {
            if (up)
            {
                Triangle(centre, first + i, first + i + 1);
            }
            else
            {
                Triangle(centre, first + i + 1, first + i);
            }
        }
    }

    private void AddCylinder(float radius, float height, int segments)
    {
        var h = height / 2f;
        AddLathe([(radius, -h, 1, 0), (radius, h, 1, 0)], segments);
        AddDisc(h, radius, segments, up: true);
        AddDisc(-h, radius, segments, up: false);
    }

    private void AddCone(float radius, float height, int segments)
    {
        var h = height / 2f;
        var len = MathF.Sqrt((radius * radius) + (height * height));
        var nr = height / len;
        var ny = radius / len;
        AddLathe([(radius, -h, nr, ny), (0f, h, nr, ny)], segments);
        AddDisc(-h, radius, segments, up: false);
    }

    private void AddSphere(float radius, int segments)
    {
        var stacks = Math.Max(4, segments / 2);
        Span<(float, float, float, float)> profile = stackalloc (float, float, float, float)[stacks + 1];
        for (var j = 0; j <= stacks; j++)
        {
            var (s, c) = MathF.SinCos(-MathF.PI / 2f + (MathF.PI * j / stacks));
            profile[j] = (radius * c, radius * s, c, s);
        }

        AddLathe(profile, segments);
    }

    private void AddCapsule(float radius, float height, int segments)
    {
        var q = Math.Max(2, segments / 4);
        var h = height / 2f;
        Span<(float, float, float, float)> profile = stackalloc (float, float, float, float)[(2 * q) + 2];
        var k = 0;
        for (var j = 0; j <= q; j++)
        {
            var (s, c) = MathF.SinCos(-MathF.PI / 2f + (MathF.PI / 2f * j / q));
            profile[k++] = (radius * c, -h + (radius * s), c, s);
        }

        for (var j = 0; j <= q; j++)
        {
            var (s, c) = MathF.SinCos(MathF.PI / 2f * j / q);
            profile[k++] = (radius * c, h + (radius * s), c, s);
        }

        AddLathe(profile, segments);
    }

    private void AddTorus(float radius, float tube, int segments)
    {
        var around = Math.Max(8, segments / 2);
        Span<(float, float, float, float)> profile = stackalloc (float, float, float, float)[around + 1];
        for (var j = 0; j <= around; j++)
        {
            var (s, c) = MathF.SinCos(-MathF.PI + (MathF.Tau * j / around));
            profile[j] = (radius + (tube * c), tube * s, c, s);
        }

        AddLathe(profile, segments);
    }

    /// <summary>
    /// A flat strip, facing up, of the given width centred on the polyline; corners are mitred. A point
    /// that repeats the one before it (seen from above) is dropped; a ribbon of one place has no triangles.
    /// </summary>
    private void AddRibbon(IReadOnlyList<Vector3> allPoints, float width)
    {
        var points = new List<Vector3>(allPoints.Count);
        foreach (var p in allPoints)
        {
            if (points.Count == 0 || Flat(p - points[^1]).LengthSquared() > 1e-10f)
            {
                points.Add(p);
            }
        }

        var n = points.Count;
        if (n < 2)
        {
            return;
        }

        var total = 0f;
        for (var i = 1; i < n; i++)
        {
            total += Flat(points[i] - points[i - 1]).Length();
        }

        var half = width / 2f;
        var along = 0f;
        var first = VertexCount;
        var lastDir = Vector3.UnitZ;
        for (var i = 0; i < n; i++)
        {
            if (i > 0)
            {
                along += Flat(points[i] - points[i - 1]).Length();
            }

            var incoming = i > 0 ? Direction(points[i] - points[i - 1]) : null;
            var outgoing = i < n - 1 ? Direction(points[i + 1] - points[i]) : null;
            var dir = (incoming, outgoing) switch
            {
                ({ } a, { } b) when Vector3.Dot(a, b) > -0.999f => Vector3.Normalize(a + b),
                ({ } a, _) => a,
                (_, { } b) => b,
                _ => lastDir,
            };
            lastDir = dir;
            var side = new Vector3(dir.Z, 0f, -dir.X);

            // Keep the strip's width across each segment at a corner: stretch the offset by 1 / cos of
            // half the turn, limited so that a hairpin does not throw a spike.
            var seg = incoming ?? outgoing ?? dir;
            var cos = Vector3.Dot(side, new Vector3(seg.Z, 0f, -seg.X));
            var offset = side * (half / MathF.Max(cos, 0.5f));
            var v = total > 0f ? along / total : 0f;
            Vertex(points[i] + offset, Vector3.UnitY, new Vector2(0f, v));
            Vertex(points[i] - offset, Vector3.UnitY, new Vector2(1f, v));
        }

        for (var i = 0; i < n - 1; i++)
        {
            var l = first + (2 * i);
            Quad(l, l + 1, l + 3, l + 2);
        }

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        static Vector3? Direction(Vector3 d)
        {
            var f = Flat(d);
            return f.LengthSquared() < 1e-12f ? null : Vector3.Normalize(f);
        }
    }
}
