using Raylib_cs;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace RailPark.Engine.Raylib;

/// <summary>
/// A TrueType (or OpenType) font rasterised at one pixel size on the CPU, the way raylib's <c>LoadFontEx</c>
/// makes a font: the file's glyphs rendered by raylib's font data call (plain antialiased glyphs), packed
/// into one atlas (padding 4, the default packing), each glyph's image then cut out of the atlas. None of
/// that needs the OpenGL context, so it can run on any thread, for instance while the window opens; only
/// <see cref="Upload"/>, which makes the atlas the font's texture, must run on the context's thread. The
/// font it gives is the one <c>LoadFontEx</c> gives, glyph for glyph and pixel for pixel, and is freed the
/// same way (<c>UnloadFont</c>).
/// </summary>
internal sealed unsafe class RasterisedFont : IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, as raylib leaves them for its TrueType fonts.</summary>
    public const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private RImage atlas;

    private RasterisedFont(string path, int pixelSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, RImage atlas)
    {
        Path = path;
        PixelSize = pixelSize;
        GlyphCount = glyphCount;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    /// <summary>The file it was made from.</summary>
    public string Path { get; }

    public int PixelSize { get; }

    public int GlyphCount { get; }

    /// <summary>Whether the font is still here to upload (not uploaded nor disposed).</summary>
    public bool Pending => glyphs != null;

    /// <summary>
    /// Rasterises the file at <paramref name="pixelSize"/> for these codepoints; null when the file cannot be
    /// read or is not a font raylib rasterises (then <c>LoadFontEx</c> would not give a font of it either).
    /// </summary>
    public static RasterisedFont? Rasterise(string path, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        if (codepoints.Length == 0 || pixelSize <= 0 || !IsTrueType(path))
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (data.Length == 0)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = RL.LoadFontData(file, data.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);

        // The glyphs' own images become their pieces of the atlas, as the drawing of text into images expects.
        for (var i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }

        return new RasterisedFont(path, pixelSize, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>The extensions raylib reads as TrueType, in any case.</summary>
    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Makes the font, on the thread that holds the OpenGL context: the atlas becomes its texture and is let go;
    /// the glyphs and their rectangles now belong to the font (<c>UnloadFont</c> frees them with the texture).
    /// </summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(!Pending, this);
        var font = new Font
        {
            BaseSize = PixelSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = RL.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        RL.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
        return font;
    }

    /// <summary>Frees what was not uploaded (nothing once <see cref="Upload"/> has run).</summary>
    public void Dispose()
    {
        if (glyphs == null)
        {
            return;
        }

        RL.UnloadFontData(glyphs, GlyphCount);
        RL.MemFree(recs);
        RL.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}
