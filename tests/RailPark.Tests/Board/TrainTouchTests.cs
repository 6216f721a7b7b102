using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Tests.Board;

public class TrainTouchTests
{
    /// <summary>
    /// Points of level 1's standing train, as (piece in front, piece behind, how far from the front one
    /// toward the other, height, sideways): the gaps between pieces, at the height of the chassis, the
    /// body and the roof, and at the body's sides.
    /// </summary>
    public static TheoryData<string, string, float, float, float> PointsOnTheTrain => new()
    {
        { "Car 1", "Car 2", 0.5f, 0.3f, 0f },
        { "Car 1", "Car 2", 0.5f, 0.12f, 0f },
        { "Car 1", "Car 2", 0.5f, 0.45f, 0f },
        { "Front Engine", "Car 1", 0.5f, 0.3f, 0f },
        { "Car 2", "Rear Engine", 0.5f, 0.3f, 0f },
        { "Car 2", "Rear Engine", 0.45f, 0.25f, 0.18f },
        { "Car 1", "Car 1", 0f, 0.3f, -0.18f },
        { "Front Engine", "Front Engine", 0f, 0.46f, 0f },
    };

    [Theory]
    [MemberData(nameof(PointsOnTheTrain))]
    public void A_press_anywhere_on_the_visible_train_sends_it(string ahead, string behind, float t, float height, float side)
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var train = game.Ball(0);
        var a = train.GameObject.Find(ahead)!.Transform;
        var b = train.GameObject.Find(behind)!.Transform;
        var right = Vector3.Transform(Vector3.UnitX, a.Rotation);
        var point = Vector3.Lerp(a.Position, b.Position, t) + new Vector3(0f, height, 0f) + (right * side);

        Press(game, point);

        Assert.True(train.IsMoving, $"a press at {point} should send the train");
        Assert.Equal(1, game.CountLines("Hit ball Call"));
    }

    [Fact]
    public void A_press_on_the_table_beside_the_train_sends_nothing()
    {
        using var game = new GameHarness(storedLevel: 0);
        game.Step();
        var car = game.Ball(0).GameObject.Find("Car 1")!.Transform;
        var right = Vector3.Transform(Vector3.UnitX, car.Rotation);

        Press(game, car.Position + (right * 0.5f));

        Assert.False(game.Ball(0).IsMoving);
        Assert.Equal(0, game.CountLines("Hit ball Call"));
    }

    [Fact]
    public void The_touch_areas_change_no_contact_a_run_makes()
    {
        // The same run with and without the touch areas: every line of the log is the same.
        static IReadOnlyList<string> Run(bool withAreas)
        {
            using var game = new GameHarness(storedLevel: 3);
            game.Step();
            if (!withAreas)
            {
                foreach (var box in game.Level.GetComponentsInChildren<RailPark.Engine.Physics.BoxCollider>().Where(b => b.QueryOnly))
                {
                    box.Enabled = false;
                }
            }

            game.Play([0, 1, 1, 0]);
            return game.Lines.ToArray();
        }

        Assert.Equal(Run(withAreas: false), Run(withAreas: true));
    }

    private static void Press(GameHarness game, Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        game.Host.Press(new Vector2(p.X, p.Y));
        game.Step();
    }
}
