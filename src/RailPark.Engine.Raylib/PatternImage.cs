using RailPark.Engine.Rendering;

namespace RailPark.Engine.Raylib;

/// <summary>
/// One tile of a material's generated pattern, in the material's colour and its pattern colour. The
/// tile repeats <see cref="Material.PatternScale"/> times across a surface (the texture wraps). The
/// noise of wood grain and felt comes from a fixed hash, never from the game's random generator, so
/// drawing changes no game state and looks the same on every run.
/// </summary>
public static class PatternImage
{
    public const int Size = 64;

    /// <summary>RGBA pixels, row by row from the top; opaque but for the soft shadow's fall-off.</summary>
    public static byte[] Generate(TexturePattern pattern, Color baseColor, Color patternColor)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var t = Math.Clamp(Mix(pattern, x, y), 0f, 1f);
                var c = Color.Lerp(baseColor, patternColor, t);
                var i = ((y * Size) + x) * 4;
                rgba[i] = c.R8;
                rgba[i + 1] = c.G8;
                rgba[i + 2] = c.B8;
                rgba[i + 3] = pattern == TexturePattern.SoftShadow ? ShadowOpacity(x, y) : (byte)255;
            }
        }

        return rgba;
    }

    /// <summary>How much of the pattern colour a pixel of the tile shows, 0 to 1.</summary>
    private static float Mix(TexturePattern pattern, int x, int y)
    {
        const int half = Size / 2;
        var u = (x + 0.5f) / Size;
        var v = (y + 0.5f) / Size;
        switch (pattern)
        {
            case TexturePattern.Checker:
                return (x < half) == (y < half) ? 0f : 1f;
            case TexturePattern.Stripes:
                return x < half ? 0f : 1f;
            case TexturePattern.Tiles:
                {
                    // A square tile with a grout line along two edges: repeated, every tile is framed.
                    const int grout = Size / 16;
                    return x < grout || y < grout ? 1f : 0.08f * Noise(x / 8, y / 8, 7);
                }

            case TexturePattern.WoodGrain:
                {
                    // Four planks across u with dark seams; in each, grain lines run along v, waving gently,
                    // with a phase of the plank's own so neighbours differ. Everything wraps at the tile edge.
                    var across = u * 4f;
                    var plank = (int)MathF.Floor(across);
                    var inPlank = across - plank;
                    if (inPlank < 0.025f || inPlank > 0.975f)
                    {
                        return 1f;
                    }

                    var phase = Noise(plank, 0, 5);
                    var wave = 0.35f * MathF.Sin(MathF.Tau * (v + phase));
                    var grain = 0.5f + (0.5f * MathF.Sin(MathF.Tau * ((inPlank * 4f) + wave + (phase * 3f))));
                    var streak = Noise(x / 3, y, 3);
                    return (MathF.Pow(grain, 4f) * 0.55f) + (streak * 0.15f) + (phase * 0.12f);
                }

            case TexturePattern.Felt:
                {
                    // Soft fibres: mostly the base colour, speckled towards the pattern colour.
                    var coarse = Smooth(x, y, 8);
                    var fine = Noise(x, y, 11);
                    return (coarse * 0.25f) + (fine * 0.25f);
                }

            default:
                return 0f;
        }
    }

    /// <summary>
    /// The soft shadow's opacity: full over the middle, falling smoothly to none at the tile's inscribed
    /// circle, so a square quad stretched to a piece's footprint darkens an ellipse with no visible edge.
    /// </summary>
    private static byte ShadowOpacity(int x, int y)
    {
        var u = (((x + 0.5f) / Size) * 2f) - 1f;
        var v = (((y + 0.5f) / Size) * 2f) - 1f;
        var d = MathF.Sqrt((u * u) + (v * v));
        var t = Math.Clamp((1f - d) / 0.6f, 0f, 1f);
        return (byte)MathF.Round(255f * t * t * (3f - (2f * t)));
    }

    /// <summary>A fixed pseudo-random value in 0..1 for a cell, wrapping with the tile.</summary>
    private static float Noise(int x, int y, int salt)
    {
        var h = (uint)(((x & (Size - 1)) * 73856093) ^ ((y & (Size - 1)) * 19349663) ^ (salt * 83492791));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>Noise on a coarse grid, interpolated between cells, wrapping with the tile.</summary>
    private static float Smooth(int x, int y, int cell)
    {
        var cells = Size / cell;
        var gx = x / cell;
        var gy = y / cell;
        var fx = (x % cell) / (float)cell;
        var fy = (y % cell) / (float)cell;
        float N(int i, int j) => Noise((i % cells) * cell, (j % cells) * cell, 5);
        var top = N(gx, gy) + ((N(gx + 1, gy) - N(gx, gy)) * fx);
        var bottom = N(gx, gy + 1) + ((N(gx + 1, gy + 1) - N(gx, gy + 1)) * fx);
        return top + ((bottom - top) * fy);
    }
}
