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

    /// <summary>
    /// The far inside wall of a hole, as the player's view looks down into it: a crescent inside the
    /// rim on the far side, widest straight ahead and tapering to nothing at the sides, in the shaded
    /// colour of the table's cut. It lies world-aligned, so it is always the wall across the pit from the player.
    /// </summary>
    public Mesh PitWall { get; } = Mesh.Custom(Crescent(0.36f, 0.12f, 24), "PitWall");

    public Material PitWallMaterial { get; } = new("PitWall", Color.FromBytes(88, 74, 62)) { Unlit = true };

    private static MeshData Crescent(float radius, float depth, int segments)
    {
        var d = new MeshData();
        var first = d.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            // From one side through the far point (toward -z) to the other side.
            var angle = MathF.PI * (0.5f + ((float)i / segments));
            var (sin, cos) = MathF.SinCos(angle);
            var inner = radius - (depth * MathF.Max(0f, -cos));
            d.Vertex(new Vector3(inner * sin, 0f, inner * cos), Vector3.UnitY);
            d.Vertex(new Vector3(radius * sin, 0f, radius * cos), Vector3.UnitY);
        }

        for (var i = 0; i < segments; i++)
        {
            var a = first + (2 * i);
            d.Triangle(a, a + 1, a + 3);
            d.Triangle(a, a + 3, a + 2);
        }

        return d;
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
        lock (ribbons)
        {
            if (!ribbons.TryGetValue(key, out var mesh))
            {
                mesh = Mesh.Ribbon(points, width, $"Track {level}.{set}");
                ribbons[key] = mesh;
            }

            return mesh;
        }
    }
}
