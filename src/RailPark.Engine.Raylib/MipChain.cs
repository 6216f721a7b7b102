namespace RailPark.Engine.Raylib;

/// <summary>
/// A picture's mipmap levels made on the CPU: each level the 2x2 average of the one above, down to one
/// pixel, one after another in one buffer as Raylib uploads them. Asking the GL to make them instead
/// costs the software rasteriser a shader compile the first time (about 0.2 s at start-up).
/// </summary>
internal static class MipChain
{
    /// <summary>All levels of an RGBA picture, the picture itself first; <paramref name="levels"/> says how many.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        levels = 1;
        var total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }

        var data = new byte[total];
        rgba[..(width * height * 4)].CopyTo(data);
        var source = 0;
        var sw = width;
        var sh = height;
        var target = width * height * 4;
        while (sw > 1 || sh > 1)
        {
            var tw = Math.Max(1, sw / 2);
            var th = Math.Max(1, sh / 2);
            for (var y = 0; y < th; y++)
            {
                var y0 = Math.Min(2 * y, sh - 1);
                var y1 = Math.Min((2 * y) + 1, sh - 1);
                for (var x = 0; x < tw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1);
                    var x1 = Math.Min((2 * x) + 1, sw - 1);
                    var a = source + (((y0 * sw) + x0) * 4);
                    var b = source + (((y0 * sw) + x1) * 4);
                    var c = source + (((y1 * sw) + x0) * 4);
                    var d = source + (((y1 * sw) + x1) * 4);
                    var o = target + (((y * tw) + x) * 4);
                    for (var k = 0; k < 4; k++)
                    {
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) / 4);
                    }
                }
            }

            source = target;
            target += tw * th * 4;
            sw = tw;
            sh = th;
        }

        return data;
    }
}
