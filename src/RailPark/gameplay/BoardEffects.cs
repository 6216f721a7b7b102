using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// A short shake of the camera it sits on. It moves the camera by an offset and takes the last offset
/// back each frame, so whatever placed the camera (the level's framing) keeps its pose once the shake
/// is over. It draws on no random generator: the wobble is two fixed waves.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private Vector3 applied;
    private Vector3 restPosition;
    private float left;
    private float duration;
    private float amplitude;

    public bool IsShaking => left > 0f;

    /// <summary>Shakes by up to <paramref name="size"/> units for <paramref name="seconds"/>; a stronger or longer shake under way is kept.</summary>
    public void Shake(float size, float seconds)
    {
        if (left > 0f && amplitude >= size && left >= seconds)
        {
            return;
        }

        amplitude = size;
        duration = left = seconds;
    }

    /// <summary>The shake on the main camera, added to it when it has none yet; null without a camera.</summary>
    public static CameraShake? OnMainCamera()
    {
        var cam = Camera.Main;
        if (cam is not { IsAlive: true })
        {
            return null;
        }

        return cam.GetComponent<CameraShake>() ?? cam.GameObject.AddComponent<CameraShake>();
    }

    protected override void Update()
    {
        if (left <= 0f && applied == Vector3.Zero)
        {
            return;
        }

        // Where the camera would be without the shake; a move made by anything else is kept.
        var rest = Transform.Position - applied;
        var offset = Vector3.Zero;
        if (left > 0f)
        {
            left = MathF.Max(0f, left - Time.DeltaTime);
            var t = duration - left;
            var fade = duration > 0f ? left / duration : 0f;
            var right = Vector3.Transform(Vector3.UnitX, Transform.Rotation);
            var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
            offset = ((right * MathF.Sin(t * 90f)) + (up * MathF.Sin((t * 71f) + 1.3f))) * (amplitude * fade);
        }

        if (offset == Vector3.Zero)
        {
            Transform.Position = restPosition;
            applied = Vector3.Zero;
            return;
        }

        if (applied == Vector3.Zero || Vector3.DistanceSquared(rest, restPosition) > 1e-10f)
        {
            restPosition = applied == Vector3.Zero ? Transform.Position : rest;
        }

        Transform.Position = restPosition + offset;
        applied = offset;
    }

    protected override void OnDisable()
    {
        if (applied != Vector3.Zero)
        {
            Transform.Position = restPosition;
        }

        applied = Vector3.Zero;
        left = 0f;
    }
}

/// <summary>On a hit effect: when the effect appears the camera gives a small shake and the train that hit a jolt.</summary>
public sealed class HitShake : Behaviour, IResettableCopy
{
    /// <summary>How far the camera is thrown (world units) and for how long.</summary>
    public float Size { get; set; } = 0.04f;

    public float Seconds { get; set; } = 0.15f;

    void IResettableCopy.ResetToTemplate(Component original)
    {
        var t = (HitShake)original;
        Size = t.Size;
        Seconds = t.Seconds;
    }

    protected override void Start()
    {
        CameraShake.OnMainCamera()?.Shake(Size, Seconds);

        // The train that hit gives a jolt: the one with a piece where the effect appeared.
        var shown = TrainLook.Shown;
        TrainLook? nearest = null;
        var best = 0.5f;
        for (var i = 0; i < shown.Count; i++)
        {
            foreach (var piece in shown[i].Pieces)
            {
                var d = Vector3.Distance(piece.Position, Transform.Position);
                if (d < best)
                {
                    best = d;
                    nearest = shown[i];
                }
            }
        }

        nearest?.Bump();
    }
}

/// <summary>
/// The celebration of a pass: when the last train parks, every burst under this object throws its
/// confetti from above the middle of the board, well before the pass panel comes in. The bursts' objects
/// are active only while they fly.
/// </summary>
public sealed class PassConfetti : Behaviour
{
    /// <summary>Height above the table the confetti starts from.</summary>
    public float Height { get; set; } = 1.6f;

    public bool Played { get; private set; }

    private ParticleBurst[] bursts = [];

    protected override void Awake() => bursts = GetComponentsInChildren<ParticleBurst>(includeInactive: true).ToArray();

    protected override void Start()
    {
        var hub = ReferenceManager.instance?.GlobalEventSystem;
        if (hub is not null)
        {
            hub.OnMissionPass += Burst;
        }
    }

    public void Burst()
    {
        Played = true;
        Transform.Position = BoardCentre() + new Vector3(0f, Height, 0f);
        foreach (var b in bursts)
        {
            b.GameObject.SetActive(true);
            b.Play();
        }
    }

    protected override void Update()
    {
        foreach (var b in bursts)
        {
            if (!b.IsPlaying && b.GameObject.ActiveSelf)
            {
                b.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Where the middle of the view meets the table.</summary>
    private static Vector3 BoardCentre()
    {
        if (Camera.Main is not { IsAlive: true } cam)
        {
            return Vector3.Zero;
        }

        var ray = cam.ScreenPointToRay(new Vector2(Camera.ReferenceWidth / 2f, Camera.ReferenceHeight / 2f));
        if (MathF.Abs(ray.Direction.Y) < 1e-5f)
        {
            return Vector3.Zero;
        }

        var t = -ray.Origin.Y / ray.Direction.Y;
        return t > 0f ? ray.Origin + (ray.Direction * t) : Vector3.Zero;
    }
}
