using RailPark.Engine.Physics;

namespace RailPark.Game;

/// <summary>
/// Builds a level's props from its data. Every shape a prop carries lies on the Ignore Raycast layer,
/// so touches still reach the trains below. Shapes that stop trains (a gate, a pad's block) sit on
/// objects tagged "Player": the engines turn back from them as from another train.
/// </summary>
public static class PropBuilder
{
    /// <summary>Height of a pad's posts; they sink fully into the table when pressed.</summary>
    public const float PostHeight = 0.4f;

    /// <summary>
    /// The posts move between local heights 0 and -0.01 inside a holder stretched this much upwards,
    /// so that the press lowers them by the whole post height on the board.
    /// </summary>
    public const float PostTravelScale = PostHeight / -Button_Cylinders.PressedHeight;

    public static void BuildProps(LevelData data, GameObject levelObject, BoardLook look)
    {
        if (data.Props.Count == 0)
        {
            return;
        }

        var root = new GameObject("Props", levelObject.Transform);
        Canvas? labels = null;
        Arrow_Handler? arrows = null;
        for (var i = 0; i < data.Props.Count; i++)
        {
            var prop = data.Props[i];
            var name = $"{prop.Kind} {i}";
            switch (prop.Kind)
            {
                case PropKind.Hurdle:
                    Hurdle(prop, name, root.Transform, look);
                    break;
                case PropKind.Wall:
                    Wall(prop, name, root.Transform, look);
                    break;
                case PropKind.Gate:
                    labels ??= UiFactory.CreateCanvas(levelObject.Transform, "Board Labels", sortingOrder: -1);
                    Gate(prop, name, root.Transform, look, labels);
                    break;
                case PropKind.Pad:
                    Pad(prop, name, root.Transform, look, AtHole(data, prop.Area.At));
                    break;
                case PropKind.Cash:
                    Cash(prop, name, root.Transform, look);
                    break;
                case PropKind.Arrow:
                    arrows ??= ArrowHandler(root.Transform);
                    Arrow(prop, name, arrows.Transform);
                    break;
            }
        }
    }

    private static GameObject Placed(string name, Transform parent, TableRect area)
    {
        var o = new GameObject(name, parent);
        o.Transform.Position = SetData.ToWorld(area.At);
        o.Transform.Rotation = area.WorldRotation;
        return o;
    }

    private static GameObject AddMesh(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? scale = null)
    {
        var o = new GameObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        if (scale is { } s)
        {
            o.Transform.LocalScale = s;
        }

        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>A box shape standing on the table over the rectangle, tall enough to meet the pieces.</summary>
    private static BoxCollider Shape(GameObject o, Vector2 size, bool trigger)
    {
        o.Layer = Physics.IgnoreRaycastLayer;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        box.Size = new Vector3(size.X, 0.6f, size.Y);
        box.Center = new Vector3(0, BoardBuilder.PieceHeight, 0);
        return box;
    }

    private static void Hurdle(PropData prop, string name, Transform parent, BoardLook look)
    {
        var o = Placed(name, parent, prop.Area);
        var size = prop.Area.Size;
        AddMesh(o, "Block", look.PropBox, look.HurdleStripes, new Vector3(0, 0.16f, 0), new Vector3(size.X, 0.32f, size.Y));
        Shape(o, size, trigger: true);
        o.AddComponent<Hurdle>();
    }

    private static void Wall(PropData prop, string name, Transform parent, BoardLook look)
    {
        var o = Placed(name, parent, prop.Area);
        var length = prop.Area.Size.X;
        var foot = new Vector3(-length / 2f, 0, 0);
        AddMesh(o, "Post", look.PropBox, look.Metal, foot + new Vector3(0, 0.3f, 0), new Vector3(0.16f, 0.6f, 0.16f));
        AddMesh(o, "Foot", look.PropBox, look.Dark, foot + new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.06f, 0.3f));

        // The arm hangs from the post's top. Its frame is turned so that the arm, lying at (-90, 0, 0),
        // points along the wall's width; at (0, 0, 0) it stands upright.
        var frame = new GameObject("Arm Frame", o.Transform);
        frame.Transform.LocalPosition = foot + new Vector3(0, 0.55f, 0);
        frame.Transform.LocalRotation = MathUtil.Euler(0, -90, 0);
        var stick = new GameObject("Stick", frame.Transform);
        stick.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        AddMesh(stick, "Arm", look.PropBox, look.BoomStripes, new Vector3(0, length / 2f, 0), new Vector3(0.14f, length, 0.14f));
        var wall = o.AddComponent<Obstacle_Wall>();
        wall.Stick = stick;
    }

    private static void Gate(PropData prop, string name, Transform parent, BoardLook look, Canvas labels)
    {
        var o = Placed(name, parent, prop.Area);
        var width = prop.Area.Size.X;
        var pivot = new Vector3(-width / 2f, 0.45f, 0);
        AddMesh(o, "Post", look.PropBox, look.Metal, new Vector3(-width / 2f, 0.25f, 0), new Vector3(0.18f, 0.5f, 0.18f));
        AddMesh(o, "Rest", look.PropBox, look.Metal, new Vector3(width / 2f, 0.2f, 0), new Vector3(0.1f, 0.4f, 0.1f));
        AddMesh(o, "Foot", look.PropBox, look.Dark, new Vector3(-width / 2f, 0.03f, 0), new Vector3(0.32f, 0.06f, 0.32f));

        // The boom lies across the track when closed (0, 0, 0) and stands up when open (0, 0, 90);
        // a new gate is open and closes on its first frame.
        var boom = new GameObject("Boom", o.Transform);
        boom.Transform.LocalPosition = pivot;
        boom.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        AddMesh(boom, "Arm", look.PropBox, look.BoomStripes, new Vector3(width / 2f, 0, 0), new Vector3(width, 0.15f, 0.15f));

        var block = new GameObject("Gate Block", o.Transform) { Tag = Engine.PlayerTag };
        var shape = Shape(block, prop.Area.Size, trigger: false);

        // The countdown: a dark tag over the gate's post with the seconds in the gate's colour.
        var tag = UiKit.Node(labels.Transform, name + " Countdown", Vector2.Zero, Vector2.Zero, new Vector2(96, 80));
        UiKit.Image(tag, UiKit.Shade, cornerRadius: 18f);
        var label = UiKit.Label(tag.Transform, "Seconds", "5", 60f, StateChanger.ClosedColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 80), bold: true);
        var follow = tag.AddComponent<BoardLabel>();
        follow.Target = o.Transform;
        follow.Offset = Vector3.Transform(new Vector3(-width / 2f, 1.0f, 0), prop.Area.WorldRotation);

        var gate = o.AddComponent<StateChanger>();
        gate.ColliderToDisable = shape;
        gate.ChildToRotate = boom;
        gate.timerText = label;
    }

    /// <summary>Whether a point of the table lies in one of the level's holes (with its rim).</summary>
    private static bool AtHole(LevelData data, Vector2 at) => data.Sets.Any(s => Vector2.Distance(s.Track[^1], at) < 0.5f);

    private static void Pad(PropData prop, string name, Transform parent, BoardLook look, bool atHole)
    {
        var pad = Placed(name, parent, prop.Area);
        var size = prop.Area.Size;
        if (atHole)
        {
            // A pad a train presses by parking: a plate framing the hole, so the pit stays on show inside it.
            var side = MathF.Max(MathF.Max(size.X, size.Y), 1.12f);
            const float bar = 0.09f;
            foreach (var (x, z, w, d) in new[] { (0f, (side - bar) / 2f, side, bar), (0f, -(side - bar) / 2f, side, bar), ((side - bar) / 2f, 0f, bar, side - (2 * bar)), (-(side - bar) / 2f, 0f, bar, side - (2 * bar)) })
            {
                AddMesh(pad, "Plate", look.PropBox, look.PadPlate, new Vector3(x, 0.02f, z), new Vector3(w, 0.04f, d));
            }
        }
        else
        {
            // Between the rails: over the sleepers, under the rails' tops.
            AddMesh(pad, "Plate", look.PropBox, look.PadPlate, new Vector3(0, 0.025f, 0), new Vector3(size.X, 0.045f, size.Y));
        }

        Shape(pad, size, trigger: true);

        var block = Placed(name + " Block", parent, prop.Block);
        block.Tag = Engine.PlayerTag;
        var blockSize = prop.Block.Size;
        AddMesh(block, "Slot", look.PropBox, look.BlockSlot, new Vector3(0, 0.005f, 0), new Vector3(blockSize.X, 0.01f, blockSize.Y));
        var shape = Shape(block, blockSize, trigger: false);

        var holder = new GameObject("Posts", block.Transform);
        holder.Transform.LocalScale = new Vector3(1f, PostTravelScale, 1f);
        var count = Math.Max(2, (int)MathF.Ceiling(blockSize.X / 0.35f));
        var posts = new List<GameObject>();
        for (var k = 0; k < count; k++)
        {
            var x = count == 1 ? 0f : (-blockSize.X / 2f) + 0.1f + ((blockSize.X - 0.2f) * k / (count - 1));
            var post = new GameObject($"Post {k}", holder.Transform);
            post.Transform.LocalPosition = new Vector3(x, 0, 0);
            AddMesh(post, "Body", look.Post, look.HurdleStripes, new Vector3(0, PostHeight / 2f / PostTravelScale, 0), new Vector3(1f, 1f / PostTravelScale, 1f));
            posts.Add(post);
        }

        var button = pad.AddComponent<Button_Cylinders>();
        button.cylinders = posts;
        button.ColliderToDisable = shape;
    }

    private static void Cash(PropData prop, string name, Transform parent, BoardLook look)
    {
        var o = Placed(name, parent, prop.Area);
        AddMesh(o, "Stand", look.Post, look.Dark, new Vector3(0, 0.2f, 0));
        AddMesh(o, "Base", look.PropBox, look.Dark, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.04f, 0.36f));
        var coin = AddMesh(o, "Coin", look.Coin, look.Gold, new Vector3(0, 0.62f, 0));
        // Tipped toward the player, so its face shows from above and from the side.
        coin.Transform.LocalRotation = MathUtil.Euler(35, 0, 0);
        o.AddComponent<CashGiver>().CashToAdd = prop.Cash;
    }

    private static Arrow_Handler ArrowHandler(Transform parent)
    {
        var handler = new GameObject("Arrows", parent).AddComponent<Arrow_Handler>();
        handler.Up_Arrow = SpriteFactory.Arrow(ArrowShape.Up);
        handler.Down_Arrow = SpriteFactory.Arrow(ArrowShape.Down);
        handler.Right_Arrow = SpriteFactory.Arrow(ArrowShape.Right);
        handler.Left_Arrow = SpriteFactory.Arrow(ArrowShape.Left);
        handler.Right_U_Turn = SpriteFactory.Arrow(ArrowShape.UTurnRight);
        handler.Left_U_Turn = SpriteFactory.Arrow(ArrowShape.UTurnLeft);
        return handler;
    }

    private static void Arrow(PropData prop, string name, Transform parent)
    {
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
}
