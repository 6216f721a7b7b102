using System.Collections;
using System.Globalization;
using RailPark.Engine.Logging;
using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// Owns the levels of the scene: activates the stored level with its camera and table material,
/// advances the stored progress when the level is passed, draws the cash reward, grants tries after a
/// rewarded ad and ends every attempt by reloading the first scene of the build after a delay.
/// </summary>
public sealed class Level_Manager : Behaviour
{
    public bool isTesting { get; set; }

    public int levelNumberForTesting { get; set; }

    public List<Level> Levels { get; set; } = [];

    public List<Material> LevelsMaterials { get; set; } = [];

    public int SceneReloadTime { get; set; }

    public int ChangePlaneSkinAfterLevels { get; set; } = 3;

    public int activeLevel { get; set; }

    public Material? Grey { get; set; }

    public Material? White { get; set; }

    public Camera? camera { get; set; }

    public GameObject? NewHole { get; set; }

    public MeshRenderer? PlanesMeshRenderer { get; set; }

    public GameObject? Confetti { get; set; }

    public float ForwardEngine_Speed { get; set; } = 3f;

    public float ReverseEngine_Speed { get; set; } = 3f;

    public GameObject? Train_HitParticle { get; set; }

    public bool useOrthographicView { get; set; } = true;

    /// <summary>Builds the board of a level (by index) under its object when it is activated; none when the levels come built.</summary>
    public Action<int, GameObject>? BoardBuilder { get; set; }

    private static ReferenceManager Registry => ReferenceManager.instance!;

    protected override void Awake()
    {
        camera = Camera.Main;
        Levels = GetComponentsInChildren<Level>(includeInactive: true);
        Log.Info("Total Levels: " + Levels.Count.ToString(CultureInfo.InvariantCulture));
        activeLevel = PP.CurrentLevelNumber;
        if (isTesting)
        {
            activeLevel = levelNumberForTesting;
        }

        if (activeLevel < 0 || activeLevel >= Levels.Count)
        {
            // A stored number from an older build with more levels, or a bad testing number: play the first
            // level and leave the stored value as it is.
            Log.Error($"Level number {activeLevel.ToString(CultureInfo.InvariantCulture)} is not a level of this build ({Levels.Count.ToString(CultureInfo.InvariantCulture)} levels); playing level 0.");
            activeLevel = 0;
        }

        // The level played decides the tries, whatever number was stored.
        if (Registry.Input_Manager is { } input && activeLevel < input.numberOfTries.Count)
        {
            input.NumberOfTries = input.numberOfTries[activeLevel].numberOfTries;
        }

        Registry.UI_Manager?.SetLevelText((activeLevel + 1).ToString(CultureInfo.InvariantCulture));
        AdjustCamera();
        ActivateLevel();
    }

    protected override void Start()
    {
        AdPlacements.Current?.ShowBannerAd();
        Registry.GlobalEventSystem!.OnMissionPass += IncreaseLevelByOne;
    }

    /// <summary>The cash reward for passing the active level.</summary>
    public int GiveReward() => activeLevel switch
    {
        <= 4 => GameRandom.Range(15, 26),
        <= 14 => GameRandom.Range(26, 35),
        _ => GameRandom.Range(36, 46),
    };

    /// <summary>Reloads after 2 seconds, whatever the reload time is set to.</summary>
    public void ContinueGame() => StartCoroutine(LoadScene(2));

    public void LoadScene() => StartCoroutine(LoadScene(SceneReloadTime));

    /// <summary>Grants extra tries after a rewarded ad: 5 when none are left, 2 otherwise.</summary>
    internal void GiveRewardOnAdWatch()
    {
        var tries = Registry.Input_Manager?.NumberOfTries ?? 0;
        Registry.GlobalEventSystem!.AdWatchMissionFailed(tries <= 0 ? 5 : 2);
    }

    private void IncreaseLevelByOne()
    {
        if (isTesting)
        {
            return;
        }

        // The next level after the one played, whatever number was stored; after the last, the first.
        PP.CurrentLevelNumber = activeLevel + 1 >= Levels.Count ? 0 : activeLevel + 1;
        PP.PlayerCurrentStars = PP.Add(PP.PlayerCurrentStars, 1);
    }

    private IEnumerator LoadScene(int waitTime)
    {
        Registry.UI_Manager?.UpdateIngameText(0);
        yield return new WaitForSeconds(waitTime);
        SceneManager.LoadScene(0);
    }

    private void AdjustCamera()
    {
        var settings = Registry.Input_Manager?.numberOfTries;
        if (camera is null || settings is null || activeLevel >= settings.Count)
        {
            return;
        }

        var asset = settings[activeLevel];
        if (useOrthographicView)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = asset.CameraOrthoSize;
        }
        else
        {
            camera.Orthographic = false;
            camera.FieldOfView = asset.CameraFOV;
        }

        // The level's own bounds place the camera (and size the orthographic view) between the HUD rows.
        if (asset.Board.Count > 0)
        {
            BoardFraming.Frame(asset.Board, camera.Orthographic, camera.FieldOfView).ApplyTo(camera);
        }
    }

    private void ActivateLevel()
    {
        foreach (var level in Levels)
        {
            level.GameObject.SetActive(false);
        }

        Registry.GlobalEventSystem!.MissionStarted(activeLevel);
        Log.Info("Level Started: " + activeLevel.ToString(CultureInfo.InvariantCulture));
        var played = Levels[activeLevel].GameObject;
        if (BoardBuilder is not null && played.Transform.ChildCount == 0)
        {
            BoardBuilder(activeLevel, played);
        }

        played.SetActive(true);

        if (activeLevel != 0 && ChangePlaneSkinAfterLevels > 0 && activeLevel % ChangePlaneSkinAfterLevels == 0)
        {
            PP.CurrentTableSkin += 1;
            if (PP.CurrentTableSkin == LevelsMaterials.Count)
            {
                PP.CurrentTableSkin = 0;
            }
        }

        if (LevelsMaterials.Count > 0 && PlanesMeshRenderer is not null)
        {
            var skin = PP.CurrentTableSkin;
            if (skin < 0 || skin >= LevelsMaterials.Count)
            {
                Log.Error($"Table material {skin.ToString(CultureInfo.InvariantCulture)} is not one of the {LevelsMaterials.Count.ToString(CultureInfo.InvariantCulture)} materials; showing material 0.");
                skin = 0;
            }

            PlanesMeshRenderer.Material = LevelsMaterials[skin];
        }
    }
}
