using RailPark.Engine.Physics;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// A boom across a track that another piece of the board opens and closes: the boom lies across the
/// track while closed and stands up while open, and the blocking shape under it (on a "Player" object,
/// so engines turn back from it as from another train) is on only while closed. The post carries the
/// tag of the train that works it, in that train's colour and with its roof symbol.
/// </summary>
public sealed class TrackBarrier : Behaviour
{
    /// <summary>Seconds the boom takes to turn.</summary>
    public const float TurnTime = 0.5f;

    /// <summary>Default width (across the track) and depth of a barrier.</summary>
    public static readonly Vector2 DefaultSize = new(1.4f, 0.3f);

    /// <summary>The turning boom.</summary>
    public GameObject? Boom { get; set; }

    /// <summary>The blocking shape, on while the barrier is closed.</summary>
    public Collider? Shape { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>Opens or closes the barrier: the shape at once, the boom turning over <see cref="TurnTime"/>.</summary>
    public void SetOpen(bool open)
    {
        IsOpen = open;
        if (Shape is { IsAlive: true } shape)
        {
            shape.Enabled = !open;
        }

        if (Boom is { IsAlive: true } boom)
        {
            boom.Transform.TweenLocalRotate(open ? OpenRotation : Vector3.Zero, TurnTime);
        }
    }

    private static readonly Vector3 OpenRotation = new(0f, 0f, 80f);

    /// <summary>
    /// The card's scene of a barrier a train works: the blue train on the left works it, the orange one
    /// on the right meets its boom, in the blue train's colour. At each moment of the story,
    /// <paramref name="story"/> says where the blue train is, how far the boom stands open (0 down, 1 up)
    /// and where the orange train is.
    /// </summary>
    public static Func<CardStage, Func<IEnumerable<Tween>>> CardScene(float seconds, Func<float, (float Worker, float Open, float Other)> story) => stage =>
    {
        var worker = stage.Line("Worker", -80f, CardStage.Blue);
        var other = stage.Line("Main", 60f, CardStage.Orange);
        var boom = stage.Boom("Boom", new Vector2(130, CardStage.PieceY), 120, CardStage.Blue);
        return () => [CardStage.Story(seconds, t =>
        {
            var (w, open, o) = story(t);
            CardStage.Put(worker, -80f, w);
            CardStage.Turn(boom, CardStage.OpenAngle * open);
            CardStage.Put(other, 60f, o);
        })];
    };

    /// <summary>A card train's way from its start to the piece across its track and back: two legs from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static ((float, float, float) There, (float, float, float) Back) TurnedBack(float from, float to) =>
        ((from, (from + to) / 2f, CardStage.TurnBackY), ((from + to) / 2f, to, CardStage.StartY));

    /// <summary>Builds a barrier over the rectangle, worked by set <paramref name="train"/>, open or closed from the start.</summary>
    public static TrackBarrier Build(PropScene scene, Transform parent, TableRect rect, string name, int train, bool open)
    {
        var look = scene.Look;
        var mark = scene.Mark(train);
        var (body, _, _) = look.ForColor(mark.Color);
        var o = PropBuilder.Placed(name, parent, rect);
        var width = rect.Size.X;
        var foot = new Vector3(-width / 2f, 0, 0);
        PropBuilder.AddMesh(o, "Post", look.PropBox, look.Metal, foot + new Vector3(0, 0.25f, 0), new Vector3(0.18f, 0.5f, 0.18f));
        PropBuilder.AddMesh(o, "Foot", look.PropBox, look.Dark, foot + new Vector3(0, 0.03f, 0), new Vector3(0.32f, 0.06f, 0.32f));
        PropBuilder.AddMesh(o, "Rest", look.PropBox, look.Metal, new Vector3(width / 2f, 0.2f, 0), new Vector3(0.1f, 0.4f, 0.1f));
        BoardBuilder.ContactShadow(o, look, new Vector2(0.62f, 0.62f), still: true, foot);
        BoardBuilder.ContactShadow(o, look, new Vector2(0.3f, 0.3f), still: true, new Vector3(width / 2f, 0, 0));

        // The tag on the post's top: the working train's colour and symbol, as on its hole.
        var tag = PropBuilder.AddMesh(o, "Tag", look.HoleTag, body, foot + new Vector3(0, 0.52f, 0));
        tag.Transform.LocalScale = new Vector3(1.4f, 1f, 1.4f);
        PropBuilder.AddMesh(tag, "Symbol", look.SymbolMesh(mark.Symbol), look.Symbol, new Vector3(0, 0.025f, 0));

        // The boom: striped in the train's colour, turning about the post.
        var boom = new GameObject("Boom", o.Transform);
        boom.Transform.LocalPosition = foot + new Vector3(0, 0.4f, 0);
        boom.Transform.LocalRotation = open ? MathUtil.Euler(OpenRotation.X, OpenRotation.Y, OpenRotation.Z) : Quaternion.Identity;
        PropBuilder.AddMesh(boom, "Arm", look.PropBox, body, new Vector3(width / 2f, 0, 0), new Vector3(width, 0.13f, 0.13f));
        PropBuilder.AddMesh(boom, "Band", look.PropBox, look.Roof, new Vector3(width / 2f, 0, 0), new Vector3(width * 0.18f, 0.14f, 0.14f));

        var block = new GameObject(name + " Block", o.Transform) { Tag = Engine.PlayerTag };
        var shape = PropBuilder.Shape(block, rect.Size, trigger: false);
        shape.Enabled = !open;
        var barrier = o.AddComponent<TrackBarrier>();
        barrier.Boom = boom;
        barrier.Shape = shape;
        barrier.IsOpen = open;
        return barrier;
    }

    /// <summary>Reads a barrier's rectangle and refuses one that covers a waiting or a parked train.</summary>
    public static void Check(PropFile file, TableRect rect, string at)
    {
        file.OffStarts(rect, at, "a train standing inside a barrier would drive through it closed");
        file.OffHoles(rect, at, "a train parked inside a barrier would drive through it closed");
    }

    /// <summary>Refuses a barrier on the track of the train that works it, which could then never pass it.</summary>
    public static void OffOwnTrack(PropFile file, TableRect rect, string at, int train, string why)
    {
        if (BoardModel.Meets(LevelSolver.Sample(file.Sets[train].Track), rect))
        {
            file.Fail(at, $"lies on the track of set {train}, which works it: {why}");
        }
    }

    /// <summary>The height a barrier's raised boom reaches over its rectangle.</summary>
    public static float Height(TableRect rect) => 0.45f + rect.Size.X;

    /// <summary>The overview picture's barrier: a bar in the working train's colour with a dark post.</summary>
    public static void Draw(BoardSketch sketch, TableRect rect, Color colour, bool open)
    {
        var c = ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255));
        sketch.Rect(rect, open ? ((byte)((c.Item1 + 255) / 2), (byte)((c.Item2 + 255) / 2), (byte)((c.Item3 + 255) / 2)) : c);
        var r = rect.Angle * MathF.PI / 180f;
        var foot = rect.At - (new Vector2(MathF.Cos(r), MathF.Sin(r)) * (rect.Size.X / 2f));
        sketch.Disc(foot, 0.16f, (30, 30, 30));
    }

    /// <summary>How far a placed barrier's centre keeps from other tracks and from where trains stand: its half width, a piece's reach and a margin.</summary>
    private const float Clearance = 1.3f;

    /// <summary>
    /// One try at a barrier across a leg of one train's track, worked by another train (by
    /// <paramref name="fixedWorker"/> when given): clear of every other track, of every place a train
    /// stands and of the props placed so far. Gives where it stands, its angle, the held train and the
    /// working one, or null.
    /// </summary>
    public static (Vector2 At, float Angle, int Held, int Worker)? TryPlace(PropPlacement board, int? fixedWorker = null)
    {
        var tracks = board.Tracks;
        if (tracks.Length < 2)
        {
            return null;
        }

        var worker = fixedWorker ?? board.Next(tracks.Length);
        var held = (worker + 1 + board.Next(tracks.Length - 1)) % tracks.Length;
        var track = tracks[held];
        var leg = 1 + board.Next(track.Length - 2);
        var a = track[leg];
        var b = track[leg + 1];
        var at = Vector2.Lerp(a, b, 0.5f);
        for (var t = 0; t < tracks.Length; t++)
        {
            if (t != held && PropPlacement.MinDistance(LevelSolver.Sample(tracks[t]), [at]) < Clearance)
            {
                return null;
            }

            if (PropPlacement.MinDistance(LevelSolver.StartFootprint(tracks[t]), [at]) < Clearance || PropPlacement.MinDistance(LevelSolver.ParkedFootprint(tracks[t]), [at]) < Clearance)
            {
                return null;
            }
        }

        if (board.Props.Any(p => Vector2.Distance(p.At, at) < 2f || (p.Block is { } k && Vector2.Distance(k, at) < 2f)))
        {
            return null;
        }

        return (at, PropPlacement.Across(Vector2.Normalize(b - a)), held, worker);
    }
}
