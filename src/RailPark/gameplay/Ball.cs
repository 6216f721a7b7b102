using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>One train of a set: its two state flags and the dispatch of a touch.</summary>
public sealed class Ball : Behaviour
{
    private bool _isMoving;
    private bool _inHole;

    /// <summary>The train is under way (forward or back); touches on it are ignored.</summary>
    public bool IsMoving { get => _isMoving; set => _isMoving = value; }

    /// <summary>The train stands in (or is leaving) its hole; a touch then sends it back.</summary>
    public bool InHole { get => _inHole; set => _inHole = value; }

    public SpriteRenderer? Train_Arrow { get; set; }

    /// <summary>The last command sent the train back toward its start (false: forward toward its hole).</summary>
    internal bool HeadingBack { get; set; }

    /// <summary>A hit has already turned the current run round; a further hit stops the train where it stands.</summary>
    internal bool TurnedByHit { get; set; }

    /// <summary>The frame of the last hit the train handled; more contacts in that frame are the same hit.</summary>
    internal int HitFrame { get; set; } = -1;

    protected override void Start()
    {
        Train_Arrow = FirstActiveSprite(GameObject);
        var hub = ReferenceManager.instance!.GlobalEventSystem!;
        hub.OnBallEnterHole += OnBallEnterHole;
        hub.OnBallEnterStart += OnBallEnterStart;
        hub.OnBallHit += MoveTheBall;
    }

    public void OnBallEnterHole(Ball ball)
    {
        if (ball != this)
        {
            return;
        }

        IsMoving = false;
        InHole = true;
        TurnedByHit = false;
    }

    public void OnBallEnterStart(Ball ball)
    {
        if (ball != this)
        {
            return;
        }

        IsMoving = false;
        InHole = false;
        TurnedByHit = false;
    }

    /// <summary>Every train hears every counted touch; only the touched one acts.</summary>
    public void MoveTheBall(Ball ball)
    {
        if (ball != this)
        {
            return;
        }

        ShowArrow(false);
        if (IsMoving)
        {
            return;
        }

        TurnedByHit = false;

        // The touch sound respects the player's sound setting: it plays only on an enabled effect source.
        var sound = Sound_Manager.instance;
        if (sound?.effectSource is { Enabled: true } source && sound.cueStickAudio is not null)
        {
            source.PlayOneShot(sound.cueStickAudio, 1f);
        }

        if (InHole)
        {
            Log.Info("OnReverseButtonPressed");
            GameController.ReverseButtonPressed(this);
        }
        else
        {
            Log.Info("OnStartButtonPressed");
            GameController.StartButtonPressed(this);
        }

        IsMoving = true;
    }

    internal void ShowArrow(bool visible)
    {
        if (Train_Arrow is { IsAlive: true } arrow)
        {
            arrow.Enabled = visible;
        }
    }

    private static SpriteRenderer? FirstActiveSprite(GameObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return null;
        }

        var own = root.GetComponent<SpriteRenderer>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in root.Transform.Children)
        {
            var found = FirstActiveSprite(child.GameObject);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
