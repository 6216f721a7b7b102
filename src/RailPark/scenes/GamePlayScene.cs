using RailPark.Engine.Audio;

namespace RailPark.Game;

/// <summary>How a run of the game is set up from the command line.</summary>
public sealed record GameOptions
{
    /// <summary>The level manager's testing mode: play this level after every load and never advance the stored progress.</summary>
    public int? TestingLevel { get; init; }

    /// <summary>Open with the splash and pass between attempts through the loading screen.</summary>
    public bool StartupScreens { get; init; }

    /// <summary>The ad and analytics stand-ins of the run; null runs the game without ads and analytics.</summary>
    public MonetisationServices? Monetisation { get; init; }
}

/// <summary>
/// Builds the "GamePlay" scene: camera, light and table; the registry, hub, controller, input and
/// sound managers; the level manager with one inactive object per level below it (the board of the
/// played level is built when the manager activates it); and the HUD.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>The widest vertical field of view the board is seen with, in degrees; a level may ask for a narrower one.</summary>
    public const int FieldOfView = 26;

    public static readonly Vector3 CameraPosition = new(0f, 17f, 9.5f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 0.6f);

    public static SceneDefinition Definition(GameContent content, GameOptions options) =>
        new(Name, scene => Build(scene, content, options));

    public static void Build(Scene scene, GameContent content, GameOptions options)
    {
        var look = content.Look;

        var cameraObject = scene.CreateRoot("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget, Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = Color.FromBytes(40, 44, 58);

        // There from the start, so the first hit's shake adds nothing to the scene mid-play.
        cameraObject.AddComponent<CameraShake>();

        // A warm key light from the upper left and front, a cool ambient so that no face is black.
        var sun = scene.CreateRoot("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.55f, -1f, -0.45f), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Intensity = 0.72f;
        light.Ambient = new Color(0.42f, 0.46f, 0.54f);
        light.Vignette = 0.22f;

        var table = scene.CreateRoot("Table");
        var tableRenderer = table.AddComponent<MeshRenderer>();
        tableRenderer.Mesh = look.TableMesh;
        tableRenderer.Material = look.TableMaterials[0];
        tableRenderer.CastShadows = false;
        BuildFrame(table.Transform, look);

        // The daily board, when one is chosen, plays as one more level after the game's own.
        var levels = LevelChoice.LevelsOf(content);

        var managers = scene.CreateRoot("Game Managers");
        var registry = managers.AddComponent<ReferenceManager>();
        var hub = managers.AddComponent<GlobalEventSystem>();
        managers.AddComponent<GameController>();
        var input = managers.AddComponent<Input_Manager>();
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var board = i < content.Levels.Count ? content.BoardOf(i) : BoardFraming.PartsOf(level);
            input.numberOfTries.Add(new SO_numberOfTries { numberOfTries = level.Tries, CameraOrthoSize = level.CameraOrthoSize, CameraFOV = Math.Min(level.CameraFov, FieldOfView), Board = board });
        }

        BuildSound(scene);
        MonetisationBuilder.Build(scene, options);

        var managerObject = scene.CreateRoot("Level Manager");
        var manager = managerObject.AddComponent<Level_Manager>();
        manager.LevelsMaterials = [.. look.TableMaterials];
        manager.PlanesMeshRenderer = tableRenderer;
        manager.NewHole = BoardBuilder.HoleTemplate(look);
        manager.Train_HitParticle = BoardBuilder.HitEffectTemplate();

        // Each hit of two trains copies the sparks for half a second; copies for every train of the
        // largest board are made while loading, so that hits in play, several at once included, allocate nothing.
        GameObject.KeepSpareCopies(manager.Train_HitParticle, LevelLimits.MaxSets);
        manager.Confetti = BoardBuilder.BuildConfetti(scene);
        manager.ForwardEngine_Speed = TrainGeometry.ForwardSpeed;
        manager.ReverseEngine_Speed = TrainGeometry.ReverseSpeed;
        manager.SceneReloadTime = 1;

        // Seen through a narrow lens: the near side of the board a little larger than the far side, the
        // sides of the trains and the rims of the holes showing, sizes still nearly even.
        manager.useOrthographicView = false;
        if (LevelChoice.Daily is not null)
        {
            manager.isTesting = true;
            manager.levelNumberForTesting = content.Levels.Count;
        }
        else if (LevelChoice.Replay is int replay && replay >= 0 && replay < content.Levels.Count)
        {
            manager.isTesting = true;
            manager.levelNumberForTesting = replay;
        }
        else if (options.TestingLevel is int testing)
        {
            manager.isTesting = true;
            manager.levelNumberForTesting = testing;
        }

        // The played board's meshes are made on the pool while the rest of the scene is built.
        if ((manager.isTesting ? manager.levelNumberForTesting : PP.CurrentLevelNumber) is var played && played >= 0 && played < levels.Count)
        {
            var playedLevel = levels[played];
            _ = Task.Run(() => BoardBuilder.PrepareLook(playedLevel, played, look));
        }

        var arrow = GameSprites.TrainArrow;
        // One empty object per level for the level list; the board itself is built when the level is activated.
        for (var i = 0; i < levels.Count; i++)
        {
            BoardBuilder.LevelObject(levels[i], i, managerObject.Transform);
        }

        manager.BoardBuilder = (index, levelObject) => BoardBuilder.BuildBoard(levels[index], index, levelObject, look, arrow);

        // The skin manager stands before the HUD, so it is listening when the gallery makes its first selection.
        var skins = GalleryBuilder.BuildModel(scene, look);
        var hud = HudBuilder.Build(scene, manager, content);
        TutorialBuilder.Build(scene);
        KeyboardFocus.Build(scene).GameObject.AddComponent<EscapeKey>();
        AchievementBuilder.Build(scene);
        CardBuilder.Build(scene, content);

        registry.GlobalEventSystem = hub;
        registry.Input_Manager = input;
        registry.Level_Manager = manager;
        registry.UI_Manager = hud;
        registry.Skin_Manager = skins;
        registry.Gallery_Manager = hud.Panel_Gallery?.GetComponent<Gallery_Manager>();
    }

    private static void BuildSound(Scene scene)
    {
        var sounds = GameSounds.Shared;
        var root = scene.CreateRoot("Sound Manager");
        var music = new GameObject("Music", root.Transform).AddComponent<AudioSource>();
        music.Clip = sounds.Music;
        music.Loop = true;
        music.PlayOnAwake = true;
        music.Volume = 0.45f;
        var effects = new GameObject("Effects", root.Transform).AddComponent<AudioSource>();
        effects.PlayOnAwake = false;
        var manager = root.AddComponent<Sound_Manager>();
        manager.bgSoundSource = music;
        manager.effectSource = effects;
        manager.ApplyStoredSettings();
        manager.cueStickAudio = sounds.CueStick;
        manager.BallsCollision = sounds.BallsCollision;
        manager.ToggleAudio = sounds.Toggle;
        manager.MissionPass = sounds.MissionPass;
        manager.MisisonFail = sounds.MissionFail;
        manager.LeaderBoard = sounds.LeaderBoard;
        manager.HitObstacle = sounds.HitObstacle;
        manager.ButtonPressed = sounds.ButtonPressed;
    }

    private static void BuildFrame(Transform table, BoardLook look)
    {
        // A wooden table top with a thickness under its surface, a low raised rim round it, on four legs.
        const float w = BoardLook.TableWidth;
        const float d = BoardLook.TableDepth;
        const float t = BoardLook.TableThickness;
        const float floor = BoardLook.FloorDepth;

        // The board's top is cut over its holes; the wood under it starts below the pits' floors, and the
        // rim reaches down to it, so the top's edge stays closed.
        const float under = BoardLook.PitDepth + 0.02f;
        const float rimHeight = 0.18f + under;
        var pieces = new (string Name, Vector3 Position, Vector3 Scale)[]
        {
            ("Top", new Vector3(0, -(t + under) / 2f, 0), new Vector3(w + 0.8f, t - under, d + 0.8f)),
            ("Rim", new Vector3(0, 0.18f - (rimHeight / 2f), -(d / 2f) - 0.2f), new Vector3(w + 0.8f, rimHeight, 0.4f)),
            ("Rim", new Vector3(0, 0.18f - (rimHeight / 2f), (d / 2f) + 0.2f), new Vector3(w + 0.8f, rimHeight, 0.4f)),
            ("Rim", new Vector3(-(w / 2f) - 0.2f, 0.18f - (rimHeight / 2f), 0), new Vector3(0.4f, rimHeight, d + 0.8f)),
            ("Rim", new Vector3((w / 2f) + 0.2f, 0.18f - (rimHeight / 2f), 0), new Vector3(0.4f, rimHeight, d + 0.8f)),
            ("Leg", new Vector3(-(w / 2f) + 0.3f, -(floor / 2f), -(d / 2f) + 0.3f), new Vector3(0.6f, floor, 0.6f)),
            ("Leg", new Vector3((w / 2f) - 0.3f, -(floor / 2f), -(d / 2f) + 0.3f), new Vector3(0.6f, floor, 0.6f)),
            ("Leg", new Vector3(-(w / 2f) + 0.3f, -(floor / 2f), (d / 2f) - 0.3f), new Vector3(0.6f, floor, 0.6f)),
            ("Leg", new Vector3((w / 2f) - 0.3f, -(floor / 2f), (d / 2f) - 0.3f), new Vector3(0.6f, floor, 0.6f)),
        };
        foreach (var (name, position, scale) in pieces)
        {
            var o = new GameObject(name, table);
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = look.FrameMesh;
            r.Material = look.Frame;
            r.CastShadows = false;
        }

        // The room: the floor the table stands on, and behind it a backdrop fading toward the top.
        var floorObject = new GameObject("Floor", table);
        floorObject.Transform.LocalPosition = new Vector3(0, -floor, -10f);
        var floorRenderer = floorObject.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = look.FloorMesh;
        floorRenderer.Material = look.Floor;
        floorRenderer.CastShadows = false;
        floorRenderer.ReceiveShadows = false;
        const float bandHeight = 3f;
        for (var i = 0; i < look.BackdropBands.Count; i++)
        {
            var band = new GameObject("Backdrop", table);
            band.Transform.LocalPosition = new Vector3(0, -floor + (bandHeight * (i + 0.5f)), -(d / 2f) - 9f);
            band.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            band.Transform.LocalScale = new Vector3(90f, 1f, bandHeight + 0.02f);
            var r = band.AddComponent<MeshRenderer>();
            r.Mesh = look.PropPlane;
            r.Material = look.BackdropBands[i];
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
    }
}
