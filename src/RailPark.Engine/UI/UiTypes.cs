using System.Numerics;

namespace RailPark.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas pixels (x right, y down): top-left corner and size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Left => X;

    public float Top => Y;

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Whether the point lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public bool Overlaps(UiRect other) =>
        other.X < X + Width && other.X + other.Width > X && other.Y < Y + Height && other.Y + other.Height > Y;

    /// <summary>The common part of two rectangles; empty (zero size) when they do not overlap.</summary>
    public UiRect Intersect(UiRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(Right, other.Right);
        var y1 = MathF.Min(Bottom, other.Bottom);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>Space kept free inside a layout's rectangle, in pixels.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float value) => new(value, value, value, value);
}

/// <summary>Where a text block sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>Vertical placement: 0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(this TextAnchor a) => ((int)a / 3) * 0.5f;
}

public enum ImageType
{
    /// <summary>The whole picture (or colour) fills the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by <see cref="Image.FillAmount"/> is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Start side of a horizontal fill.</summary>
public enum OriginHorizontal
{
    Left = 0,
    Right = 1,
}

/// <summary>Start side of a vertical fill.</summary>
public enum OriginVertical
{
    Bottom = 0,
    Top = 1,
}

/// <summary>Start direction of a radial fill, seen from the centre.</summary>
public enum Origin360
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}
