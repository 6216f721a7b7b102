using RailPark.Engine;

namespace RailPark.Game;

/// <summary>
/// Puts the game's scenes in a context's build list. With the start-up screens the build is: 0 the
/// loading screen, 1 the GamePlay scene, 2 the splash. The game opens on the splash, which loads scene 1;
/// every attempt at a level ends with the level manager reloading scene 0, the loading screen, which
/// loads the scene after it. Without them the GamePlay scene is the whole build.
/// </summary>
public static class GameSetup
{
    public static void RegisterScenes(EngineContext context, GameContent content, GameOptions options)
    {
        PP.MendStored(context.Prefs, context.Log);
        if (options.StartupScreens)
        {
            context.Scenes.Register(StartupScenes.Loading);
            context.Scenes.Register(GamePlayScene.Definition(content, options));
            context.Scenes.Register(StartupScenes.Splash);
        }
        else
        {
            context.Scenes.Register(GamePlayScene.Definition(content, options));
        }
    }

    /// <summary>The scene a run opens with: the splash when there is one, else the GamePlay scene.</summary>
    public static int FirstScene(EngineContext context) =>
        context.Scenes.IndexOf(StartupScenes.SplashName) is var splash and >= 0 ? splash : context.Scenes.IndexOf(GamePlayScene.Name);

    /// <summary>The GamePlay scene's place in the build.</summary>
    public static int GamePlayIndex(EngineContext context) => context.Scenes.IndexOf(GamePlayScene.Name);
}
