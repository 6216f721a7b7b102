using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the hint: the HUD's hint button at the right end of the bottom row, the pulsing ring over the
/// train to touch (on a canvas under the HUD, so every panel covers it), and the card that says no win
/// is left, with RETRY.
/// </summary>
public static class HintBuilder
{
    public const string NoWinTitle = "NO WIN LEFT";

    public const string NoWinText = "The tries left cannot park every train.";

    public static HintGiver Build(Scene scene, Transform hud, Level_Manager manager, GameContent? content)
    {
        var hint = hud.GameObject.AddComponent<HintGiver>();
        hint.LevelOf = i => LevelChoice.LevelOf(content, i);

        var ringCanvas = scene.CreateRoot("Hint Ring");
        RectTransform.Of(ringCanvas).SizeDelta = Canvas.ReferenceSize;
        ringCanvas.AddComponent<Canvas>().SortingOrder = -1;
        var ring = UiKit.Node(ringCanvas.Transform, "Ring", Vector2.Zero, Vector2.Zero, new Vector2(240, 240));
        UiKit.Image(ring, Color.FromBytes(120, 230, 255), sprite: SpriteFactory.Ring(0.12f));
        ring.SetActive(false);
        hint.Ring = ring;

        var card = UiKit.Node(hud, "No Win Card", Centre, new Vector2(0, -60), new Vector2(900, 330));
        UiKit.Image(card, UiKit.Paper, 44f, pressTarget: true);
        UiKit.Label(card.Transform, "Title", NoWinTitle, 64, UiKit.Bad, TopCentre, new Vector2(0, 62), new Vector2(820, 80), bold: true);
        UiKit.Label(card.Transform, "Text", NoWinText, 40, UiKit.Ink, TopCentre, new Vector2(0, 136), new Vector2(840, 60));
        UiKit.Button(card.Transform, "Retry Button", "RETRY", BottomCentre, new Vector2(0, -80), new Vector2(420, 120), UiKit.Accent, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            card.SetActive(false);
            manager.ContinueGame();
        }, 56);
        card.SetActive(false);
        hint.NoWin = card;
        return hint;
    }
}
