namespace RailPark.Engine.Rendering;

/// <summary>The enabled drawables of a context, kept in lists the host walks each frame without allocating.</summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> meshes = [];

    // Sprites (a train's arrow) and bursts (a hit's sparks, a park's puff) come and go in play: their
    // lists have room from the start, so the first time more of them are on at once grows nothing mid-play.
    private readonly List<SpriteRenderer> sprites = new(64);
    private readonly List<ParticleBurst> particles = new(64);
    private readonly List<Camera> cameras = [];

    // What each list holds, so that a renderer joins in constant time however many there are (a scene
    // load enables hundreds); the lists keep their order.
    private readonly HashSet<object> members = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<MeshRenderer> Meshes => meshes;

    public IReadOnlyList<SpriteRenderer> Sprites => sprites;

    public IReadOnlyList<ParticleBurst> ParticleBursts => particles;

    public IReadOnlyList<Camera> Cameras => cameras;

    public DirectionalLight? Light { get; internal set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Whether a particle burst on an active object has live particles.</summary>
    internal bool AnyParticlesPlaying()
    {
        foreach (var p in particles)
        {
            if (p.IsPlaying && p.Enabled && p.GameObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    internal void Add(MeshRenderer r) => AddOnce(meshes, r);

    internal void Remove(MeshRenderer r) => RemoveFrom(meshes, r);

    internal void Add(SpriteRenderer r) => AddOnce(sprites, r);

    internal void Remove(SpriteRenderer r) => RemoveFrom(sprites, r);

    internal void Add(ParticleBurst p) => AddOnce(particles, p);

    internal void Remove(ParticleBurst p) => RemoveFrom(particles, p);

    internal void Add(Camera c) => AddOnce(cameras, c);

    internal void Remove(Camera c) => RemoveFrom(cameras, c);

    private void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        if (members.Add(item))
        {
            list.Add(item);
        }
    }

    private void RemoveFrom<T>(List<T> list, T item)
        where T : class
    {
        if (members.Remove(item))
        {
            list.Remove(item);
        }
    }
}
