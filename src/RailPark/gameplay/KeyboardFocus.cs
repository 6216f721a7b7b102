using RailPark.Engine;
using RailPark.Engine.Input;

namespace RailPark.Game;

/// <summary>
/// Play by keyboard. Tab (Shift+Tab back) and the arrow keys move a highlight from train to train: Tab
/// in the order of the level's sets, an arrow to the nearest train that way on the screen. Space or
/// Enter sends the highlighted train: the press is asked of the host at the point where the camera shows
/// the train, so it takes the path of a click (the UI first, then the ray cast into the board, a try
/// charged). With a panel open, Enter instead presses that panel's default button (NEXT, RETRY, PLAY, CLOSE)
/// the same way. The highlight is a ring drawn over the train; it appears with the first of these keys
/// and hides again when the mouse presses. When the highlighted train parks, the highlight moves on to
/// the next train in Tab order that is not parked, so that Enter does not send the parked one back out;
/// Tab and the arrows still reach a parked train.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    /// <summary>Names of the buttons Enter presses on an open panel.</summary>
    public static readonly string[] DefaultButtonNames = ["Next Button", "Retry Button", "Play Button", "Close Button"];

    private readonly List<Button> buttons = [];
    private readonly List<GameObject?> trains = [];
    private Level? trainsLevel;
    private bool pressAsked;
    private bool highlightedParked;

    private static EngineContext Context => EngineContext.Current;

    /// <summary>The ring shown over the highlighted train.</summary>
    public GameObject? Ring { get; set; }

    /// <summary>The set whose train is highlighted; -1 before the keyboard is used.</summary>
    public int Highlighted { get; private set; } = -1;

    /// <summary>The ring is showing.</summary>
    public bool Showing => Ring is { ActiveSelf: true };

    protected override void Update()
    {
        Keys();
        Follow();
    }

    private void Keys()
    {
        // A press of the mouse (not the one asked for last frame) hands the board back to the pointer.
        if (GameInput.GetMouseButtonDown(0) && !pressAsked)
        {
            Show(false);
        }

        pressAsked = false;
        var trains = Trains();
        if (GameInput.GetKeyDown("Enter") && DefaultButton() is { } button)
        {
            Ask(RectTransform.Of(button.GameObject).CanvasCenter);
            return;
        }

        if (trains.Count == 0)
        {
            Show(false);
            return;
        }

        if (Highlighted >= trains.Count)
        {
            Highlighted = 0;
        }

        // The highlighted train has just parked: on to the next one that waits or runs.
        if (Highlighted >= 0 && !highlightedParked && Parked(Highlighted) && NextNotParked(Highlighted) is { } next)
        {
            Highlighted = next;
        }

        var back = Context.Input.KeyHeld("LeftShift") || Context.Input.KeyHeld("RightShift");
        if (GameInput.GetKeyDown("Tab"))
        {
            Move(Highlighted < 0 ? (back ? trains.Count - 1 : 0) : (Highlighted + (back ? trains.Count - 1 : 1)) % trains.Count);
        }
        else if (Direction() is { } way)
        {
            Move(Highlighted < 0 ? 0 : Nearest(trains, Highlighted, way));
        }

        if (GameInput.GetKeyDown("Space") || GameInput.GetKeyDown("Enter"))
        {
            if (Highlighted < 0)
            {
                Move(0);
            }

            if (Camera.Main is { } camera && trains[Highlighted] is { } train)
            {
                var p = camera.WorldToScreenPoint(train.Transform.Position);
                Ask(new Vector2(p.X, p.Y));
            }
        }

        highlightedParked = Highlighted >= 0 && Parked(Highlighted);
    }

    /// <summary>The set's train stands in its hole (a train turned back by a hit is in its hole's count no more than it is parked).</summary>
    private bool Parked(int set) =>
        trainsLevel is { } level && set < level.Set.Count && level.Set[set].ball is { InHole: true, IsMoving: false };

    /// <summary>The first set after <paramref name="from"/> in Tab order whose train is not parked; null when every other one is.</summary>
    private int? NextNotParked(int from)
    {
        for (var k = 1; k < trains.Count; k++)
        {
            var i = (from + k) % trains.Count;
            if (trains[i] is not null && !Parked(i))
            {
                return i;
            }
        }

        return null;
    }

    /// <summary>Puts the ring over the highlighted train where the camera shows it.</summary>
    private void Follow()
    {
        if (!Showing || Ring is null)
        {
            return;
        }

        var trains = Trains();
        if (Highlighted < 0 || Highlighted >= trains.Count || trains[Highlighted] is not { } train || Camera.Main is not { } camera)
        {
            Show(false);
            return;
        }

        var p = camera.WorldToScreenPoint(train.Transform.Position);
        RectTransform.Of(Ring).AnchoredPosition = new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The lead car of each set's train in the level being played (null for a set without one). Looked
    /// up once per level and kept, so the frames of play allocate nothing.
    /// </summary>
    private List<GameObject?> Trains()
    {
        var manager = ReferenceManager.instance?.Level_Manager;
        if (manager is null || manager.activeLevel < 0 || manager.activeLevel >= manager.Levels.Count)
        {
            trains.Clear();
            trainsLevel = null;
            return trains;
        }

        var level = manager.Levels[manager.activeLevel];
        if (!ReferenceEquals(level, trainsLevel) || trains.Count != level.Set.Count || AnyGone())
        {
            trains.Clear();
            for (var i = 0; i < level.Set.Count; i++)
            {
                trains.Add(level.Set[i].ball?.GameObject.Find("Car 1"));
            }

            trainsLevel = level;
        }

        return trains;
    }

    /// <summary>A kept car was destroyed (the board was built again).</summary>
    private bool AnyGone()
    {
        for (var i = 0; i < trains.Count; i++)
        {
            if (trains[i] is { IsAlive: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The default button of the topmost open panel: one of <see cref="DefaultButtonNames"/> that is shown, usable and not covered.</summary>
    private Button? DefaultButton()
    {
        var scenes = Context.Scenes;
        return DefaultButtonIn(scenes.ActiveScene) ?? DefaultButtonIn(scenes.PersistentScene);
    }

    private Button? DefaultButtonIn(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }

        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(false, buttons);
            foreach (var b in buttons)
            {
                // Uncovered: a click on its middle would land on it.
                if (b.IsInteractable && Array.IndexOf(DefaultButtonNames, b.GameObject.Name) >= 0
                    && Context.Ui.Raycast(RectTransform.Of(b.GameObject).CanvasCenter) is { } top
                    && (top == b.GameObject || top.Transform.IsChildOf(b.GameObject.Transform)))
                {
                    buttons.Clear();
                    return b;
                }
            }

            buttons.Clear();
        }

        return null;
    }

    private static Vector2? Direction() =>
        GameInput.GetKeyDown("Left") ? new Vector2(-1, 0)
        : GameInput.GetKeyDown("Right") ? new Vector2(1, 0)
        : GameInput.GetKeyDown("Up") ? new Vector2(0, -1)
        : GameInput.GetKeyDown("Down") ? new Vector2(0, 1)
        : null;

    /// <summary>The train nearest the highlighted one in a direction on the screen (y down); the highlighted one when none lies that way.</summary>
    private static int Nearest(List<GameObject?> trains, int from, Vector2 way)
    {
        if (Camera.Main is not { } camera || trains[from] is not { } start)
        {
            return from;
        }

        var origin = Flat(camera.WorldToScreenPoint(start.Transform.Position));
        var best = from;
        var bestScore = float.MaxValue;
        for (var i = 0; i < trains.Count; i++)
        {
            if (i == from || trains[i] is not { } other)
            {
                continue;
            }

            var d = Flat(camera.WorldToScreenPoint(other.Transform.Position)) - origin;
            var along = Vector2.Dot(d, way);
            var across = MathF.Abs((d.X * way.Y) - (d.Y * way.X));
            // Within 60 degrees either side of the key's direction; straight ahead is preferred to aside.
            if (along <= 1f || across > along * 1.8f)
            {
                continue;
            }

            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private void Move(int index)
    {
        Highlighted = index;
        Show(true);
    }

    private void Ask(Vector2 canvasPoint)
    {
        Context.Input.RequestPress(canvasPoint);
        pressAsked = true;
    }

    private void Show(bool on)
    {
        if (Ring is not null && Ring.ActiveSelf != on)
        {
            Ring.SetActive(on);
        }
    }

    /// <summary>Adds the keyboard focus and its ring (on a canvas under the HUD, so panels cover it) to the GamePlay scene.</summary>
    public static KeyboardFocus Build(Scene scene)
    {
        var canvasObject = scene.CreateRoot("Keyboard Focus");
        RectTransform.Of(canvasObject).SizeDelta = Canvas.ReferenceSize;
        canvasObject.AddComponent<Canvas>().SortingOrder = -1;
        var ring = UiKit.Node(canvasObject.Transform, "Focus Ring", Vector2.Zero, Vector2.Zero, new Vector2(210, 210));
        UiKit.Image(ring, Color.FromBytes(255, 214, 64), sprite: SpriteFactory.Ring(0.14f));
        ring.SetActive(false);
        var focus = canvasObject.AddComponent<KeyboardFocus>();
        focus.Ring = ring;
        return focus;
    }
}
