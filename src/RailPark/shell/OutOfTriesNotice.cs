using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// Tells the player what to do when the tries are spent and every train has come to rest short of a
/// pass: the board can only be retried now, and the next touch of a train brings the out-of-moves panel
/// with its RETRY and "+5 TRIES". The notice pops in over the top of the board and goes once tries come
/// back or a result panel takes over; it takes no presses, so that touch still reaches the train.
/// </summary>
public sealed class OutOfTriesNotice : Behaviour
{
    public const string Title = "NO TRIES LEFT";

    public const string Advice = "Touch a train, then RETRY or take +5 TRIES";

    /// <summary>The notice's object, shown and hidden.</summary>
    public GameObject? Notice { get; set; }

    /// <summary>The notice is showing.</summary>
    public bool Showing => Notice is { ActiveSelf: true };

    protected override void Update()
    {
        var level = BoardWatch.Played;
        var due = level is not null
            && ReferenceManager.instance?.Input_Manager is { NumberOfTries: <= 0 }
            && BoardWatch.InPlay(level)
            && BoardWatch.AllStill(level);
        if (due == Showing || Notice is null)
        {
            return;
        }

        Notice.SetActive(due);
        if (due)
        {
            Notice.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Notice.Transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>Builds the notice (hidden) under the HUD's canvas, just below the top row of pills.</summary>
    public static OutOfTriesNotice Build(Transform canvas)
    {
        var notice = UiKit.Node(canvas, "Out Of Tries Notice", new Vector2(0.5f, 0f), new Vector2(0, HudLayout.PillTop + HudLayout.PillHeight + 100f), new Vector2(960, 150));
        UiKit.Image(notice, new Color(0.46f, 0.07f, 0.07f, 0.94f), 40f);
        UiKit.Label(notice.Transform, "Title", Title, 52, Color.White, new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(900, 64), bold: true);
        UiKit.Label(notice.Transform, "Advice", Advice, 38, Color.FromBytes(255, 226, 226), new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(900, 54));
        notice.SetActive(false);
        var watcher = canvas.GameObject.AddComponent<OutOfTriesNotice>();
        watcher.Notice = notice;
        return watcher;
    }
}
