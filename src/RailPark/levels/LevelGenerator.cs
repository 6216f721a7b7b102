using System.Globalization;
using System.Text;

namespace RailPark.Game;

/// <summary>A level as the generator and the author's tools write it: plain values, turned into a level file by <see cref="ToJson"/>.</summary>
public sealed record LevelDraft(string Name, int Tries, IReadOnlyList<string> Colors, IReadOnlyList<IReadOnlyList<Vector2>> Tracks)
{
    public IReadOnlyList<PropDraft> Props { get; init; } = [];

    public string ToJson()
    {
        var b = new StringBuilder();
        b.Append("{\n  \"format\": 1,\n  \"name\": \"").Append(Name).Append("\",\n  \"tries\": ").Append(N(Tries)).Append(",\n");
        b.Append("  \"camera\": { \"orthoSize\": 8, \"fov\": 60 },\n  \"sets\": [\n");
        for (var i = 0; i < Tracks.Count; i++)
        {
            b.Append("    { \"color\": \"").Append(Colors[i]).Append("\", \"track\": [");
            b.Append(string.Join(", ", Tracks[i].Select(P))).Append("] }").Append(i < Tracks.Count - 1 ? ",\n" : "\n");
        }

        b.Append("  ]");
        if (Props.Count > 0)
        {
            b.Append(",\n  \"props\": [\n");
            for (var i = 0; i < Props.Count; i++)
            {
                b.Append("    ").Append(Props[i].ToJson()).Append(i < Props.Count - 1 ? ",\n" : "\n");
            }

            b.Append("  ]");
        }

        b.Append("\n}\n");
        return b.ToString();
    }

    internal static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    internal static string P(Vector2 p) => $"[{N(p.X)}, {N(p.Y)}]";
}

/// <summary>A prop as a level file writes it; <see cref="Block"/> and <see cref="BlockSize"/> for pads, <see cref="Arrow"/> for arrows.</summary>
public sealed record PropDraft(string Type, Vector2 At, Vector2 Size, float Angle = 0)
{
    public Vector2? Block { get; init; }

    public Vector2 BlockSize { get; init; } = new(1.2f, 0.4f);

    public float BlockAngle { get; init; }

    public string? Arrow { get; init; }

    public string ToJson()
    {
        var b = new StringBuilder();
        b.Append("{ \"type\": \"").Append(Type).Append('"');
        if (Arrow is not null)
        {
            b.Append(", \"arrow\": \"").Append(Arrow).Append('"');
        }

        b.Append(", \"at\": ").Append(LevelDraft.P(At)).Append(", \"size\": ").Append(LevelDraft.P(Size));
        if (Angle != 0)
        {
            b.Append(", \"angle\": ").Append(LevelDraft.N(Angle));
        }

        if (Block is { } block)
        {
            b.Append(", \"block\": { \"at\": ").Append(LevelDraft.P(block)).Append(", \"size\": ").Append(LevelDraft.P(BlockSize));
            if (BlockAngle != 0)
            {
                b.Append(", \"angle\": ").Append(LevelDraft.N(BlockAngle));
            }

            b.Append(" }");
        }

        return b.Append(" }").ToString();
    }
}

/// <summary>What the generator is asked for.</summary>
public sealed record GeneratorRequest(ulong Seed, int Count, int Difficulty)
{
    /// <summary>Trains per board; by default chosen from the difficulty.</summary>
    public int? Trains { get; init; }

    /// <summary>Extra tries over the shortest solution the boards are rated with.</summary>
    public int Slack { get; init; } = 1;

    /// <summary>Candidates tried before giving up.</summary>
    public int MaxCandidates { get; init; } = 400_000;

    /// <summary>The fewest back-outs a board's shortest solution must take.</summary>
    public int MinBackOuts { get; init; }

    /// <summary>Props the boards may carry: "pad", "gate".</summary>
    public IReadOnlySet<string> Props { get; init; } = new HashSet<string>();
}

/// <summary>
/// Makes candidate boards: tracks along the lines and diagonals of a one-unit grid on the table, a
/// first segment of two units for the standing train, then one to three more legs. A candidate is kept
/// only when the trains stand clear of each other, every run is plainly clear or plainly blocked (no
/// near misses that the board and the checker could judge apart), the checker solves it, touching the
/// trains in file order does not pass it, and it rates at the asked difficulty. Same seed, same boards.
/// </summary>
public static class LevelGenerator
{
    /// <summary>The train colours, in the order sets take them: a colour-vision-safe set.</summary>
    public static readonly string[] Palette = ["#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7"];

    /// <summary>How fast a piece closes on the piece it follows, as the board builds its trains.</summary>
    public const float FollowSpeed = 14f;

    /// <summary>The least distance between two holes, so that each rim and tag reads on its own.</summary>
    public const float HoleSpacing = 1.5f;

    public const float MaxX = 4f;
    public const float MaxY = 6f;

    private static readonly string[] Adjectives = ["Amber", "Brisk", "Copper", "Dusky", "Early", "Foggy", "Golden", "Hollow", "Iron", "Jolly", "Knotty", "Lazy", "Misty", "Narrow", "Odd", "Pale", "Quiet", "Rusty", "Silver", "Tidy", "Upper", "Velvet", "Windy", "Young"];

    private static readonly string[] Nouns = ["Junction", "Sidings", "Loop", "Halt", "Yard", "Spur", "Crossing", "Depot", "Shunt", "Points", "Viaduct", "Cutting", "Terminus", "Turntable", "Platform", "Signal", "Sleeper", "Buffer", "Goods Line", "Branch"];

    private static readonly Vector2[] Directions =
    [
        new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1),
    ];

    /// <summary>
    /// Boards that meet the request, in the order found; fewer than asked when the candidates run out.
    /// Each board starts from random tracks and climbs: one track (and the props) at a time is drawn
    /// again, and the change is kept when the board's difficulty score comes no farther from the target.
    /// </summary>
    public static IReadOnlyList<(LevelDraft Draft, LevelRating Rating)> Generate(GeneratorRequest request, Action<string>? progress = null, Action<LevelDraft, LevelRating>? kept = null)
    {
        var random = new SplitMix(request.Seed);
        var found = new List<(LevelDraft, LevelRating)>();
        var candidates = 0;
        while (found.Count < request.Count && candidates < request.MaxCandidates)
        {
            var trains = request.Trains ?? TrainsFor(request.Difficulty, random);
            (LevelDraft Draft, LevelRating Rating)? current = null;
            TrackShape[]? currentShapes = null;
            for (var step = 0; step < 3000 && candidates < request.MaxCandidates; step++, candidates++)
            {
                if (progress is not null && candidates > 0 && candidates % 20_000 == 0)
                {
                    progress($"{candidates.ToString(CultureInfo.InvariantCulture)} candidates tried, {found.Count.ToString(CultureInfo.InvariantCulture)} kept");
                }

                var shapes = currentShapes is not null ? Mutate(currentShapes, random) : Tracks(trains, random);
                if (shapes is null)
                {
                    continue;
                }

                var tracks = shapes.Select(t => t.Points).ToArray();
                if (!SpreadOverTheTable(tracks))
                {
                    continue;
                }

                var props = new List<PropDraft>();
                if ((request.Props.Contains("pad") && !Tries(() => AddPad(tracks, props, random))) || (request.Props.Contains("gate") && !Tries(() => AddGate(tracks, props, random))))
                {
                    continue;
                }

                var name = current?.Draft.Name ?? $"{Adjectives[random.Next(Adjectives.Length)]} {Nouns[random.Next(Nouns.Length)]}";
                if (Evaluate(new LevelDraft(name, 1, Palette[..trains], tracks) { Props = props }, request.Slack, shapesChecked: true) is not { } next)
                {
                    continue;
                }

                if (current is null || Distance(next.Rating, request) <= Distance(current.Value.Rating, request))
                {
                    current = next;
                    currentShapes = shapes;
                }

                if (current.Value.Rating.Difficulty == request.Difficulty && current.Value.Rating.BackOuts >= request.MinBackOuts && InFileOrderThatFails(current.Value.Draft) is { } board
                    && !found.Any(f => f.Item1.Tracks.SequenceEqual(board.Tracks)))
                {
                    found.Add((board, current.Value.Rating));
                    kept?.Invoke(board, current.Value.Rating);
                    break;
                }
            }
        }

        return found;
    }

    /// <summary>How far a rating is from the request: the score's distance from the scores that round to the difficulty, and two points per missing back-out.</summary>
    private static double Distance(LevelRating rating, GeneratorRequest request)
    {
        var low = request.Difficulty == 1 ? double.NegativeInfinity : request.Difficulty - 0.5;
        var high = request.Difficulty == 10 ? double.PositiveInfinity : request.Difficulty + 0.49;
        var score = Math.Min(rating.Score, 30);
        return Math.Max(0, Math.Max(low - score, score - high)) + (2 * Math.Max(0, request.MinBackOuts - rating.BackOuts));
    }

    /// <summary>The draft rated with the budget its shortest solution and the slack give; null when it breaks a rule or cannot be won.</summary>
    public static (LevelDraft Draft, LevelRating Rating)? Evaluate(LevelDraft draft, int slack) => Evaluate(draft, slack, shapesChecked: false);

    /// <summary>As <see cref="Evaluate(LevelDraft, int)"/>; <paramref name="shapesChecked"/> when every pair of tracks was already found plainly apart.</summary>
    private static (LevelDraft Draft, LevelRating Rating)? Evaluate(LevelDraft draft, int slack, bool shapesChecked)
    {
        LevelData level;
        try
        {
            level = LevelLoader.Parse(draft.ToJson(), draft.Name);
        }
        catch (LevelFileException)
        {
            return null;
        }

        var moves = LevelSolver.Moves(level);
        if (moves is null || (!shapesChecked && (!PlainlyClearOrBlocked(level) || !TracksOnlyCross(level))) || LevelRater.Rate(moves, 0) is not { } unrated)
        {
            return null;
        }

        var tries = unrated.Shortest + slack;
        return (draft with { Tries = tries }, LevelRater.Rate(moves, tries)!);
    }

    /// <summary>The draft with its sets turned round until touching them in file order does not pass; null when every order passes.</summary>
    public static LevelDraft? InFileOrderThatFails(LevelDraft draft)
    {
        var level = LevelLoader.Parse(draft.ToJson(), draft.Name);
        var moves = LevelSolver.Moves(level)!;
        var n = level.Sets.Count;
        for (var shift = 0; shift < n; shift++)
        {
            var order = Enumerable.Range(0, n).Select(k => (k + shift) % n).ToArray();
            if (!FileOrderPasses(moves, order))
            {
                return draft with { Tracks = order.Select(k => draft.Tracks[k]).ToArray() };
            }
        }

        return null;
    }

    /// <summary>The board with one track drawn again, plainly apart from every other; null when no such track turns up.</summary>
    private static TrackShape[]? Mutate(TrackShape[] shapes, SplitMix random)
    {
        var which = random.Next(shapes.Length);
        if (FittingTrack(shapes.Where((_, k) => k != which).ToArray(), random) is not { } track)
        {
            return null;
        }

        var copy = (TrackShape[])shapes.Clone();
        copy[which] = track;
        return copy;
    }

    /// <summary>Whether touching the trains once each in the given order passes the level on the checker's model.</summary>
    public static bool FileOrderPasses(LevelMoves moves, IReadOnlyList<int> order)
    {
        var state = 0;
        foreach (var train in order)
        {
            switch (moves.Touch(state, train))
            {
                case TouchOutcome.Moves:
                    state = moves.Next(state, train);
                    break;
                case TouchOutcome.Fails:
                    return false;
            }
        }

        return moves.IsWon(state);
    }

    /// <summary>
    /// Every run against every standing train is either a clear miss or a plain hit, judged alike on
    /// the checker's model (the track against the places it gives a standing train) and on a replay of
    /// the board's motion (the engines' paths, the back engine cutting corners, against the pieces
    /// where they really stand, a parked train's tail still bent from its last corner); and standing
    /// trains keep 1.0 apart in every pair of places. Near misses are where the two could disagree.
    /// </summary>
    public static bool PlainlyClearOrBlocked(LevelData level)
    {
        var shapes = level.Sets.Select(s => new TrackShape(s.Track)).ToArray();
        for (var i = 0; i < shapes.Length; i++)
        {
            for (var j = i + 1; j < shapes.Length; j++)
            {
                if (!shapes[i].PlainlyApart(shapes[j]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Replays a run out and back as the board moves a train: the driving engine runs along the track
    /// 0.05 a frame (3 units a second) and every other piece chases the piece ahead of it, lerping
    /// 14/60 of the way a frame to 0.6 behind it, so the engine at the back cuts corners. Returns where
    /// the pieces stand at the start, where they stand parked, and every place an engine passes.
    /// </summary>
    public static (List<Vector2> Standing, List<Vector2> Parked, List<Vector2> Sweep) Replay(IReadOnlyList<Vector2> track)
    {
        var sweep = new List<Vector2>();
        var back = Vector2.Normalize(track[0] - track[1]);
        var pieces = Enumerable.Range(0, TrainGeometry.PieceCount).Select(k => track[1] + (back * (k * TrainGeometry.PieceSpacing))).ToArray();
        var standing = pieces.ToList();
        Chase(pieces, LevelSolver.Sample(track.Skip(1).ToArray()), sweep);
        var parked = pieces.ToList();
        Array.Reverse(pieces);
        Chase(pieces, LevelSolver.Sample([pieces[0], .. track.Reverse().Skip(1)]), sweep);
        return (standing, parked, sweep);
    }

    private static void Chase(Vector2[] pieces, List<Vector2> path, List<Vector2> sweep)
    {
        // The path is sampled every 0.1: two frames a sample; then a second with the driver at rest,
        // while the pieces close up behind it.
        for (var k = 0; k < (path.Count * 2) + 60; k++)
        {
            var a = path[Math.Min(path.Count - 1, k / 2)];
            var b = path[Math.Min(path.Count - 1, (k / 2) + 1)];
            pieces[0] = k % 2 == 0 ? a : Vector2.Lerp(a, b, 0.5f);
            for (var p = 1; p < pieces.Length; p++)
            {
                var away = pieces[p] - pieces[p - 1];
                var goal = pieces[p - 1] + (away.LengthSquared() < 1e-10f ? Vector2.Zero : Vector2.Normalize(away) * TrainGeometry.PieceSpacing);
                pieces[p] += (goal - pieces[p]) * (FollowSpeed / 60f);
            }

            sweep.Add(pieces[0]);
            sweep.Add(pieces[^1]);
        }
    }

    /// <summary>Two tracks may cross, but never run along each other, so that the eye can follow every track.</summary>
    public static bool TracksOnlyCross(LevelData level)
    {
        var shapes = level.Sets.Select(s => new TrackShape(s.Track)).ToArray();
        for (var i = 0; i < shapes.Length; i++)
        {
            for (var j = 0; j < shapes.Length; j++)
            {
                if (i != j && !shapes[i].OnlyCrosses(shapes[j]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// One track with what the pairwise rules look at, worked out once: its samples, the places its
    /// train stands on the checker's model, and the replay of its motion. The generator keeps one per
    /// track, so a track drawn again is measured against the others without replaying them.
    /// </summary>
    private sealed class TrackShape
    {
        private readonly Lazy<(List<Vector2> Standing, List<Vector2> Parked, List<Vector2> Sweep)> motion;

        public TrackShape(IReadOnlyList<Vector2> track)
        {
            Points = [.. track];
            Samples = LevelSolver.Sample(track);
            Places = [LevelSolver.StartFootprint(track), LevelSolver.ParkedFootprint(track)];
            motion = new(() => Replay(Points));
        }

        public Vector2[] Points { get; }

        public List<Vector2> Samples { get; }

        public List<Vector2>[] Places { get; }

        /// <summary>
        /// Each train's runs plainly miss or plainly hit the other where it stands, the two trains' places
        /// keep 1.0 apart and their holes <see cref="HoleSpacing"/>, and the tracks only cross. The
        /// checker's model is asked first; the replay of the motion, which costs more, only when it agrees.
        /// </summary>
        public bool PlainlyApart(TrackShape other) =>
            Vector2.Distance(Points[^1], other.Points[^1]) >= HoleSpacing
            && ModelPlain(other) && other.ModelPlain(this) && PlacesApart(other.Places)
            && OnlyCrosses(other) && other.OnlyCrosses(this)
            && BoardPlain(other) && other.BoardPlain(this) && PlacesApart([other.motion.Value.Parked]) && other.PlacesApart([motion.Value.Parked])
            && MinDistance(motion.Value.Parked, other.motion.Value.Parked) >= 1.0f;

        public bool OnlyCrosses(TrackShape other) =>
            Samples.Count(p => other.Samples.Any(q => Vector2.DistanceSquared(p, q) < 0.3f * 0.3f)) <= 8;

        /// <summary>On the checker's model this track's run is 0.3 or less from where the other train stands (a hit), or 0.9 or more (a miss).</summary>
        private bool ModelPlain(TrackShape standing) =>
            standing.Places.All(place => MinDistance(Samples, place) is var d && (d <= 0.3f || d >= 0.9f));

        /// <summary>On the replay, the run hits (0.35 or less) where the model hits and misses (0.8 or more) where it misses.</summary>
        private bool BoardPlain(TrackShape standing)
        {
            for (var k = 0; k < 2; k++)
            {
                var hit = MinDistance(Samples, standing.Places[k]) <= 0.3f;
                var board = MinDistance(motion.Value.Sweep, k == 0 ? standing.motion.Value.Standing : standing.motion.Value.Parked);
                if (hit ? board > 0.35f : board < 0.8f)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>This train's places on the model and its parked pieces on the replay keep 1.0 from each of <paramref name="theirs"/>.</summary>
        private bool PlacesApart(IEnumerable<List<Vector2>> theirs) =>
            Places.All(mine => theirs.All(t => MinDistance(mine, t) >= 1.0f));
    }

    /// <summary>
    /// A board of <see cref="SpreadTrains"/> or more trains spans at least <see cref="SpreadX"/> of the
    /// table's width and <see cref="SpreadY"/> of its height, so that the framing, which zooms to the
    /// board, gives every train the room the screen has rather than crowding them into a band.
    /// </summary>
    public static bool SpreadOverTheTable(IReadOnlyList<IReadOnlyList<Vector2>> tracks)
    {
        if (tracks.Count < SpreadTrains)
        {
            return true;
        }

        var points = tracks.SelectMany(t => t).ToArray();
        return points.Max(p => p.X) - points.Min(p => p.X) >= SpreadX && points.Max(p => p.Y) - points.Min(p => p.Y) >= SpreadY;
    }

    public const int SpreadTrains = 5;
    public const float SpreadX = 7f;
    public const float SpreadY = 10f;

    private static int TrainsFor(int difficulty, SplitMix random)
    {
        var low = Math.Clamp(1 + ((difficulty + 1) / 2), 2, 6);
        return Math.Min(7, low + random.Next(2));
    }

    /// <summary>
    /// A board of random tracks, laid one at a time, each plainly apart from those before it (so a board
    /// of six or seven trains does not wait for all of them to fall into place at once); null when a
    /// track finds no room.
    /// </summary>
    private static TrackShape[]? Tracks(int trains, SplitMix random)
    {
        var shapes = new List<TrackShape>();
        for (var t = 0; t < trains; t++)
        {
            if (FittingTrack(shapes, random) is not { } track)
            {
                return null;
            }

            shapes.Add(track);
        }

        return [.. shapes];
    }

    /// <summary>A random track plainly apart from every one of <paramref name="others"/>, within a few draws; null when none turns up.</summary>
    private static TrackShape? FittingTrack(IReadOnlyList<TrackShape> others, SplitMix random)
    {
        for (var attempt = 0; attempt < 60; attempt++)
        {
            if (Track(random) is { } points)
            {
                var shape = new TrackShape(points);
                if (others.All(shape.PlainlyApart))
                {
                    return shape;
                }
            }
        }

        return null;
    }

    /// <summary>A start on the grid, a first segment of two units, then one to three legs; null when it leaves the table or meets itself.</summary>
    private static Vector2[]? Track(SplitMix random)
    {
        var points = new List<Vector2>();
        var start = new Vector2(random.Next(-4, 5), random.Next(-6, 7));
        var dir = random.Next(8);
        // The standing train's segment is straight along a line of the grid (2 units) or a diagonal (2 steps).
        var p1 = start + (Directions[dir] * 2); // 2 units, or 2.83 on a diagonal
        points.Add(start);
        points.Add(p1);
        var legs = 1 + random.Next(3);
        var heading = dir;
        for (var leg = 0; leg < legs; leg++)
        {
            var turn = leg == 0 ? random.Next(-2, 3) : (random.Next(2) == 0 ? -1 : 1) * (1 + random.Next(2));
            heading = (heading + turn + 8) % 8;
            var length = 1 + random.Next(leg == legs - 1 ? 6 : 5);
            points.Add(points[^1] + (Directions[heading] * length));
        }

        // Merge straight runs, keep on the table, and keep legs apart.
        var merged = new List<Vector2> { points[0], points[1] };
        for (var k = 2; k < points.Count; k++)
        {
            var a = merged[^1] - merged[^2];
            var b = points[k] - merged[^1];
            if (k > 2 && MathF.Abs((a.X * b.Y) - (a.Y * b.X)) < 1e-4f && Vector2.Dot(a, b) > 0)
            {
                merged[^1] = points[k];
            }
            else
            {
                merged.Add(points[k]);
            }
        }

        if (merged.Count < 3 || merged.Any(p => MathF.Abs(p.X) > MaxX || MathF.Abs(p.Y) > MaxY))
        {
            return null;
        }

        var length2 = 0f;
        for (var k = 2; k < merged.Count; k++)
        {
            length2 += Vector2.Distance(merged[k - 1], merged[k]);
        }

        // The last leg holds the whole parked train, so that it stands straight in its hole.
        if (length2 < 2f || Vector2.Distance(merged[^2], merged[^1]) < TrainGeometry.Length + 0.6f)
        {
            return null;
        }

        for (var a = 0; a < merged.Count - 1; a++)
        {
            for (var b = a + 2; b < merged.Count - 1; b++)
            {
                if (SegmentDistance(merged[a], merged[a + 1], merged[b], merged[b + 1]) < 1.4f)
                {
                    return null;
                }
            }
        }

        // A sharp turn folds the train over itself.
        for (var k = 1; k < merged.Count - 1; k++)
        {
            var a = Vector2.Normalize(merged[k] - merged[k - 1]);
            var b = Vector2.Normalize(merged[k + 1] - merged[k]);
            if (Vector2.Dot(a, b) < -0.1f)
            {
                return null;
            }
        }

        return [.. merged];
    }

    /// <summary>A prop tried at a few places of the board (each draw picks its trains and its leg again) before the board is given up.</summary>
    private static bool Tries(Func<bool> place)
    {
        for (var attempt = 0; attempt < PropPlaces; attempt++)
        {
            if (place())
            {
                return true;
            }
        }

        return false;
    }

    private const int PropPlaces = 8;

    /// <summary>A pad at one train's hole that holds open a block across another train's track, where nothing else passes.</summary>
    private static bool AddPad(Vector2[][] tracks, List<PropDraft> props, SplitMix random)
    {
        var holder = random.Next(tracks.Length);
        var held = (holder + 1 + random.Next(tracks.Length - 1)) % tracks.Length;
        var track = tracks[held];
        var leg = 1 + random.Next(track.Length - 2);
        var a = track[leg];
        var b = track[leg + 1];
        var at = Vector2.Lerp(a, b, 0.5f);
        var along = Vector2.Normalize(b - a);
        // The block's width lies across the track.
        var angle = MathF.Round(MathF.Atan2(-along.X, along.Y) * 180f / MathF.PI);
        var pad = tracks[holder][^1];
        if (Vector2.Distance(pad, at) < 2.5f)
        {
            return false;
        }

        // The block must stop only the held train, and stand clear of every train's places.
        for (var t = 0; t < tracks.Length; t++)
        {
            var d = MinDistance(LevelSolver.Sample(tracks[t]), [at]);
            if (t != held && d < 1.6f)
            {
                return false;
            }

            if (MinDistance(LevelSolver.StartFootprint(tracks[t]), [at]) < 1.6f || MinDistance(LevelSolver.ParkedFootprint(tracks[t]), [at]) < 1.6f)
            {
                return false;
            }
        }

        props.Add(new PropDraft("pad", pad, new Vector2(0.6f, 0.6f)) { Block = at, BlockSize = new Vector2(1.2f, 0.4f), BlockAngle = angle });
        return true;
    }

    /// <summary>A gate across a train's track just after its start, where no other train runs or stands.</summary>
    private static bool AddGate(Vector2[][] tracks, List<PropDraft> props, SplitMix random)
    {
        var owner = random.Next(tracks.Length);
        var track = tracks[owner];
        var along = Vector2.Normalize(track[2] - track[1]);
        var at = track[1] + (along * 1.2f);
        if (Vector2.Distance(track[1], track[2]) < 1.6f)
        {
            return false;
        }

        for (var t = 0; t < tracks.Length; t++)
        {
            if (t != owner && MinDistance(LevelSolver.Sample(tracks[t]), [at]) < 1.6f)
            {
                return false;
            }

            if (MinDistance(LevelSolver.ParkedFootprint(tracks[t]), [at]) < 1.6f || (t != owner && MinDistance(LevelSolver.StartFootprint(tracks[t]), [at]) < 1.6f))
            {
                return false;
            }
        }

        if (props.Any(p => Vector2.Distance(p.At, at) < 2f || (p.Block is { } k && Vector2.Distance(k, at) < 2f)))
        {
            return false;
        }

        var angle = MathF.Round(MathF.Atan2(-along.X, along.Y) * 180f / MathF.PI);
        props.Add(new PropDraft("gate", at, new Vector2(1.4f, 0.3f), angle));
        return true;
    }

    private static float MinDistance(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        var best = float.MaxValue;
        foreach (var p in a)
        {
            foreach (var q in b)
            {
                best = MathF.Min(best, Vector2.DistanceSquared(p, q));
            }
        }

        return MathF.Sqrt(best);
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MinDistance(LevelSolver.Sample([a, b]), LevelSolver.Sample([c, d]));

    /// <summary>A small seeded generator whose sequence does not depend on the runtime's.</summary>
    private sealed class SplitMix(ulong seed)
    {
        private ulong state = seed;

        public int Next(int max) => (int)(NextULong() % (ulong)max);

        public int Next(int min, int max) => min + Next(max - min);

        private ulong NextULong()
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
