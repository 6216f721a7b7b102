/*
 * Holds a colour as four floats that are not range-checked on construction; bytes and hex text are
 * divided by 255 on the way in, and channels are clamped when read back as bytes.
 */
namespace RailPark.Engine.Rendering;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0-255 components, e.g. a "#RRGGBB" colour picked by hand.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; null when the text is not such a colour.</summary>
    public static Color? ParseHex(string text)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9))
        {
            return null;
        }

        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            return null;
        }

        if (text.Length == 7)
        {
            // Appends opaque alpha so both lengths share one RRGGBBAA layout: "#FF8000" becomes
            // 0xFF8000FF.
            v = (v << 8) | 0xFF;
        }

        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between the two end colours; t = 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>
    /// Scales brightness but keeps alpha; k above 1 can push channels past 1.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping before the cast stops wrap-around: 1.2 rounds to 306 and yields 255, where a bare
    /// byte cast would give 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
