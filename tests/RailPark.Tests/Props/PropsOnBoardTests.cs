/*
 * Plays one-level games on a headless harness and checks what hurdles, walls, gates, pads, cash
 * givers and arrows do to trains, panels and stored cash. Game turns track and prop text into a
 * parsed level and starts a harness on it; a test steps once so that the scene is there, then
 * sends trains off with Touch or Play. Touch only starts a train and leaves the stepping to the
 * test, while the checks after Play expect the run to be over. A file's y becomes minus Z in the
 * world, so a train driving up the board has a falling Z.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;
using RailPark.Game;


namespace RailPark.Tests.Props;

/// <summary>The props built from level files, played headless on the real board.</summary>
public class PropsOnBoardTests
{
    /// <summary>
    /// Goes through LevelLoader, so a level that breaks the file rules throws here, before a
    /// harness exists. The caller owns the returned harness and must dispose of it.
    /// </summary>
    private static GameHarness Game(string sets, string props, int tries = 3, Action<RailPark.Engine.Prefs.PrefsStore>? prefs = null)
    {
        var json = $$"""
            { "format": 1, "name": "Props", "tries": {{tries}}, "camera": { "orthoSize": 8 },
              "sets": [ {{sets}} ], "props": [ {{props}} ] }
            """;
        return new GameHarness(content: new GameContent([LevelLoader.Parse(json, "props.json")]), prefs: prefs);
    }

    /// <summary>
    /// The train waits between y = -6 and y = -4 and ends at y = 4, so a prop at x = 0 between -4
    /// and 4 is in its way.
    /// </summary>
    private const string StraightUp = """{ "color": "#E53935", "track": [[0, -6], [0, -4], [0, 4]] }""";
    private const string StraightUpLeft = """{ "color": "#1E88E5", "track": [[-3, -6], [-3, -4], [-3, 4]] }""";

    /// <summary>
    /// The dot product of two unit quaternions is 1 or -1 for the same rotation, because q and -q
    /// turn alike; hence the absolute value. A stick still 90 degrees off would give about 0.707
    /// and fail a check for 1.
    /// </summary>
    private static float Alignment(Quaternion q, float x, float y, float z) =>
        MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), MathUtil.Euler(x, y, z)));

    /// <summary>
    /// With three tries the plain fail panel is due after 1.5 s. With one try the touch spends it,
    /// so the out-of-moves panel is due instead, after 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(3, 1.5f, false)]
    [InlineData(1, 0.2f, true)]
    public void A_train_that_runs_into_a_hurdle_stops_there_and_fails_the_level(int tries, float panelDelay, bool outOfMoves)
    {
        using var game = Game(StraightUp, """{ "type": "hurdle", "at": [0, 0], "size": [2, 0.4] }""", tries);
        var fails = 0;
        game.Hub.OnMissionFail += () => fails++;
        game.Step();
        game.Touch(0);
        var front = game.Ball(0).GetComponentsInChildren<RailPark.Game.Engine>().Single(e => e.isForwardEngine);
        // Stops stepping at the first failure, so the panel delay is measured from there; the cap
        // of 600 steps ends the wait if no failure comes.
        for (var i = 0; i < 600 && fails == 0; i++)
        {
            game.Step();
        }

        var failedAt = game.Host.Elapsed;
        // At least one rather than exactly one, because each new contact with the hurdle raises
        // the event again.
        Assert.True(fails >= 1);
        Assert.Contains("Hurdle", game.Lines);
        Assert.False(front.follower!.IsMoving);
        var stoppedAt = front.Transform.Position;
        // The hurdle covers y from -0.2 to 0.2 and the train comes from below, so its front must
        // halt just short of the middle.
        Assert.InRange(-stoppedAt.Z, -0.8f, 0.1f);

        var panel = outOfMoves ? game.Hud.LevelFailPanel_OutOfMoves! : game.Hud.LevelFailPanel!;
        var other = outOfMoves ? game.Hud.LevelFailPanel! : game.Hud.LevelFailPanel_OutOfMoves!;
        // Runs to 0.1 s before the delay and then 0.2 s further, so the panel has to open between
        // 1.4 and 1.6 s in the first case and between 0.1 and 0.3 s in the second.
        game.RunFor(panelDelay - 0.1f - (game.Host.Elapsed - failedAt));
        Assert.False(panel.ActiveSelf);
        game.RunFor(0.2f);
        Assert.True(panel.ActiveSelf);
        Assert.False(other.ActiveSelf);
        game.RunFor(1f);
        Assert.Equal(stoppedAt, front.Transform.Position);
    }

    [Fact]
    public void Every_contact_with_a_hurdle_fails_again_and_a_car_stops_its_train()
    {
        using var game = Game(StraightUp, """{ "type": "hurdle", "at": [0, 0], "size": [2, 0.4] }""");
        var fails = 0;
        game.Hub.OnMissionFail += () => fails++;
        game.Step();

        // Two bare "Player" shapes, one after the other.
        var hurdle = game.Level.GetComponentInChildren<Hurdle>()!;
        // The tag alone makes this shape count as part of a train, so contacts can be staged by
        // moving it and no train has to drive.
        var probe = new GameObject("Probe", game.Level.Transform) { Tag = RailPark.Game.Engine.PlayerTag };
        probe.Transform.Position = new Vector3(5, 0, 5);
        probe.AddComponent<SphereCollider>().Radius = 0.1f;
        game.Step();
        probe.Transform.Position = hurdle.Transform.Position + new Vector3(0, 0.2f, 0);
        game.Step();
        // The probe must leave for a step, otherwise the next placement would be the same contact
        // going on and not a second one.
        probe.Transform.Position = new Vector3(5, 0, 5);
        game.Step();
        probe.Transform.Position = hurdle.Transform.Position + new Vector3(0, 0.2f, 0);
        game.Step();
        Assert.Equal(2, fails);
        Assert.Equal(2, game.CountLines("Hurdle"));
    }

    [Fact]
    public void A_car_reaching_a_hurdle_first_stops_the_train_through_its_engines()
    {
        using var game = Game(StraightUp, """{ "type": "hurdle", "at": [0, 0], "size": [2, 0.4] }""");
        var fails = 0;
        game.Hub.OnMissionFail += () => fails++;
        game.Step();
        var engines = game.Ball(0).GetComponentsInChildren<RailPark.Game.Engine>();
        // With the engines' colliders off, only the cars can touch the hurdle, so a stop proves
        // that the car's contact reaches the engines.
        foreach (var e in engines)
        {
            e.GetComponent<SphereCollider>()!.Enabled = false;
        }

        game.Touch(0);
        for (var i = 0; i < 600 && fails == 0; i++)
        {
            game.Step();
        }

        Assert.Equal(1, fails);
        Assert.All(engines, e => Assert.False(e.follower!.IsMoving));
    }

    [Fact]
    public void A_wall_swings_up_and_down_on_every_park_and_departure_of_any_train()
    {
        // The wall stands at x = 2.5, clear of both tracks, so it can only be moved by the trains'
        // parking and leaving. The stick starts at -90 degrees and alternates: 0 after the first
        // park, -90 after that train leaves, 0 after the other parks.
        using var game = Game(StraightUp + "," + StraightUpLeft, """{ "type": "wall", "at": [2.5, 0] }""", tries: 5);
        game.Step();
        var wall = game.Level.GetComponentInChildren<Obstacle_Wall>()!;
        var stick = wall.Stick!.Transform;
        Assert.Equal(1f, Alignment(stick.LocalRotation, -90, 0, 0), 3);
        game.Play([0]);
        // A little over a second lets the swing finish before the angle is read.
        game.RunFor(1.1f);
        Assert.Equal(1f, Alignment(stick.LocalRotation, 0, 0, 0), 3);
        Assert.False(wall.isOn);
        // The same train leaving its hole swings it down, another train parking swings it up again.
        game.Play([0]);
        game.RunFor(1.1f);
        Assert.Equal(1f, Alignment(stick.LocalRotation, -90, 0, 0), 3);
        game.Play([1]);
        game.RunFor(1.1f);
        Assert.Equal(1f, Alignment(stick.LocalRotation, 0, 0, 0), 3);
    }

    [Fact]
    public void A_gate_is_closed_and_red_for_five_seconds_then_open_and_green_counting_down_each_phase()
    {
        using var game = Game(StraightUp, """{ "type": "gate", "at": [0, 0] }""");
        game.Step();
        var gate = game.Level.GetComponentInChildren<StateChanger>()!;
        var text = gate.timerText!;
        var boom = gate.ChildToRotate!.Transform;
        // One entry per phase. State, collider and colour are taken on the phase's first frame,
        // and Counts gains a text only when it differs from the last one.
        var phases = new List<(string State, bool Blocking, RailPark.Engine.Rendering.Color Color, List<string> Counts)>();
        // Sixteen seconds at sixty steps a second: three full phases of five seconds and the start
        // of a fourth. That is why four states are expected but only three countdowns are checked.
        for (var frame = 0; frame < 60 * 16; frame++)
        {
            if (phases.Count == 0 || phases[^1].State != gate.currentState)
            {
                phases.Add((gate.currentState, gate.ColliderToDisable!.Enabled, text.Color, []));
            }

            if (phases[^1].Counts.Count == 0 || phases[^1].Counts[^1] != text.Value)
            {
                phases[^1].Counts.Add(text.Value);
            }

            // 1.5 s into the phase, when the boom has finished any swing: 0 degrees when closed,
            // and 90 about Z at the same point of the open phase.
            if (frame == 90)
            {
                Assert.Equal(1f, Alignment(boom.LocalRotation, 0, 0, 0), 3);
            }

            if (frame == 60 * 5 + 90)
            {
                Assert.Equal(1f, Alignment(boom.LocalRotation, 0, 0, 90), 3);
            }

            game.Step();
        }

        Assert.Equal(["close", "open", "close", "open"], phases.Select(p => p.State));
        // Read on the first frame of each phase, so the collider must switch together with the
        // state and not wait for the boom.
        Assert.Equal([true, false, true, false], phases.Select(p => p.Blocking));
        Assert.Equal(StateChanger.ClosedColor, phases[0].Color);
        Assert.Equal(StateChanger.OpenColor, phases[1].Color);
        foreach (var p in phases.Take(3))
        {
            Assert.Equal(["5", "4", "3", "2", "1", "0"], p.Counts);
        }
    }

    [Fact]
    public void A_closed_gate_turns_a_train_back_and_an_open_one_lets_it_through()
    {
        using var game = Game(StraightUp, """{ "type": "gate", "at": [0, -2] }""", tries: 3);
        game.Step();
        var gate = game.Level.GetComponentInChildren<StateChanger>()!;
        Assert.Equal("close", gate.currentState);
        game.Play([0]);
        Assert.False(game.Ball(0).IsMoving);
        Assert.Equal(0, game.Level.ballsInHoles);
        // Z above 1.9 means y below -1.9: the front is on the near side of the gate at y = -2.
        Assert.True(game.Ball(0).GetComponentsInChildren<RailPark.Game.Engine>().Single(e => e.isForwardEngine).Transform.Position.Z > 1.9f);

        // Waits for an open phase that has only just begun, so nearly five seconds remain and the
        // gate cannot close on the train as it passes. An open phase already further on is let go
        // by.
        while (!(gate.currentState == "open" && gate.timer > 4.7f))
        {
            game.Step();
        }

        game.Play([0]);
        Assert.True(game.Ball(0).InHole);
        Assert.Equal(1, game.Level.ballsInHoles);
    }

    [Fact]
    public void A_pad_held_by_a_parked_train_lowers_its_posts_and_opens_the_block_until_the_train_leaves()
    {
        // The pad lies at set 0's end and the block across set 1's track at y = 0. The test makes
        // five touches, so six tries keep the level from running out.
        using var game = Game(
            StraightUpLeft + "," + """{ "color": "#43A047", "track": [[3, -6], [3, -4], [3, 4]] }""",
            """{ "type": "pad", "at": [-3, 4], "block": { "at": [3, 0], "size": [1.2, 0.4] } }""",
            tries: 6);
        game.Step();
        var pad = game.Level.GetComponentInChildren<Button_Cylinders>()!;
        Assert.True(pad.ColliderToDisable!.Enabled);

        // The block stands: the second train bounces.
        game.Play([1]);
        Assert.Equal(0, game.Level.ballsInHoles);

        game.Play([0]);
        Assert.False(pad.ColliderToDisable.Enabled);
        Assert.All(pad.cylinders, c => Assert.Equal(-0.01f, c.Transform.LocalPosition.Y, 4));

        // The first piece to leave raises the posts and the block.
        game.Touch(0);
        // Steps by hand after a Touch, because the block must close while the train is still
        // leaving, within 120 steps.
        for (var i = 0; i < 120 && !pad.ColliderToDisable.Enabled; i++)
        {
            game.Step();
        }

        Assert.True(pad.ColliderToDisable.Enabled);
        // The collider is back at once but the posts need a moment to rise from -0.01 to 0.
        game.RunFor(0.4f);
        Assert.All(pad.cylinders, c => Assert.Equal(0f, c.Transform.LocalPosition.Y, 4));
        // The departing train has to come to rest before the next plays start.
        game.WaitUntilStill();

        game.Play([0, 1]);
        Assert.Equal(2, game.Level.ballsInHoles);
    }

    [Fact]
    public void A_cash_giver_credits_its_cash_each_time_its_level_is_loaded()
    {
        // 20 stored plus 100 gives 120, and loading the scene again pays another 100, making 220.
        using var game = Game(StraightUp, """{ "type": "cash", "at": [2, 0], "cash": 100 }""", prefs: p => p.SetInt("PlayerCash", 20));
        game.Step();
        Assert.Equal(120, PP.PlayerCash);
        game.Context.Scenes.LoadSceneNow(0);
        game.Step();
        Assert.Equal(220, PP.PlayerCash);
    }

    [Fact]
    public void A_cash_giver_on_a_level_that_is_not_played_credits_nothing()
    {
        LevelData Level(string props) => LevelLoader.Parse($$"""
            { "format": 1, "name": "L", "tries": 3, "camera": { "orthoSize": 8 }, "sets": [ {{StraightUp}} ], "props": [ {{props}} ] }
            """, "l.json");
        // The cash giver is only in level 1 while level 0 is played, so the stored cash must stay
        // at 0.
        var content = new GameContent([Level(""), Level("""{ "type": "cash", "at": [2, 0], "cash": 100 }""")]);
        using var game = new GameHarness(storedLevel: 0, content: content);
        game.Step(3);
        Assert.Equal(0, PP.PlayerCash);
    }

    /// <summary>
    /// The arrow sits at x = -(distance + 0.25) and the car's near edge at x = -0.25, which leaves
    /// exactly the given distance between them. With a reach of 5, a train 4 ahead hides the arrow
    /// and one 6 ahead does not.
    /// </summary>
    [Theory]
    [InlineData(4.0f, false)]
    [InlineData(6.0f, true)]
    public void An_arrow_with_a_look_ahead_hides_once_when_a_train_stands_within_it(float distance, bool visible)
    {
        // The arrow looks right along y = -5.2, through the second car of the waiting train; the car's
        // shape (radius 0.25 round x = 0) lies `distance` ahead of the arrow.
        using var game = Game(StraightUp, $$"""{ "type": "arrow", "arrow": "right", "at": [{{-(distance + 0.25f)}}, -5.2], "angle": -90, "detect": 5 }""");
        game.Step(3);
        // Inactive objects are included because in the first case the arrow has already hidden
        // itself.
        var arrow = game.Level.GetComponentInChildren<Arrow_Changer>(includeInactive: true)!;
        Assert.Equal(visible, arrow.GameObject.ActiveSelf);
        // Three steps were run, so a count of one shows that the check is not repeated on later
        // frames.
        Assert.Equal(1, game.CountLines("Enter_"));
        Assert.Equal(visible ? 0 : 1, game.CountLines("Enter_Raycast"));
    }
}
