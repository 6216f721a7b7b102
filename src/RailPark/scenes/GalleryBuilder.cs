using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the skin gallery: the panel with the balance, a scrolling three-column grid of skin cards
/// (picture, price, and a buy, select or selected control) and a close button; and the ball model on the
/// table that wears the chosen skin.
/// </summary>
public static class GalleryBuilder
{
    public static readonly Vector2 CellSize = new(270, 350);

    private static readonly Color Select = Color.FromBytes(30, 136, 229);
    private static readonly Color Well = Color.FromBytes(238, 233, 222);

    /// <summary>Where the ball model rests: the bottom-right corner of the board, clear of the tracks.</summary>
    public static readonly Vector3 ModelPosition = new(3.65f, 0f, 6.55f);

    /// <summary>The gallery panel, hidden; <paramref name="cash"/> is its balance text.</summary>
    public static GameObject Build(Transform canvas, out Text cash)
    {
        var (panel, card) = UiKit.Panel(canvas, "Gallery Panel", new Vector2(960, 1540), UiKit.Paper);
        // Raised so that the menu buttons along the bottom stay clear of the card.
        RectTransform.Of(card.GameObject).AnchoredPosition = new Vector2(0, -90);
        var gallery = panel.AddComponent<Gallery_Manager>();

        UiKit.Label(card, "Title", "BALL SKINS", 84, UiKit.Ink, TopCentre, new Vector2(0, 80), new Vector2(880, 120), bold: true);
        var balance = UiKit.Node(card, "Balance", TopCentre, new Vector2(0, 182), new Vector2(320, 84));
        UiKit.Image(balance, new Color(0.08f, 0.09f, 0.14f, 0.85f), 42f);
        UiKit.Image(UiKit.Node(balance.Transform, "Coin", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(60, 60)), Color.White, sprite: GameSprites.Coin);
        cash = UiKit.Label(balance.Transform, "Cash", "0", 52, Color.White, Centre, new Vector2(30, 0), new Vector2(220, 70), bold: true);

        var well = UiKit.Node(card, "Well", TopCentre, new Vector2(0, 245), new Vector2(900, 1110), new Vector2(0.5f, 0));
        UiKit.Image(well, Well, 36f);
        var view = UiKit.Node(well.Transform, "Skins View", Centre, Vector2.Zero, new Vector2(880, 1110));
        var scroll = view.AddComponent<ScrollRect>();
        var content = RectTransform.Of(new GameObject("Content", view.Transform));
        content.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new UiPadding(0, 10, 0, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ColumnCount = 3;
        grid.ChildAlignment = GridAlignment.UpperCenter;
        grid.FitHeight = true;
        scroll.Content = content;

        var skins = SkinLook.Skins;
        for (var i = 0; i < skins.Count; i++)
        {
            Item(content.Transform, i);
        }

        gallery.SkinPrice = [.. SkinLook.Prices];
        gallery.SkinSprite = [.. Enumerable.Range(0, skins.Count).Select(SkinLook.Picture)];

        UiKit.Button(card, "Close Button", "CLOSE", BottomCentre, new Vector2(0, -85), new Vector2(420, 120), UiKit.Ink, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            panel.SetActive(false);
        }, 56);
        return panel;
    }

    /// <summary>The ball model on the table with the skin manager that dresses it.</summary>
    public static Skin_Manager BuildModel(Scene scene, BoardLook look)
    {
        var root = scene.CreateRoot("Ball Model");
        root.Transform.Position = ModelPosition;
        var stand = new GameObject("Stand", root.Transform);
        stand.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var standRenderer = stand.AddComponent<MeshRenderer>();
        standRenderer.Mesh = StandMesh;
        standRenderer.Material = look.Frame;
        var ball = new GameObject("Ball", root.Transform);
        ball.Transform.LocalPosition = new Vector3(0, 0.46f, 0);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = BallMesh;
        ballRenderer.Material = SkinLook.Materials[0];

        root.AddComponent<ClearOfTheBoard>();
        var manager = root.AddComponent<Skin_Manager>();
        manager.BallSkins = [.. SkinLook.Materials];
        manager.ball_MeshRenderer = ballRenderer;
        return manager;
    }

    private static Mesh BallMesh { get; } = Mesh.Sphere(0.4f, 24, "Skin Ball");

    private static Mesh StandMesh { get; } = Mesh.Torus(0.26f, 0.07f, 24, "Skin Stand");

    private static void Item(Transform content, int index)
    {
        var cell = UiKit.Node(content, "Gallery Item " + index, TopCentre, Vector2.Zero, CellSize);
        var item = cell.AddComponent<Gallery_Item>();

        var frame = UiKit.Fill(cell.Transform, "Frame");
        item.ImageFrame = UiKit.Image(frame, UiKit.Good, 40f);
        var face = UiKit.Fill(cell.Transform, "Face", 8f);
        UiKit.Image(face, Color.White, 34f);

        var picture = UiKit.Node(cell.Transform, "Picture", TopCentre, new Vector2(0, 100), new Vector2(160, 160));
        item.MainImage = UiKit.Image(picture, Color.White);
        item.MainImage.PreserveAspect = true;

        UiKit.Image(UiKit.Node(cell.Transform, "Coin", TopCentre, new Vector2(-50, 215), new Vector2(44, 44)), Color.White, sprite: GameSprites.Coin);
        item.priceText = UiKit.Label(cell.Transform, "Price", "0", 42, UiKit.Ink, TopCentre, new Vector2(30, 215), new Vector2(120, 52), TextAnchor.MiddleLeft, bold: true);

        var controlAt = new Vector2(0, -48);
        var controlSize = new Vector2(224, 76);
        item.BuyButton = UiKit.Button(cell.Transform, "Buy Button", "BUY", BottomCentre, controlAt, controlSize, UiKit.Accent, ClickSound, 40);
        var padlock = UiKit.Node(item.BuyButton.Transform, "Lock", TopCentre, new Vector2(64, -96), new Vector2(52, 52));
        UiKit.Image(padlock, UiKit.Ink, sprite: SpriteFactory.Lock());
        item.SelectButton = UiKit.Button(cell.Transform, "Select Button", "SELECT", BottomCentre, controlAt, controlSize, Select, ClickSound, 40);
        item.SelectedButton = UiKit.Button(cell.Transform, "Selected Badge", "IN USE", BottomCentre, controlAt, controlSize, UiKit.Good, null, 40);
        // The badge's tick sits in the card's top-right corner, shown with the badge.
        var check = UiKit.Node(item.SelectedButton.Transform, "Check", TopCentre, new Vector2(100, -228), new Vector2(56, 56));
        UiKit.Image(check, UiKit.Good, sprite: SpriteFactory.Circle());
        UiKit.Image(UiKit.Node(check.Transform, "Mark", Centre, Vector2.Zero, new Vector2(38, 38)), Color.White, sprite: SpriteFactory.CheckMark());

        // As built, before the records are read: a locked card.
        item.SelectButton.GameObject.SetActive(false);
        item.SelectedButton.GameObject.SetActive(false);
        frame.SetActive(false);
    }

    private static void ClickSound() => Sound_Manager.instance?.PlayButtonClickSound();
}

/// <summary>
/// Moves an ornament standing on the table (the skin ball) to a spot of the framed view that no track,
/// train, hole or prop of the level being played takes, on its first frame; where the board leaves no
/// room it stays where it was built.
/// </summary>
public sealed class ClearOfTheBoard : Behaviour
{
    public float Radius { get; set; } = 0.45f;

    public float Height { get; set; } = 0.9f;

    protected override void Start()
    {
        var manager = ReferenceManager.instance?.Level_Manager;
        var settings = ReferenceManager.instance?.Input_Manager?.numberOfTries;
        if (manager is null || settings is null || manager.activeLevel >= settings.Count || Camera.Main is not { } camera)
        {
            return;
        }

        var parts = settings[manager.activeLevel].Board;
        if (parts.Count > 0 && BoardFraming.ClearSpot(parts, CameraPose.Of(camera), Radius, Height) is { } spot)
        {
            Transform.Position = SetData.ToWorld(spot);
        }
    }
}
