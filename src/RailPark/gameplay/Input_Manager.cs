using RailPark.Engine.Input;
using RailPark.Engine.Logging;
using RailPark.Engine.Physics;
using RailPark.Engine.Prefs;

namespace RailPark.Game;

/// <summary>
/// The only reader of touches on the board. Each frame a press is cast into the scene from the main
/// camera; a press on a standing train charges one try (shown before the train is told to move) and
/// announces the train on the hub. With no tries left the press fails the level instead.
/// </summary>
public sealed class Input_Manager : Behaviour
{
    public List<SO_numberOfTries> numberOfTries { get; set; } = [];

    public int NumberOfTries { get; set; } = 10;

    public Camera? mainCamera { get; set; }

    /// <summary>The stored level number, read straight from the store.</summary>
    public int CurrentLevelNumber => PlayerPrefs.GetInt("CurrentLevel", 0);

    private GlobalEventSystem Hub => ReferenceManager.instance!.GlobalEventSystem!;

    protected override void Awake()
    {
        var level = CurrentLevelNumber;
        if (level >= 0 && level < numberOfTries.Count)
        {
            NumberOfTries = numberOfTries[level].numberOfTries;
        }
    }

    protected override void Start()
    {
        mainCamera = Camera.Main;
        var hub = Hub;
        hub.ChangeTries(NumberOfTries);
        hub.OnMissionFail += DisableController;
        hub.OnMissionPass += DisableController;
        hub.OnMissionFailAdWatched += EnableController;
        hub.OnMissionFailAdWatched += OnMissionFailAdWatched_IncreaseTries;
    }

    protected override void Update()
    {
        if (!GameInput.GetMouseButtonDown(0) || mainCamera is not { IsAlive: true })
        {
            return;
        }

        var ray = mainCamera.ScreenPointToRay(GameInput.MousePosition);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers))
        {
            return;
        }

        var parent = hit.Collider.GameObject.Parent;
        var ball = parent?.GetComponent<Ball>();
        if (ball is null || ball.IsMoving)
        {
            return;
        }

        var hub = Hub;
        if (NumberOfTries <= 0)
        {
            hub.MissionFailed();
            return;
        }

        NumberOfTries--;
        hub.ChangeTries(NumberOfTries);
        Log.Info("Hit ball Call");
        hub.HitBall(ball);
    }

    public void DisableController() => Enabled = false;

    public void EnableController(int ignored) => Enabled = true;

    public void OnMissionFailAdWatched_IncreaseTries(int Tries)
    {
        NumberOfTries += Tries;
        Hub.ChangeTries(NumberOfTries);
    }
}
