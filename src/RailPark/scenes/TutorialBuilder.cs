namespace RailPark.Game;

/// <summary>
/// Builds the tutorial hint: a canvas over the HUD with a tap marker above the first train and a line of
/// text. Its two pictures are a hovering ring and a pressed dot; both start hidden, so on later levels
/// nothing shows.
/// </summary>
public static class TutorialBuilder
{
    public static ForTutorial Build(Scene scene)
    {
        var canvasObject = scene.CreateRoot("Tutorial");
        RectTransform.Of(canvasObject).SizeDelta = Canvas.ReferenceSize;
        // Under the HUD canvas, so the menu and result panels cover the hint.
        canvasObject.AddComponent<Canvas>().SortingOrder = -1;

        var hint = UiKit.Node(canvasObject.Transform, "Hint", Vector2.Zero, Vector2.Zero, new Vector2(420, 320), new Vector2(0.5f, 1f));
        hint.AddComponent<HintPlacement>();
        var tutorial = hint.AddComponent<ForTutorial>();

        var up = UiKit.Node(hint.Transform, "Tap Up", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(150, 150));
        UiKit.Image(up, new Color(1, 1, 1, 0.9f), sprite: SpriteFactory.Ring(0.1f));
        var down = UiKit.Node(hint.Transform, "Tap Down", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(150, 150));
        UiKit.Image(down, new Color(1, 1, 1, 0.95f), sprite: SpriteFactory.Circle()).Transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);
        up.SetActive(false);
        down.SetActive(false);
        tutorial.image1 = up;
        tutorial.image2 = down;

        var label = UiKit.Node(hint.Transform, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(420, 80));
        UiKit.Image(label, new Color(0.08f, 0.09f, 0.14f, 0.8f), 36f);
        UiKit.Label(label.Transform, "Text", "TAP THE TRAIN", 44, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 70), bold: true);
        label.SetActive(false);
        hint.GetComponent<HintPlacement>()!.Caption = label;
        return tutorial;
    }
}

/// <summary>Puts the hint above the first train of the level being played, on the hint's first frame.</summary>
public sealed class HintPlacement : Behaviour
{
    public GameObject? Caption { get; set; }

    protected override void Start()
    {
        var manager = ReferenceManager.instance?.Level_Manager;
        var camera = Camera.Main;
        if (manager is null || camera is null || manager.activeLevel >= manager.Levels.Count)
        {
            return;
        }

        var level = manager.Levels[manager.activeLevel];
        var train = level.Set.Count > 0 ? level.Set[0].ball?.GameObject.Find("Car 1") : null;
        if (train is null)
        {
            return;
        }

        var p = camera.WorldToScreenPoint(train.Transform.Position);
        // The marker sits on the train; the caption must stay on the screen for trains near an edge.
        var half = RectTransform.Of(GameObject).SizeDelta.X / 2f;
        RectTransform.Of(GameObject).AnchoredPosition = new Vector2(Math.Clamp(p.X, half + 20f, Canvas.ReferenceWidth - half - 20f), p.Y - 40f);
        if (Caption is not null && Math.Abs(RectTransform.Of(GameObject).AnchoredPosition.X - p.X) > 0.5f)
        {
            // Keep the tap marker itself over the train when the group had to move.
            var shift = p.X - RectTransform.Of(GameObject).AnchoredPosition.X;
            foreach (var picture in new[] { GetComponent<ForTutorial>()?.image1, GetComponent<ForTutorial>()?.image2 })
            {
                if (picture is not null)
                {
                    var rect = RectTransform.Of(picture);
                    rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X + shift, rect.AnchoredPosition.Y);
                }
            }
        }
        Caption?.SetActive(PP.CurrentLevelNumber == 0);
    }
}
