namespace RailPark.Engine.Rendering;

/// <summary>A generated surface pattern, drawn by the host into a texture once per material.</summary>
public enum TexturePattern
{
    None,
    Checker,
    Stripes,
    WoodGrain,
    Felt,
    Tiles,

    /// <summary>
    /// A soft dark patch for contact shadows: the material's colour everywhere, its opacity falling off
    /// from the tile's centre to nothing at its edge (drawn once across a surface, not repeated).
    /// </summary>
    SoftShadow,
}

/// <summary>Surface look of a mesh: a colour, optionally a generated texture. Shared like an asset.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; } = name;

    public Color Color { get; set; } = color;

    public TexturePattern Pattern { get; init; }

    /// <summary>The pattern's second colour.</summary>
    public Color PatternColor { get; init; } = Color.White;

    /// <summary>Repeats of the pattern across the surface.</summary>
    public float PatternScale { get; init; } = 8f;

    /// <summary>Drawn without lighting (hole interiors, effects).</summary>
    public bool Unlit { get; init; }

    public override string ToString() => Name;
}
