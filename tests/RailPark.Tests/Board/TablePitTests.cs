/*
 * Checks that the table top is cut open over each hole and that nothing below closes a pit. The
 * geometry tests take the mesh from BoardLook.TableWithOpenings, flatten it to triangles in the XZ
 * plane and count how many of them cover a sample point: none over a hole, one elsewhere. An area
 * sum then covers the shipped levels, and the last test looks at the meshes in a running game.
 */
using System.Numerics;
using RailPark.Engine.Rendering;
using RailPark.Game;

namespace RailPark.Tests.Board;

public class TablePitTests
{
    private const float W = BoardLook.TableWidth;
    private const float D = BoardLook.TableDepth;
    private const float R = BoardLook.PitRadius;

    /// <summary>
    /// Reads three indices at a time and drops the height, so world Z becomes the Y of each corner.
    /// </summary>
    private static IEnumerable<(Vector2 A, Vector2 B, Vector2 C)> Triangles(MeshData d)
    {
        for (var i = 0; i < d.Indices.Count; i += 3)
        {
            Vector2 P(int k) => new(d.Positions[d.Indices[i + k]].X, d.Positions[d.Indices[i + k]].Z);
            yield return (P(0), P(1), P(2));
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle the two edges span. With Z standing in for Y the sign
    /// is mirrored: edges (0, 1) and (1, 0) give -1, and that triangle faces up.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// A point is inside when it lies on the same side of all three edges, whichever way the
    /// triangle winds. A point on a shared edge counts for both triangles, so the samples below are
    /// shifted by small odd amounts to miss the edges.
    /// </summary>
    private static int Covering(IReadOnlyList<(Vector2 A, Vector2 B, Vector2 C)> triangles, Vector2 p) =>
        triangles.Count(t =>
        {
            var s1 = Cross(t.B - t.A, p - t.A);
            var s2 = Cross(t.C - t.B, p - t.B);
            var s3 = Cross(t.A - t.C, p - t.C);
            return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        });

    public static TheoryData<string, Vector2[]> Boards => new()
    {
        { "one hole", [new(0.3f, -2f)] },
        { "holes in a row, closer than a unit", [new(-1f, 0f), new(-0.15f, 0.2f), new(0.7f, 0.1f)] },
        { "a hole near the table's edge", [new((W / 2f) - 0.45f, 0f), new(0f, (D / 2f) - 0.5f)] },
        { "holes on one line", [new(1f, 1f), new(1f, 3f), new(3f, 1f)] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_top_covers_the_table_once_everywhere_but_over_each_hole(string board, Vector2[] holes)
    {
        var d = BoardLook.TableWithOpenings(W, D, holes, R, 40);
        var triangles = Triangles(d).ToArray();
        Assert.All(d.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(triangles, t => Assert.True(Cross(t.B - t.A, t.C - t.A) < 0f, $"{board}: a triangle faces down"));

        // Points round each hole: open inside the circle, covered once just outside it and further out.
        foreach (var h in holes)
        {
            for (var k = 0; k < 24; k++)
            {
                // Steps of 0.2618 radians are 15 degrees, so 24 of them go once round the hole;
                // the extra 0.05 keeps the rays off its corners.
                var dir = new Vector2(MathF.Cos(k * 0.2618f + 0.05f), MathF.Sin(k * 0.2618f + 0.05f));
                // The opening has 40 straight sides, which cut slightly inside the circle, so the
                // sample stays at nine tenths of the radius.
                Assert.Equal(0, Covering(triangles, h + (dir * (R * 0.9f))));
                Assert.Equal(0, Covering(triangles, h + (dir * 0.1f)));
                Assert.Equal(1, Covering(triangles, h + (dir * (R + 0.02f))));
                var further = h + (dir * 0.47f);
                // A hole near the edge can put this point off the table, where nothing covers it.
                // In the row of close holes, centres about 0.856 apart still leave the point 0.386
                // from the next centre, which must stay more than the pit's radius.
                if (MathF.Abs(further.X) < W / 2f && MathF.Abs(further.Y) < D / 2f)
                {
                    Assert.Equal(1, Covering(triangles, further));
                }
            }
        }

        // Everywhere else on the table exactly once: no gap, no overlap.
        for (var x = -W / 2f + 0.013f; x < W / 2f; x += 0.37f)
        {
            for (var z = -D / 2f + 0.017f; z < D / 2f; z += 0.41f)
            {
                var p = new Vector2(x, z);
                // Points over a hole or within a hair of its rim are left out, since rounding
                // could decide those either way.
                if (holes.All(h => Vector2.Distance(h, p) > R + 0.01f))
                {
                    Assert.True(Covering(triangles, p) == 1, $"{board}: ({x:0.00}, {z:0.00}) is covered {Covering(triangles, p)} times");
                }
            }
        }
    }

    [Fact]
    public void Every_shipped_board_gets_its_openings_and_no_more_top_than_the_table_less_its_holes()
    {
        var content = GameHarness.ShippedContent;
        for (var i = 0; i < content.Levels.Count; i++)
        {
            // A hole sits at the last point of its set's track.
            var holes = content.Levels[i].Sets.Select(s => new Vector2(s.WorldTrack[^1].X, s.WorldTrack[^1].Z)).ToArray();
            // Overlapping triangles would add to this sum and gaps would take from it, so one
            // number checks the whole top.
            var area = Triangles(BoardLook.TableWithOpenings(W, D, holes, R, 40)).Sum(t => MathF.Abs(Cross(t.B - t.A, t.C - t.A)) / 2f);
            // The area of a 40-sided polygon, as 40 triangles from its centre. For a radius of 1
            // that is about 3.129 against the circle's 3.142. The 40 must match the segment count
            // passed above.
            var polygon = 40 * 0.5f * R * R * MathF.Sin(MathF.Tau / 40);
            Assert.True(MathF.Abs(area - ((W * D) - (holes.Length * polygon))) < 0.01f, $"level {i + 1}: the top's area is {area:0.000}");
        }
    }

    [Fact]
    public void The_played_board_lies_on_a_top_cut_over_its_holes_and_nothing_under_it_closes_a_pit()
    {
        using var game = new GameHarness(storedLevel: 6);
        game.Step();
        var table = game.Manager.PlanesMeshRenderer!;
        var data = game.Content.Levels[6];
        // Compared by reference: asking again for the same level and holes must return the mesh
        // already in use, not build an equal one.
        Assert.Same(game.Content.Look.TableTop(6, data.Sets.Select(s => new Vector2(s.WorldTrack[^1].X, s.WorldTrack[^1].Z)).ToArray()), table.Mesh);

        // The table's own wood below the top starts under the pits' floors.
        foreach (var piece in table.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r != table && r.GameObject.Name is "Top" or "Rim"))
        {
            // Position is the middle of the piece and the scale its full height, so half of it
            // goes up and half down.
            var top = piece.Transform.Position.Y + (piece.Transform.LocalScale.Y / 2f);
            var bottom = piece.Transform.Position.Y - (piece.Transform.LocalScale.Y / 2f);
            // The rim surrounds the pits and must reach at least to their floor, while the wood
            // named "Top" has to begin below that floor.
            Assert.True(piece.GameObject.Name == "Rim" ? bottom <= -BoardLook.PitDepth : top < -BoardLook.PitDepth, $"{piece.GameObject.Name} spans {bottom:0.00} to {top:0.00}");
        }

        // Each hole's inside goes from the table top down to the floor, within the opening.
        for (var s = 0; s < data.Sets.Count; s++)
        {
            var hole = data.Sets[s].WorldTrack[^1];
            var walls = game.Set(s).GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Pit Wall").ToArray();
            Assert.Equal(2, walls.Length);
            // The vertices are brought into world space, so the walls' own offset and scale count
            // in the checks that follow.
            var ys = walls.SelectMany(w => w.Mesh!.Data!.Positions.Select(p => Vector3.Transform(p, w.Transform.LocalToWorld))).ToArray();
            Assert.Equal(0f, ys.Max(p => p.Y) - hole.Y, 3);
            Assert.Equal(-BoardLook.PitDepth, ys.Min(p => p.Y) - hole.Y, 3);
            // With each vertex one pit radius from the hole's centre, the walls stand straight and
            // meet the opening's corners.
            Assert.All(ys, p => Assert.Equal(R, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(hole.X, hole.Z)), 3));
        }
    }
}
