using Barrage.Engine.Core;
using Barrage.Game.Scenes;

namespace Barrage.Game;

/// <summary>Builds a whole Barrage game: its scenes and templates, ready for its first frame.</summary>
public static class BarrageGame
{
    public static Engine.Core.Game Create(GameServices services, GameConfig config)
    {
        var game = new Engine.Core.Game(services);
        game.Setup(context => GameContent.Register(context, config));
        game.LoadFirstScene(game.Context.Scenes.IsRegistered(config.FirstScene) ? config.FirstScene : "Menu");
        return game;
    }

}
