using RailPark.Engine.Tweening;
using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// The little scene on a first-time card (300 by 340 canvas units, centred on 0): what an idea's card
/// draws its tracks, trains and pieces with, and the tweens that play them without end. The pieces go
/// on top of each other in the order they are made; <see cref="ToFront"/> lifts one.
/// </summary>
public sealed class CardStage
{
    public static readonly Color Rail = Color.FromBytes(92, 84, 76);
    public static readonly Color Pit = Color.FromBytes(30, 30, 36);
    public static readonly Color Orange = Color.FromBytes(230, 159, 0);
    public static readonly Color Blue = Color.FromBytes(86, 180, 233);
    public static readonly Color Green = Color.FromBytes(0, 158, 115);

    /// <summary>Where a train stands at the top of its track, and where it stands parked in its hole.</summary>
    public const float StartY = 95f;

    public const float ParkedY = -110f;

    /// <summary>Where a train turned back by a piece at <see cref="PieceY"/> stops before turning.</summary>
    public const float TurnBackY = 40f;

    /// <summary>How far a boom made by <see cref="Boom"/> turns to stand open beside its track.</summary>
    public const float OpenAngle = -90f;

    /// <summary>Where a piece across a track stands.</summary>
    public const float PieceY = -20f;

    internal CardStage(Transform root) => Root = root;

    public Transform Root { get; }

    public GameObject Box(string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var o = UiKit.Node(Root, name, Centre, at, size);
        UiKit.Image(o, color, radius);
        return o;
    }

    public GameObject Disc(string name, Vector2 at, float size, Color color)
    {
        var o = UiKit.Node(Root, name, Centre, at, new Vector2(size, size));
        UiKit.Image(o, color, sprite: SpriteFactory.Circle(128));
        return o;
    }

    /// <summary>A straight track down the stage at <paramref name="x"/>, its hole at the bottom; returns its train, standing at the top.</summary>
    public GameObject Line(string name, float x, Color train)
    {
        Box(name + " Track", new Vector2(x, 0), new Vector2(26, 270), Rail, 6f);
        Disc(name + " Hole", new Vector2(x, -125), 78, Pit);
        return Box(name + " Train", new Vector2(x, StartY), new Vector2(46, 96), train, 12f);
    }

    /// <summary>
    /// A boom on a post, turning about the post: lying across a track at 0 degrees (pointing left from
    /// the post, or right when <paramref name="pointsRight"/>), standing open at 90.
    /// </summary>
    public GameObject Boom(string name, Vector2 post, float length, Color color, bool pointsRight = false)
    {
        var arm = UiKit.Node(Root, name, Centre, post, new Vector2(length, 20), new Vector2(pointsRight ? 0f : 1f, 0.5f));
        UiKit.Image(arm, color, 8f);
        Disc(name + " Post", post, 34, UiKit.Ink);
        return arm;
    }

    /// <summary>Draws the piece over everything made so far.</summary>
    public void ToFront(GameObject o) => o.Transform.SetParent(Root, false);

    public static void Put(GameObject o, float x, float y) => RectTransform.Of(o).AnchoredPosition = new Vector2(x, y);

    public static void Turn(GameObject o, float degrees) => o.Transform.LocalRotation = MathUtil.Euler(0, 0, degrees);

    /// <summary>How far along a step from <paramref name="from"/> to <paramref name="to"/> of the story <paramref name="t"/> is, 0 to 1, eased.</summary>
    public static float Step(float t, float from, float to)
    {
        var u = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return u * u * (3f - (2f * u));
    }

    /// <summary>
    /// Where a piece stands at moment <paramref name="t"/> of a story: from <paramref name="start"/>, each
    /// leg takes it to its <c>At</c> between the moments <c>From</c> and <c>To</c>, in order.
    /// </summary>
    public static float Along(float t, float start, params ReadOnlySpan<(float From, float To, float At)> legs)
    {
        var at = start;
        foreach (var leg in legs)
        {
            if (t <= leg.From)
            {
                break;
            }

            at = float.Lerp(at, leg.At, Step(t, leg.From, leg.To));
        }

        return at;
    }

    /// <summary>A story told again and again: <paramref name="at"/> places everything for each moment of it, from 0 to 1.</summary>
    public static Tween Story(float seconds, Action<float> at)
    {
        ArgumentNullException.ThrowIfNull(at);
        at(0f);
        var along = 0f;
        return Tweens.To(() => along, t =>
        {
            along = t;
            at(t);
        }, 1f, seconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>A scale to and fro without end, from the piece's own size.</summary>
    public static Tween Scale(GameObject o, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Transform.LocalScale = Vector3.One;
        return o.Transform.TweenScale(to, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>A move without end between two points of the stage, started from the first.</summary>
    public static Tween Move(GameObject o, Vector2 from, Vector2 to, float seconds, LoopType loop)
    {
        var rect = RectTransform.Of(o);
        rect.AnchoredPosition = from;
        var along = 0f;
        return Tweens.To(() => along, t =>
        {
            along = t;
            rect.AnchoredPosition = Vector2.Lerp(from, to, t);
        }, 1f, seconds).SetEase(Ease.InOutSine).SetLoops(-1, loop).OnComplete(() => rect.AnchoredPosition = from);
    }
}
