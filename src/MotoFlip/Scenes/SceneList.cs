using MotoFlip.Platform.Core;

namespace MotoFlip.Scenes;

/// <summary>The scenes of the build, by build index. The gameplay scenes of modes 1 and 2 hold
/// indices 2 and 3 (the interstitial countdown treats those two as gameplay).</summary>
public static class SceneList
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string GamePlay1 = "GamePlay1";
    public const string GamePlay2 = "GamePlay2";
    public const string GamePlay3 = "GamePlay";

    public static void RegisterAll(Game game)
    {
        game.Scenes.Register(new SceneDefinition(Splash, 0, SplashScene.Build, SplashScene.Parts));
        game.Scenes.Register(new SceneDefinition(MainMenu, 1, MainMenuScene.Build, MainMenuScene.Parts));
        game.Scenes.Register(new SceneDefinition(GamePlay1, 2, s => GameplayScene.Build(s, 1), GameplayScene.Parts));
        game.Scenes.Register(new SceneDefinition(GamePlay2, 3, s => GameplayScene.Build(s, 2), GameplayScene.Parts));
        game.Scenes.Register(new SceneDefinition(GamePlay3, 4, s => GameplayScene.Build(s, 3), GameplayScene.Parts));

        // Look-and-feel check scenes, reached only with --scene NAME: they are not part of play.
        game.Scenes.Register(new SceneDefinition(Galleries.RenderGallery.Name, 10, Galleries.RenderGallery.Build));
        game.Scenes.Register(new SceneDefinition(Galleries.WidgetGallery.Name, 11, Galleries.WidgetGallery.Build));
        game.Scenes.Register(new SceneDefinition(Galleries.AdGallery.Name, 12, Galleries.AdGallery.Build));
        game.Scenes.Register(new SceneDefinition(Galleries.BikeGallery.Name, 13, Galleries.BikeGallery.Build));
        game.Scenes.Register(new SceneDefinition(Galleries.LevelGallery.Name, 14, Galleries.LevelGallery.Build));
    }
}
