namespace RailPark.Game;

/// <summary>
/// The game's own pictures, drawn in code like the engine's shapes and cached the same way: the coin,
/// the achievement trophy, shaded balls, the hole of the splash and the medals of the first three places.
/// They carry their own colours.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// Centre of the picture. Shapes are given in fractions of its side, with y growing downward,
    /// so smaller y is higher up.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// A copy of a white picture in one colour, its alpha the white's. Its pixels are made on the pool once
    /// the white's are drawn, so a scene that is being built does not wait for them.
    /// </summary>
    public static Sprite Tinted(string name, Sprite white, Color color)
    {
        ArgumentNullException.ThrowIfNull(white);
        var size = white.NativeSize;
        return new Sprite(name, (int)size.X, (int)size.Y, Task.Run(() =>
        {
            var source = white.Image;
            var image = new ImageData(source.Width, source.Height);
            for (var y = 0; y < source.Height; y++)
            {
                for (var x = 0; x < source.Width; x++)
                {
                    image.SetPixel(x, y, new Color(color.R, color.G, color.B, source.GetPixel(x, y).A));
                }
            }

            return image;
        }));
    }

    /// <summary>A gold coin: a rim, a shaded face, an inner ring and a star mark.</summary>
    public static Sprite Coin(int size = SpriteFactory.DefaultSize) => SpriteFactory.Drawn($"coin:{size}", size, size, r =>
    {
        var rim = new Color(0.72f, 0.45f, 0.06f);
        var faceLight = new Color(1f, 0.88f, 0.36f);
        var faceDark = new Color(0.95f, 0.66f, 0.12f);
        var mark = new Color(0.84f, 0.55f, 0.08f);
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), rim);
        r.Paint(p => Sdf.Circle(p, Mid, 0.42f), p => Color.Lerp(faceLight, faceDark, (p.X + p.Y - 0.5f) / 1.1f));
        // The absolute value turns a circle into a band: radius 0.335, 0.014 to either side, so
        // 0.321 to 0.349.
        r.Paint(p => MathF.Abs(Vector2.Distance(p, Mid) - 0.335f) - 0.014f, mark);
        var star = Sdf.StarPoints(new Vector2(0.5f, 0.515f), 0.2f, 0.085f);
        r.Paint(p => Sdf.Polygon(p, star) - 0.01f, mark);
        // With y downward, angles between pi and 1.5 pi point to the upper left, so this is a
        // translucent glint there, in the gap between the inner ring and the face's edge.
        r.Paint(p => Sdf.Arc(p, Mid, 0.375f, MathF.PI * 1.08f, MathF.PI * 1.42f) - 0.016f, new Color(1f, 1f, 0.9f, 0.7f));
    });

    /// <summary>A golden cup with two handles on a stand: the badge of an achievement.</summary>
    public static Sprite Trophy(int size = SpriteFactory.DefaultSize) => SpriteFactory.Drawn($"trophy:{size}", size, size, r =>
    {
        var outline = new Color(0.55f, 0.35f, 0.04f);
        var light = new Color(1f, 0.87f, 0.3f);
        var dark = new Color(0.9f, 0.58f, 0.08f);
        // The bowl is the part of a circle below y = 0.28 joined to a box above it. The box
        // reaches down past that cut, so the two overlap and leave no seam.
        Func<Vector2, float> cup = p => MathF.Min(
            Sdf.Box(p, new Vector2(0.5f, 0.22f), new Vector2(0.25f, 0.09f)),
            MathF.Max(Sdf.Circle(p, new Vector2(0.5f, 0.28f), 0.25f), 0.28f - p.Y));
        // Two half circles opening toward the cup; the 0.035 taken off after the Min thickens
        // both.
        Func<Vector2, float> handles = p => MathF.Min(
            Sdf.Arc(p, new Vector2(0.25f, 0.3f), 0.1f, MathF.PI / 2f, MathF.PI * 1.5f),
            Sdf.Arc(p, new Vector2(0.75f, 0.3f), 0.1f, -MathF.PI / 2f, MathF.PI / 2f)) - 0.035f;
        Func<Vector2, float> stand = p => MathF.Min(
            Sdf.Box(p, new Vector2(0.5f, 0.64f), new Vector2(0.05f, 0.1f)),
            MathF.Min(
                Sdf.Box(p, new Vector2(0.5f, 0.79f), new Vector2(0.19f, 0.06f), 0.025f),
                Sdf.Box(p, new Vector2(0.5f, 0.88f), new Vector2(0.25f, 0.045f), 0.02f)));
        Func<Vector2, float> all = p => MathF.Min(cup(p), MathF.Min(handles(p), stand(p)));
        // The whole silhouette grown by 0.025 goes down first; the fill painted over it leaves
        // only that margin showing as an outline.
        r.Paint(p => all(p) - 0.025f, outline);
        Func<Vector2, Color> shade = p => Color.Lerp(light, dark, Math.Clamp((p.X - 0.3f) / 0.45f, 0f, 1f));
        r.Paint(all, shade);
        var star = Sdf.StarPoints(new Vector2(0.5f, 0.32f), 0.11f, 0.048f);
        r.Paint(p => Sdf.Polygon(p, star), new Color(1f, 0.97f, 0.75f));
    });

    /// <summary>A shaded ball of the given colour with a highlight at the upper left.</summary>
    public static Sprite Ball(Color color, int size = SpriteFactory.DefaultSize) =>
        SpriteFactory.Drawn($"ball:{color.R8:X2}{color.G8:X2}{color.B8:X2}:{size}", size, size, r =>
        {
            var radius = 0.5f - (1.5f * r.Pixel);
            var light = Vector3.Normalize(new Vector3(-0.45f, -0.6f, 0.66f));
            r.Paint(p => Sdf.Circle(p, Mid, radius), p =>
            {
                // Position on the ball scaled so that its edge lies at length 1; with z it forms
                // the surface normal of a sphere facing the viewer.
                var n2 = (p - Mid) / radius;
                // The inner Max keeps the root real for points sampled just outside the edge,
                // where the squared length passes 1.
                var z = MathF.Sqrt(MathF.Max(0f, 1f - n2.LengthSquared()));
                var diffuse = MathF.Max(0f, Vector3.Dot(new Vector3(n2, z), light));
                var k = 0.38f + (0.72f * diffuse);
                // k runs from 0.38 in shadow to 1.10 facing the light, so bright channels must be
                // capped at 1. The given colour's alpha is used neither here nor in the key.
                var baseColor = new Color(Math.Min(1f, color.R * k), Math.Min(1f, color.G * k), Math.Min(1f, color.B * k));
                var spot = Vector2.Distance(n2, new Vector2(-0.36f, -0.42f));
                // A Gaussian highlight: 0.85 white at its centre, about 0.52 at a distance of
                // 0.16.
                var shine = MathF.Exp(-(spot * spot) / (2f * 0.16f * 0.16f)) * 0.85f;
                return Color.Lerp(baseColor, Color.White, shine);
            });
        });

    /// <summary>A hole seen from above: a grey rim around a dark, deepening disc.</summary>
    public static Sprite Hole(int size = SpriteFactory.DefaultSize) => SpriteFactory.Drawn($"hole:{size}", size, size, r =>
    {
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), p =>
            Color.Lerp(new Color(0.58f, 0.58f, 0.62f), new Color(0.3f, 0.3f, 0.34f), Math.Clamp((p.X + p.Y - 0.3f) / 1.4f, 0f, 1f)));
        // The darkest point sits a little below and right of the middle, so the upper left edge is
        // lightest. Distances there exceed 0.39, hence the clamp.
        r.Paint(p => Sdf.Circle(p, Mid, 0.39f), p =>
            Color.Lerp(new Color(0.01f, 0.01f, 0.02f), new Color(0.13f, 0.13f, 0.16f), Math.Clamp(Vector2.Distance(p, new Vector2(0.52f, 0.56f)) / 0.39f, 0f, 1f)));
    });

    /// <summary>A medal for places 1 (gold), 2 (silver) and 3 (bronze), with the place number and ribbon tails.</summary>
    public static Sprite RankBadge(int rank, int size = SpriteFactory.DefaultSize)
    {
        // Checked before drawing because the switches below treat any other number as 3.
        ArgumentOutOfRangeException.ThrowIfLessThan(rank, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rank, 3);
        return SpriteFactory.Drawn($"rank:{rank}:{size}", size, size, r =>
        {
            var (light, dark, ribbon) = rank switch
            {
                1 => (new Color(1f, 0.84f, 0.26f), new Color(0.76f, 0.5f, 0.05f), new Color(0.86f, 0.22f, 0.27f)),
                2 => (new Color(0.9f, 0.92f, 0.95f), new Color(0.52f, 0.55f, 0.61f), new Color(0.24f, 0.45f, 0.86f)),
                _ => (new Color(0.93f, 0.62f, 0.36f), new Color(0.58f, 0.32f, 0.14f), new Color(0.2f, 0.62f, 0.36f)),
            };
            Vector2[] left = [new(0.27f, 0.58f), new(0.47f, 0.64f), new(0.37f, 0.98f), new(0.29f, 0.9f), new(0.19f, 0.95f)];
            var right = new Vector2[left.Length];
            for (var i = 0; i < left.Length; i++)
            {
                // Mirrors x about the middle and fills from the back, since mirroring alone would
                // reverse the winding: left[0] at (0.27, 0.58) becomes right[4] at (0.73, 0.58).
                right[left.Length - 1 - i] = new Vector2(1f - left[i].X, left[i].Y);
            }

            // Painted before the disc, which then hides the tails' upper ends.
            r.Paint(p => MathF.Min(Sdf.Polygon(p, left), Sdf.Polygon(p, right)), ribbon);
            var c = new Vector2(0.5f, 0.4f);
            r.Paint(p => Sdf.Circle(p, c, 0.37f), dark);
            r.Paint(p => Sdf.Circle(p, c, 0.31f), p => Color.Lerp(light, Color.Lerp(light, dark, 0.35f), Math.Clamp((p.X + p.Y - 0.5f) / 0.7f, 0f, 1f)));
            // Dividing by 0.34 takes the point into the digit's unit box; multiplying the result
            // by 0.34 turns the distance back into picture units.
            r.Paint(p => Digit(rank, (p - c) / 0.34f) * 0.34f, dark);
        });
    }

    /// <summary>The strokes of the digits 1 to 3 in a box one unit high centred on the origin.</summary>
    private static float Digit(int digit, Vector2 q)
    {
        // Half the stroke width, so strokes reach 0.1 beyond the unit box.
        const float half = 0.1f;
        // In the 2, the diagonal starts exactly where the arc ends, about (0.23, -0.08), so a
        // change to the arc's centre, radius or end angle must be repeated there.
        return digit switch
        {
            1 => MathF.Min(
                Sdf.Segment(q, new Vector2(0.04f, -0.5f), new Vector2(0.04f, 0.5f)),
                Sdf.Segment(q, new Vector2(0.04f, -0.5f), new Vector2(-0.2f, -0.3f))) - half,
            2 => MathF.Min(
                Sdf.Arc(q, new Vector2(0f, -0.22f), 0.27f, MathF.PI * 1.05f, MathF.PI * 2.17f),
                MathF.Min(
                    Sdf.Segment(q, new Vector2(0.27f * MathF.Cos(MathF.PI * 2.17f), -0.22f + (0.27f * MathF.Sin(MathF.PI * 2.17f))), new Vector2(-0.27f, 0.5f)),
                    Sdf.Segment(q, new Vector2(-0.27f, 0.5f), new Vector2(0.29f, 0.5f)))) - half,
            _ => MathF.Min(
                Sdf.Arc(q, new Vector2(0f, -0.25f), 0.24f, MathF.PI * 1.1f, MathF.PI * 2.5f),
                Sdf.Arc(q, new Vector2(0f, 0.245f), 0.265f, MathF.PI * 1.5f, MathF.PI * 2.85f)) - half,
        };
    }
}
