using RailPark.Engine;
using RailPark.Engine.Scenes;

namespace RailPark.Game;

/// <summary>Puts the game's scenes in a context's build list; the first scene is the one the game starts with.</summary>
public static class GameSetup
{
    public static void RegisterScenes(EngineContext context, GameContent content, GameOptions options)
    {
        context.Scenes.Register(GamePlayScene.Definition(content, options));
    }
}
