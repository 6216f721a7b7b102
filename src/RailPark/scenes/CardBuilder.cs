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

    private static readonly Color Rail = Color.FromBytes(92, 84, 76);
    private static readonly Color Pit = Color.FromBytes(30, 30, 36);
    private static readonly Color Orange = Color.FromBytes(230, 159, 0);
    private static readonly Color Blue = Color.FromBytes(86, 180, 233);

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
        for (var i = 0; i < BoardIdeas.All.Count; i++)
        {
            var idea = BoardIdeas.All[i];
            UiKit.Button(card, "Idea " + idea.Name, idea.Title, TopCentre, new Vector2(0, 270 + (i * 130)), new Vector2(640, 110), UiKit.Accent, () =>
            {
                Sound_Manager.instance?.PlayButtonClickSound();
                cards()?.Show(idea, overList: true);
            }, 46);
        }

        UiKit.Button(card, UiPanel.CloseButtonName, "CLOSE", BottomCentre, new Vector2(0, -90), new Vector2(420, 130), UiKit.Ink, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            panel.SetActive(false);
        }, 56);
        return panel;
    }

    /// <summary>An idea's scene: a track with its hole and train, the idea's own piece, and the tweens that play it.</summary>
    private static Func<IEnumerable<Tween>> Scene(Transform stage, BoardIdea idea)
    {
        var x = idea == BoardIdeas.Pad ? -60f : 0f;
        Box(stage, "Track", new Vector2(x, 0), new Vector2(26, 270), Rail, 6f);
        var hole = UiKit.Node(stage, "Hole", Centre, new Vector2(x, -125), new Vector2(78, 78));
        UiKit.Image(hole, Pit, sprite: SpriteFactory.Circle(128));
        var train = Box(stage, "Train", new Vector2(x, 95), new Vector2(46, 96), Orange, 12f);

        if (idea == BoardIdeas.Crossing)
        {
            Box(stage, "Other Track", new Vector2(0, 0), new Vector2(270, 26), Rail, 6f).Transform.SetParent(stage, false);
            var other = Box(stage, "Other Train", new Vector2(-95, 0), new Vector2(90, 42), Blue, 12f);
            // The other track is drawn under the first train: move both trains to the end of the list.
            other.Transform.SetParent(stage, false);
            train.Transform.SetParent(stage, false);
            return () => [Move(train, new Vector2(x, 95), new Vector2(x, -110), 1.8f, LoopType.Restart)];
        }

        if (idea == BoardIdeas.BackOut)
        {
            return () => [Move(train, new Vector2(x, 95), new Vector2(x, -110), 1.4f, LoopType.Yoyo)];
        }

        if (idea == BoardIdeas.Hurdle)
        {
            var hurdle = Box(stage, "Hurdle", new Vector2(0, -20), new Vector2(130, 28), UiKit.Bad, 8f);
            return () => [Move(train, new Vector2(x, 95), new Vector2(x, 40), 1f, LoopType.Yoyo), Scale(hurdle, new Vector3(1.18f, 1.18f, 1f), 0.5f)];
        }

        if (idea == BoardIdeas.Gate)
        {
            var gate = Box(stage, "Gate", new Vector2(0, -20), new Vector2(120, 24), UiKit.Ink, 6f);
            return () => [Scale(gate, new Vector3(0.08f, 1f, 1f), 1.2f)];
        }

        if (idea == BoardIdeas.Pad)
        {
            Box(stage, "Other Track", new Vector2(60, 0), new Vector2(26, 270), Rail, 6f);
            var pad = Box(stage, "Pad", new Vector2(x, -125), new Vector2(96, 96), UiKit.Accent, 14f);
            pad.Transform.SetParent(stage, false);
            train.Transform.SetParent(stage, false);
            var post = UiKit.Node(stage, "Post", Centre, new Vector2(60, -10), new Vector2(58, 58));
            UiKit.Image(post, UiKit.Bad, sprite: SpriteFactory.Circle(96));
            return () => [Move(train, new Vector2(x, 95), new Vector2(x, -110), 1.6f, LoopType.Yoyo), Scale(post, new Vector3(0.15f, 0.15f, 1f), 1.6f)];
        }

        if (idea == BoardIdeas.Arrow)
        {
            var arrow = UiKit.Node(stage, "Arrow", Centre, new Vector2(90, 20), new Vector2(80, 80));
            UiKit.Image(arrow, Color.White, sprite: SpriteFactory.Arrow(ArrowShape.Up, 96));
            return () => [Move(arrow, new Vector2(90, 20), new Vector2(90, -30), 0.7f, LoopType.Yoyo)];
        }

        // The swinging barrier: an arm turning on its post beside the track.
        var arm = UiKit.Node(stage, "Arm", Centre, new Vector2(-70, -40), new Vector2(150, 20), new Vector2(0f, 0.5f));
        UiKit.Image(arm, UiKit.Bad, 8f);
        var postTop = UiKit.Node(stage, "Arm Post", Centre, new Vector2(-70, -40), new Vector2(36, 36));
        UiKit.Image(postTop, UiKit.Ink, sprite: SpriteFactory.Circle(64));
        return () =>
        {
            arm.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            return [arm.Transform.TweenLocalRotate(new Vector3(0, 0, -80), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)];
        };
    }

    private static GameObject Box(Transform parent, string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var o = UiKit.Node(parent, name, Centre, at, size);
        UiKit.Image(o, color, radius);
        return o;
    }

    /// <summary>A scale to and fro without end, from the piece's own size.</summary>
    private static Tween Scale(GameObject o, Vector3 to, float seconds)
    {
        o.Transform.LocalScale = Vector3.One;
        return o.Transform.TweenScale(to, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>A move without end between two points of the stage, started from the first.</summary>
    private static Tween Move(GameObject o, Vector2 from, Vector2 to, float seconds, LoopType loop)
    {
        var rect = RectTransform.Of(o);
        rect.AnchoredPosition = from;
        var along = 0f;
        return Tweens.To(() => along, t =>
        {
            along = t;
            rect.AnchoredPosition = Vector2.Lerp(from, to, t);
        }, 1f, seconds).SetEase(Ease.InOutSine).SetLoops(-1, loop).OnComplete(() => rect.AnchoredPosition = from);
    }
}
