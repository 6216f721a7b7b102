/*
 * Checks the soft shadows that lie under train pieces and props. Shadows are recognised by sharing
 * the shipped look's contact shadow mesh, so the games here have to run on
 * GameHarness.ShippedContent for ShadowsUnder to find them. One test follows a train from rest
 * into its pit, a theory goes through the kinds of prop in use, and the last reads the shadow's
 * material.
 */
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Game;

namespace RailPark.Tests.Board;

public class ContactShadowTests
{
    private static MeshRenderer[] ShadowsUnder(GameObject o) =>
        o.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh == GameHarness.ShippedContent.Look.ContactShadowMesh).ToArray();

    [Fact]
    public void Every_piece_leaves_a_soft_shadow_on_the_table_that_follows_it_and_sinks_into_the_pit_with_the_engine()
    {
        using var game = new GameHarness(storedLevel: 6);
        game.Step();
        var look = game.Ball(1).GetComponent<TrainLook>()!;
        foreach (var piece in look.Pieces)
        {
            // Exactly one shadow is allowed for each piece, as two overlapping see-through ones
            // would darken the table twice.
            var shadow = Assert.Single(ShadowsUnder(piece.GameObject));
            Assert.True(shadow.GameObject.ActiveInHierarchy);
            Assert.False(shadow.CastShadows);
            Assert.Equal(piece.Position.X, shadow.Transform.Position.X, 3);
            Assert.Equal(piece.Position.Z, shadow.Transform.Position.Z, 3);
            // The shadow lies slightly above the piece's base height, clear of the table's surface
            // but too low to be seen floating.
            Assert.InRange(shadow.Transform.Position.Y - piece.Position.Y, 0.01f, 0.06f);
        }

        game.Play([1]);
        Assert.True(game.Ball(1).InHole);
        var front = look.Pieces[0];
        var sunk = ShadowsUnder(front.GameObject)[0].Transform.Position;
        Assert.Equal(front.Position.X, sunk.X, 3);
        Assert.Equal(front.Position.Z, sunk.Z, 3);
        // The piece itself stays at track height when parked, so the shadow's drop is measured
        // against it. At least 80 percent of the pit's depth is asked for.
        Assert.True(sunk.Y < front.Position.Y - (BoardLook.PitDepth * 0.8f), $"the parked engine's shadow stays at {sunk.Y:0.000} (engine at {front.Position.Y:0.000}), over its pit");
        // The car behind the engine hasn't entered the pit, so its shadow must still lie at table
        // height.
        Assert.InRange(ShadowsUnder(look.Pieces[1].GameObject)[0].Transform.Position.Y - front.Position.Y, 0.01f, 0.06f);
    }

    /// <summary>Every kind of prop the shipped levels use, by its place in the list of kinds.</summary>
    public static TheoryData<int> KindsOfProp =>
        [.. Enumerable.Range(0, PropKind.All.Count).Where(k => GameHarness.ShippedContent.Levels.Any(l => l.Props.Any(p => p.Kind == PropKind.All[k])))];

    [Theory]
    [MemberData(nameof(KindsOfProp))]
    public void Every_prop_that_stands_up_from_the_table_has_a_shadow_at_its_foot(int kind)
    {
        var content = GameHarness.ShippedContent;
        // The first level holding this kind is enough. First can't come up empty, because
        // KindsOfProp lists just the kinds some shipped level uses.
        var level = Enumerable.Range(0, content.Levels.Count).First(i => content.Levels[i].Props.Any(p => p.Kind == PropKind.All[kind]));
        using var game = new GameHarness(storedLevel: level);
        game.Step();
        var props = game.Level.GameObject.Transform.Children.Single(c => c.GameObject.Name == "Props");
        foreach (var placed in props.Children)
        {
            // A piece rising more than a few hundredths above the table stands up; flat plates and arrows lie on it.
            var standing = placed.GameObject.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.Mesh != content.Look.ContactShadowMesh && r.Mesh is { } m && r.Transform.Position.Y + (m.HalfExtents.Y * r.Transform.LossyScale.Y) > 0.15f)
                .ToArray();
            var shadows = ShadowsUnder(placed.GameObject);
            // The demand goes one way: a standing prop needs a shadow, while a flat one may have
            // one or not.
            if (standing.Length > 0)
            {
                Assert.NotEmpty(shadows);
            }

            // Shadows that do exist must lie at the table, whatever the prop's height; with none,
            // the check passes.
            Assert.All(shadows, r => Assert.InRange(r.Transform.Position.Y, 0.01f, 0.06f));
        }
    }

    [Fact]
    public void The_shadow_material_is_see_through_and_fades_out_so_it_darkens_the_table_without_an_edge()
    {
        var m = GameHarness.ShippedContent.Look.ContactShadowMaterial;
        Assert.Equal(TexturePattern.SoftShadow, m.Pattern);
        // Alpha has to stay well between 0 and 1: lower and the shadow vanishes, higher and it
        // hides the table's pattern.
        Assert.InRange(m.Color.A, 0.3f, 0.8f);
        Assert.True(m.Color.R < 0.2f && m.Color.G < 0.2f && m.Color.B < 0.2f);
    }
}
