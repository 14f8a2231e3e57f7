using Torvik.Platform;

namespace Torvik;

/// <summary>Registers the game's scenes and resource loaders with an engine made with the game's layer table.</summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        GameLayers.Require(engine);
        LevelTemplateLoader.Register(engine);
        engine.Scenes.Register(TorvikScene.Name, scene => TorvikScene.Build(scene));
        engine.Scenes.Register(MainMenuScene.Name, scene => MainMenuScene.Build(scene));
        AdLabScenes.Register(engine.Scenes);
    }
}
