namespace RailPark.Game;

/// <summary>
/// The meshes and materials of the board, made once and shared by every scene load. Several games may
/// share one look (tests run games side by side), so the caches below are filled under a lock.
/// </summary>
public sealed class BoardLook
{
    /// <summary>The table top: a little larger than the largest board, so that its edge and the room round it show.</summary>
    public const float TableWidth = 11.5f;

    public const float TableDepth = 16.5f;

    /// <summary>How thick the table top is, below its surface.</summary>
    public const float TableThickness = 0.45f;

    /// <summary>How deep a hole's pit goes below the table top.</summary>
    public const float PitDepth = 0.3f;

    /// <summary>How far below the table top the floor lies.</summary>
    public const float FloorDepth = 3.2f;

    public Mesh TableMesh { get; } = Mesh.Plane(TableWidth, TableDepth, "Table");

    /// <summary>The room: a wide floor, and a backdrop behind the table in bands that fade toward the top.</summary>
    public Mesh FloorMesh { get; } = Mesh.Plane(90f, 90f, "Floor");

    public Material Floor { get; } = new("Floor", Color.FromBytes(74, 68, 66)) { Pattern = TexturePattern.Felt, PatternColor = Color.FromBytes(68, 62, 60), PatternScale = 40 };

    public IReadOnlyList<Material> BackdropBands { get; } = Enumerable.Range(0, 6)
        .Select(i => new Material($"Backdrop {i}", Color.Lerp(Color.FromBytes(92, 86, 92), Color.FromBytes(40, 44, 58), i / 5f)) { Unlit = true })
        .ToArray();
    public Mesh FrameMesh { get; } = Mesh.Box(1f, 1f, 1f, "Frame");
    // Trains: chunky toy pieces, each facing +z, standing on the table at y = 0.
    public Mesh Chassis { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.34f, 0.08f, 0.54f), 0.025f), "Chassis");
    /// <summary>What of an engine is in the train's colour, in one mesh: the boiler lying forward and the cab behind it.</summary>
    public Mesh EngineBody { get; } = Mesh.Custom(
        new MeshData()
            .Cylinder(0.13f, 0.3f, 16, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.28f, 0.1f))
            .RoundedBox(new Vector3(0.4f, 0.26f, 0.24f), 0.04f, Matrix4x4.CreateTranslation(0f, 0.3f, -0.14f)),
        "EngineBody");
    public Mesh BoilerFront { get; } = Mesh.Custom(new MeshData().Cylinder(0.1f, 0.02f, 16, Matrix4x4.CreateRotationX(MathF.PI / 2f)), "BoilerFront");
    public Mesh CabRoof { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.46f, 0.06f, 0.3f), 0.025f), "CabRoof");
    public Mesh CabWindows { get; } = Mesh.Custom(
        new MeshData()
            .RoundedBox(new Vector3(0.41f, 0.09f, 0.13f), 0.01f)
            .RoundedBox(new Vector3(0.26f, 0.08f, 0.25f), 0.01f, Matrix4x4.CreateTranslation(0f, 0.005f, 0f)),
        "CabWindows");
    public Mesh Chimney { get; } = Mesh.Custom(
        new MeshData()
            .Cylinder(0.05f, 0.14f, 12)
            .Cylinder(0.075f, 0.04f, 12, Matrix4x4.CreateTranslation(0f, 0.08f, 0f)),
        "Chimney");
    public Mesh BufferBeam { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.42f, 0.07f, 0.05f), 0.015f), "BufferBeam");
    public Mesh CarBody { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.4f, 0.22f, 0.5f), 0.05f), "CarBody");
    public Mesh CarRoof { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.45f, 0.06f, 0.54f), 0.03f), "CarRoof");
    public Mesh CarWindows { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.41f, 0.07f, 0.38f), 0.01f), "CarWindows");
    public Mesh Coupling { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.07f, 0.05f, 0.2f), 0.015f), "Coupling");

    /// <summary>A pair of wheels on one axle, the axle along x: the dark tyres.</summary>
    public Mesh Tyres { get; } = Mesh.Custom(
        new MeshData()
            .Cylinder(WheelRadius, 0.05f, 14, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.19f, 0f, 0f))
            .Cylinder(WheelRadius, 0.05f, 14, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.19f, 0f, 0f)),
        "Tyres");

    /// <summary>The light hubs of a wheel pair, each with a spoke across it, so that a turning wheel shows it turns.</summary>
    public Mesh Hubs { get; } = Mesh.Custom(
        new MeshData()
            .Cylinder(0.03f, 0.06f, 10, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.195f, 0f, 0f))
            .Cylinder(0.03f, 0.06f, 10, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.195f, 0f, 0f))
            .RoundedBox(new Vector3(0.012f, WheelRadius * 1.7f, 0.025f), 0f, Matrix4x4.CreateTranslation(-0.219f, 0f, 0f))
            .RoundedBox(new Vector3(0.012f, WheelRadius * 1.7f, 0.025f), 0f, Matrix4x4.CreateTranslation(0.219f, 0f, 0f)),
        "Hubs");

    public const float WheelRadius = 0.075f;

    // The hole: a pit whose inside darkens toward the centre, and a raised rim round it.
    // Everything of a hole stays within half a unit of its centre, the room the board's framing gives it.
    /// <summary>The pit's inside, from its edge to its centre: rings that darken step by step.</summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)> Pit { get; } = PitRings();

    public Mesh HoleRim { get; } = Mesh.Torus(0.385f, 0.04f, 32, "HoleRim");
    public Mesh HoleBand { get; } = Mesh.Custom(new MeshData().Ring(0.42f, 0.5f, 0f, 40), "HoleBand");
    public Mesh HoleTag { get; } = Mesh.Custom(new MeshData().Cylinder(0.15f, 0.05f, 24), "HoleTag");

    /// <summary>Radius of the opening a hole cuts into the table top; the rim lies over its edge.</summary>
    public const float PitRadius = 0.37f;

    /// <summary>
    /// The inside wall of a hole's pit, from the table top down to its floor, facing inward, in two bands:
    /// the cut wood near the top and a darker band toward the floor, lit like the rest of the board so
    /// the wall across the pit shows its light and the near one its shade.
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)> PitWall { get; } =
    [
        (Mesh.Custom(InsideWall(PitRadius, 0f, -PitDepth * 0.45f, 40), "PitWall 0"), new Material("PitWall 0", Color.FromBytes(92, 74, 58))),
        (Mesh.Custom(InsideWall(PitRadius, -PitDepth * 0.45f, -PitDepth, 40), "PitWall 1"), new Material("PitWall 1", Color.FromBytes(50, 42, 38))),
    ];

    /// <summary>A tube's inside from height <paramref name="top"/> down to <paramref name="bottom"/>, its normals toward the axis.</summary>
    public static MeshData InsideWall(float radius, float top, float bottom, int segments)
    {
        var d = new MeshData();
        var first = d.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / segments);
            var inward = new Vector3(-sin, 0f, -cos);
            d.Vertex(new Vector3(radius * sin, top, radius * cos), inward, new Vector2((float)i / segments, 0f));
            d.Vertex(new Vector3(radius * sin, bottom, radius * cos), inward, new Vector2((float)i / segments, 1f));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = first + (2 * i);
            d.Triangle(a, a + 1, a + 3);
            d.Triangle(a, a + 3, a + 2);
        }

        return d;
    }

    private readonly Dictionary<int, (Vector2[] Holes, Mesh Mesh)> tableTops = [];

    /// <summary>
    /// The table top of one level: the plain top with a round opening of <see cref="PitRadius"/> over each
    /// of the level's holes (given on the table, x and z), made once per level. Its texture coordinates
    /// are those of the plain top, so a table's pattern lies the same with or without the openings.
    /// </summary>
    public Mesh TableTop(int level, IReadOnlyList<Vector2> holes)
    {
        lock (tableTops)
        {
            if (!tableTops.TryGetValue(level, out var t) || !t.Holes.SequenceEqual(holes))
            {
                t = (holes.ToArray(), Mesh.Custom(TableWithOpenings(TableWidth, TableDepth, holes, PitRadius, 40), $"Table {level}"));
                tableTops[level] = t;
            }

            return t.Mesh;
        }
    }

    /// <summary>
    /// A flat top, <paramref name="width"/> by <paramref name="depth"/> and facing up, with a round opening
    /// over each hole. Each opening sits in a square of its own (half a unit from its centre, less where
    /// holes stand closer); the rest of the top is a grid through every square's edges and the steps its
    /// sides are split in, and each square is filled from its edge to the circle by joining the two loops
    /// in order round the centre. Every edge
    /// the pieces share has the same corners on both sides, so no crack shows what lies below.
    /// </summary>
    public static MeshData TableWithOpenings(float width, float depth, IReadOnlyList<Vector2> holes, float radius, int segments)
    {
        var hx = width / 2f;
        var hz = depth / 2f;
        var squares = new (float X0, float Z0, float X1, float Z1)[holes.Count];
        for (var i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            var half = 0.5f;
            for (var j = 0; j < holes.Count; j++)
            {
                var other = holes[j];
                if (j != i)
                {
                    half = MathF.Min(half, MathF.Max(MathF.Abs(other.X - h.X), MathF.Abs(other.Y - h.Y)) / 2f);
                }
            }

            if (half < radius + 0.04f)
            {
                throw new ArgumentException($"The hole at ({h.X}, {h.Y}) stands too close to another for its opening.", nameof(holes));
            }

            squares[i] = (MathF.Max(-hx, h.X - half), MathF.Max(-hz, h.Y - half), MathF.Min(hx, h.X + half), MathF.Min(hz, h.Y + half));
        }

        // Each square's sides are split in a few steps, so that every point of its edge sees the stretch of
        // the circle it is joined to; the splits run right across the top as grid lines.
        const int steps = 6;
        var xs = Lines([-hx, hx, .. squares.SelectMany(s => Enumerable.Range(0, steps + 1).Select(k => s.X0 + ((s.X1 - s.X0) * k / steps)))]);
        var zs = Lines([-hz, hz, .. squares.SelectMany(s => Enumerable.Range(0, steps + 1).Select(k => s.Z0 + ((s.Z1 - s.Z0) * k / steps)))]);
        for (var i = 0; i < squares.Length; i++)
        {
            var s = squares[i];
            squares[i] = (Snap(xs, s.X0), Snap(zs, s.Z0), Snap(xs, s.X1), Snap(zs, s.Z1));
        }

        var d = new MeshData();
        int V(float x, float z) => d.Vertex(new Vector3(x, 0f, z), Vector3.UnitY, new Vector2((x + hx) / width, (z + hz) / depth));
        for (var i = 0; i + 1 < xs.Length; i++)
        {
            for (var j = 0; j + 1 < zs.Length; j++)
            {
                var cx = (xs[i] + xs[i + 1]) / 2f;
                var cz = (zs[j] + zs[j + 1]) / 2f;
                if (squares.Any(s => cx > s.X0 && cx < s.X1 && cz > s.Z0 && cz < s.Z1))
                {
                    continue;
                }

                var a = V(xs[i], zs[j]);
                var b = V(xs[i + 1], zs[j]);
                var c = V(xs[i + 1], zs[j + 1]);
                var e = V(xs[i], zs[j + 1]);
                d.Triangle(a, b, c);
                d.Triangle(a, c, e);
            }
        }

        for (var k = 0; k < holes.Count; k++)
        {
            var centre = holes[k];
            var s = squares[k];

            // The square's edge, with every grid line that meets it, in order of angle round the centre.
            var edge = new List<Vector2> { new(s.X0, s.Z0), new(s.X1, s.Z0), new(s.X1, s.Z1), new(s.X0, s.Z1) };
            edge.AddRange(xs.Where(x => x > s.X0 && x < s.X1).SelectMany(x => new[] { new Vector2(x, s.Z0), new Vector2(x, s.Z1) }));
            edge.AddRange(zs.Where(z => z > s.Z0 && z < s.Z1).SelectMany(z => new[] { new Vector2(s.X0, z), new Vector2(s.X1, z) }));
            var outer = edge.OrderBy(p => Angle(p - centre)).Select(p => (Angle(p - centre), V(p.X, p.Y))).ToArray();
            var inner = new (float Angle, int Index)[segments];
            for (var i = 0; i < segments; i++)
            {
                var angle = -MathF.PI + (MathF.Tau * i / segments);
                var (sin, cos) = MathF.SinCos(angle);
                inner[i] = (angle, V(centre.X + (radius * cos), centre.Y + (radius * sin)));
            }

            // Walk both loops once round, always stepping the one whose next point comes first.
            int oi = 0, ii = 0;
            while (oi < outer.Length || ii < inner.Length)
            {
                var nextOuter = oi < outer.Length ? outer[(oi + 1) % outer.Length].Item1 + (oi + 1 >= outer.Length ? MathF.Tau : 0f) : float.MaxValue;
                var nextInner = ii < inner.Length ? inner[(ii + 1) % inner.Length].Angle + (ii + 1 >= inner.Length ? MathF.Tau : 0f) : float.MaxValue;
                var o = outer[oi % outer.Length].Item2;
                var c = inner[ii % inner.Length].Index;
                if (nextOuter <= nextInner)
                {
                    d.Triangle(o, c, outer[(oi + 1) % outer.Length].Item2);
                    oi++;
                }
                else
                {
                    d.Triangle(o, c, inner[(ii + 1) % inner.Length].Index);
                    ii++;
                }
            }
        }

        return d;

        static float[] Lines(float[] values)
        {
            Array.Sort(values);
            var kept = new List<float>();
            foreach (var v in values)
            {
                if (kept.Count == 0 || v - kept[^1] > 1e-3f)
                {
                    kept.Add(v);
                }
            }

            return [.. kept];
        }

        static float Snap(float[] lines, float v) => lines.MinBy(l => MathF.Abs(l - v));

        // In [-pi, pi), the point straight behind the centre (pi) counted as the first.
        static float Angle(Vector2 v)
        {
            var a = MathF.Atan2(v.Y, v.X);
            return a >= MathF.PI - 1e-6f ? -MathF.PI : a;
        }
    }

    /// <summary>
    /// The soft dark patch a piece leaves on the table where it stands: a unit square, stretched to the
    /// piece's footprint, whose material fades from the middle to nothing at the edge. It is scene
    /// geometry, drawn with the see-through meshes, so it follows its piece and costs no pass of its own.
    /// </summary>
    public Mesh ContactShadowMesh { get; } = Mesh.Plane(1f, 1f, "ContactShadow");

    /// <summary>A darker table colour rather than black, at a little over half strength in the middle.</summary>
    public Material ContactShadowMaterial { get; } = new("ContactShadow", Color.FromBytes(22, 18, 30, 165))
    {
        Pattern = TexturePattern.SoftShadow,
        PatternColor = Color.FromBytes(22, 18, 30),
        PatternScale = 1f,
        Unlit = true,
    };

    /// <summary>Outer radius of the soft shadow round a hole's rim.</summary>
    public const float RimShadowRadius = 0.64f;

    /// <summary>
    /// The soft shadow round a hole's raised rim: a ring from under the rim outward, mapped onto the
    /// contact shadow's fall-off so that it is darkest against the rim and fades out on the table.
    /// </summary>
    public Mesh RimShadow { get; } = Mesh.Custom(FlatRing(0.37f, RimShadowRadius, RimShadowRadius, 40), "RimShadow");

    /// <summary>A flat ring facing up, its texture coordinates laid straight down on it over a square of half side <paramref name="span"/>.</summary>
    public static MeshData FlatRing(float inner, float outer, float span, int segments)
    {
        var d = new MeshData();
        var first = d.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / segments);
            foreach (var r in (ReadOnlySpan<float>)[inner, outer])
            {
                var p = new Vector3(r * sin, 0f, r * cos);
                d.Vertex(p, Vector3.UnitY, new Vector2(0.5f + (p.X / (2f * span)), 0.5f + (p.Z / (2f * span))));
            }
        }

        for (var i = 0; i < segments; i++)
        {
            var a = first + (2 * i);
            d.Triangle(a, a + 1, a + 3);
            d.Triangle(a, a + 3, a + 2);
        }

        return d;
    }

    /// <summary>The light round a hole whose train has parked: a wide ring over the rim and a halo round the tag.</summary>
    public Mesh HoleGlow { get; } = Mesh.Custom(new MeshData().Ring(0.40f, 0.64f, 0f, 40), "HoleGlow");

    public Mesh TagGlow { get; } = Mesh.Custom(new MeshData().Ring(0f, 0.23f, 0f, 28), "TagGlow");
    public Mesh MarkerDisc { get; } = Mesh.Disc(0.3f, 16, "HoleMarker");

    /// <summary>The buffer stop at a track's start: a beam across the rails on two blocks.</summary>
    public Mesh BufferStopBeam { get; } = Mesh.Custom(new MeshData().RoundedBox(new Vector3(0.62f, 0.1f, 0.1f), 0.03f, Matrix4x4.CreateTranslation(0f, 0.17f, 0f)), "BufferStopBeam");
    public Mesh BufferStopBlocks { get; } = Mesh.Custom(
        new MeshData()
            .RoundedBox(new Vector3(0.1f, 0.14f, 0.1f), 0.02f, Matrix4x4.CreateTranslation(-0.2f, 0.07f, 0f))
            .RoundedBox(new Vector3(0.1f, 0.14f, 0.1f), 0.02f, Matrix4x4.CreateTranslation(0.2f, 0.07f, 0f)),
        "BufferStopBlocks");

    /// <summary>Gauge of the rails (centre to centre), and their size.</summary>
    public const float RailGauge = 0.36f;
    public const float RailWidth = 0.045f;
    public const float RailHeight = 0.05f;

    public Mesh PropBox { get; } = Mesh.Box(1f, 1f, 1f, "PropBox");
    public Mesh Post { get; } = Mesh.Cylinder(0.07f, 0.4f, 12, "Post");
    public Mesh Coin { get; } = Mesh.Cylinder(0.22f, 0.05f, 24, "Coin");
    public Mesh PropPlane { get; } = Mesh.Plane(1f, 1f, "PropPlane");

    public Material HurdleStripes { get; } = new("Hurdle", Color.FromBytes(220, 38, 38)) { Pattern = TexturePattern.Stripes, PatternColor = Color.FromBytes(250, 250, 250), PatternScale = 6 };
    public Material BoomStripes { get; } = new("Boom", Color.FromBytes(250, 250, 250)) { Pattern = TexturePattern.Stripes, PatternColor = Color.FromBytes(220, 38, 38), PatternScale = 2 };
    public Material Metal { get; } = new("Metal", Color.FromBytes(150, 156, 168));
    public Material PadPlate { get; } = new("Pad", Color.FromBytes(250, 196, 40));
    public Material Gold { get; } = new("Gold", Color.FromBytes(255, 200, 40));
    public Material BlockSlot { get; } = new("BlockSlot", Color.FromBytes(60, 60, 70));

    public Material Frame { get; } = new("Frame", Color.FromBytes(92, 58, 36)) { Pattern = TexturePattern.WoodGrain, PatternColor = Color.FromBytes(70, 42, 26), PatternScale = 6 };
    public Material TrackBed { get; } = new("TrackBed", Color.FromBytes(70, 72, 80));
    public Material BufferRed { get; } = new("BufferRed", Color.FromBytes(200, 48, 40));
    public Material Rail { get; } = new("Rail", Color.FromBytes(214, 218, 226));
    public Material Sleeper { get; } = new("Sleeper", Color.FromBytes(78, 56, 44));
    public Material Dark { get; } = new("Dark", Color.FromBytes(38, 38, 44));
    public Material Glass { get; } = new("Glass", Color.FromBytes(40, 52, 70));
    public Material Hub { get; } = new("Hub", Color.FromBytes(226, 222, 210));
    public Material Roof { get; } = new("Roof", Color.FromBytes(246, 240, 226));
    public Material Symbol { get; } = new("Symbol", Color.FromBytes(28, 28, 34));
    public Material HoleRimMaterial { get; } = new("HoleRim", Color.FromBytes(226, 222, 212));
    public Material Marker { get; } = new("Marker", Color.FromBytes(255, 0, 255));

    private static (Mesh, Material)[] PitRings()
    {
        // Five rings from the edge (0.37) to the centre, from a dim grey to near black, each a hair
        // above the last and reaching a little under the next, so that none flickers through another
        // and no seam shows the table.
        const int steps = 5;
        var rings = new (Mesh, Material)[steps];
        for (var i = 0; i < steps; i++)
        {
            var outer = 0.37f - (0.07f * i);
            var inner = i == steps - 1 ? 0f : outer - 0.075f;
            var t = i / (float)(steps - 1);
            var shade = Color.Lerp(Color.FromBytes(66, 62, 68), Color.FromBytes(8, 8, 12), MathF.Sqrt(t));
            rings[i] = (Mesh.Custom(new MeshData().Ring(inner, outer, 0.0006f * i, 32), $"Pit {i}"), new Material($"Pit {i}", shade) { Unlit = true });
        }

        return rings;
    }

    /// <summary>The table materials in the order they follow one another.</summary>
    public IReadOnlyList<Material> TableMaterials { get; } =
    [
        // Mid-tone and a little grey, with patterns only a shade apart, so that every track and every
        // train colour stands out on every table.
        new("Green Felt", Color.FromBytes(70, 108, 88)) { Pattern = TexturePattern.Felt, PatternColor = Color.FromBytes(62, 99, 80), PatternScale = 24 },
        new("Oak", Color.FromBytes(146, 122, 98)) { Pattern = TexturePattern.WoodGrain, PatternColor = Color.FromBytes(134, 111, 88), PatternScale = 10 },
        new("Blue Tiles", Color.FromBytes(102, 120, 140)) { Pattern = TexturePattern.Tiles, PatternColor = Color.FromBytes(92, 109, 128), PatternScale = 12 },
        new("Chess Board", Color.FromBytes(150, 144, 132)) { Pattern = TexturePattern.Checker, PatternColor = Color.FromBytes(138, 132, 120), PatternScale = 6 },
    ];

    private readonly Dictionary<Color, (Material Body, Material Trim, Material Stripe)> trainMaterials = [];
    private readonly Dictionary<(int, int, int), Mesh> ribbons = [];
    private readonly Dictionary<int, (Vector3[][] Tracks, Mesh[] Rails, Mesh[] Sleepers)> tracks = [];

    /// <summary>
    /// Levels whose track meshes are kept, newest last. What a level builds is let go once this many other
    /// levels have been built since, so memory does not grow with progress through the levels; a reload of
    /// the same level (or of one just played, or played by a game beside this one) finds its meshes.
    /// </summary>
    public const int KeptLevels = 4;

    private readonly List<int> keptLevels = [];
    private readonly Dictionary<TrainSymbol, Mesh> symbols = [];

    /// <summary>The flat symbol that goes on a roof or a hole's tag, lying in the xz plane, 0.012 thick.</summary>
    public Mesh SymbolMesh(TrainSymbol symbol)
    {
        lock (symbols)
        {
            if (!symbols.TryGetValue(symbol, out var mesh))
            {
                mesh = Mesh.Custom(new MeshData().Slab(TrainPalette.Outline(symbol, 0.1f), 0.012f), "Symbol " + symbol);
                symbols[symbol] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>
    /// The rails and sleepers of a level's tracks, made once, each kind one mesh: two metal bars at the
    /// gauge along each track's points (at their height), mitred at the corners, on cross-pieces at an
    /// even spacing. A level whose tracks changed (other level files in the same run) gets new meshes.
    /// </summary>
    public (IReadOnlyList<Mesh> Rails, IReadOnlyList<Mesh> Sleepers) Track(int level, IReadOnlyList<Vector3[]> tracks)
    {
        lock (this.tracks)
        {
            if (!this.tracks.TryGetValue(level, out var t) || !Same(t.Tracks, tracks))
            {
                // One mesh each as long as the vertices fit; the longest boards the level files allow take a few.
                var rails = MeshData.Join(tracks.Select(p => new MeshData().Bar(p, -RailGauge / 2f, RailWidth, RailHeight).Bar(p, RailGauge / 2f, RailWidth, RailHeight)));
                var sleepers = MeshData.Join(tracks.Select(p => new MeshData().CrossPieces(p, 0.22f, new Vector3(0.54f, 0.03f, 0.09f), 0.01f)));
                t = (
                    tracks.Select(p => p.ToArray()).ToArray(),
                    rails.Select((d, i) => Mesh.Custom(d, $"Rails {level}.{i}")).ToArray(),
                    sleepers.Select((d, i) => Mesh.Custom(d, $"Sleepers {level}.{i}")).ToArray());
                this.tracks[level] = t;
            }

            Keep(level);
            return (t.Rails, t.Sleepers);
        }

        static bool Same(Vector3[][] a, IReadOnlyList<Vector3[]> b) => a.Length == b.Count && a.Zip(b).All(p => p.First.SequenceEqual(p.Second));
    }

    /// <summary>The body, trim and track-stripe materials of a train colour, made once per colour.</summary>
    /// <summary>The light of a parked train's hole: its colour, brightened, drawn without shading so it reads as lit.</summary>
    public Material GlowFor(Color c)
    {
        lock (glowMaterials)
        {
            if (!glowMaterials.TryGetValue(c, out var m))
            {
                m = new Material("Glow", Color.Lerp(c, Color.White, 0.35f)) { Unlit = true };
                glowMaterials[c] = m;
            }

            return m;
        }
    }

    private readonly Dictionary<Color, Material> glowMaterials = [];

    public (Material Body, Material Trim, Material Stripe) ForColor(Color c)
    {
        lock (trainMaterials)
        {
            if (!trainMaterials.TryGetValue(c, out var m))
            {
                // The body in the colour itself; the trim (car roofs) a shade darker; the track bed a muted
                // dark version, so each track still says whose it is under its rails.
                m = (new Material("Train", c), new Material("Trim", Color.Lerp(c, Color.Black, 0.2f)), new Material("Stripe", Color.Lerp(c, Color.FromBytes(56, 56, 62), 0.3f)));
                trainMaterials[c] = m;
            }

            return m;
        }
    }

    /// <summary>The track ribbon of one set of one level, made once.</summary>
    public Mesh Ribbon(int level, int set, IReadOnlyList<Vector3> points, float width)
    {
        var key = (level, set, (int)MathF.Round(width * 1000f));

        // The tracks' lock first, then the ribbons', as everywhere.
        lock (tracks)
        {
            Mesh? mesh;
            lock (ribbons)
            {
                if (!ribbons.TryGetValue(key, out mesh))
                {
                    mesh = Mesh.Ribbon(points, width, $"Track {level}.{set}");
                    ribbons[key] = mesh;
                }
            }

            Keep(level);
            return mesh;
        }
    }

    /// <summary>Marks the level as just used and lets go of the meshes of levels used longest ago (under the tracks' lock).</summary>
    private void Keep(int level)
    {
        keptLevels.Remove(level);
        keptLevels.Add(level);
        while (keptLevels.Count > KeptLevels)
        {
            var old = keptLevels[0];
            keptLevels.RemoveAt(0);
            tracks.Remove(old);
            lock (ribbons)
            {
                foreach (var key in ribbons.Keys.Where(k => k.Item1 == old).ToList())
                {
                    ribbons.Remove(key);
                }
            }
        }
    }
}
