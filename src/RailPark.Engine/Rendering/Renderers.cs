using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>The material drawn; assigning one changes only this renderer.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Marks a renderer whose object stays where it is while it is shown (the table, the tracks, the
    /// rims). The host may merge the static renderers in view into a few meshes, one per material, and
    /// reuse them frame after frame; the material's colour and pattern are still read every frame.
    /// Moving, hiding or re-meshing a static renderer is allowed and rebuilds the merged meshes, which
    /// costs more than drawing it unmerged: leave the flag off on anything that moves.
    /// </summary>
    public bool Static { get; set; }

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);

    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}

/// <summary>A picture generated in code: RGBA pixels, row by row from the top.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * Width) + x) * 4;
        Rgba[i] = c.R8;
        Rgba[i + 1] = c.G8;
        Rgba[i + 2] = c.B8;
        Rgba[i + 3] = c.A8;
    }
}

/// <summary>
/// A picture used by sprite renderers and UI images. Shared like an asset. Its pixels may still be
/// being drawn on another thread when it is made; reading <see cref="Image"/> waits for them.
/// </summary>
public sealed class Sprite
{
    private readonly Task<ImageData>? drawing;
    private readonly int width;
    private readonly int height;
    private ImageData? image;

    public Sprite(string name, ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Name = name;
        this.image = image;
        width = image.Width;
        height = image.Height;
    }

    /// <summary>A picture of this size whose pixels <paramref name="drawing"/> is still making.</summary>
    public Sprite(string name, int width, int height, Task<ImageData> drawing)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        Name = name;
        this.drawing = drawing;
        this.width = width;
        this.height = height;
    }

    public string Name { get; }

    /// <summary>The pixels (waiting for them while they are still being drawn).</summary>
    public ImageData Image => image ??= drawing!.GetAwaiter().GetResult();

    /// <summary>Natural size in UI pixels (known without waiting for the pixels).</summary>
    public Vector2 NativeSize => new(width, height);

    public override string ToString() => Name;
}

/// <summary>A flat textured quad in its object's local xy plane, seen from both sides.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>World size of the quad before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);

    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}

/// <summary>The scene's one directional light; the host lights lit materials with it.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Shadow casters (<see cref="MeshRenderer.CastShadows"/>) darken the receivers behind them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How much of this light a shadow takes away: 1 leaves a shadowed surface in the ambient light alone.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>How much the lit scene darkens toward the corners of the view (0 none; about 0.2 is subtle).</summary>
    public float Vignette { get; set; }

    /// <summary>Direction the light travels: the object's forward axis.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => EngineContext.Current.Rendering.Light = this;

    protected override void OnDisable()
    {
        var r = EngineContext.Current.Rendering;
        if (r.Light == this)
        {
            r.Light = null;
        }
    }
}

/// <summary>
/// A burst of small particles thrown out from the object's position; they fly, fall and fade. The host
/// draws each live particle as a small cube. Allocates its particle buffer once.
/// </summary>
public sealed class ParticleBurst : Behaviour, IResettableCopy
{
    private Particle[] particles = [];
    private int live;

    /// <summary>Particles of a burst; their store is made when this is set (at build), so a burst first thrown mid-play allocates nothing.</summary>
    public int Count
    {
        get => count;
        set
        {
            count = value;
            if (particles.Length < value)
            {
                particles = new Particle[value];
                live = 0;
            }
        }
    }

    private int count = 24;

    public Color Color { get; set; } = new(1f, 0.8f, 0.2f);

    public float Speed { get; set; } = 4f;

    public float Lifetime { get; set; } = 0.5f;

    public float Size { get; set; } = 0.12f;

    public float Gravity { get; set; } = 9f;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>
    /// The generator the burst draws its directions from; null uses the context's shared one. A burst
    /// with a generator of its own leaves the shared sequence, and so every other draw, untouched.
    /// </summary>
    public Timing.RandomSource? Random { get; set; }

    public bool IsPlaying => live > 0;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, live);

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);

    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);

    public void Play()
    {
        if (particles.Length < Count)
        {
            particles = new Particle[Count];
        }

        var rng = Random ?? EngineContext.Current.Random;
        var origin = Transform.Position;
        for (var i = 0; i < Count; i++)
        {
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(0.2f, 1f), rng.Range(-1f, 1f));
            dir = Vector3.Normalize(dir) * (Speed * rng.Range(0.5f, 1f));
            particles[i] = new Particle(origin, dir, 0f);
        }

        live = Count;
    }

    public void Stop() => live = 0;

    /// <summary>Takes the template's settings and particles; the buffer stays this burst's own.</summary>
    void IResettableCopy.ResetToTemplate(Component original)
    {
        var t = (ParticleBurst)original;
        Count = t.Count;
        Color = t.Color;
        Speed = t.Speed;
        Lifetime = t.Lifetime;
        Size = t.Size;
        Gravity = t.Gravity;
        PlayOnAwake = t.PlayOnAwake;
        Random = t.Random;
        if (particles.Length < t.live)
        {
            particles = new Particle[t.particles.Length];
        }

        t.particles.AsSpan(0, t.live).CopyTo(particles);
        live = t.live;
    }

    protected override void Update()
    {
        if (live == 0)
        {
            return;
        }

        var dt = EngineContext.Current.Time.DeltaTime;
        var w = 0;
        for (var i = 0; i < live; i++)
        {
            var p = particles[i];
            var age = p.Age + dt;
            if (age >= Lifetime)
            {
                continue;
            }

            var v = p.Velocity - (Vector3.UnitY * (Gravity * dt));
            particles[w++] = new Particle(p.Position + (v * dt), v, age);
        }

        live = w;
    }

    public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age);
}
