using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// One idea a board can ask of the player, with the card that explains it: its name (the key it is
/// stored as seen under, and the log's), its title, a short text, and its little scene on the card
/// (<see cref="Scene"/> builds it on the stage and returns what plays it).
/// </summary>
public sealed record BoardIdea(string Name, string Title, string Text)
{
    public Func<CardStage, Func<IEnumerable<Tween>>>? Scene { get; init; }
}

/// <summary>
/// The ideas a player meets on the boards, in the order a first-time card explains them, and which of
/// them a level holds: tracks that cross, a train that must back out, and then the cards the kinds of
/// prop bring with them (<see cref="PropKind.Cards"/>), in the order of <see cref="PropKind.All"/>.
/// </summary>
public static class BoardIdeas
{
    public static readonly BoardIdea Crossing = new("crossing", "CROSSING",
        "Two tracks cross here. A train standing\non the crossing blocks the other one,\nso send them in the right order.")
    {
        Scene = stage =>
        {
            stage.Box("Other Track", new Vector2(0, 0), new Vector2(270, 26), CardStage.Rail, 6f);
            var train = stage.Line("Main", 0f, CardStage.Orange);
            stage.Box("Other Train", new Vector2(-95, 0), new Vector2(90, 42), CardStage.Blue, 12f);

            // The other track is drawn under the first train: it goes on top.
            stage.ToFront(train);
            return () => [CardStage.Move(train, new Vector2(0, CardStage.StartY), new Vector2(0, CardStage.ParkedY), 1.8f, LoopType.Restart)];
        },
    };

    public static readonly BoardIdea BackOut = new("back-out", "BACK OUT",
        "Touch a parked train to drive it back\nout of its hole. Sometimes one train\nmust make way for another.")
    {
        Scene = stage =>
        {
            var train = stage.Line("Main", 0f, CardStage.Orange);
            return () => [CardStage.Move(train, new Vector2(0, CardStage.StartY), new Vector2(0, CardStage.ParkedY), 1.4f, LoopType.Yoyo)];
        },
    };

    /// <summary>Every idea, in the order of its card.</summary>
    public static IReadOnlyList<BoardIdea> All { get; } = [Crossing, BackOut, .. PropKind.All.SelectMany(k => k.Cards)];

    /// <summary>The ideas a level holds, in card order; <paramref name="backOuts"/> is how many back-outs its shortest win takes.</summary>
    public static List<BoardIdea> Of(LevelData level, int backOuts)
    {
        ArgumentNullException.ThrowIfNull(level);
        var found = new List<BoardIdea>();
        if (HasCrossing(level))
        {
            found.Add(Crossing);
        }

        if (backOuts > 0)
        {
            found.Add(BackOut);
        }

        var met = level.Props.Select(p => p.Kind.CardOf(p)).OfType<BoardIdea>().ToHashSet();
        found.AddRange(All.Where(met.Contains));
        return found;
    }

    /// <summary>Two tracks of the level cross or meet (one ending on the other).</summary>
    public static bool HasCrossing(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        for (var a = 0; a < level.Sets.Count; a++)
        {
            for (var b = a + 1; b < level.Sets.Count; b++)
            {
                if (Cross(level.Sets[a].Track, level.Sets[b].Track))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Cross(IReadOnlyList<Vector2> t, IReadOnlyList<Vector2> u)
    {
        for (var i = 1; i < t.Count; i++)
        {
            for (var j = 1; j < u.Count; j++)
            {
                if (SegmentsCross(t[i - 1], t[i], u[j - 1], u[j]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Tracks closer than this (table units) meet: one ends on the other, as a hole on another's line.</summary>
    private const float Meet = 0.25f;

    private static bool SegmentsCross(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2)
    {
        if (MathF.Min(MathF.Min(ToSegment(p, q, q2), ToSegment(p2, q, q2)), MathF.Min(ToSegment(q, p, p2), ToSegment(q2, p, p2))) < Meet)
        {
            return true;
        }

        static float Side(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        var d1 = Side(q, q2, p);
        var d2 = Side(q, q2, p2);
        var d3 = Side(p, p2, q);
        var d4 = Side(p, p2, q2);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (t * ab));
    }
}
