using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Scenes;

namespace MotoFlip.Tests.Gameplay;

/// <summary>
/// A shipped level ridden the way a player starts it: the mode, level and bike in a real
/// saved-keys file, and the game made by the host from the command line
/// "--headless --scene GamePlay1 --autopilot --data-dir ..." (or GamePlay2; without
/// "--autopilot" the test's own keys ride). A test that rides again in the same data folder (the
/// records and ghosts of the last ride there) hands its own folder in, and keeps it.
/// </summary>
internal sealed class ShippedRide : IDisposable
{
    private readonly DirectoryInfo _data;
    private readonly bool _ownData;

    public ShippedRide(int mode, int level, int bike, bool autopilot = true, string? dataDir = null, bool ghostOff = false)
    {
        _ownData = dataDir is null;
        _data = dataDir is null ? Directory.CreateTempSubdirectory("motoflip-ride-") : new DirectoryInfo(dataDir);
        File.WriteAllText(Path.Combine(_data.FullName, "prefs.json"),
            $$"""{ "version": 1, "ints": { "{{Keys.Mode}}": {{mode}}, "{{(mode == 1 ? Keys.LevelMode1 : Keys.LevelMode2)}}": {{level}}, "{{Keys.Bike}}": {{bike}}, "{{Keys.GhostOff}}": {{(ghostOff ? 1 : 0)}} }, "floats": {} }""");
        var scene = mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2;
        var definition = new MotoFlipGame();
        string[] args = autopilot
            ? ["--headless", "--scene", scene, "--autopilot", "--data-dir", _data.FullName]
            : ["--headless", "--scene", scene, "--data-dir", _data.FullName];
        var options = HostOptions.Parse(args, definition.Switches);
        Game = GameHost.CreateGame(definition, options, _data.FullName);
        Game.Scenes.StartWith(Game.Scenes.FindByNameOrIndex(scene)!);
        Game.Step(HeadlessHost.FrameTime);
        Run = GamePlay.instance!;
    }

    public Game Game { get; }
    public GamePlay Run { get; }

    /// <summary>Neither finished, failed nor crashed yet.</summary>
    public bool Riding => Run.CanComplete && Run.CanFail && !BikeController.crash;

    public void Dispose()
    {
        Game.Dispose();
        if (_ownData) _data.Delete(recursive: true);
    }

    /// <summary>
    /// Island 1 as a player reaches it: from the menu through the loading screen, with ads that
    /// stay until closed, so the loading screen's interstitial is still up as the ride goes live.
    /// </summary>
    public static Game FromTheMenuUnderItsAd(string dataDir, bool autopilot)
    {
        File.WriteAllText(Path.Combine(dataDir, "ads.json"), """{"autoClose": false}""");
        var definition = new MotoFlipGame();
        string[] args = autopilot
            ? ["--headless", "--scene", SceneList.MainMenu, "--autopilot", "--data-dir", dataDir]
            : ["--headless", "--scene", SceneList.MainMenu, "--data-dir", dataDir];
        var game = GameHost.CreateGame(definition, HostOptions.Parse(args, definition.Switches), dataDir);
        game.Scenes.StartWith(game.Scenes.FindByNameOrIndex(SceneList.MainMenu)!);
        game.Step(HeadlessHost.FrameTime);
        game.Scenes.Active.FindByName("MainMenu")!.GetComponent<global::MotoFlip.Menu.MainMenu>()!.SelectMode1Level(0);
        for (var i = 0; i < 60 * 10 && game.Scenes.Active.Name != SceneList.GamePlay1; i++) game.Step(HeadlessHost.FrameTime);
        Assert.True(game.Services.Get<Platform.Services.AdScreen>()!.IsShowingFullScreen, "the loading screen's interstitial is not up over the ride");
        return game;
    }
}
