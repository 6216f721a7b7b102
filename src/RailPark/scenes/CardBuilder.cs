using RailPark.Engine.Tweening;
using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the first-time card on a canvas of its own over the HUD and its panels (so "How to play" can
/// show a card over its list), each idea's little animated scene on it, and the "How to play" list.
/// </summary>
public static class CardBuilder
{
    /// <summary>Sorting order of the card's canvas: over the HUD (0) and the leaderboard (2).</summary>
    public const int SortingOrder = 3;

    public static readonly Vector2 CardSize = new(1000, 440);

    public static FirstTimeCards Build(Scene scene, GameContent? content)
    {
        var root = scene.CreateRoot("First Time Cards");
        RectTransform.Of(root).SizeDelta = Canvas.ReferenceSize;
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var cards = root.AddComponent<FirstTimeCards>();
        cards.LevelOf = i => LevelChoice.LevelOf(content, i);

        var card = UiKit.Node(root.Transform, FirstTimeCards.CardName, TopCentre, new Vector2(0, HudLayout.BoardArea.Top + (CardSize.Y / 2f)), CardSize);
        UiKit.Image(card, UiKit.Paper, 44f);
        card.AddComponent<UiPanel>();
        var stageBack = UiKit.Node(card.Transform, "Stage", new Vector2(0f, 0.5f), new Vector2(200, 0), new Vector2(340, 380));
        UiKit.Image(stageBack, Color.FromBytes(96, 140, 110), 32f);
        cards.TitleText = UiKit.Label(card.Transform, "Title", "", 58, UiKit.Ink, new Vector2(0f, 0f), new Vector2(690, 70), new Vector2(600, 80), bold: true);
        cards.BodyText = UiKit.Label(card.Transform, "Text", "", 36, UiKit.Ink, new Vector2(0f, 0f), new Vector2(690, 210), new Vector2(620, 170));
        UiKit.Button(card.Transform, UiPanel.CloseButtonName, "GOT IT", new Vector2(0f, 1f), new Vector2(810, -70), new Vector2(300, 100), UiKit.Good, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            cards.Dismiss();
        }, 46);

        foreach (var idea in BoardIdeas.All)
        {
            var stage = UiKit.Node(stageBack.Transform, idea.Name, Centre, Vector2.Zero, new Vector2(300, 340));
            cards.Stages[idea.Name] = (stage, Scene(stage.Transform, idea));
            stage.SetActive(false);
        }

        cards.Card = card;
        cards.OverBoardY = RectTransform.Of(card).AnchoredPosition.Y;
        card.SetActive(false);
        return cards;
    }

    /// <summary>The "How to play" panel under the HUD's canvas: a button per idea that shows its card, and CLOSE.</summary>
    public static GameObject BuildHowToPlay(Transform canvas, Func<FirstTimeCards?> cards)
    {
        var (panel, card) = UiKit.Panel(canvas, "How To Play Panel", new Vector2(860, 1360), UiKit.Paper);
        UiKit.Label(card, "Title", "HOW TO PLAY", 80, UiKit.Ink, TopCentre, new Vector2(0, 90), new Vector2(800, 110), bold: true);
        UiKit.Label(card, "Caption", "Touch an idea to see its card again", 38, UiKit.Ink, TopCentre, new Vector2(0, 170), new Vector2(800, 56));
        // Two columns, read row by row, between the caption and CLOSE.
        var rows = (BoardIdeas.All.Count + 1) / 2;
        var step = Math.Min(130f, 880f / rows);
        for (var i = 0; i < BoardIdeas.All.Count; i++)
        {
            var idea = BoardIdeas.All[i];
            var at = new Vector2(i % 2 == 0 ? -200 : 200, 280 + (i / 2 * step));
            UiKit.Button(card, "Idea " + idea.Name, idea.Title, TopCentre, at, new Vector2(380, step - 20), UiKit.Accent, () =>
            {
                Sound_Manager.instance?.PlayButtonClickSound();
                cards()?.Show(idea, overList: true);
            }, 36);
        }

        UiKit.Button(card, UiPanel.CloseButtonName, "CLOSE", BottomCentre, new Vector2(0, -90), new Vector2(420, 130), UiKit.Ink, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            panel.SetActive(false);
        }, 56);
        return panel;
    }

    /// <summary>An idea's scene on its stage (a plain track and train for an idea that brings none), and the tweens that play it.</summary>
    private static Func<IEnumerable<Tween>> Scene(Transform stage, BoardIdea idea)
    {
        var on = new CardStage(stage);
        if (idea.Scene is { } scene)
        {
            return scene(on);
        }

        on.Line("Main", 0f, CardStage.Orange);
        return () => [];
    }
}
