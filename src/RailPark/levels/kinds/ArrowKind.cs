using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// <c>arrow</c>: a flat arrow on the table, turned by its angle (0 points up the screen); with
/// <c>detect</c> it looks that far ahead once when the level starts and hides if a train stands there.
/// Scenery to the checker.
/// </summary>
public sealed class ArrowKind() : PropKind("arrow", "Arrow", new Vector2(0.9f, 0.9f))
{
    /// <summary>The arrow's card: an arrow on the table beside the track, nudging the way.</summary>
    public static readonly BoardIdea Card = new("arrow", "ARROW",
        "Arrows on the table show the way\na track takes its train.")
    {
        Scene = stage =>
        {
            stage.Line("Main", 0f, CardStage.Orange);
            var arrow = UiKit.Node(stage.Root, "Arrow", Anchors.Centre, new Vector2(90, 20), new Vector2(80, 80));
            UiKit.Image(arrow, Color.White, sprite: SpriteFactory.Arrow(ArrowShape.Up, 96));
            return () => [CardStage.Move(arrow, new Vector2(90, 20), new Vector2(90, -30), 0.7f, LoopType.Yoyo)];
        },
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    public override IReadOnlyList<string> Fields => ["arrow", "detect"];

    public override PropData Read(PropFile file, PropData prop)
    {
        var arrowText = file.Text(file.Required("arrow"), file.At + ".arrow");
        if (!LevelLoader.ArrowNames.TryGetValue(arrowText, out var arrow))
        {
            file.Fail(file.At + ".arrow", $"'{arrowText}' is not an arrow (known: {string.Join(", ", LevelLoader.ArrowNames.Keys)})");
        }

        prop = prop with { Arrow = arrow };
        if (file.Has("detect", out var detect))
        {
            var distance = file.Number(detect, file.At + ".detect");
            if (distance <= 0f || distance > 20f)
            {
                file.Fail(file.At + ".detect", $"the look-ahead must be more than 0 and at most 20 (is {PropFile.F(distance)})");
            }

            prop = prop with { DetectDistance = distance };
        }

        return prop;
    }

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var parent = scene.Shared(MakeHandler).Transform;

        // Lying on the table: the picture's top points along the arrow's turn (0 degrees: up the screen).
        var world = SetData.ToWorld(prop.Area.At);
        var r = prop.Area.Angle * MathF.PI / 180f;
        var ahead = SetData.ToWorld(new Vector2(-MathF.Sin(r), MathF.Cos(r)));
        var arrow = new GameObject(name, parent);
        arrow.Transform.Position = world + new Vector3(0, 0.02f, 0);
        // The quad's face (its local z) looks up at the camera, so its right is the table's right.
        arrow.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, ahead);
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.Size = prop.Area.Size;
        sprite.Color = new Color(1f, 1f, 1f, 0.9f);
        arrow.AddComponent<Arrow_Changer>().Current_ArrowState = prop.Arrow;

        if (prop.DetectDistance is { } distance)
        {
            var detector = new GameObject(name + " Detection", parent);
            detector.Transform.Position = world + new Vector3(0, BoardBuilder.PieceHeight, 0);
            detector.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
            var detection = detector.AddComponent<Arrow_Detection>();
            detection.Arrow = arrow;
            detection.maxDistance = distance;
            detection.IsArrowCheck = true;
        }
    }

    public override void Draw(BoardSketch sketch, PropData prop) => sketch.Disc(prop.Area.At, 0.22f, (240, 240, 240));

    /// <summary>The level's one picture holder, under the props' root.</summary>
    private static Arrow_Handler MakeHandler(PropScene scene)
    {
        var handler = new GameObject("Arrows", scene.Root).AddComponent<Arrow_Handler>();
        handler.Up_Arrow = SpriteFactory.Arrow(ArrowShape.Up);
        handler.Down_Arrow = SpriteFactory.Arrow(ArrowShape.Down);
        handler.Right_Arrow = SpriteFactory.Arrow(ArrowShape.Right);
        handler.Left_Arrow = SpriteFactory.Arrow(ArrowShape.Left);
        handler.Right_U_Turn = SpriteFactory.Arrow(ArrowShape.UTurnRight);
        handler.Left_U_Turn = SpriteFactory.Arrow(ArrowShape.UTurnLeft);
        return handler;
    }
}
