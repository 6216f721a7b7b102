namespace RailPark.Game;

/// <summary>White pictures, drawn in code, of the HUD buttons that help the player: the map of levels and the hint.</summary>
public static class AidIcons
{
    /// <summary>A winding line through three stops, the last one a flag: the map of levels.</summary>
    public static Sprite Map(int size = 96) => SpriteFactory.Drawn($"aid:map:{size}", size, size, r =>
    {
        var a = new Vector2(0.2f, 0.8f);
        var b = new Vector2(0.62f, 0.62f);
        var c = new Vector2(0.32f, 0.38f);
        var d = new Vector2(0.74f, 0.22f);
        r.Paint(p => MathF.Min(Sdf.Segment(p, a, b), MathF.Min(Sdf.Segment(p, b, c), Sdf.Segment(p, c, d))) - 0.035f, Color.White);
        r.Paint(p => MathF.Min(Sdf.Circle(p, a, 0.09f), MathF.Min(Sdf.Circle(p, b, 0.09f), Sdf.Circle(p, c, 0.09f))), Color.White);
        r.Paint(p => Sdf.Segment(p, d, d + new Vector2(0f, -0.16f)) - 0.03f, Color.White);
        r.Paint(p => Sdf.Polygon(p, [d + new Vector2(0f, -0.17f), d + new Vector2(0.18f, -0.11f), d + new Vector2(0f, -0.05f)]), Color.White);
    });

    /// <summary>A light bulb: the hint.</summary>
    public static Sprite Hint(int size = 96) => SpriteFactory.Drawn($"aid:hint:{size}", size, size, r =>
    {
        var glass = new Vector2(0.5f, 0.4f);
        r.Paint(p => MathF.Min(Sdf.Circle(p, glass, 0.26f), Sdf.Box(p, new Vector2(0.5f, 0.6f), new Vector2(0.13f, 0.1f))), Color.White);
        r.Paint(p => Sdf.Box(p, new Vector2(0.5f, 0.75f), new Vector2(0.13f, 0.035f), 0.02f), Color.White);
        r.Paint(p => Sdf.Box(p, new Vector2(0.5f, 0.84f), new Vector2(0.1f, 0.035f), 0.02f), Color.White);
        r.Erase(p => Sdf.Arc(p, glass, 0.16f, MathF.PI * 1.1f, MathF.PI * 1.45f) - 0.03f);
    });
}
