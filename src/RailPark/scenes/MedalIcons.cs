namespace RailPark.Game;

/// <summary>
/// The medal of a level's best, drawn in code: a round railway medal (a wheel with spokes on a gold
/// face, a ribbon notch at the top) when earned, a pale hollow disc when not. Unlike the leaderboard's
/// stars it has no points, so the two never read alike.
/// </summary>
public static class MedalIcons
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static Sprite Earned(int size = 96) => SpriteFactory.Drawn($"medal:on:{size}", size, size, r =>
    {
        var rim = new Color(0.6f, 0.36f, 0.05f);
        var light = new Color(1f, 0.86f, 0.32f);
        var dark = new Color(0.93f, 0.62f, 0.1f);
        var mark = new Color(0.66f, 0.4f, 0.06f);
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), rim);
        r.Paint(p => Sdf.Circle(p, Mid, 0.42f), p => Color.Lerp(light, dark, (p.X + p.Y - 0.4f) / 1.2f));
        // A wheel: its tyre, a hub and six spokes.
        r.Paint(p => MathF.Abs(Vector2.Distance(p, Mid) - 0.27f) - 0.035f, mark);
        r.Paint(p => Sdf.Circle(p, Mid, 0.07f), mark);
        for (var k = 0; k < 3; k++)
        {
            var a = k * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.27f;
            r.Paint(p => Sdf.Segment(p, Mid - d, Mid + d) - 0.022f, mark);
        }

        r.Paint(p => Sdf.Arc(p, Mid, 0.36f, MathF.PI * 1.1f, MathF.PI * 1.4f) - 0.018f, new Color(1f, 1f, 0.9f, 0.75f));
    });

    public static Sprite Empty(int size = 96) => SpriteFactory.Drawn($"medal:off:{size}", size, size, r =>
    {
        r.Paint(p => Sdf.Circle(p, Mid, 0.5f - (1.5f * r.Pixel)), new Color(0.55f, 0.56f, 0.6f, 0.9f));
        r.Paint(p => Sdf.Circle(p, Mid, 0.42f), new Color(0.86f, 0.86f, 0.88f, 0.95f));
        r.Paint(p => MathF.Abs(Vector2.Distance(p, Mid) - 0.27f) - 0.03f, new Color(0.7f, 0.71f, 0.75f));
    });

    /// <summary>Three medal images side by side under a parent, centred at a point; <see cref="Show"/> sets how many are earned.</summary>
    public static Image[] Row(Transform parent, string name, Vector2 anchor, Vector2 at, float size, float gap)
    {
        var row = UiKit.Node(parent, name, anchor, at, new Vector2((3 * size) + (2 * gap), size));
        var images = new Image[LevelBests.MaxMedals];
        for (var i = 0; i < images.Length; i++)
        {
            var o = UiKit.Node(row.Transform, "Medal " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * (size + gap), 0), new Vector2(size, size));
            images[i] = UiKit.Image(o, Color.White, sprite: Empty());
        }

        return images;
    }

    /// <summary>Shows the first <paramref name="medals"/> of a row earned, the rest empty.</summary>
    public static void Show(Image[] row, int medals)
    {
        for (var i = 0; i < row.Length; i++)
        {
            row[i].Sprite = i < medals ? Earned() : Empty();
        }
    }
}
