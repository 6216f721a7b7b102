using RailPark.Engine.Tweening;
using System.Text.Json;

namespace RailPark.Game;

/// <summary>
/// <c>wall</c>: a post with a barrier arm that swings on every park and departure of any train. Without
/// <c>blocks</c> it is scenery. With <c>"blocks": true</c> the arm, lying across a track, turns trains
/// back while it is down and lets them by while it is up: it starts down, and every park and every
/// departure of any train flips it, so the checker keeps it as one bit of memory.
/// </summary>
public sealed class WallKind() : PropKind("wall", "Wall", new Vector2(1.6f, 0.3f))
{
    /// <summary>The card of a wall that is scenery: its arm swinging on its post beside the track.</summary>
    public static readonly BoardIdea Card = new("barrier", "SWINGING BARRIER",
        "A barrier arm swings round each time\na train parks or leaves. It never\nstops a train.")
    {
        Scene = stage =>
        {
            stage.Line("Main", 0f, CardStage.Orange);
            var arm = UiKit.Node(stage.Root, "Arm", Anchors.Centre, new Vector2(-70, -40), new Vector2(150, 20), new Vector2(0f, 0.5f));
            UiKit.Image(arm, UiKit.Bad, 8f);
            stage.Disc("Arm Post", new Vector2(-70, -40), 36, UiKit.Ink);
            return () =>
            {
                arm.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                return [arm.Transform.TweenLocalRotate(new Vector3(0, 0, -80), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)];
            };
        },
    };

    /// <summary>
    /// The card of a blocking arm: it turns the orange train back while down; the blue train's park
    /// swings it up, the orange one goes by, and its own park swings the arm down again.
    /// </summary>
    public static readonly BoardIdea BlockingCard = new("blocking-arm", "BLOCKING ARM",
        "This arm starts down across the track\nand turns trains back. Each time any\ntrain parks or leaves, it swings over.")
    {
        Scene = stage =>
        {
            var worker = stage.Line("Worker", -80f, CardStage.Blue);
            var other = stage.Line("Main", 60f, CardStage.Orange);
            var arm = stage.Boom("Arm", new Vector2(130, CardStage.PieceY), 120, UiKit.Bad);
            return () => [CardStage.Story(7f, t =>
            {
                var s = CardStage.Step(t, 0.3f, 0.4f) - CardStage.Step(t, 0.72f, 0.82f);
                CardStage.Put(worker, -80f, CardStage.Along(t, CardStage.StartY, (0.18f, 0.3f, CardStage.ParkedY)));
                CardStage.Put(other, 60f, CardStage.Along(t, CardStage.StartY, (0.03f, 0.09f, CardStage.TurnBackY), (0.09f, 0.15f, CardStage.StartY), (0.48f, 0.72f, CardStage.ParkedY)));
                CardStage.Turn(arm, CardStage.OpenAngle * s);
            })];
        },
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card, BlockingCard];

    public override BoardIdea? CardOf(PropData prop) => Blocks(prop) ? BlockingCard : Card;

    /// <summary>Seconds the arm takes to swing.</summary>
    public const float SwingTime = 1f;

    public override IReadOnlyList<string> Fields => ["blocks"];

    /// <summary>Whether the prop is a wall whose arm turns trains back while down.</summary>
    public static bool Blocks(PropData prop) => prop.Detail is Arm { Blocks: true };

    public override int MemoryBitsOf(PropData prop) => Blocks(prop) ? 1 : 0;

    public override PropData Read(PropFile file, PropData prop)
    {
        if (!file.Has("blocks", out var value))
        {
            return prop;
        }

        var at = file.At + ".blocks";
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            file.Fail(at, "must be true or false");
        }

        if (value.ValueKind == JsonValueKind.False)
        {
            return prop;
        }

        TrackBarrier.Check(file, prop.Area, file.At);
        for (var i = 0; i < file.Sets.Count; i++)
        {
            if (FromHole(LevelSolver.Sample(file.Sets[i].Track), prop.Area) is { } way && way < SafeWay)
            {
                file.Fail(file.At, $"lies {PropFile.F(way)} along the track from where set {i} stands parked: a train leaving that hole swings the arm and would meet it still swinging (keep it at least {PropFile.F(SafeWay)} away)");
            }
        }

        return prop with { Detail = new Arm(true) };
    }

    /// <summary>
    /// How far a train leaving its hole runs while the arm it swings goes halfway, with a margin: farther
    /// on, the arm is mostly up or mostly down when the train comes by, as its shape says.
    /// </summary>
    public static float SafeWay => (TrainGeometry.ReverseSpeed * SwingTime / 2f) + 0.3f;

    /// <summary>
    /// How far the back of a parked train runs, leaving its hole, before it comes within reach of the
    /// rectangle; null when the track never does.
    /// </summary>
    public static float? FromHole(IReadOnlyList<Vector2> track, TableRect rect)
    {
        var way = 0f;
        for (var k = track.Count - 1; k >= 0; k--)
        {
            if (k < track.Count - 1)
            {
                way += Vector2.Distance(track[k], track[k + 1]);
            }

            if (rect.DistanceTo(track[k]) <= BoardModel.Reach)
            {
                return Math.Max(0f, way - TrainGeometry.Length);
            }
        }

        return null;
    }

    public override IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop) => Blocks(prop) ? [(prop.Area, "wall's arm")] : [];

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var look = scene.Look;
        var o = PropBuilder.Placed(name, scene.Root, prop.Area);
        var length = prop.Area.Size.X;
        var foot = new Vector3(-length / 2f, 0, 0);
        PropBuilder.AddMesh(o, "Post", look.PropBox, look.Metal, foot + new Vector3(0, 0.3f, 0), new Vector3(0.16f, 0.6f, 0.16f));
        PropBuilder.AddMesh(o, "Foot", look.PropBox, look.Dark, foot + new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.06f, 0.3f));
        BoardBuilder.ContactShadow(o, look, new Vector2(0.6f, 0.6f), still: true, foot);

        // The arm hangs from the post's top. Its frame is turned so that the arm, lying at (-90, 0, 0),
        // points along the wall's width; at (0, 0, 0) it stands upright.
        var frame = new GameObject("Arm Frame", o.Transform);
        frame.Transform.LocalPosition = foot + new Vector3(0, 0.55f, 0);
        frame.Transform.LocalRotation = MathUtil.Euler(0, -90, 0);
        var stick = new GameObject("Stick", frame.Transform);
        stick.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        PropBuilder.AddMesh(stick, "Arm", look.PropBox, look.BoomStripes, new Vector3(0, length / 2f, 0), new Vector3(0.14f, length, 0.14f));
        var wall = o.AddComponent<Obstacle_Wall>();
        wall.Stick = stick;
        if (Blocks(prop))
        {
            // Under the arm, on a "Player" object so that engines turn back from it as from another train.
            var block = new GameObject(name + " Block", o.Transform) { Tag = Engine.PlayerTag };
            wall.Shape = PropBuilder.Shape(block, prop.Area.Size, trigger: false);
            wall.Shape.Enabled = wall.isOn;
        }
    }

    public override PropRule? Rule(PropData prop, BoardModel board) => Blocks(prop) ? new ArmRule(prop.Area, board) : null;

    public override void Draw(BoardSketch sketch, PropData prop)
    {
        sketch.Rect(prop.Area, (150, 110, 70));
        if (Blocks(prop))
        {
            // A blocking arm's post is drawn dark and large, as a barrier's is.
            var r = prop.Area.Angle * MathF.PI / 180f;
            sketch.Disc(prop.Area.At - (new Vector2(MathF.Cos(r), MathF.Sin(r)) * (prop.Area.Size.X / 2f)), 0.2f, (30, 30, 30));
        }
    }

    /// <summary>The arm may stand raised.</summary>
    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, 0.55f + prop.Area.Size.X)];

    public override bool CanPlace => true;

    public override int PlaceOrder => 7;

    /// <summary>A blocking arm across a leg of one train's track, clear of the other tracks and far enough from the hole that its train meets it at rest.</summary>
    public override bool Place(PropPlacement board)
    {
        if (TrackBarrier.TryPlace(board) is not { } spot)
        {
            return false;
        }

        var area = new TableRect(spot.At, DefaultSize, spot.Angle);
        if (FromHole(LevelSolver.Sample(board.Tracks[spot.Held]), area) is not { } way || way < SafeWay)
        {
            return false;
        }

        board.Props.Add(new PropDraft(Type, spot.At, DefaultSize, spot.Angle) { Fields = "\"blocks\": true" });
        return true;
    }

    /// <summary>What a wall reads beyond its place: whether its arm blocks.</summary>
    public sealed record Arm(bool Blocks);

    /// <summary>
    /// One bit of memory: the arm is up (1) or down (0, as at the start). Every run that moves a train
    /// parks it or takes it out of its hole, one swing each. A run that is turned back leaves the arm as it
    /// was: out of the start it raises no event, and out of a hole it is a departure and a park again.
    /// A train leaving its hole swings the arm before it comes by, so it meets the arm the other way up.
    /// </summary>
    private sealed class ArmRule(TableRect area, BoardModel board) : PropRule
    {
        private readonly bool[] meets = [.. Enumerable.Range(0, board.Trains).Select(i => board.RunMeets(i, area))];

        public override int MemoryBits => 1;

        public override bool LetsThrough(int moving, int parked, int memory) =>
            !meets[moving] || (memory ^ ((parked >> moving) & 1)) == 1;

        public override int After(int moving, int parkedBefore, int parkedAfter, int memory) => memory ^ 1;
    }
}
