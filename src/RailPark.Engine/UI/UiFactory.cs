using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.UI;

/// <summary>
/// Shorthands for building UI trees in code. Positions are anchored positions (pixels, y down) with the
/// anchors and pivot at the centre unless said otherwise; sizes are pixels.
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas in a scene.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateRoot(name);
        var rt = RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        rt.PlaceAsRoot();
        return canvas;
    }

    /// <summary>A canvas on a new object under a parent (or a loose root when the parent is null).</summary>
    public static Canvas CreateCanvas(Transform? parent, string name, int sortingOrder = 0)
    {
        var obj = new GameObject(name, parent);
        var rt = RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (parent?.GameObject.GetComponent<RectTransform>() is null)
        {
            rt.PlaceAsRoot();
        }

        return canvas;
    }

    /// <summary>An empty rectangle.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle filling its parent, less an inset on every side.</summary>
    public static RectTransform CreateStretched(Transform parent, string name, float inset = 0f)
    {
        var obj = new GameObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, float cornerRadius = 0f)
    {
        var rt = CreateRect(parent, name, position, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text CreateText(Transform parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = CreateRect(parent, name, position, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    /// <summary>A button with a rounded background and an optional label that fills it.</summary>
    public static Button CreateButton(Transform parent, string name, Vector2 position, Vector2 size, Color color, string? label = null, float fontSize = 44f, Color? labelColor = null, float cornerRadius = 24f)
    {
        var image = CreateImage(parent, name, position, size, color, null, cornerRadius);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label is not null)
        {
            var rt = CreateStretched(image.Transform, "Label", 8f);
            var text = rt.GameObject.AddComponent<Text>();
            text.Value = label;
            text.FontSize = fontSize;
            text.Bold = true;
            text.Color = labelColor ?? Color.White;
        }

        return button;
    }

    /// <summary>
    /// A horizontal slider: a rounded track, a fill from the left and a knob (a circle unless a sprite is
    /// given) of the track's height times <paramref name="knobScale"/>.
    /// </summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 position, Vector2 size, Color track, Color fill, Sprite? knobSprite = null, float knobScale = 1.6f)
    {
        var background = CreateImage(parent, name, position, size, track, null, size.Y / 2f);
        var slider = background.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = background;

        var fillArea = CreateStretched(background.Transform, "Fill Area");
        var fillRt = CreateStretched(fillArea.Transform, "Fill");
        var fillImage = fillRt.GameObject.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.CornerRadius = size.Y / 2f;
        fillRt.AnchorMax = new Vector2(0f, 1f);

        var handleArea = CreateStretched(background.Transform, "Handle Slide Area");
        var knob = CreateImage(handleArea.Transform, "Handle", Vector2.Zero, new Vector2(size.Y * knobScale), Color.White, knobSprite ?? SpriteFactory.Circle());
        knob.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        slider.FillRect = fillRt;
        slider.HandleRect = knob.RectTransform;
        return slider;
    }

    /// <summary>
    /// A vertical scroll view: the view (which clips), a content rectangle anchored to its top edge and as
    /// wide as the view, laid out by a one-column grid of <paramref name="rowSize"/> that fits its height.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 position, Vector2 size, Vector2 rowSize, float rowSpacing, out GridLayout grid)
    {
        var view = CreateRect(parent, name, position, size);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view.Transform).AddComponent<RectTransform>();
        content.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = new Vector2(0f, 0f);
        grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = rowSize;
        grid.Spacing = new Vector2(0f, rowSpacing);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ColumnCount = 1;
        grid.ChildAlignment = GridAlignment.UpperCenter;
        grid.FitHeight = true;
        scroll.Content = content;
        return scroll;
    }
}
