using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Game;

/// <summary>
/// The meshes and materials of the board, made once and shared by every scene load. Several games may
/// share one look (tests run games side by side), so the caches below are filled under a lock.
/// </summary>
public sealed class BoardLook
{
    public Mesh TableMesh { get; } = Mesh.Plane(14f, 24f, "Table");
    public Mesh FrameMesh { get; } = Mesh.Box(1f, 1f, 1f, "Frame");
    public Mesh EngineBody { get; } = Mesh.Box(0.42f, 0.26f, 0.56f, "EngineBody");
    public Mesh EngineCab { get; } = Mesh.Box(0.36f, 0.22f, 0.22f, "EngineCab");
    public Mesh Chimney { get; } = Mesh.Cylinder(0.06f, 0.16f, 12, "Chimney");
    public Mesh CarBody { get; } = Mesh.Box(0.38f, 0.24f, 0.5f, "CarBody");
    public Mesh Wheel { get; } = Mesh.Cylinder(0.07f, 0.44f, 12, "Wheels");
    public Mesh HoleDisc { get; } = Mesh.Disc(0.42f, 32, "Hole");
    public Mesh HoleRim { get; } = Mesh.Torus(0.42f, 0.05f, 32, "HoleRim");
    public Mesh MarkerDisc { get; } = Mesh.Disc(0.3f, 16, "HoleMarker");

    public Mesh PropBox { get; } = Mesh.Box(1f, 1f, 1f, "PropBox");
    public Mesh Post { get; } = Mesh.Cylinder(0.07f, 0.4f, 12, "Post");
    public Mesh Coin { get; } = Mesh.Cylinder(0.22f, 0.05f, 24, "Coin");
    public Mesh PropPlane { get; } = Mesh.Plane(1f, 1f, "PropPlane");

    public Material HurdleStripes { get; } = new("Hurdle", Color.FromBytes(220, 38, 38)) { Pattern = TexturePattern.Stripes, PatternColor = Color.FromBytes(250, 250, 250), PatternScale = 6 };
    public Material BoomStripes { get; } = new("Boom", Color.FromBytes(250, 250, 250)) { Pattern = TexturePattern.Stripes, PatternColor = Color.FromBytes(220, 38, 38), PatternScale = 4 };
    public Material Metal { get; } = new("Metal", Color.FromBytes(150, 156, 168));
    public Material PadPlate { get; } = new("Pad", Color.FromBytes(250, 196, 40));
    public Material Gold { get; } = new("Gold", Color.FromBytes(255, 200, 40));
    public Material BlockSlot { get; } = new("BlockSlot", Color.FromBytes(60, 60, 70));

    public Material Frame { get; } = new("Frame", Color.FromBytes(92, 58, 36)) { Pattern = TexturePattern.WoodGrain, PatternColor = Color.FromBytes(70, 42, 26), PatternScale = 6 };
    public Material TrackBed { get; } = new("TrackBed", Color.FromBytes(70, 72, 80));
    public Material Dark { get; } = new("Dark", Color.FromBytes(38, 38, 44));
    public Material HoleInside { get; } = new("HoleInside", Color.FromBytes(12, 12, 16)) { Unlit = true };
    public Material HoleRimMaterial { get; } = new("HoleRim", Color.FromBytes(200, 200, 210));
    public Material Marker { get; } = new("Marker", Color.FromBytes(255, 0, 255));

    /// <summary>The table materials in the order they follow one another.</summary>
    public IReadOnlyList<Material> TableMaterials { get; } =
    [
        new("Green Felt", Color.FromBytes(46, 125, 80)) { Pattern = TexturePattern.Felt, PatternColor = Color.FromBytes(38, 108, 68), PatternScale = 24 },
        new("Oak", Color.FromBytes(176, 128, 78)) { Pattern = TexturePattern.WoodGrain, PatternColor = Color.FromBytes(150, 104, 60), PatternScale = 10 },
        new("Blue Tiles", Color.FromBytes(84, 130, 186)) { Pattern = TexturePattern.Tiles, PatternColor = Color.FromBytes(64, 104, 156), PatternScale = 12 },
        new("Chess Board", Color.FromBytes(222, 214, 196)) { Pattern = TexturePattern.Checker, PatternColor = Color.FromBytes(160, 150, 134), PatternScale = 12 },
    ];

    private readonly Dictionary<Color, (Material Body, Material Trim, Material Stripe)> trainMaterials = [];
    private readonly Dictionary<(int, int, int), Mesh> ribbons = [];

    /// <summary>The body, trim and track-stripe materials of a train colour, made once per colour.</summary>
    public (Material Body, Material Trim, Material Stripe) ForColor(Color c)
    {
        lock (trainMaterials)
        {
            if (!trainMaterials.TryGetValue(c, out var m))
            {
                m = (new Material("Train", c), new Material("Trim", Color.Lerp(c, Color.Black, 0.35f)), new Material("Stripe", Color.Lerp(c, Color.White, 0.35f)));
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
