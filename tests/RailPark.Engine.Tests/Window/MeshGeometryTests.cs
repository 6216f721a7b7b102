/*
 * Checks the vertices, normals and indices that MeshGeometry.Build makes from each mesh
 * description. The named shapes go through two theories, one for their bounds and one for their
 * winding, while ribbons have facts of their own because their outline depends on a list of
 * points. AssertWinding is shared by both kinds, so it relies on nothing but the index list and
 * the normals.
 */
using System.Numerics;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.Tests.Window;

public class MeshGeometryTests
{
    private static readonly Dictionary<string, Mesh> Shapes = new()
    {
        ["box"] = Mesh.Box(2f, 1f, 3f),
        ["plane"] = Mesh.Plane(4f, 6f),
        ["cylinder"] = Mesh.Cylinder(0.5f, 2f),
        ["cone"] = Mesh.Cone(0.6f, 1.5f),
        ["sphere"] = Mesh.Sphere(0.7f),
        ["capsule"] = Mesh.Capsule(0.3f, 1.2f),
        ["torus"] = Mesh.Torus(1f, 0.25f),
        ["disc"] = Mesh.Disc(0.8f),
    };

    /// <summary>
    /// The names come from the dictionary's keys, so a shape added there is run by both theories.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Is_centred_and_fills_the_measured_bounds(string shape)
    {
        var mesh = Shapes[shape];
        var g = MeshGeometry.Build(mesh);
        // The corners start at the opposite extremes, so the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // Both corners are compared because a mesh of the right size but off centre would pass on
        // neither, while a single corner could hide a wrong size.
        AssertClose(mesh.HalfExtents, max, shape + " max");
        AssertClose(-mesh.HalfExtents, min, shape + " min");
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Triangles_wind_counter_clockwise_towards_their_normals(string shape)
    {
        // Back faces are culled: a triangle wound the wrong way for its normals would be invisible
        // from the side it is lit from.
        AssertWinding(MeshGeometry.Build(Shapes[shape]), shape);
    }

    [Fact]
    public void A_ribbon_is_a_flat_strip_of_its_width_along_its_points_at_their_height()
    {
        Vector3[] points = [new(0f, 0.1f, 0f), new(0f, 0.1f, 2f), new(2f, 0.3f, 2f), new(2f, 0.3f, 2f), new(2f, 0.3f, -1f)];
        var g = MeshGeometry.Build(Mesh.Ribbon(points, 0.4f));
        AssertWinding(g, "ribbon");

        // The repeated point is dropped; each remaining point has a left and a right vertex.
        Vector3[] kept = [points[0], points[1], points[2], points[4]];
        Assert.Equal(2 * kept.Length, g.VertexCount);
        for (var i = 0; i < kept.Length; i++)
        {
            // Pair i holds its left vertex at 2i and its right one at 2i + 1; the distance checks
            // below use the same layout, so 6 and 7 are the last pair.
            var left = g.Positions[2 * i];
            var right = g.Positions[(2 * i) + 1];
            AssertClose(kept[i], (left + right) / 2f, $"centre of pair {i}");
            Assert.Equal(kept[i].Y, left.Y, 5);
            Assert.Equal(kept[i].Y, right.Y, 5);
            Assert.Equal(Vector3.UnitY, g.Normals[2 * i]);
        }

        // Ends have the plain width; the right-angle corners are mitred (width / cos 45deg).
        Assert.Equal(0.4f, Vector3.Distance(g.Positions[0], g.Positions[1]), 4);
        Assert.Equal(0.4f, Vector3.Distance(g.Positions[6], g.Positions[7]), 4);
        // A mitre widens the joint so that both arms keep their width: 0.4 x 1.414 is about 0.566.
        Assert.Equal(0.4f * MathF.Sqrt(2f), Vector3.Distance(g.Positions[2], g.Positions[3]), 4);
        Assert.Equal(0.4f * MathF.Sqrt(2f), Vector3.Distance(g.Positions[4], g.Positions[5]), 4);
    }

    [Fact]
    public void A_ribbon_that_never_leaves_its_place_has_no_triangles()
    {
        // The two points differ in height only, which gives the strip no direction on the ground
        // to be wide across.
        var g = MeshGeometry.Build(Mesh.Ribbon([new(1f, 0f, 1f), new(1f, 0.5f, 1f)], 0.3f));
        Assert.Equal(0, g.TriangleCount);
    }

    private static void AssertWinding(MeshGeometry g, string shape)
    {
        var idx = g.Indices;
        Assert.True(idx.Count > 0 && idx.Count % 3 == 0, shape + ": whole triangles");
        for (var t = 0; t < idx.Count; t += 3)
        {
            var (a, b, c) = (idx[t], idx[t + 1], idx[t + 2]);
            Assert.True(a < g.VertexCount && b < g.VertexCount && c < g.VertexCount, shape + ": index in range");
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the triangle's area.
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // the collapsed triangles at a pole or an apex
            }

            // On a curved surface the three normals differ from the face's own, so their sum is
            // compared, and only by its sign.
            var n = g.Normals[a] + g.Normals[b] + g.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{shape}: triangle {t / 3} faces away from its normals");
        }

        foreach (var n in g.Normals)
        {
            // Normals must have unit length, including those at vertices whose triangles were
            // skipped above.
            Assert.Equal(1f, n.Length(), 4);
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
}
