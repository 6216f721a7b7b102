using System.Globalization;
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle: a colour, and whether a press on it is taken by the UI. A graphic is
/// drawn while it is enabled and its object is active; it needs a <see cref="UI.RectTransform"/> on its object.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A press on the graphic is taken by the UI (it does not reach the board), even when fully transparent.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set
        {
            raycastTarget = value;
            UiChanges.Note();
        }
    }

    private bool raycastTarget = true;

    /// <summary>Tint of the control this graphic shows (hover, pressed), set by the UI each frame.</summary>
    internal Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        StateTint = Color.White;
    }

    /// <summary>Adds this graphic's commands for the rectangle as laid out this frame.</summary>
    internal abstract void Emit(UiDrawList list, RectTransform rt, Color tint);

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The canvas placement of a rectangle: pivot point, turn in degrees, and scale.</summary>
    internal static bool Placement(RectTransform rt, out Vector2 position, out float rotation, out Vector2 scale)
    {
        var m = rt.LaidOutWorld;
        position = m.Translation;
        var sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        if (sx < 1e-6f)
        {
            rotation = 0f;
            scale = Vector2.Zero;
            return false;
        }

        rotation = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        if (MathF.Abs(rotation) < 1e-4f)
        {
            rotation = 0f;
        }

        var sy = MathF.Abs(((m.M11 * m.M22) - (m.M12 * m.M21)) / sx);
        scale = new Vector2(sx, sy);
        return sy >= 1e-6f;
    }

    internal static UiRect Scaled(UiRect r, Vector2 s) => new(r.X * s.X, r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
}

/// <summary>A picture (a sprite) or a plain, optionally rounded, colour rectangle; whole or partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius of a plain colour rectangle, pixels (sprites are drawn as they are).</summary>
    public float CornerRadius { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The drawn share of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Start side of the fill: <see cref="OriginHorizontal"/> for horizontal fills, <see cref="OriginVertical"/>
    /// for vertical ones, <see cref="Origin360"/> for radial ones (as its integer value).
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills grow clockwise on the screen unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's width-to-height ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Gives the rectangle the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            RectTransform.SizeDelta = s.NativeSize;
        }
    }

    internal override void Emit(UiDrawList list, RectTransform rt, Color tint)
    {
        var color = Multiply(Multiply(Color, tint), StateTint);
        if (color.A <= 0.001f || !Placement(rt, out var position, out var rotation, out var scale))
        {
            return;
        }

        var rect = Scaled(rt.LaidOutRect, scale);
        var sprite = Sprite;
        if (sprite is not null && PreserveAspect)
        {
            rect = Fit(rect, sprite.NativeSize);
        }

        if (rect.IsEmpty)
        {
            return;
        }

        var uv = new UiRect(0f, 0f, 1f, 1f);
        if (Type == ImageType.Filled)
        {
            var fill = fillAmount;
            if (fill <= 0f)
            {
                return;
            }

            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    var w = rect.Width * fill;
                    if ((OriginHorizontal)FillOrigin == OriginHorizontal.Right)
                    {
                        rect = new UiRect(rect.Right - w, rect.Y, w, rect.Height);
                        uv = new UiRect(1f - fill, 0f, fill, 1f);
                    }
                    else
                    {
                        rect = rect with { Width = w };
                        uv = new UiRect(0f, 0f, fill, 1f);
                    }

                    break;
                case FillMethod.Vertical:
                    var h = rect.Height * fill;
                    if ((OriginVertical)FillOrigin == OriginVertical.Top)
                    {
                        rect = rect with { Height = h };
                        uv = new UiRect(0f, 0f, 1f, fill);
                    }
                    else
                    {
                        rect = new UiRect(rect.X, rect.Bottom - h, rect.Width, h);
                        uv = new UiRect(0f, 1f - fill, 1f, fill);
                    }

                    break;
                case FillMethod.Radial360 when fill < 1f:
                    ref var pie = ref list.Add(UiDrawKind.RadialFill);
                    Fill(ref pie, position, rotation, rect, color);
                    pie.Sprite = sprite;
                    pie.Uv = uv;
                    pie.FillAmount = fill;
                    pie.FillOrigin = (Origin360)(FillOrigin & 3);
                    pie.Clockwise = FillClockwise;
                    return;
            }
        }

        if (sprite is null)
        {
            ref var c = ref list.Add(UiDrawKind.Rect);
            Fill(ref c, position, rotation, rect, color);
            c.CornerRadius = CornerRadius * MathF.Min(scale.X, scale.Y);
        }
        else
        {
            ref var c = ref list.Add(UiDrawKind.Sprite);
            Fill(ref c, position, rotation, rect, color);
            c.Sprite = sprite;
            c.Uv = uv;
        }
    }

    private void Fill(ref UiDrawCommand c, Vector2 position, float rotation, UiRect rect, Color color)
    {
        c.Position = position;
        c.Rotation = rotation;
        c.Rect = rect;
        c.Color = color;
        c.Source = this;
    }

    private static UiRect Fit(UiRect rect, Vector2 native)
    {
        if (native.X <= 0f || native.Y <= 0f)
        {
            return rect;
        }

        var k = MathF.Min(rect.Width / native.X, rect.Height / native.Y);
        var w = native.X * k;
        var h = native.Y * k;
        return new UiRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y + ((rect.Height - h) * 0.5f), w, h);
    }
}

/// <summary>
/// A text block: a string drawn at a height in pixels, aligned in its rectangle, in the regular or bold face.
/// Unlike images, texts take no presses unless <see cref="Graphic.RaycastTarget"/> is set (a label does not
/// hide its button).
/// </summary>
public sealed class Text : Graphic
{
    private int cachedNumber;
    private string? cachedNumberText;

    public Text()
    {
        Color = new Color(0.12f, 0.12f, 0.14f);
        RaycastTarget = false;
    }

    /// <summary>The string shown ("\n" starts a new line). Game code sets it when the value changes.</summary>
    public string Value { get; set; } = string.Empty;

    /// <summary>Height of a line of text, pixels.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>A text too wide or too tall for its rectangle is drawn smaller to fit (on by default).</summary>
    public bool ShrinkToFit { get; set; } = true;

    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Shows a whole number; the string is built only when the number changes.</summary>
    public void SetNumber(int value)
    {
        if (cachedNumberText is not null && cachedNumber == value && ReferenceEquals(Value, cachedNumberText))
        {
            return;
        }

        cachedNumber = value;
        cachedNumberText = value.ToString(CultureInfo.InvariantCulture);
        Value = cachedNumberText;
    }

    internal override void Emit(UiDrawList list, RectTransform rt, Color tint)
    {
        var text = Value;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var color = Multiply(Multiply(Color, tint), StateTint);
        if (color.A <= 0.001f || !Placement(rt, out var position, out var rotation, out var scale))
        {
            return;
        }

        var size = FontSize * scale.Y;
        if (size <= 0.5f)
        {
            return;
        }

        ref var c = ref list.Add(UiDrawKind.Text);
        c.Position = position;
        c.Rotation = rotation;
        c.Rect = Scaled(rt.LaidOutRect, scale);
        c.Color = color;
        c.Text = text;
        c.FontSize = size;
        c.Alignment = Alignment;
        c.Bold = Bold;
        c.ShrinkToFit = ShrinkToFit;
        c.LineSpacing = LineSpacing;
        c.Source = this;
    }
}
