using System.IO.Compression;

namespace RailPark.Game;

/// <summary>
/// A small top-down picture of a level's board, drawn without a window: the table, every track in its
/// train's colour with the standing train as a thick bar on its first segment and the hole as a ring
/// at its end, and the props (hurdles red, gates grey, pads yellow with their dark block, arrows white).
/// Written as a PNG.
/// </summary>
public static class BoardPicture
{
    /// <summary>Pixels per table unit.</summary>
    public const int Scale = 24;

    /// <summary>
    /// Table x runs from -4.5 to 4.5 around the centre, which gives 9 * 12 = 108 pixels across.
    /// </summary>
    public const float HalfWidth = 4.5f;

    public const float HalfHeight = 7f;

    public static int Width => (int)(HalfWidth * 2 * Scale);

    public static int Height => (int)(HalfHeight * 2 * Scale);

    public static byte[] Png(LevelData level) => PngWriter.Encode(Draw(level), Width, Height);

    /// <summary>RGB pixels, row by row from the top (the far end of the table).</summary>
    public static byte[] Draw(LevelData level)
    {
        var canvas = new BoardSketch(Width, Height) { Level = level };
        canvas.Fill((96, 104, 96));
        foreach (var prop in level.Props)
        {
            prop.Kind.Draw(canvas, prop);
        }

        foreach (var set in level.Sets)
        {
            var colour = ((byte)(set.Color.R * 255), (byte)(set.Color.G * 255), (byte)(set.Color.B * 255));
            for (var k = 1; k < set.Track.Count; k++)
            {
                canvas.Line(set.Track[k - 1], set.Track[k], 0.09f, colour);
            }

            // The standing train: its length along the first segment, ending on waypoint 1.
            var front = set.Track[1];
            var back = front + (Vector2.Normalize(set.Track[0] - front) * TrainGeometry.Length);
            canvas.Line(back, front, 0.28f, colour);
            canvas.Disc(front, 0.3f, (30, 30, 30));
            canvas.Disc(front, 0.2f, colour);
            canvas.Ring(set.Track[^1], 0.38f, 0.12f, colour);
        }

        return canvas.Pixels;
    }
}

/// <summary>The overview picture being drawn: shapes in table coordinates, painted with a soft edge.</summary>
public sealed class BoardSketch(int width, int height)
{
    private const int Scale = BoardPicture.Scale;

    private const float HalfWidth = BoardPicture.HalfWidth;

    private const float HalfHeight = BoardPicture.HalfHeight;

    /// <summary>The level being drawn.</summary>
    public LevelData? Level { get; init; }

    /// <summary>The colour of a set's train as its file gives it.</summary>
    public Color SetColour(int set) => Level is { } level && set < level.Sets.Count ? level.Sets[set].Color : new Color(1f, 1f, 1f, 1f);

    /// <summary>RGB pixels, row by row from the top.</summary>
    public byte[] Pixels { get; } = new byte[width * height * 3];

    public void Fill((byte R, byte G, byte B) c)
    {
        for (var i = 0; i < width * height; i++)
        {
            Set(i, c, 1f);
        }
    }

    public void Line(Vector2 a, Vector2 b, float halfWidth, (byte, byte, byte) c) =>
        Shape(Vector2.Min(a, b) - new Vector2(halfWidth + 0.2f), Vector2.Max(a, b) + new Vector2(halfWidth + 0.2f), p => SegmentDistance(p, a, b) - halfWidth, c);

    public void Disc(Vector2 at, float radius, (byte, byte, byte) c) =>
        Shape(at - new Vector2(radius + 0.2f), at + new Vector2(radius + 0.2f), p => Vector2.Distance(p, at) - radius, c);

    public void Ring(Vector2 at, float radius, float halfWidth, (byte, byte, byte) c) =>
        Shape(at - new Vector2(radius + halfWidth + 0.2f), at + new Vector2(radius + halfWidth + 0.2f), p => MathF.Abs(Vector2.Distance(p, at) - radius) - halfWidth, c);

    public void Rect(TableRect r, (byte, byte, byte) c) =>
        Shape(r.At - new Vector2(r.Reach + 0.2f), r.At + new Vector2(r.Reach + 0.2f), p => r.Contains(p) ? 0 : r.DistanceTo(p), c);

    /// <summary>Paints the pixels of a table-space box where the signed distance is below zero, with a soft one-pixel edge.</summary>
    private void Shape(Vector2 min, Vector2 max, Func<Vector2, float> distance, (byte, byte, byte) c)
    {
        var x0 = Math.Max(0, (int)((min.X + HalfWidth) * Scale));
        var x1 = Math.Min(width - 1, (int)((max.X + HalfWidth) * Scale) + 1);
        var y0 = Math.Max(0, (int)((HalfHeight - max.Y) * Scale));
        var y1 = Math.Min(height - 1, (int)((HalfHeight - min.Y) * Scale) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(((x + 0.5f) / Scale) - HalfWidth, HalfHeight - ((y + 0.5f) / Scale));
                var coverage = Math.Clamp(0.5f - (distance(p) * Scale), 0f, 1f);
                if (coverage > 0)
                {
                    Set((y * width) + x, c, coverage);
                }
            }
        }
    }

    private void Set(int i, (byte R, byte G, byte B) c, float alpha)
    {
        Pixels[i * 3] = (byte)((Pixels[i * 3] * (1 - alpha)) + (c.R * alpha));
        Pixels[(i * 3) + 1] = (byte)((Pixels[(i * 3) + 1] * (1 - alpha)) + (c.G * alpha));
        Pixels[(i * 3) + 2] = (byte)((Pixels[(i * 3) + 2] * (1 - alpha)) + (c.B * alpha));
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}

/// <summary>Writes 8-bit RGB images as PNG files: one zlib-compressed image chunk.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Expects rows from the top, three bytes per pixel without padding; a buffer shorter than
    /// width * height * 3 makes the row write throw.
    /// </summary>
    public static byte[] Encode(byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes the final block
        // and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgb, y * width * 3, width * 3);
            }
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts only the data, while the CRC
    /// covers type and data, hence the skip of the first four bytes. The type must be four ASCII
    /// letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }

        s.Write(head);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in head.AsSpan(4))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    /// <summary>
    /// PNG stores integers with the highest byte first, so 168 is written as 0, 0, 0, 168.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Precomputes the CRC-32 step for each byte value, so Chunk needs one lookup per byte instead
    /// of eight shifts.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
