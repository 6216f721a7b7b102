using System.Numerics;
using System.Text;
using RailPark.Engine.Hosting;
using RailPark.Engine.UI;
using Raylib_cs;
using EngineColor = RailPark.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;
using Sprite = RailPark.Engine.Rendering.Sprite;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Draws the UI's draw list with Raylib over the 3D pass, into the target the window host has bound (its
/// canvas render texture), straight in the target's own pixels: a canvas pixel is <see cref="Scale"/>
/// times <see cref="CanvasTarget.Scale"/> target pixels, so text is rasterised at the size it shows. Sprites become textures once, kept per sprite; fonts are loaded once per pixel size
/// from the machine's TrueType files (raylib's built-in font when there are none). Rounded rectangles are
/// put together from the quarters of a smoothed disc so their corners stay smooth without multisampling.
/// Colours blend over the target without lowering its alpha.
/// </summary>
public sealed unsafe class UiRenderer : IOverlayPainter
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    /// <summary>
    /// Sizes the stack buffers in DrawText; lines of a text past the 32nd are neither measured nor
    /// drawn.
    /// </summary>
    private const int MaxLines = 32;

    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>The characters every font is made with.</summary>
    internal static int[] FontCodepoints => Codepoints;

    /// <summary>
    /// Keyed by object identity: two sprites with equal pixels get a texture each, and pixels
    /// changed after the first draw are not uploaded again. Entries stay until Dispose.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The key is twice the quantised pixel size, plus one for bold. Several keys may hold the same
    /// built-in font.
    /// </summary>
    private readonly Dictionary<int, Font> fonts = [];
    /// <summary>
    /// Holds one line at a time: each Encode overwrites it, so a line must be encoded again between
    /// measuring and drawing.
    /// </summary>
    private readonly byte[] utf8 = new byte[2048];
    private UiFontFiles? fontFiles;
    private Font defaultFont;
    /// <summary>
    /// Once set, releasing code compares texture ids with defaultFont, because raylib owns its
    /// built-in font and it must not be unloaded here.
    /// </summary>
    private bool haveDefaultFont;
    private Texture2D corner;
    private bool haveCorner;
    private bool disposed;
    /// <summary>
    /// Set at the start of each paint and read by the drawing methods, so a change to Scale takes
    /// effect with the next paint.
    /// </summary>
    private float scale = 1f;
    private Task<UiFontFiles>? locating;
    private int paints;
    /// <summary>
    /// For each font key, the value of paints when it was last asked for.
    /// </summary>
    private readonly Dictionary<int, int> fontUse = [];
    private readonly List<int> idleFonts = [];

    // Fonts rasterised away from the window's thread for the texts a first screen shows, by font key; each
    // is uploaded when a text first asks for its key.
    private Task<Dictionary<int, RasterisedFont>>? preparing;
    private Dictionary<int, RasterisedFont>? ahead;

    /// <param name="fontFiles">The fonts to use; null looks them up on this machine, in the background while the window opens.</param>
    public UiRenderer(UiFontFiles? fontFiles = null)
    {
        this.fontFiles = fontFiles;
        // Only the file search runs on the worker thread; loading a font needs the GL context and
        // waits for FontFor during a paint.
        locating = fontFiles is null ? Task.Run(UiFontFiles.Locate) : null;
    }

    /// <summary>Extra target pixels per canvas pixel, on top of <see cref="CanvasTarget.Scale"/>.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Fonts of a pixel size not drawn for this many paints are released (a window being resized passes many sizes).</summary>
    public const int FontIdlePaints = 600;

    bool IOverlayPainter.PaintsInTargetPixels => true;

    /// <summary>The font files in use (known after the first paint when they are looked up).</summary>
    public UiFontFiles? FontFiles => fontFiles;

    /// <summary>
    /// Includes the disc used for rounded corners once one has been drawn.
    /// </summary>
    public int TextureCount => textures.Count;

    /// <summary>
    /// Counts cache entries, so sizes that fell back to the built-in font count one each.
    /// </summary>
    public int FontCount => fonts.Count;

    /// <summary>Fonts that were rasterised ahead (<see cref="PrepareFonts"/>) and then drawn with.</summary>
    public int PreparedFontsUsed { get; private set; }

    /// <summary>
    /// Starts rasterising, on a pool thread, the fonts that texts of these sizes (canvas pixels) and weights
    /// will need when painted into a target of <paramref name="targetScale"/> target pixels per canvas pixel
    /// (<see cref="CanvasTarget.Scale"/>, as the window is expected to open): a window's first screen then
    /// only uploads its fonts instead of rasterising them while it waits. Needs no window, and costs the
    /// calling thread no more than queueing the work (starting a thread would make it wait for the thread).
    /// A text drawn at another size, or a window that opens at another scale, gets its font as it would have
    /// without this (what is drawn is the same either way); fonts made ahead and never asked for are let go.
    /// Once per renderer; later calls are ignored. <paramref name="texts"/> is read on the pool thread: it
    /// must not change afterwards.
    /// </summary>
    public void PrepareFonts(float targetScale, IEnumerable<(float FontSize, bool Bold)> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (preparing is not null || paints > 0)
        {
            return;
        }

        var s = Scale * targetScale;
        var known = fontFiles;
        var finding = locating;
        preparing = Task.Run(() => RasteriseAhead(s, texts, known, finding));
    }

    private static Dictionary<int, RasterisedFont> RasteriseAhead(float scale, IEnumerable<(float FontSize, bool Bold)> texts, UiFontFiles? known, Task<UiFontFiles>? finding)
    {
        var made = new Dictionary<int, RasterisedFont>();
        if (!(scale > 0f) || float.IsInfinity(scale))
        {
            return made;
        }

        var files = known ?? finding?.Result ?? UiFontFiles.Locate();
        foreach (var (fontSize, bold) in texts)
        {
            // The key and pixel size a text of this size will ask for (see DrawText and FontFor).
            var px = Quantize(fontSize * scale);
            var key = FontKey(px, bold);
            if (!made.ContainsKey(key) && (bold ? files.Bold : files.Regular) is { } path && RasterisedFont.Rasterise(path, px, Codepoints) is { } font)
            {
                made[key] = font;
                StartupTimeline.Mark("ui: font rasterised ahead, ", StartupTimeline.Enabled ? px.ToString(System.Globalization.CultureInfo.InvariantCulture) + " px" : "");
            }
        }

        return made;
    }

    public void Paint(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        ObjectDisposedException.ThrowIf(disposed, this);
        PaintCommands(context.Ui.BuildDrawList().Commands);
    }

    /// <summary>Draws a list of UI commands.</summary>
    internal void PaintCommands(ReadOnlySpan<UiDrawCommand> commands)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (commands.IsEmpty)
        {
            return;
        }

        // Result blocks the first non-empty paint until the background search has finished.
        fontFiles ??= locating?.Result ?? UiFontFiles.Locate();
        locating = null;
        // Empty lists returned above, so fonts do not age while there is nothing to draw.
        paints++;
        scale = Scale * CanvasTarget.Scale;
        // The factors have to be set before the mode that uses them begins. Colour blends by
        // source alpha, while alpha becomes source + target * (1 - source): half-transparent paint
        // over an opaque target gives 0.5 + 1 * 0.5 = 1, where ordinary blending would leave 0.75.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        var scissor = false;
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    DrawRect(in c);
                    break;
                case UiDrawKind.Sprite:
                    DrawSprite(in c);
                    break;
                case UiDrawKind.RadialFill:
                    DrawRadial(in c);
                    break;
                case UiDrawKind.Text:
                    DrawText(in c);
                    break;
                case UiDrawKind.PushClip:
                    // The rectangle replaces the current scissor; nothing is intersected or
                    // stacked here, so the command must carry the final clip.
                    BeginScissor(c.Clip);
                    scissor = true;
                    break;
                case UiDrawKind.PopClip:
                    // A pop carries the clip to go back to, or none when the outermost one ends.
                    if (c.HasClip)
                    {
                        BeginScissor(c.Clip);
                    }
                    else
                    {
                        RL.EndScissorMode();
                        scissor = false;
                    }

                    break;
            }
        }

        // A list that ends with a clip still open would otherwise cut off whatever is drawn next.
        if (scissor)
        {
            RL.EndScissorMode();
        }

        RL.EndBlendMode();
        // The sweep runs every 120 paints, so release comes a little after the limit: a font last
        // used at paint 100 goes at paint 720, the first sweep where its age exceeds 600. Fonts
        // used in this paint have age 0 and stay.
        if (paints % 120 == 0)
        {
            ReleaseIdleFonts();
        }
    }

    private void ReleaseIdleFonts()
    {
        idleFonts.Clear();
        foreach (var (key, last) in fontUse)
        {
            if (paints - last > FontIdlePaints)
            {
                idleFonts.Add(key);
            }
        }

        foreach (var key in idleFonts)
        {
            if (fonts.Remove(key, out var f) && (!haveDefaultFont || f.Texture.Id != defaultFont.Texture.Id))
            {
                RL.UnloadFont(f);
            }

            fontUse.Remove(key);
        }

        // Fonts made ahead for a first screen that never asked for them (the window opened at another size).
        DropRasterised();
    }

    private void DropRasterised()
    {
        foreach (var font in TakeAhead()?.Values ?? Enumerable.Empty<RasterisedFont>())
        {
            font.Dispose();
        }

        ahead?.Clear();
    }

    /// <summary>The fonts rasterised ahead, once their thread has ended (waiting for it); null when none were asked for or it failed.</summary>
    private Dictionary<int, RasterisedFont>? TakeAhead()
    {
        if (preparing is { } task)
        {
            preparing = null;
            try
            {
                ahead = task.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                ahead = null; // the fonts are made the usual way instead, which reports a fault of its own
            }
        }

        return ahead;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        DropRasterised(); // memory of the process, not of the GL context
        if (!RL.IsWindowReady())
        {
            return; // the GL context is gone, and the textures with it
        }

        foreach (var t in textures.Values)
        {
            RL.UnloadTexture(t);
        }

        textures.Clear();
        foreach (var f in fonts.Values)
        {
            if (!haveDefaultFont || f.Texture.Id != defaultFont.Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }

        fonts.Clear();
    }

    // --- Shapes ----------------------------------------------------------------------------------------

    private void DrawRect(in UiDrawCommand c)
    {
        // Position is the pivot the shape turns about, and Rect is its box relative to that pivot.
        var s = scale;
        var color = ToRl(c.Color);
        var w = c.Rect.Width * s;
        var h = c.Rect.Height * s;
        var ox = c.Rect.X * s;
        var oy = c.Rect.Y * s;
        var px = c.Position.X * s;
        var py = c.Position.Y * s;
        // The radius is held to half the shorter side so corners cannot overlap: a 100 by 20 box
        // with radius 16 gets 10.
        var r = MathF.Min(c.CornerRadius * s, MathF.Min(w, h) * 0.5f);
        if (r < 0.75f)
        {
            if (c.Rotation == 0f)
            {
                RL.DrawRectangleRec(new Rectangle(px + ox, py + oy, w, h), color);
            }
            else
            {
                // The origin is the point of the box that lands on the pivot, hence the negated
                // offset: with px = 100 and ox = -20 the origin is 20 and the unrotated left edge
                // lies at 80.
                RL.DrawRectanglePro(new Rectangle(px, py, w, h), new Vector2(-ox, -oy), c.Rotation, color);
            }

            return;
        }

        // Four smoothed corners and three bands between them, all from one texture so they batch.
        var tex = Corner();
        var q = tex.Width * 0.5f;
        var rot = c.Rotation;
        Piece(tex, new Rectangle(0, 0, q, q), px, py, ox, oy, r, r, rot, color);
        Piece(tex, new Rectangle(q, 0, q, q), px, py, ox + w - r, oy, r, r, rot, color);
        Piece(tex, new Rectangle(0, q, q, q), px, py, ox, oy + h - r, r, r, rot, color);
        Piece(tex, new Rectangle(q, q, q, q), px, py, ox + w - r, oy + h - r, r, r, rot, color);
        // A small patch at the disc's centre, away from its smoothed edge, serves as the fill for
        // the bands.
        var solid = new Rectangle(q - 2, q - 2, 4, 4);
        // The pieces meet without overlapping, so a translucent colour blends only once. A 100 by
        // 40 box with radius 10 has four 10 by 10 corners, two bands of 80 by 10 and a middle of
        // 100 by 20; bands with no real size are skipped.
        if (w - (2 * r) > 0.01f)
        {
            Piece(tex, solid, px, py, ox + r, oy, w - (2 * r), r, rot, color);
            Piece(tex, solid, px, py, ox + r, oy + h - r, w - (2 * r), r, rot, color);
        }

        if (h - (2 * r) > 0.01f)
        {
            Piece(tex, solid, px, py, ox, oy + r, w, h - (2 * r), rot, color);
        }
    }

    private static void Piece(Texture2D tex, Rectangle source, float px, float py, float x, float y, float w, float h, float rotation, RColor color)
    {
        if (rotation == 0f)
        {
            RL.DrawTexturePro(tex, source, new Rectangle(px + x, py + y, w, h), Vector2.Zero, 0f, color);
        }
        else
        {
            RL.DrawTexturePro(tex, source, new Rectangle(px, py, w, h), new Vector2(-x, -y), rotation, color);
        }
    }

    private void DrawSprite(in UiDrawCommand c)
    {
        if (c.Sprite is null)
        {
            return;
        }

        var s = scale;
        var tex = TextureOf(c.Sprite);
        // Uv is in fractions of the texture and raylib wants texels: 0.5 across a 256 wide texture
        // is 128.
        var source = new Rectangle(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, c.Uv.Width * tex.Width, c.Uv.Height * tex.Height);
        var dest = new Rectangle(c.Position.X * s, c.Position.Y * s, c.Rect.Width * s, c.Rect.Height * s);
        RL.DrawTexturePro(tex, source, dest, new Vector2(-c.Rect.X * s, -c.Rect.Y * s), c.Rotation, ToRl(c.Color));
    }

    private void DrawRadial(in UiDrawCommand c)
    {
        Span<Vector2> fan = stackalloc Vector2[RadialFill.MaxPoints];
        // The points are fractions of the rectangle, used below for both position and texture
        // coordinates; the first is shared by all triangles. Fewer than three points enclose
        // nothing.
        var n = RadialFill.Build(c.FillAmount, c.FillOrigin, c.Clockwise, fan);
        if (n < 3)
        {
            return;
        }

        var s = scale;
        // Without a sprite, rlgl's default white texture leaves the plain command colour.
        var textureId = c.Sprite is null ? Rlgl.GetTextureIdDefault() : TextureOf(c.Sprite).Id;
        var rad = c.Rotation * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        Span<Vector2> screen = stackalloc Vector2[RadialFill.MaxPoints];
        Span<Vector2> uv = stackalloc Vector2[RadialFill.MaxPoints];
        for (var i = 0; i < n; i++)
        {
            var local = new Vector2(c.Rect.X + (fan[i].X * c.Rect.Width), c.Rect.Y + (fan[i].Y * c.Rect.Height)) * s;
            // With y pointing down, a positive angle turns clockwise on the screen: at 90 degrees
            // (1, 0) becomes (0, 1). This matches the rotation of raylib's own draw calls, so
            // fills line up with sprites.
            screen[i] = (c.Position * s) + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
            uv[i] = new Vector2(c.Uv.X + (fan[i].X * c.Uv.Width), c.Uv.Y + (fan[i].Y * c.Uv.Height));
        }

        var color = ToRl(c.Color);
        // Each of the n - 2 triangles goes out as a four-vertex quad, so six points need 16
        // vertices. Room is made before Begin so the batch does not run out midway.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i < n - 1; i++)
        {
            var b = i;
            var d = i + 1;
            var e1 = screen[b] - screen[0];
            var e2 = screen[d] - screen[0];
            // A positive cross product is clockwise when y points down: edges (1, 0) and (0, 1)
            // give 1 and are swapped. Left as they are, such faces would be culled.
            if ((e1.X * e2.Y) - (e1.Y * e2.X) > 0f)
            {
                (b, d) = (d, b); // raylib wants each face counter-clockwise on the screen
            }

            Vertex(screen[0], uv[0]);
            Vertex(screen[b], uv[b]);
            Vertex(screen[d], uv[d]);
            // Repeating the last corner makes a quad that covers just the triangle.
            Vertex(screen[d], uv[d]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        // The texture coordinate must come first, because Vertex2f stores the current one with the
        // point.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void BeginScissor(UiRect clip)
    {
        var s = scale;
        // Edges round outwards so partly covered pixels stay visible: at scale 1, edges 10.4 and
        // 20.2 give 10 and 21, a width of 11. An inverted clip ends up with size 0.
        var x0 = (int)MathF.Floor(clip.X * s);
        var y0 = (int)MathF.Floor(clip.Y * s);
        var x1 = (int)MathF.Ceiling(clip.Right * s);
        var y1 = (int)MathF.Ceiling(clip.Bottom * s);
        RL.BeginScissorMode(CanvasTarget.OriginX + x0, CanvasTarget.OriginY + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // --- Text ------------------------------------------------------------------------------------------

    private void DrawText(in UiDrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var s = scale;
        var size = c.FontSize * s;
        var font = FontFor(c.Bold, size);
        var isDefault = haveDefaultFont && font.Texture.Id == defaultFont.Texture.Id;
        // The built-in font needs a gap between glyphs, 2 pixels at size 20; fonts from files rely
        // on their own advances.
        var spacing = isDefault ? size / 10f : 0f;
        Span<int> starts = stackalloc int[MaxLines];
        Span<int> lengths = stackalloc int[MaxLines];
        Span<float> widths = stackalloc float[MaxLines];
        var lines = SplitLines(text, starts, lengths);
        var maxWidth = 0f;
        for (var i = 0; i < lines; i++)
        {
            widths[i] = Measure(font, text.AsSpan(starts[i], lengths[i]), size, spacing);
            maxWidth = MathF.Max(maxWidth, widths[i]);
        }

        var step = size * c.LineSpacing;
        // The first line takes the full size and each further one a step: three lines at size 20
        // with spacing 1.2 take 20 + 2 * 24 = 68.
        var height = size + ((lines - 1) * step);
        var rect = new UiRect(c.Rect.X * s, c.Rect.Y * s, c.Rect.Width * s, c.Rect.Height * s);
        if (c.ShrinkToFit)
        {
            // One factor serves both directions, and text is never enlarged. For 200 by 80 text in
            // a 100 by 30 box, width gives 0.5; the height would still be 40, so k becomes 30 / 80
            // = 0.375.
            var k = 1f;
            if (maxWidth > rect.Width && maxWidth > 0f)
            {
                k = rect.Width / maxWidth;
            }

            if (height * k > rect.Height && height > 0f)
            {
                k = rect.Height / height;
            }

            if (k < 1f)
            {
                size *= k;
                spacing *= k;
                step *= k;
                height *= k;
                for (var i = 0; i < lines; i++)
                {
                    // Widths scale in proportion, so nothing is measured again; the font already
                    // chosen is drawn smaller.
                    widths[i] *= k;
                }
            }
        }

        var ax = c.Alignment.Horizontal();
        var ay = c.Alignment.Vertical();
        var color = ToRl(c.Color);
        // The alignment factors share out the free space: 0 keeps the near edge, 0.5 centres and 1
        // reaches the far edge. Text larger than the box gives negative space and spills over
        // accordingly.
        var top = rect.Y + ((rect.Height - height) * ay);
        var pivot = c.Position * s;
        for (var i = 0; i < lines; i++)
        {
            var x = rect.X + ((rect.Width - widths[i]) * ax);
            var y = top + (i * step);
            Encode(text.AsSpan(starts[i], lengths[i]));
            fixed (byte* p = utf8)
            {
                if (c.Rotation == 0f)
                {
                    // Upright text starts on whole pixels to keep its glyphs sharp; rotated text
                    // keeps its exact offset from the pivot.
                    var at = new Vector2(MathF.Round(pivot.X + x), MathF.Round(pivot.Y + y));
                    RL.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
                }
                else
                {
                    RL.DrawTextPro(font, (sbyte*)p, pivot, new Vector2(-x, -y), c.Rotation, size, spacing, color);
                }
            }
        }
    }

    private static int SplitLines(string text, Span<int> starts, Span<int> lengths)
    {
        var lines = 0;
        var start = 0;
        // Running one step past the end closes the last line, which has no newline. "a\r\nb" gives
        // (0, 1) and (3, 1) as start and length, and a trailing newline adds an empty line.
        for (var i = 0; i <= text.Length && lines < starts.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                var end = i > start && text[i - 1] == '\r' ? i - 1 : i;
                starts[lines] = start;
                lengths[lines] = end - start;
                lines++;
                start = i + 1;
            }
        }

        return lines;
    }

    private float Measure(Font font, ReadOnlySpan<char> line, float size, float spacing)
    {
        if (line.IsEmpty)
        {
            return 0f;
        }

        Encode(line);
        fixed (byte* p = utf8)
        {
            return RL.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        }
    }

    /// <summary>UTF-8 of a line into the shared buffer, ended by a zero byte; an overlong line is cut.</summary>
    private void Encode(ReadOnlySpan<char> line)
    {
        // A UTF-16 unit takes at most three UTF-8 bytes, so 2047 / 3 = 682 units always fit with
        // the closing zero.
        var max = (utf8.Length - 1) / 3;
        if (line.Length > max)
        {
            line = line[..max];
        }

        var n = Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
    }

    private Font FontFor(bool bold, float pixelSize)
    {
        var px = Quantize(pixelSize);
        var key = FontKey(px, bold);
        fontUse[key] = paints;
        if (fonts.TryGetValue(key, out var font))
        {
            return font;
        }

        var path = bold ? fontFiles?.Bold : fontFiles?.Regular;
        font = default;
        if (path is not null)
        {
            font = TakeRasterised(key, path, out var made) ? made : RL.LoadFontEx(path, px, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            else
            {
                font = default;
            }
        }

        if (font.Texture.Id == 0)
        {
            if (!haveDefaultFont)
            {
                defaultFont = RL.GetFontDefault();
                haveDefaultFont = true;
            }

            font = defaultFont;
        }

        fonts[key] = font;
        return font;
    }

    /// <summary>The font rasterised ahead for this key from this file, uploaded now; false when there is none.</summary>
    private bool TakeRasterised(int key, string path, out Font font)
    {
        font = default;
        if (TakeAhead() is not { } made || !made.Remove(key, out var one))
        {
            return false;
        }

        if (one.Path != path)
        {
            one.Dispose();
            return false;
        }

        font = one.Upload();
        PreparedFontsUsed++;
        StartupTimeline.Mark("ui: font rasterised ahead uploaded");
        return true;
    }

    /// <summary>The key a font is kept under: its pixel size and weight.</summary>
    private static int FontKey(int pixelSize, bool bold) => (pixelSize * 2) + (bold ? 1 : 0);

    /// <summary>Pixel sizes fonts are loaded at: exact when small, in steps of 4 and 8 when large.</summary>
    internal static int Quantize(float pixelSize)
    {
        // The rounded size picks the step, but snapping starts from the exact value: 45 becomes 44
        // and 101 becomes 104. Text is still drawn at its exact size, so snapping only limits how
        // many fonts get loaded.
        var s = (int)MathF.Round(pixelSize);
        if (s > 96)
        {
            s = (int)(MathF.Round(pixelSize / 8f) * 8f);
        }
        else if (s > 32)
        {
            s = (int)(MathF.Round(pixelSize / 4f) * 4f);
        }

        return Math.Clamp(s, 8, 256);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        // Skips the control codes from 127 to 159.
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // Bullet, ellipsis, dashes, curly quotes, arrows, star, check mark and euro sign. Only
        // characters listed in this method get a glyph from the font files, so new UI symbols must
        // be added here.
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x20AC]);
        return [.. list];
    }

    // --- Textures --------------------------------------------------------------------------------------

    private Texture2D TextureOf(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var tex))
        {
            return tex;
        }

        tex = Upload(sprite);
        textures[sprite] = tex;
        return tex;
    }

    private Texture2D Corner()
    {
        if (!haveCorner)
        {
            corner = TextureOf(SpriteFactory.CornerDisc());
            haveCorner = true;
        }

        return corner;
    }

    private static Texture2D Upload(Sprite sprite)
    {
        var data = sprite.Image;
        var chain = MipChain.Build(data.Rgba, data.Width, data.Height, out var levels);
        Texture2D tex;
        // The pixels stay in managed memory, pinned only while raylib copies them to the GPU; the
        // image must therefore not be passed to raylib for unloading.
        fixed (byte* p = chain)
        {
            var image = new RImage
            {
                Data = p,
                Width = data.Width,
                Height = data.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(image);
        }

        // Trilinear filtering blends between the mip levels uploaded above, which keeps sprites
        // smooth when drawn much smaller than their image.
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private static RColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
