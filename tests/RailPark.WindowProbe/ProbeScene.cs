using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;

namespace RailPark.WindowProbe;

public enum ProbeView
{
    Perspective,
    Orthographic,
}

/// <summary>A world point and the colour the window must show where the camera projects it.</summary>
public sealed record ProbeSample(string Label, Vector3 World, Color Expected);

/// <summary>
/// The scene the window tests draw: boxes of distinct colours spread to the canvas edges, a long bar
/// turned about y, a tilted box, a cylinder and a world sprite, on the camera's plain background.
/// Unlit, the light adds nothing and the ambient is white, so every surface shows its exact colour. Lit,
/// the light shines straight down: tops show their full colour, upright faces only the ambient part.
/// </summary>
public static class ProbeScene
{
    public const float LitAmbient = 0.4f;
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    private static readonly (string Name, Vector3 Centre, Vector3 Size, Color Color)[] Boxes =
    [
        ("red", new(-2.6f, 0.5f, 3.2f), new(1.2f, 1f, 1.2f), new(0.9f, 0.1f, 0.1f)),
        ("green", new(2.6f, 0.5f, 3.2f), new(1.2f, 1f, 1.2f), new(0.1f, 0.8f, 0.2f)),
        ("blue", new(-2.2f, 0.5f, -3.4f), new(1.2f, 1f, 1.2f), new(0.15f, 0.25f, 0.95f)),
        ("yellow", new(2.2f, 0.5f, -3.4f), new(1.2f, 1f, 1.2f), new(0.95f, 0.85f, 0.1f)),
        ("magenta", new(0f, 0.5f, 0.6f), new(1f, 1f, 1f), new(0.85f, 0.15f, 0.8f)),
    ];

    private static readonly Color BarColor = new(0.1f, 0.85f, 0.9f);
    private static readonly Vector3 BarCentre = new(0f, 0.25f, -1.4f);
    private static readonly Quaternion BarRotation = MathUtil.Euler(0f, 35f, 0f);
    private const float BarHalfLength = 1.9f;

    private static readonly Color TiltColor = new(1f, 0.5f, 0.05f);
    private static readonly Vector3 TiltCentre = new(-2.4f, 0.8f, 0.2f);

    private static readonly Color PostColor = new(0.55f, 0.3f, 0.95f);
    private static readonly Vector3 PostCentre = new(2.4f, 0.7f, 0.2f);

    private static readonly Color SpriteColor = new(0.3f, 0.9f, 0.55f);
    private static readonly Vector3 SpriteCentre = new(0f, 1.2f, 3.8f);

    public static SceneDefinition Definition(ProbeView view, bool lit) => new("Probe", scene => Build(scene, view, lit));

    public static void Build(Scene scene, ProbeView view, bool lit)
    {
        var cam = scene.CreateRoot("Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        if (view == ProbeView.Orthographic)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = 8f;
            cam.Transform.Position = new Vector3(2f, 14f, -9f);
        }
        else
        {
            camera.FieldOfView = 55f;
            cam.Transform.Position = new Vector3(0.8f, 12f, -8f);
        }

        cam.Transform.LookAt(Vector3.Zero);

        var sun = scene.CreateRoot("Light");
        var light = sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        light.Intensity = lit ? 1f - LitAmbient : 0f;
        light.Ambient = lit ? new Color(LitAmbient, LitAmbient, LitAmbient) : Color.White;

        foreach (var (name, centre, size, color) in Boxes)
        {
            Add(scene, name, Mesh.Box(size.X, size.Y, size.Z), color, centre, Quaternion.Identity);
        }

        Add(scene, "bar", Mesh.Box(2f * BarHalfLength, 0.5f, 0.5f), BarColor, BarCentre, BarRotation);
        Add(scene, "tilted", Mesh.Box(0.9f, 0.9f, 0.9f), TiltColor, TiltCentre, MathUtil.Euler(30f, 20f, 10f));
        Add(scene, "post", Mesh.Cylinder(0.5f, 1.4f), PostColor, PostCentre, Quaternion.Identity);

        var flag = scene.CreateRoot("sprite");
        flag.Transform.Position = SpriteCentre;
        var sprite = flag.AddComponent<SpriteRenderer>();
        var img = new ImageData(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                img.SetPixel(x, y, SpriteColor);
            }
        }

        sprite.Sprite = new Sprite("solid", img);
        sprite.Size = new Vector2(1.6f, 1.6f);
    }

    /// <summary>Where the window must show which colour, for the unlit or the lit scene.</summary>
    public static IReadOnlyList<ProbeSample> Samples(bool lit)
    {
        var list = new List<ProbeSample>();
        if (lit)
        {
            // Straight-down light: full colour on top, the ambient part on the face turned to the camera (-z).
            foreach (var (name, centre, size, color) in Boxes)
            {
                list.Add(new ProbeSample(name + " top", centre + new Vector3(0f, size.Y / 2f, 0f), color));
                list.Add(new ProbeSample(name + " front", centre - new Vector3(0f, 0f, size.Z / 2f), color * LitAmbient));
            }

            return list;
        }

        foreach (var (name, centre, _, color) in Boxes)
        {
            list.Add(new ProbeSample(name, centre, color));
        }

        // Along the turned bar's long axis, on its top: a wrong rotation puts these points off the bar.
        var axis = Vector3.Transform(Vector3.UnitX, BarRotation);
        var top = BarCentre + new Vector3(0f, 0.25f, 0f);
        list.Add(new ProbeSample("bar end +", top + (axis * (0.85f * BarHalfLength)), BarColor));
        list.Add(new ProbeSample("bar end -", top - (axis * (0.85f * BarHalfLength)), BarColor));
        list.Add(new ProbeSample("bar middle", BarCentre, BarColor));
        list.Add(new ProbeSample("tilted", TiltCentre, TiltColor));
        list.Add(new ProbeSample("post", PostCentre, PostColor));
        list.Add(new ProbeSample("sprite", SpriteCentre, SpriteColor));
        return list;
    }

    /// <summary>The light of the shadow scene: down and toward +x, two down for one across.</summary>
    public static readonly Vector3 ShadowLight = Vector3.Normalize(new Vector3(1f, -2f, 0f));

    public static readonly Color GroundColor = new(0.7f, 0.7f, 0.7f);
    private static readonly Color SlabColor = new(0.2f, 0.45f, 0.9f);
    private static readonly Color CubeColor = new(0.9f, 0.35f, 0.2f);

    public static SceneDefinition ShadowDefinition() => new("Shadow probe", BuildShadow);

    /// <summary>
    /// A ground that fills the view (made first, as a board is), a slab held up in the air and a cube
    /// standing on the ground, under a slanting light that casts their shadows onto the ground beside
    /// them, where the camera sees it.
    /// </summary>
    public static void BuildShadow(Scene scene)
    {
        var cam = scene.CreateRoot("Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0.8f, 12f, -8f);
        cam.Transform.LookAt(Vector3.Zero);

        var sun = scene.CreateRoot("Light");
        var light = sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.LookRotation(ShadowLight, Vector3.UnitZ);
        light.Intensity = 1f - LitAmbient;
        light.Ambient = new Color(LitAmbient, LitAmbient, LitAmbient);
        light.Shadows = true;
        light.ShadowStrength = 1f;

        Add(scene, "ground", Mesh.Box(30f, 0.2f, 30f), GroundColor, new Vector3(0f, -0.1f, 0f), Quaternion.Identity);
        Add(scene, "slab", Mesh.Box(1.6f, 0.3f, 1.6f), SlabColor, new Vector3(-1f, 1.2f, 0f), Quaternion.Identity);
        Add(scene, "cube", Mesh.Box(1f, 1f, 1f), CubeColor, new Vector3(2.5f, 0.5f, 2f), Quaternion.Identity);
    }

    /// <summary>Where the shadow scene must show which colour: lit faces up, and the ground in and out of the shadows.</summary>
    public static IReadOnlyList<ProbeSample> ShadowSamples()
    {
        var up = Vector3.Dot(Vector3.UnitY, -ShadowLight);
        var lit = LitAmbient + ((1f - LitAmbient) * up);
        return
        [
            new ProbeSample("ground in the light", new Vector3(-2.5f, 0f, -3f), GroundColor * lit),
            new ProbeSample("ground in the light, past the cube's shadow", new Vector3(3.9f, 0f, 2f), GroundColor * lit),
            new ProbeSample("ground in the slab's shadow", new Vector3(0f, 0f, 0.4f), GroundColor * LitAmbient),
            new ProbeSample("ground in the cube's shadow", new Vector3(3.25f, 0f, 2f), GroundColor * LitAmbient),
            new ProbeSample("slab top", new Vector3(-1f, 1.35f, 0f), SlabColor * lit),
            new ProbeSample("cube top", new Vector3(2.5f, 1f, 2f), CubeColor * lit),
        ];
    }

    private static void Add(Scene scene, string name, Mesh mesh, Color color, Vector3 position, Quaternion rotation)
    {
        var o = scene.CreateRoot(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name, color);
    }
}
