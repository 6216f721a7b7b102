using System.Numerics;
using System.Runtime.InteropServices;
using RailPark.Engine.UI;

namespace RailPark.Engine.Rendering;

/// <summary>
/// What a frame shows, written down value by value, so that a host can tell whether the next frame would
/// show exactly what the last drawn one did and skip drawing it. It holds every visible mesh renderer
/// (mesh, material, colour, world matrix, shadow flags), sprite and live particle, the main camera and
/// the light, and every UI draw command (shape, colour, sprite, text, clip); the host adds what it alone
/// knows (the window's size). Whatever changes what is drawn, whoever changed it (a tween, a per-frame
/// step, a hover), changes the signature. Values are compared exactly, references by identity and texts
/// by content, except where meshes and sprites stand: those are compared on a grid of 1/65536 of a unit,
/// far below a pixel, so a chain of followers creeping by rounding errors (a few 1e-15 a step) does not
/// keep a still board drawing. Reuses its buffers; once they have grown, taking a signature allocates nothing.
/// </summary>
public sealed class FrameSignature
{
    private byte[] values = new byte[16 * 1024];
    private byte[] previousValues = new byte[16 * 1024];
    private object?[] refs = new object?[1024];
    private object?[] previousRefs = new object?[1024];
    private int valueLength;
    private int refCount;
    private int previousValueLength = -1;
    private int previousRefCount = -1;

    /// <summary>Starts writing the signature of a new frame.</summary>
    public void Begin()
    {
        valueLength = 0;
        refCount = 0;
    }

    /// <summary>Adds a plain value.</summary>
    public void Add<T>(T value)
        where T : unmanaged
    {
        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (valueLength + size > values.Length)
        {
            Array.Resize(ref values, Math.Max(values.Length * 2, valueLength + size));
        }

        MemoryMarshal.Write(values.AsSpan(valueLength), in value);
        valueLength += size;
    }

    /// <summary>Where a drawn thing stands, on a grid far finer than a pixel: a change below it draws the same picture.</summary>
    public void AddPlacement(in Matrix4x4 m)
    {
        Add(new Vector4(Snap(m.M11), Snap(m.M12), Snap(m.M13), Snap(m.M14)));
        Add(new Vector4(Snap(m.M21), Snap(m.M22), Snap(m.M23), Snap(m.M24)));
        Add(new Vector4(Snap(m.M31), Snap(m.M32), Snap(m.M33), Snap(m.M34)));
        Add(new Vector4(Snap(m.M41), Snap(m.M42), Snap(m.M43), Snap(m.M44)));

        // Rounded to the grid (adding zero makes a rounded -0 the same as 0); a value too large for the grid
        // (never on a board) is kept as it is.
        static float Snap(float v) => MathF.Abs(v) < 1e6f ? MathF.Round(v * PlacementGrid) + 0f : v;
    }

    /// <summary>Steps of the placement grid per unit.</summary>
    public const float PlacementGrid = 65536f;

    /// <summary>Adds an object, compared by identity (a string by its content).</summary>
    public void AddRef(object? value)
    {
        if (refCount == refs.Length)
        {
            Array.Resize(ref refs, refs.Length * 2);
        }

        refs[refCount++] = value;
    }

    /// <summary>Adds what the scene shows through its main camera.</summary>
    public void AddScene(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var rendering = context.Rendering;
        var camera = rendering.MainCamera;
        AddRef(camera);
        if (camera is not null)
        {
            Add(camera.GameObject.ActiveInHierarchy);
            Add(camera.Transform.LocalToWorld);
            Add(camera.Orthographic);
            Add(new Vector4(camera.OrthographicSize, camera.FieldOfView, camera.NearClip, camera.FarClip));
            Add(camera.BackgroundColor);
        }

        var light = rendering.Light;
        AddRef(light);
        if (light is not null)
        {
            Add(Visible(light));
            Add(light.Transform.LocalToWorld);
            Add(light.Color);
            Add(light.Ambient);
            Add(new Vector3(light.Intensity, light.ShadowStrength, light.Vignette));
            Add(light.Shadows);
        }

        var meshes = rendering.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Mesh is not { } mesh || r.Material is not { } material || !Visible(r))
            {
                continue;
            }

            AddRef(mesh);
            AddRef(material);
            Add(material.Color);
            AddPlacement(r.Transform.LocalToWorld);
            Add((byte)((r.CastShadows ? 1 : 0) | (r.ReceiveShadows ? 2 : 0) | (r.Static ? 4 : 0)));
        }

        var sprites = rendering.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite is null || !Visible(s))
            {
                continue;
            }

            AddRef(s.Sprite);
            Add(s.Color);
            Add(s.Size);
            AddPlacement(s.Transform.LocalToWorld);
        }

        var bursts = rendering.ParticleBursts;
        for (var i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (!b.IsPlaying || !Visible(b))
            {
                continue;
            }

            AddRef(b);
            Add(b.Color);
            Add(new Vector2(b.Size, b.Lifetime));
            foreach (var p in b.Particles)
            {
                Add(new Vector4(p.Position, p.Age));
            }
        }
    }

    /// <summary>Adds the UI's draw commands of the frame.</summary>
    public void AddUi(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Add(list.Count);
        foreach (ref readonly var c in list.Commands)
        {
            Add(new UiValues(in c));
            AddRef(c.Sprite);
            AddRef(c.Text);
        }
    }

    /// <summary>Ends the frame's signature: true when it differs from the one ended before (always for the first).</summary>
    public bool End()
    {
        var same = valueLength == previousValueLength && refCount == previousRefCount
            && values.AsSpan(0, valueLength).SequenceEqual(previousValues.AsSpan(0, valueLength))
            && SameRefs();
        (values, previousValues) = (previousValues, values);
        (refs, previousRefs) = (previousRefs, refs);
        previousValueLength = valueLength;
        previousRefCount = refCount;

        // The buffer that now takes the next frame must drop the references of the one before last.
        Array.Clear(refs, 0, refs.Length);
        return !same;
    }

    /// <summary>Forgets the last signature, so that the next one counts as changed.</summary>
    public void Forget()
    {
        previousValueLength = -1;
        previousRefCount = -1;
        Array.Clear(previousRefs);
    }

    private bool SameRefs()
    {
        for (var i = 0; i < refCount; i++)
        {
            var a = refs[i];
            var b = previousRefs[i];
            if (!ReferenceEquals(a, b) && !(a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Visible(Core.Component c)
    {
        var o = c.GameObject;
        return o.ActiveInHierarchy && !o.PendingDestroy && !o.IsDestroyed;
    }

    /// <summary>The plain values of a UI draw command.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private readonly struct UiValues(in UiDrawCommand c)
    {
        private readonly UiDrawKind kind = c.Kind;
        private readonly Vector2 position = c.Position;
        private readonly float rotation = c.Rotation;
        private readonly UiRect rect = c.Rect;
        private readonly Color color = c.Color;
        private readonly float corner = c.CornerRadius;
        private readonly UiRect uv = c.Uv;
        private readonly float fill = c.FillAmount;
        private readonly Origin360 origin = c.FillOrigin;
        private readonly bool clockwise = c.Clockwise;
        private readonly float fontSize = c.FontSize;
        private readonly TextAnchor alignment = c.Alignment;
        private readonly bool bold = c.Bold;
        private readonly bool shrink = c.ShrinkToFit;
        private readonly float lineSpacing = c.LineSpacing;
        private readonly UiRect clip = c.Clip;
        private readonly bool hasClip = c.HasClip;
    }
}
