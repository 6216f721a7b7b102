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

    /// <summary>RGBA pixels, row by row from the top, opaque.</summary>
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
                rgba[i + 3] = 255;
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
                    // Rings across v bent by a slow wave along u, with fine streaks; both wrap at the tile edge.
                    var bend = 0.08f * MathF.Sin(MathF.Tau * u) + (0.04f * MathF.Sin(MathF.Tau * 2f * (u + 0.3f)));
                    var rings = 0.5f + (0.5f * MathF.Sin(MathF.Tau * 6f * (v + bend)));
                    var streak = Noise(x, y / 4, 3);
                    return (MathF.Pow(rings, 3f) * 0.75f) + (streak * 0.2f);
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
