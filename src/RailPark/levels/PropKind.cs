using System.Globalization;
using System.Text.Json;

namespace RailPark.Game;

/// <summary>
/// One kind of board piece, everything about it in one place: how a level file spells it (its
/// <see cref="Type"/>, its fields, their limits and the message for a bad value), how it is built into
/// the scene, what the checker makes of it, how the overview picture draws it, what the framing keeps
/// in view, how the generator places it on a candidate board, and the first-time card that explains it.
/// The loader, <see cref="PropBuilder"/>, <see cref="LevelSolver"/>, <see cref="BoardPicture"/>,
/// <see cref="BoardFraming"/>, the generator and the first-time cards go through <see cref="All"/> and
/// these members only; a new kind is a new subclass and its line in <see cref="All"/>.
/// </summary>
public abstract class PropKind
{
    protected PropKind(string type, string name, Vector2 defaultSize)
    {
        Type = type;
        Name = name;
        DefaultSize = defaultSize;
    }

    public static readonly PropKind Hurdle = new HurdleKind();

    public static readonly PropKind Wall = new WallKind();

    public static readonly PropKind Gate = new GateKind();

    public static readonly PropKind Pad = new PadKind();

    public static readonly PropKind Cash = new CashKind();

    public static readonly PropKind Arrow = new ArrowKind();

    /// <summary>Every kind a level file may use, in the order the loader's messages name them.</summary>
    public static readonly IReadOnlyList<PropKind> All = [Hurdle, Wall, Gate, Pad, Cash, Arrow, new HoldKind(), new LatchKind(), new LeverKind(), new SignalKind(), new TrapKind()];

    /// <summary>The word a level file's <c>type</c> uses.</summary>
    public string Type { get; }

    /// <summary>The kind's name in the scene ("Gate 0") and in the code's messages.</summary>
    public string Name { get; }

    /// <summary>The size a prop of this kind takes when its file gives none.</summary>
    public Vector2 DefaultSize { get; }

    /// <summary>The largest width or depth a file may give.</summary>
    public virtual float MaxSize => 6f;

    /// <summary>The fields the kind reads beyond <c>type</c>, <c>at</c>, <c>size</c> and <c>angle</c>.</summary>
    public virtual IReadOnlyList<string> Fields => [];

    /// <summary>The kind for a file's <c>type</c>, or null.</summary>
    public static PropKind? OfType(string type)
    {
        foreach (var kind in All)
        {
            if (string.Equals(kind.Type, type, StringComparison.Ordinal))
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>Bits of memory a prop of this kind keeps in the checker's model (its rule's <see cref="PropRule.MemoryBits"/>).</summary>
    public virtual int MemoryBits => 0;

    /// <summary>Bits of memory this prop keeps, for kinds whose props differ (a wall remembers only when its arm blocks).</summary>
    public virtual int MemoryBitsOf(PropData prop) => MemoryBits;

    /// <summary>Reads the kind's own fields and checks where it stands; throws through <paramref name="file"/> for a bad value.</summary>
    public virtual PropData Read(PropFile file, PropData prop) => prop;

    /// <summary>Shapes that engines turn back from (they stand on "Player" objects), each with what a message calls it.</summary>
    public virtual IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop) => [];

    /// <summary>Trigger shapes that react to "Player" objects, each with what a message calls it.</summary>
    public virtual IEnumerable<(TableRect Rect, string What)> Sensing(PropData prop) => [];

    /// <summary>Builds the prop's objects and components under the level.</summary>
    public abstract void Build(PropScene scene, PropData prop, string name);

    /// <summary>What the prop does to the checker's runs; null for scenery.</summary>
    public virtual PropRule? Rule(PropData prop, BoardModel board) => null;

    /// <summary>Draws the prop on the overview picture (below the tracks).</summary>
    public abstract void Draw(BoardSketch sketch, PropData prop);

    /// <summary>The rectangles the framing keeps in view, each with the height the prop can reach over it.</summary>
    public virtual IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, 0.05f)];

    /// <summary>Whether the generator can place this kind on a board (<c>levels generate --props</c>).</summary>
    public virtual bool CanPlace => false;

    /// <summary>Kinds the generator is asked for are placed in this order.</summary>
    public virtual int PlaceOrder => 0;

    /// <summary>Tries once to place a prop of this kind on a candidate board; false when this draw found no place.</summary>
    public virtual bool Place(PropPlacement board) => false;

    /// <summary>
    /// The first-time cards the kind brings: what a player is told of it the first time a board holds
    /// it, listed in "How to play". Most kinds have one; scenery that needs no word has none.
    /// </summary>
    public virtual IReadOnlyList<BoardIdea> Cards => [];

    /// <summary>The card of this prop (one of <see cref="Cards"/>, for kinds whose props read differently); null for none.</summary>
    public virtual BoardIdea? CardOf(PropData prop) => Cards.Count > 0 ? Cards[0] : null;

    public override string ToString() => Name;
}

/// <summary>The checker's view of a level's trains, for a prop to work out which runs it touches.</summary>
public sealed class BoardModel
{
    internal BoardModel(LevelData level)
    {
        Level = level;
        Tracks = level.Sets.Select(s => LevelSolver.Sample(s.Track)).ToArray();
        Starts = level.Sets.Select(s => LevelSolver.StartFootprint(s.Track)).ToArray();
        ParkedAt = level.Sets.Select(s => LevelSolver.ParkedFootprint(s.Track)).ToArray();
    }

    public LevelData Level { get; }

    public int Trains => Level.Sets.Count;

    /// <summary>Points every 0.1 along each train's whole track.</summary>
    public IReadOnlyList<Vector2>[] Tracks { get; }

    /// <summary>Where each train may stand while waiting.</summary>
    public IReadOnlyList<Vector2>[] Starts { get; }

    /// <summary>Where each train stands when parked.</summary>
    public IReadOnlyList<Vector2>[] ParkedAt { get; }

    /// <summary>How close to a shape a piece's centre comes before the shape acts on it.</summary>
    public static float Reach => TrainGeometry.CarRadius + TrainGeometry.ClearanceMargin;

    /// <summary>Whether any of these points comes within <see cref="Reach"/> of the rectangle.</summary>
    public static bool Meets(IReadOnlyList<Vector2> points, TableRect rect)
    {
        foreach (var q in points)
        {
            if (rect.DistanceTo(q) <= Reach)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether train <paramref name="train"/>'s run comes within <see cref="Reach"/> of the rectangle.</summary>
    public bool RunMeets(int train, TableRect rect) => Meets(Tracks[train], rect);
}

/// <summary>
/// What one prop does to the checker's runs. A prop may remember something (a lever's side): it keeps
/// <see cref="MemoryBits"/> bits, all 0 at the start, handed to it on every question and changed only by
/// <see cref="After"/> when a run has moved its train.
/// </summary>
public abstract class PropRule
{
    /// <summary>How many bits of memory the prop keeps (at most a few).</summary>
    public virtual int MemoryBits => 0;

    /// <summary>The level cannot be played at all (a hurdle under a waiting train).</summary>
    public virtual bool Unplayable => false;

    /// <summary>A run of this train fails the level.</summary>
    public virtual bool Fails(int train) => false;

    /// <summary>Whether a run of <paramref name="train"/> gets past the prop while the trains of <paramref name="parked"/> are parked.</summary>
    public virtual bool LetsThrough(int train, int parked, int memory) => true;

    /// <summary>The prop's memory after <paramref name="train"/> has run, the parked trains going from <paramref name="parkedBefore"/> to <paramref name="parkedAfter"/>.</summary>
    public virtual int After(int train, int parkedBefore, int parkedAfter, int memory) => memory;
}

/// <summary>A prop's entry of a level file as its kind reads it: its fields, with the loader's checks and messages.</summary>
public sealed class PropFile
{
    private readonly LevelLoader.Reader fields;

    internal PropFile(LevelLoader.Reader fields, JsonElement element, string at, IReadOnlyList<SetData> sets)
    {
        this.fields = fields;
        Element = element;
        At = at;
        Sets = sets;
    }

    public JsonElement Element { get; }

    /// <summary>The JSON path of the prop, for messages.</summary>
    public string At { get; }

    public IReadOnlyList<SetData> Sets { get; }

    public bool Has(string name, out JsonElement value) => Element.TryGetProperty(name, out value);

    public JsonElement Required(string name) => fields.Required(Element, At, name);

    public int Int(JsonElement e, string at) => fields.Int(e, at);

    public float Number(JsonElement e, string at) => fields.Number(e, at);

    public string Text(JsonElement e, string at) => fields.String(e, at);

    /// <summary>A set index in field <paramref name="name"/>: a whole number naming one of the level's sets.</summary>
    public int Train(string name)
    {
        var at = At + "." + name;
        var train = Int(Required(name), at);
        if (train < 0 || train >= Sets.Count)
        {
            Fail(at, $"must be a set index from 0 to {Sets.Count - 1} (is {train})");
        }

        return train;
    }

    /// <summary>A rectangle in a sub-object (<c>at</c>, <c>size</c>, <c>angle</c>) of field <paramref name="name"/>.</summary>
    public TableRect Rect(string name, Vector2 defaultSize, float maxSize)
    {
        var at = At + "." + name;
        var e = Required(name);
        fields.RequireObject(e, at);
        fields.Known(e, at, "at", "size", "angle");
        return fields.Rect(e, at, defaultSize, maxSize);
    }

    /// <summary>Refuses a shape that covers a waiting train.</summary>
    public void OffStarts(TableRect area, string at, string why) => fields.CheckOffStarts(area, at, Sets, why);

    /// <summary>Refuses a shape that covers a parked train.</summary>
    public void OffHoles(TableRect area, string at, string why)
    {
        for (var i = 0; i < Sets.Count; i++)
        {
            if (LevelSolver.ParkedFootprint(Sets[i].Track).Any(p => area.DistanceTo(p) <= TrainGeometry.CarRadius))
            {
                Fail(at, $"covers the hole of set {i}: {why}");
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public void Fail(string at, string problem) => fields.Fail(at, problem);

    /// <summary>A number as a message shows it: up to three decimals, or with an exponent when it is huge.</summary>
    public static string F(float v) => v.ToString(MathF.Abs(v) < 1e7f ? "0.###" : "0.###E+0", CultureInfo.InvariantCulture);
}

/// <summary>What a prop's kind builds with: the level, its props' root object, the shared look, and things a level's props share.</summary>
public sealed class PropScene
{
    private readonly GameObject levelObject;
    private readonly Dictionary<Type, object> shared = [];
    private Canvas? labels;
    private TrainMark[]? marks;

    internal PropScene(LevelData level, GameObject levelObject, Transform root, BoardLook look)
    {
        Level = level;
        this.levelObject = levelObject;
        Root = root;
        Look = look;
    }

    public LevelData Level { get; }

    /// <summary>The "Props" object every prop is built under.</summary>
    public Transform Root { get; }

    public BoardLook Look { get; }

    /// <summary>The level's canvas for tags that follow a prop, made with the first prop that asks for it.</summary>
    public Canvas Labels => labels ??= UiFactory.CreateCanvas(levelObject.Transform, "Board Labels", sortingOrder: -1);

    /// <summary>The colour and roof symbol the board gives a set's train.</summary>
    public TrainMark Mark(int set) => (marks ??= TrainPalette.Assign([.. Level.Sets.Select(s => s.Color)]))[set];

    /// <summary>One object of a type for all the level's props, made by the first that asks.</summary>
    public T Shared<T>(Func<PropScene, T> make)
        where T : class
    {
        if (!shared.TryGetValue(typeof(T), out var value))
        {
            value = make(this);
            shared[typeof(T)] = value;
        }

        return (T)value;
    }
}

/// <summary>A candidate board of the generator, for a kind to place a prop on: its tracks, the props placed so far, and the run's random numbers.</summary>
public sealed class PropPlacement(Vector2[][] tracks, List<PropDraft> props, Func<int, int> next)
{
    public Vector2[][] Tracks { get; } = tracks;

    public List<PropDraft> Props { get; } = props;

    /// <summary>A random whole number from 0 to <paramref name="max"/> - 1, from the run's seeded generator.</summary>
    public int Next(int max) => next(max);

    public static float MinDistance(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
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

    /// <summary>The angle that lays a prop's width across a track running along <paramref name="along"/>.</summary>
    public static float Across(Vector2 along) => MathF.Round(MathF.Atan2(-along.X, along.Y) * 180f / MathF.PI);
}
