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

    /// <summary>Builds every prop of the level under a "Props" object, each by its kind; nothing when the level has none.</summary>
    public static void BuildProps(LevelData data, GameObject levelObject, BoardLook look)
    {
        if (data.Props.Count == 0)
        {
            return;
        }

        var root = new GameObject("Props", levelObject.Transform);
        var scene = new PropScene(data, levelObject, root.Transform, look);
        for (var i = 0; i < data.Props.Count; i++)
        {
            var prop = data.Props[i];
            prop.Kind.Build(scene, prop, $"{prop.Kind} {i}");
        }
    }

    /// <summary>An object standing on the rectangle's centre, turned with it.</summary>
    public static GameObject Placed(string name, Transform parent, TableRect area)
    {
        var o = new GameObject(name, parent);
        o.Transform.Position = SetData.ToWorld(area.At);
        o.Transform.Rotation = area.WorldRotation;
        return o;
    }

    /// <summary>A child drawn with a shared mesh and material.</summary>
    public static GameObject AddMesh(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? scale = null)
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
    public static BoxCollider Shape(GameObject o, Vector2 size, bool trigger)
    {
        o.Layer = Physics.IgnoreRaycastLayer;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        box.Size = new Vector3(size.X, 0.6f, size.Y);
        box.Center = new Vector3(0, BoardBuilder.PieceHeight, 0);
        return box;
    }

    /// <summary>
    /// A row of striped posts across a block <paramref name="width"/> wide, under a holder stretched so that
    /// the posts' travel between local heights 0 and -0.01 lowers them by the whole post height.
    /// </summary>
    public static List<GameObject> Posts(GameObject block, float width, BoardLook look)
    {
        var holder = new GameObject("Posts", block.Transform);
        holder.Transform.LocalScale = new Vector3(1f, PostTravelScale, 1f);
        var count = Math.Max(2, (int)MathF.Ceiling(width / 0.35f));
        var posts = new List<GameObject>();
        for (var k = 0; k < count; k++)
        {
            var x = count == 1 ? 0f : (-width / 2f) + 0.1f + ((width - 0.2f) * k / (count - 1));
            var post = new GameObject($"Post {k}", holder.Transform);
            post.Transform.LocalPosition = new Vector3(x, 0, 0);
            AddMesh(post, "Body", look.Post, look.HurdleStripes, new Vector3(0, PostHeight / 2f / PostTravelScale, 0), new Vector3(1f, 1f / PostTravelScale, 1f));

            // The post's shadow goes down with it (its holder is stretched upward), under the table when pressed.
            BoardBuilder.ContactShadow(post, look, new Vector2(0.28f, 0.28f), still: false).Transform.LocalPosition = new Vector3(0, BoardBuilder.ShadowHeight / PostTravelScale, 0);
            posts.Add(post);
        }

        return posts;
    }
}
