/*
 * Creates the game's UI objects from code and holds the colours they share. Node and Fill make the
 * bare object, one at a fixed size and one stretched over its parent; Image and Label put a
 * picture or text on it. Button and Panel are composed from these, so a change to Node or Image
 * reaches them too. No state is kept between calls: each result belongs to the parent transform it
 * was given.
 */
namespace RailPark.Game;

/// <summary>Small builders for the game's UI objects, so the screens read as layout and not as plumbing.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(33, 37, 48);
    public static readonly Color Paper = Color.FromBytes(250, 247, 240);
    public static readonly Color Accent = Color.FromBytes(255, 183, 38);
    public static readonly Color Good = Color.FromBytes(76, 175, 80);
    public static readonly Color Bad = Color.FromBytes(229, 57, 53);
    /// <summary>
    /// The alpha of 0.62 lets about 38% of what lies under a panel show through.
    /// </summary>
    public static readonly Color Shade = new(0.05f, 0.06f, 0.1f, 0.62f);

    /// <summary>A UI object placed by anchors (0..1 of the parent, y down), a pivot, an offset and a size.</summary>
    public static GameObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, parent);
        var rect = RectTransform.Of(o);
        // Both anchors are the same point, so the object keeps its own size instead of stretching
        // with the parent.
        rect.SetAnchors(anchor, anchor);
        // Without a pivot the object is centred, so the position places its middle.
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o;
    }

    /// <summary>A UI object that fills its parent, less an inset.</summary>
    public static GameObject Fill(Transform parent, string name, float inset = 0f)
    {
        var o = new GameObject(name, parent);
        RectTransform.Of(o).Stretch(inset);
        return o;
    }

    /// <summary>
    /// Presses are ignored unless asked for, so decoration laid over a control does not take its
    /// input.
    /// </summary>
    public static Image Image(GameObject o, Color color, float cornerRadius = 0f, Sprite? sprite = null, bool pressTarget = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Sprite = sprite;
        image.RaycastTarget = pressTarget;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var o = Node(parent, name, anchor, position, size);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        // Text never takes presses, so one on a button's caption reaches the background behind it.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a caption; its click runs <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action? onClick = null, float fontSize = 54f, Sprite? icon = null)
    {
        var o = Node(parent, name, anchor, position, size);
        // The corner radius follows the shorter side: a 300 by 100 button gets 30. This image is
        // the button's press area.
        var background = Image(o, color, Math.Min(size.X, size.Y) * 0.3f, pressTarget: true);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = background;
        if (icon is not null)
        {
            var iconObject = Node(o.Transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.62f);
            Image(iconObject, Color.White, sprite: icon).PreserveAspect = true;
        }

        // An empty caption adds no text object. Icon and caption share the centre, so a button
        // given both stacks them.
        if (caption.Length > 0)
        {
            Label(o.Transform, "Caption", caption, fontSize, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, size, bold: true);
        }

        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A full-screen panel: a shade that takes every press and a rounded card in the middle.</summary>
    public static (GameObject Panel, Transform Card) Panel(Transform canvas, string name, Vector2 cardSize, Color cardColor)
    {
        var panel = Fill(canvas, name);
        Image(panel, Shade, pressTarget: true);
        panel.AddComponent<UiPanel>();
        var card = Node(panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        // The card takes presses as well, so they stop there rather than reaching the shade behind
        // it.
        Image(card, cardColor, 48f, pressTarget: true);
        // The panel is returned hidden; the caller fills the card and activates the panel, not the
        // card, to show it.
        panel.SetActive(false);
        return (panel, card.Transform);
    }
}
