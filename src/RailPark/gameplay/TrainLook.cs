using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// The look of a moving train, on top of what the pieces do: each piece's dressing faces along the
/// chain (the rear engine's nose away from the cars, whichever way the piece itself turned), the wheels
/// roll with the distance travelled, a sent train squashes for a moment, and a train that parks gives
/// a little bounce, a puff at its hole, and dips nose first into the pit until it leaves again. Only
/// child objects that carry meshes move; the pieces, their shapes and the game's state are left alone.
/// A train at rest skips the step while nothing it reads changes (see <see cref="Remember"/>).
/// </summary>
public sealed class TrainLook : Behaviour
{
    /// <summary>How far the front engine sinks into its hole, and how much it tips forward, in degrees.</summary>
    public const float DipDepth = 0.2f;

    public const float DipPitch = 26f;

    /// <summary>Seconds of the dip, the parking bounce and the departure squash.</summary>
    public const float DipTime = 0.35f;

    public const float BounceTime = 0.3f;

    public const float SquashTime = 0.12f;

    /// <summary>Seconds of the jolt a train gives when it hits something.</summary>
    public const float BumpTime = 0.18f;

    /// <summary>The pieces in train order: front engine, cars, rear engine.</summary>
    public Transform[] Pieces { get; set; } = [];

    /// <summary>The dressing of each piece (the meshes' parent), same order.</summary>
    public Transform[] Dress { get; set; } = [];

    /// <summary>The wheel axles of each piece, under its dressing.</summary>
    public Transform[][] Axles { get; set; } = [];

    public float WheelRadius { get; set; } = 0.075f;

    /// <summary>
    /// The contact shadow under each piece, same order. They follow the pieces on the table; the front
    /// engine's sinks to the pit's floor as the engine dips into its hole.
    /// </summary>
    public Transform[] Shadows { get; set; } = [];

    /// <summary>Played once each time the train parks; its object is active only while it plays.</summary>
    public ParticleBurst? ParkPuff { get; set; }

    public Ball? Ball { get; set; }

    /// <summary>The light round the hole, shown (with a little swell) while the train is parked.</summary>
    public GameObject? ParkedGlow { get; set; }

    /// <summary>Seconds of the glow's swell when it comes on.</summary>
    public const float GlowTime = 0.3f;

    private Vector3[] last = [];
    private float[] spin = [];
    private float dip;
    private float dipTarget;
    private float bounce = -1f;
    private float squash = -1f;
    private float bump = -1f;
    private RestPiece[] rest = [];
    private Transform[]? restPieces;
    private Transform[]? restDress;
    private float restDt;
    private bool restValid;

    // The looks of the trains on the board now (enabled and active), kept for the hit effect to search.
    private static readonly RailPark.Engine.ContextLocal<List<TrainLook>> OnBoard = new(static () => []);

    /// <summary>The looks of the trains on the board now, in the order they came on.</summary>
    public static IReadOnlyList<TrainLook> Shown => OnBoard.Value;

    /// <summary>A hit: the pieces jump a little and squash for a moment.</summary>
    public void Bump() => bump = 0f;

    protected override void OnEnable() => OnBoard.Value.Add(this);

    protected override void OnDisable() => OnBoard.Value.Remove(this);

    /// <summary>How far the front engine is into its pit, 0 (on the rails) to 1 (dipped).</summary>
    public float Dip => dip;

    protected override void Start()
    {
        Ball ??= GetComponent<Ball>();
        last = new Vector3[Pieces.Length];
        spin = new float[Pieces.Length];
        rest = new RestPiece[Math.Min(Pieces.Length, Dress.Length)];
        for (var i = 0; i < Pieces.Length; i++)
        {
            last[i] = Pieces[i].Position;
        }

        var hub = ReferenceManager.instance?.GlobalEventSystem;
        if (hub is not null)
        {
            hub.OnBallEnterHole += Parked;
            hub.OnBallExitHole += Left;
            hub.OnBallHit += Sent;
        }
    }

    public void Parked(Ball ball)
    {
        if (ball != Ball)
        {
            return;
        }

        dipTarget = 1f;
        bounce = 0f;
        if (ParkedGlow is { IsAlive: true } glow)
        {
            glow.SetActive(true);
            Swell(glow, 0f);
        }

        if (ParkPuff is { IsAlive: true } puff)
        {
            puff.GameObject.SetActive(true);
            puff.Play();
        }
    }

    private static void Swell(GameObject glow, float t)
    {
        const float c1 = 1.70158f;
        var u = t - 1f;
        var s = 0.6f + (0.4f * (1f + ((c1 + 1f) * u * u * u) + (c1 * u * u)));
        glow.Transform.LocalScale = new Vector3(s, 1f, s);
    }

    public void Left(Ball ball)
    {
        if (ball == Ball)
        {
            dipTarget = 0f;
            ParkedGlow?.SetActive(false);
        }
    }

    public void Sent(Ball ball)
    {
        if (ball == Ball && !ball.IsMoving)
        {
            squash = 0f;
        }
    }

    protected override void Update()
    {
        var n = Math.Min(Pieces.Length, Dress.Length);
        if (n < 2)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (ParkPuff is { IsAlive: true, IsPlaying: false } idle && idle.GameObject.ActiveSelf)
        {
            idle.GameObject.SetActive(false);
        }

        var settled = bounce < 0f && squash < 0f && bump < 0f && MathUtil.SameBits(dip, dipTarget);
        if (settled && AtRest(n, dt))
        {
            return;
        }

        var still = settled;
        dip = dipTarget > dip ? MathF.Min(dipTarget, dip + (dt / DipTime)) : MathF.Max(dipTarget, dip - (dt / DipTime));
        if (bounce >= 0f)
        {
            bounce += dt;
            if (bounce > BounceTime + (0.05f * n))
            {
                bounce = -1f;
            }
        }

        // The hole's light swells in with the bounce (an ease that overshoots a little), then stands.
        if (ParkedGlow is { IsAlive: true, ActiveSelf: true } glow)
        {
            Swell(glow, bounce >= 0f ? MathF.Min(1f, bounce / GlowTime) : 1f);
        }

        if (squash >= 0f)
        {
            squash += dt;
            if (squash > SquashTime)
            {
                squash = -1f;
            }
        }

        if (bump >= 0f)
        {
            bump += dt;
            if (bump > BumpTime)
            {
                bump = -1f;
            }
        }

        for (var i = 0; i < n; i++)
        {
            var piece = Pieces[i];
            var position = piece.Position;
            var dress = Dress[i];
            var local = dress.LocalPosition;
            var localRotation = dress.LocalRotation;
            var localScale = dress.LocalScale;
            still &= MathUtil.SameBits(position, last[i]);

            // Along the chain: every piece looks toward the one ahead of it, the front engine away from
            // the first car, the rear engine away from the last car (its nose leads a reverse run).
            var along = i == 0 ? position - Pieces[1].Position
                : i == n - 1 ? position - Pieces[i - 1].Position
                : Pieces[i - 1].Position - position;
            along.Y = 0f;
            var facing = along.LengthSquared() > 1e-8f ? Heading(along.X, along.Z) : Dress[i].Rotation;

            var lift = 0f;
            var pitch = 0f;
            if (i == 0)
            {
                var d = Smooth(dip);
                lift -= DipDepth * d;
                pitch += DipPitch * d;
                if (Shadows.Length > 0)
                {
                    var shadow = Shadows[0].LocalPosition;
                    Shadows[0].LocalPosition = new Vector3(shadow.X, BoardBuilder.ShadowHeight - (BoardLook.PitDepth * d), shadow.Z);
                }
            }
            else if (i == 1)
            {
                pitch += DipPitch * 0.25f * Smooth(dip);
            }

            if (bounce >= 0f)
            {
                var t = (bounce - (0.05f * i)) / BounceTime;
                if (t is > 0f and < 1f)
                {
                    lift += 0.06f * MathF.Sin(MathF.PI * t) * (1f - (0.15f * i));
                }
            }

            if (bump >= 0f)
            {
                // Nose up and a hop, strongest at the front, gone in a fraction of a second.
                var k = MathF.Sin(MathF.PI * bump / BumpTime) * (1f - (0.2f * i));
                lift += 0.05f * k;
                pitch -= 8f * k;
            }

            Dress[i].Rotation = pitch != 0f ? facing * MathUtil.Euler(pitch, 0f, 0f) : facing;
            // The dressing stands over its piece, lifted: under the piece itself that is the lift in the
            // piece's own terms, with no world position to undo.
            if (dress.Parent == piece)
            {
                dress.LocalPosition = piece.InverseTransformVector(new Vector3(0f, lift, 0f));
            }
            else
            {
                dress.Position = piece.Position + new Vector3(0f, lift, 0f);
            }

            if (squash >= 0f)
            {
                var s = MathF.Sin(MathF.PI * squash / SquashTime);
                Dress[i].LocalScale = new Vector3(1f + (0.08f * s), 1f - (0.12f * s), 1f + (0.08f * s));
            }
            else
            {
                Dress[i].LocalScale = Vector3.One;
            }

            // The wheels roll by the distance the piece moved along its facing.
            var moved = Vector3.Dot(position - last[i], Vector3.Transform(Vector3.UnitZ, facing));
            last[i] = position;
            if (moved != 0f && i < Axles.Length)
            {
                still = false;
                spin[i] = MathUtil.Wrap360(spin[i] + (moved / WheelRadius * (180f / MathF.PI)));
                Transform.SetLocalRotation(Axles[i], MathUtil.Euler(spin[i], 0f, 0f));
            }

            still &= MathUtil.SameBits(dress.LocalPosition, local) && MathUtil.SameBits(dress.LocalRotation, localRotation) && MathUtil.SameBits(dress.LocalScale, localScale);
        }

        Remember(n, dt, still);
    }

    /// <summary>
    /// Keeps what a step that changed nothing read: every piece where it stood, the placement of each
    /// dressing's parent and the dressing itself. While all of that stays the same to the bit (and no
    /// bounce, squash, bump or dip is under way) the step would write the same values again, so it is
    /// left out: a train standing on the board costs next to nothing.
    /// </summary>
    private void Remember(int n, float dt, bool still)
    {
        restValid = false;
        if (!still)
        {
            return;
        }

        if (rest.Length != n)
        {
            rest = new RestPiece[n];
        }

        for (var i = 0; i < n; i++)
        {
            var dress = Dress[i];
            var parent = dress.Parent;
            rest[i] = new RestPiece
            {
                Piece = Pieces[i].Position,
                Parent = parent,
                ParentWorld = parent?.LocalToWorld ?? Matrix4x4.Identity,
                ParentRotation = parent?.Rotation ?? Quaternion.Identity,
                Local = dress.LocalPosition,
                LocalRotation = dress.LocalRotation,
                LocalScale = dress.LocalScale,
            };
        }

        restPieces = Pieces;
        restDress = Dress;
        restDt = dt;
        restValid = true;
    }

    private bool AtRest(int n, float dt)
    {
        if (!restValid || restPieces != Pieces || restDress != Dress || rest.Length != n || !MathUtil.SameBits(restDt, dt))
        {
            return false;
        }

        for (var i = 0; i < n; i++)
        {
            ref readonly var r = ref rest[i];
            var dress = Dress[i];
            var parent = dress.Parent;
            if (!MathUtil.SameBits(r.Piece, Pieces[i].Position)
                || r.Parent != parent
                || !MathUtil.SameBits(r.Local, dress.LocalPosition)
                || !MathUtil.SameBits(r.LocalRotation, dress.LocalRotation)
                || !MathUtil.SameBits(r.LocalScale, dress.LocalScale)
                || (parent is not null && (!MathUtil.SameBits(r.ParentWorld, parent.LocalToWorld) || !MathUtil.SameBits(r.ParentRotation, parent.Rotation))))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The turn about the vertical that points +z along (<paramref name="x"/>, 0, <paramref name="z"/>), a
    /// direction of some length: the half-angle's cosine and sine from the direction's own, the larger
    /// of the two by a square root and the other from it, so a direction near straight back loses nothing.
    /// </summary>
    internal static Quaternion Heading(float x, float z)
    {
        var length = MathF.Sqrt((x * x) + (z * z));
        var cos = z / length;
        if (cos >= 0f)
        {
            var w = MathF.Sqrt((1f + cos) * 0.5f);
            return new Quaternion(0f, x / length / (2f * w), 0f, w);
        }

        var y = MathF.CopySign(MathF.Sqrt((1f - cos) * 0.5f), x);
        return new Quaternion(0f, y, 0f, x / length / (2f * y));
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    /// <summary>One piece as the last still step read it.</summary>
    private struct RestPiece
    {
        public Vector3 Piece;
        public Transform? Parent;
        public Matrix4x4 ParentWorld;
        public Quaternion ParentRotation;
        public Vector3 Local;
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
    }
}
