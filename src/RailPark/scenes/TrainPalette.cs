namespace RailPark.Game;

/// <summary>The simple shape painted on a train's roof and on its hole's rim, next to its colour.</summary>
public enum TrainSymbol
{
    Circle,
    Triangle,
    Square,
    Diamond,
    Star,
    Cross,
    Heart,
}

/// <summary>One entry of the train palette: a colour, the symbol that goes with it and its place in the palette.</summary>
public readonly record struct TrainMark(int Index, string Name, Color Color, TrainSymbol Symbol);

/// <summary>
/// The colours trains are drawn in: the Okabe-Ito set, chosen to stay apart for players with the common
/// colour-vision deficiencies, each paired with a symbol so that colour is never the only cue. A level
/// file's own colours are mapped to the nearest entries, one entry per set while there are enough.
/// </summary>
public static class TrainPalette
{
    public static IReadOnlyList<TrainMark> Entries { get; } =
    [
        new(0, "Orange", Color.FromBytes(0xE6, 0x9F, 0x00), TrainSymbol.Circle),
        new(1, "Sky Blue", Color.FromBytes(0x56, 0xB4, 0xE9), TrainSymbol.Triangle),
        new(2, "Bluish Green", Color.FromBytes(0x00, 0x9E, 0x73), TrainSymbol.Square),
        new(3, "Yellow", Color.FromBytes(0xF0, 0xE4, 0x42), TrainSymbol.Diamond),
        new(4, "Blue", Color.FromBytes(0x00, 0x72, 0xB2), TrainSymbol.Star),
        new(5, "Vermillion", Color.FromBytes(0xD5, 0x5E, 0x00), TrainSymbol.Cross),
        new(6, "Reddish Purple", Color.FromBytes(0xCC, 0x79, 0xA7), TrainSymbol.Heart),
    ];

    /// <summary>
    /// The palette entries of a level's sets, given the colours its file names. The closest colour
    /// matches are made first, so a set whose colour is exactly an entry keeps it; no entry is used
    /// twice while the palette lasts. Sets beyond the palette's size share entries, by set index.
    /// </summary>
    public static TrainMark[] Assign(IReadOnlyList<Color> colors)
    {
        var result = new TrainMark[colors.Count];
        var done = new bool[colors.Count];
        var used = new bool[Entries.Count];
        var pairs = new List<(float Distance, int Set, int Entry)>(colors.Count * Entries.Count);
        for (var s = 0; s < colors.Count; s++)
        {
            for (var e = 0; e < Entries.Count; e++)
            {
                pairs.Add((Distance(colors[s], Entries[e].Color), s, e));
            }
        }

        // Ties go to the earlier set, then the earlier entry, so the choice never depends on the sort.
        pairs.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Set != b.Set ? a.Set.CompareTo(b.Set) : a.Entry.CompareTo(b.Entry));
        foreach (var (_, s, e) in pairs)
        {
            if (!done[s] && !used[e])
            {
                result[s] = Entries[e];
                done[s] = used[e] = true;
            }
        }

        for (var s = 0; s < colors.Count; s++)
        {
            if (!done[s])
            {
                result[s] = Entries[s % Entries.Count];
            }
        }

        return result;
    }

    /// <summary>How far apart two colours look: the distance in the OKLab space (about 0.02 is just noticeable).</summary>
    public static float Distance(Color a, Color b) => Vector3.Distance(OkLab(Linear(a)), OkLab(Linear(b)));

    /// <summary>The colour's linear-light red, green and blue (sRGB decoded).</summary>
    public static Vector3 Linear(Color c) => new(Decode(c.R), Decode(c.G), Decode(c.B));

    /// <summary>A linear-light colour in OKLab: lightness and two opponent axes.</summary>
    public static Vector3 OkLab(Vector3 rgb)
    {
        var l = MathF.Cbrt((0.4122214708f * rgb.X) + (0.5363325363f * rgb.Y) + (0.0514459929f * rgb.Z));
        var m = MathF.Cbrt((0.2119034982f * rgb.X) + (0.6806995451f * rgb.Y) + (0.1073969566f * rgb.Z));
        var s = MathF.Cbrt((0.0883024619f * rgb.X) + (0.2817188376f * rgb.Y) + (0.6299787005f * rgb.Z));
        return new Vector3(
            (0.2104542553f * l) + (0.7936177850f * m) - (0.0040720468f * s),
            (1.9779984951f * l) - (2.4285922050f * m) + (0.4505937099f * s),
            (0.0259040371f * l) + (0.7827717662f * m) - (0.8086757660f * s));
    }

    /// <summary>The outline of a symbol, about <paramref name="radius"/> across from its centre, for a slab.</summary>
    public static Vector2[] Outline(TrainSymbol symbol, float radius) => symbol switch
    {
        TrainSymbol.Circle => MeshShapes.RegularOutline(20, radius * 0.9f),
        TrainSymbol.Triangle => MeshShapes.RegularOutline(3, radius).Select(p => p - new Vector2(0f, radius * 0.2f)).ToArray(),
        TrainSymbol.Square => MeshShapes.RegularOutline(4, radius, MathF.PI / 4f).Select(p => p * 0.9f).ToArray(),
        TrainSymbol.Diamond => MeshShapes.RegularOutline(4, radius).Select(p => new Vector2(p.X * 0.75f, p.Y * 1.05f)).ToArray(),
        TrainSymbol.Star => MeshShapes.StarOutline(5, radius * 1.1f, radius * 0.45f),
        TrainSymbol.Cross => MeshShapes.CrossOutline(radius, radius * 0.6f),
        _ => MeshShapes.HeartOutline(radius * 1.05f),
    };

    private static float Decode(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
