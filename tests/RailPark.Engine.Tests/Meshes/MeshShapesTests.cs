using System.Numerics;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.Tests.Meshes;

public class MeshShapesTests
{
    public static TheoryData<string> ConvexShapes => new(["rounded box", "sharp box", "cylinder", "lying cylinder"]);

    private static MeshData Convex(string name) => name switch
    {
        "rounded box" => new MeshData().RoundedBox(new Vector3(0.4f, 0.26f, 0.6f), 0.05f),
        "sharp box" => new MeshData().RoundedBox(new Vector3(1f, 2f, 3f), 0f),
        "cylinder" => new MeshData().Cylinder(0.3f, 0.5f, 12),
        _ => new MeshData().Cylinder(0.13f, 0.3f, 16, Matrix4x4.CreateRotationX(MathF.PI / 2f)),
    };

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void A_closed_shape_faces_outward_everywhere_and_fills_its_measured_bounds(string name)
    {
        var d = Convex(name);
        for (var t = 0; t < d.Indices.Count; t += 3)
        {
            var (a, b, c) = (d.Positions[d.Indices[t]], d.Positions[d.Indices[t + 1]], d.Positions[d.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f)
            {
                continue;
            }

            // Wound counter-clockwise seen from outside: the face normal points away from the centre.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{name}: triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(face, d.Normals[d.Indices[t]]) > 0f, $"{name}: triangle {t / 3} disagrees with its normal");
        }

        var mesh = Mesh.Custom(d);
        var g = MeshGeometry.Build(mesh);
        Assert.Equal(d.VertexCount, g.VertexCount);
        Assert.Equal(d.Indices, g.Indices);
        var max = g.Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        var min = g.Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        Assert.True(Vector3.Distance(mesh.HalfExtents, max) < 1e-5f && Vector3.Distance(-mesh.HalfExtents, min) < 1e-5f, $"{name}: {min} .. {max} against {mesh.HalfExtents}");
    }

    [Fact]
    public void A_bevelled_box_keeps_its_size_and_cuts_its_edges()
    {
        var d = new MeshData().RoundedBox(new Vector3(1f, 1f, 1f), 0.1f);

        // No vertex lies at a sharp corner: each is inset on at least one axis.
        Assert.All(d.Positions, p => Assert.True(MathF.Abs(p.X) + MathF.Abs(p.Y) + MathF.Abs(p.Z) <= 1.5f - 0.1f + 1e-5f, $"{p} is a sharp corner"));
        Assert.Contains(d.Normals, n => Vector3.Distance(n, Vector3.Normalize(new Vector3(1, 1, 1))) < 1e-5f);
        Assert.Contains(d.Normals, n => Vector3.Distance(n, Vector3.Normalize(new Vector3(0, -1, 1))) < 1e-5f);
        // Six faces and twelve edge strips of two triangles each, eight corner triangles.
        Assert.Equal((6 * 2) + (12 * 2) + 8, d.TriangleCount);
    }

    public static TheoryData<string> Outlines => new(["triangle", "square", "star", "cross", "heart", "circle"]);

    private static Vector2[] Outline(string name) => name switch
    {
        "triangle" => MeshShapes.RegularOutline(3, 1f),
        "square" => MeshShapes.RegularOutline(4, 1f, MathF.PI / 4f),
        "star" => MeshShapes.StarOutline(5, 1f, 0.45f),
        "cross" => MeshShapes.CrossOutline(1f, 0.6f),
        "heart" => MeshShapes.HeartOutline(1f),
        _ => MeshShapes.RegularOutline(20, 1f),
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_slab_has_its_top_up_and_its_sides_out(string name)
    {
        var outline = Outline(name);
        var d = new MeshData().Slab(outline, 0.1f);
        var topArea = 0f;
        for (var t = 0; t < d.Indices.Count; t += 3)
        {
            var (a, b, c) = (d.Positions[d.Indices[t]], d.Positions[d.Indices[t + 1]], d.Positions[d.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            if (MathF.Abs(face.Y) > 1e-9f)
            {
                Assert.True(face.Y > 0f, $"{name}: top triangle {t / 3} faces down");
                topArea += face.Y / 2f;
            }
            else
            {
                Assert.True(Vector3.Dot(face, centre with { Y = 0f }) > 0f, $"{name}: side triangle {t / 3} faces inward");
            }
        }

        // The fan covers the outline exactly once: its area is the polygon's (shoelace formula).
        var area = 0f;
        for (var i = 0; i < outline.Length; i++)
        {
            var (p, q) = (outline[i], outline[(i + 1) % outline.Length]);
            area += (p.X * q.Y) - (q.X * p.Y);
        }

        Assert.Equal(MathF.Abs(area) / 2f, topArea, 4);

        // Read from above, the outline's up is the table's far side (-z).
        var topmost = outline.MaxBy(p => p.Y);
        Assert.Contains(d.Positions, p => MathF.Abs(p.X - topmost.X) < 1e-5f && MathF.Abs(p.Z + topmost.Y) < 1e-5f);
    }

    [Fact]
    public void A_bar_keeps_its_offset_and_width_through_a_corner_without_overlapping()
    {
        // Along +z, then a right-angle turn toward -x. The right of +z is +x and the right of -x is +z,
        // so the bar's centre line, 0.2 to the right, runs round the outside of the turn.
        Vector3[] path = [new(0, 0, 0), new(0, 0, 2), new(-2, 0, 2)];
        var d = new MeshData().Bar(path, 0.2f, 0.05f, 0.03f);
        var tops = Enumerable.Range(0, d.VertexCount).Where(i => d.Normals[i] == Vector3.UnitY).Select(i => d.Positions[i]).ToArray();
        Assert.All(tops, p => Assert.Equal(0.03f, p.Y, 5));

        // Every top vertex lies on an edge of the bar: 0.175 or 0.225 out from a segment's line.
        foreach (var p in tops)
        {
            var onFirst = MathF.Abs(p.X - 0.175f) < 1e-4f || MathF.Abs(p.X - 0.225f) < 1e-4f;
            var onSecond = MathF.Abs(p.Z - 2.175f) < 1e-4f || MathF.Abs(p.Z - 2.225f) < 1e-4f;
            Assert.True(onFirst || onSecond, $"{p} is off the bar");
        }

        // The corner is mitred: both segments meet at the same two points, on the bisector.
        var corner = tops.Where(p => MathF.Abs(p.X - (p.Z - 2f)) < 1e-4f).Distinct().ToArray();
        Assert.Equal(2, corner.Length);

        // The two top strips together cover exactly the bar's area: length along the offset line times width.
        var area = 0f;
        for (var t = 0; t < d.Indices.Count; t += 3)
        {
            var (a, b, c) = (d.Positions[d.Indices[t]], d.Positions[d.Indices[t + 1]], d.Positions[d.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.Y > 1e-9f)
            {
                area += face.Y / 2f;
            }
        }

        Assert.Equal(0.05f * (2.2f + 2.2f), area, 4);
    }

    [Fact]
    public void Cross_pieces_lie_across_the_line_at_an_even_spacing()
    {
        Vector3[] path = [new(0, 0, 0), new(0, 0, 1)];
        var d = new MeshData().CrossPieces(path, 0.25f, new Vector3(0.5f, 0.02f, 0.1f));

        // Four boxes of 12 triangles; the centres are 0.125, 0.375, 0.625 and 0.875 along.
        Assert.Equal(4 * 12, d.TriangleCount);
        var zs = d.Positions.Select(p => MathF.Round(p.Z, 3)).Distinct().Order().ToArray();
        Assert.Equal([0.075f, 0.175f, 0.325f, 0.425f, 0.575f, 0.675f, 0.825f, 0.925f], zs);
        Assert.All(d.Positions, p => Assert.Equal(0.25f, MathF.Abs(p.X), 5));
    }

    [Fact]
    public void A_ring_lies_flat_between_its_radii()
    {
        var d = new MeshData().Ring(0.3f, 0.5f, 0.01f, 24);
        Assert.All(d.Positions, p =>
        {
            Assert.Equal(0.01f, p.Y, 6);
            var r = new Vector2(p.X, p.Z).Length();
            Assert.True(MathF.Abs(r - 0.3f) < 1e-5f || MathF.Abs(r - 0.5f) < 1e-5f, $"radius {r}");
        });
        Assert.All(Enumerable.Range(0, d.TriangleCount), t =>
        {
            var (a, b, c) = (d.Positions[d.Indices[3 * t]], d.Positions[d.Indices[(3 * t) + 1]], d.Positions[d.Indices[(3 * t) + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        });
    }
}
