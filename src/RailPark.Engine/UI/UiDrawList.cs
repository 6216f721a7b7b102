using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A plain rectangle in <see cref="UiDrawCommand.Color"/>, rounded by <see cref="UiDrawCommand.CornerRadius"/>.</summary>
    Rect,

    /// <summary>The part <see cref="UiDrawCommand.Uv"/> of a sprite stretched over the rectangle, tinted.</summary>
    Sprite,

    /// <summary>A pie-shaped part of the rectangle (of a sprite, or of plain colour when there is none).</summary>
    RadialFill,

    /// <summary>A text block placed in the rectangle by its alignment.</summary>
    Text,

    /// <summary>Starts clipping to <see cref="UiDrawCommand.Clip"/> (already intersected with any outer clip).</summary>
    PushClip,

    /// <summary>Ends the innermost clip; <see cref="UiDrawCommand.HasClip"/> and <see cref="UiDrawCommand.Clip"/> give the clip in force again.</summary>
    PopClip,
}

/// <summary>
/// One thing to draw, in canvas pixels. A shape hangs from <see cref="Position"/> (its object's pivot on the
/// canvas): <see cref="Rect"/> is relative to that point before the turn by <see cref="Rotation"/> degrees
/// (clockwise on the screen) about it; with no rotation the shape covers <see cref="Bounds"/>.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector2 Position;
    public float Rotation;
    public UiRect Rect;
    public Color Color;

    /// <summary>Corner radius of a <see cref="UiDrawKind.Rect"/>, canvas pixels.</summary>
    public float CornerRadius;

    public Sprite? Sprite;

    /// <summary>The part of the sprite drawn, as fractions of its size (y down).</summary>
    public UiRect Uv;

    /// <summary>Radial fill: the share of the full turn drawn, 0 to 1.</summary>
    public float FillAmount;

    /// <summary>Radial fill: the direction the pie starts from.</summary>
    public Origin360 FillOrigin;

    /// <summary>Radial fill: whether the pie grows clockwise on the screen.</summary>
    public bool Clockwise;

    public string? Text;

    /// <summary>Text height in canvas pixels (the object's scale included).</summary>
    public float FontSize;

    public TextAnchor Alignment;
    public bool Bold;

    /// <summary>Shrink the text to fit the rectangle when it is too wide or too tall.</summary>
    public bool ShrinkToFit;

    /// <summary>Distance between text lines as a multiple of the font size.</summary>
    public float LineSpacing;

    /// <summary>Clip kinds: the clip rectangle in force after this command.</summary>
    public UiRect Clip;

    /// <summary>Clip kinds: false when no clip is in force after this command.</summary>
    public bool HasClip;

    /// <summary>The graphic (or the clipping object's rectangle) that made the command.</summary>
    public object? Source;

    /// <summary>The shape's rectangle on the canvas, ignoring rotation.</summary>
    public readonly UiRect Bounds => new(Position.X + Rect.X, Position.Y + Rect.Y, Rect.Width, Rect.Height);
}

/// <summary>The draw commands of one frame, back to front. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];
    private int count;

    public int Count => count;

    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, count);

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
            return ref items[index];
        }
    }

    internal void Clear()
    {
        // Drop references to sprites, texts and graphics of the last frame.
        Array.Clear(items, 0, count);
        count = 0;
    }

    internal ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var c = ref items[count++];
        c.Kind = kind;
        return ref c;
    }
}
