using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;
using MotoFlip.Records;
using MotoFlip.Scenes;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Tests.Gameplay;

namespace MotoFlip.Tests.Levels;

/// <summary>
/// Every level of both modes, ridden to the finish on every bike by the autopilot, in the real
/// gameplay scene as a player starts it from the menu: the saved mode, level and bike, the
/// scene's own run, HUD, checkpoints and ads. A level the autopilot cannot finish is a level to
/// redesign.
/// </summary>
public sealed class LevelRideTests
{
    public static TheoryData<int, int, int> Rides()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (mode, level, bike) in LevelRides.All) data.Add(mode, level, bike);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public async Task The_autopilot_rides_the_level_to_the_finish_and_is_paid_its_reward_and_flips(int mode, int level, int bike)
    {
        var r = await LevelRides.Of(mode, level, bike);
        var where = $"mode {mode} level {level + 1} on bike {bike}: {r.Story}";
        Assert.True(r.Finished, where);
        Assert.True(r.RodeSavedBike, "rode the saved bike");
        Assert.True(r.Errors.Count == 0, string.Join(" | ", r.Errors));
        if (mode == 3)
        {
            // The arena is for the fun of it: no event, no coins, no key changed.
            Assert.Equal("", r.Event);
            Assert.Equal(0, r.Paid);
            Assert.Equal(r.KeysBefore, r.KeysAfter);
            return;
        }
        Assert.InRange(r.FinishTime, 25.0, 95.0);
        Assert.True(r.Flips >= 2, $"{where}; only {r.Flips} flips");
        Assert.Equal((mode == 1 ? "LevelCompleteIsland" : "LevelCompleteDesert") + (level + 1), r.Event);
        Assert.Equal(GameplayScene.LevelRewards[level] + 30 * r.Flips, r.Paid);
        Assert.Equal(level + 1, r.Progress);
        // The medal times are set so a steady rider (the autopilot) earns silver and gold takes more.
        Assert.True(r.Record is { NewBest: true, Medal: Medal.Silver }, $"{where}; {r.Record}");
        // Desert 3's descents are steep enough that a steady rider has to brake down them.
        if (mode == 2 && level == 2) Assert.True(r.BrakeSeconds > 0.1f, $"braked only {r.BrakeSeconds:F1} s down the hills");
    }
}

/// <summary>The rides of <see cref="LevelRideTests"/>, all started together (<see cref="ParallelRides{TKey, TResult}"/>).</summary>
internal static class LevelRides
{
    public sealed record Result(bool Finished, double FinishTime, int Flips, string Event, int Paid, int Progress, IReadOnlyList<string> Errors, string Story,
        bool RodeSavedBike, string KeysBefore, string KeysAfter, float BrakeSeconds, LandingWatch Camera, FinishResult? Record);

    public static IEnumerable<(int Mode, int Level, int Bike)> All =>
        from mode in new[] { 1, 2, 3 }
        from level in Enumerable.Range(0, mode == 3 ? 1 : LevelLibrary.FilesOf(mode).Count)
        from bike in Enumerable.Range(0, Bikes.Count)
        select (mode, level, bike);

    private static readonly ParallelRides<(int Mode, int Level, int Bike), Result> Started = new(
        () => All.OrderByDescending(k => k.Level), k => Ride(k.Mode, k.Level, k.Bike), k => $"ride {k.Mode}-{k.Level}-{k.Bike}");

    public static Task<Result> Of(int mode, int level, int bike) => Started.Of((mode, level, bike));

    /// <summary>
    /// One ride, started the way a player starts it: the mode, level and bike in a real
    /// saved-keys file (the menu wrote them), and the game made by the host from the command line
    /// "--headless --scene GamePlay1 --autopilot --data-dir ..." (GamePlay2, GamePlay), with the
    /// run's own nitro lock and recharge. Frame <c>i</c> lasts <paramref name="frameTime"/>(i)
    /// seconds (the headless host's 1/60 s when none is given).
    /// </summary>
    public static Result Ride(int mode, int level, int bike, Func<int, double>? frameTime = null)
    {
        var data = Directory.CreateTempSubdirectory("motoflip-ride-");
        try
        {
            var progress = Keys.ProgressOfMode(mode) is { } marker ? $", \"{marker}\": {level}" : "";
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"),
                $$"""{ "version": 1, "ints": { "{{Keys.Mode}}": {{mode}}, "{{Keys.LevelOfMode(mode) ?? Keys.LevelMode3}}": {{level}}{{progress}}, "{{Keys.Bike}}": {{bike}} }, "floats": {} }""");
            var scene = mode switch { 1 => SceneList.GamePlay1, 2 => SceneList.GamePlay2, _ => SceneList.GamePlay3 };
            var definition = new MotoFlipGame();
            var options = HostOptions.Parse(["--headless", "--scene", scene, "--autopilot", "--data-dir", data.FullName], definition.Switches);
            Result result;
            using (var game = GameHost.CreateGame(definition, options, data.FullName))
            {
                game.Scenes.StartWith(game.Scenes.FindByNameOrIndex(scene)!);
                result = Ride(game, mode, bike, frameTime ?? (_ => HeadlessHost.FrameTime));
            }
            // The whole log, from the start through the completion panel: the ride and the roll-out
            // after the line (the bike braked and slowed by heavy drag) must both be clean.
            var log = File.ReadAllLines(Path.Combine(data.FullName, "log.txt"));
            return result with { Errors = [.. log.Where(l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("WARN", StringComparison.Ordinal))] };
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static Result Ride(Game game, int mode, int bike, Func<int, double> frameTime)
    {
        var frames = 0;
        void Step() => game.Step(frameTime(frames++));
        Step();
        var prefs = game.Prefs;
        var keysBefore = Snapshot(prefs);
        var run = GamePlay.instance!;
        var rodeSaved = BikeController.Instance?.GameObject == run.Bikes[bike];
        var start = game.Time.Time;
        var finishedAt = double.NaN;
        var camera = new LandingWatch();
        while (game.Time.Time - start < 130)
        {
            if (double.IsNaN(finishedAt) && !run.CanComplete && !run.CanFail && !BikeController.crashed) finishedAt = game.Time.Time - start;
            if (run.LevelCompletePannel!.ActiveSelf || run.LevelFailPannel!.ActiveSelf || run.RetrivePannel!.ActiveSelf) break;
            Step();
            if (run.CanComplete && run.CanFail && !BikeController.crash) camera.Frame(game);
        }
        var events = game.Services.Get<AnalyticsService>()!.Recent;
        var body = BikeController.Instance?.body;
        var story = $"ended at x = {body?.Position.X:F0}, y = {body?.Position.Y:F1} after {game.Time.Time - start:F1} s"
                    + (BikeController.crashed ? ", crashed" : "") + (run.LevelFailPannel!.ActiveSelf || run.RetrivePannel!.ActiveSelf ? ", failed" : "");
        return new Result(
            run.LevelCompletePannel!.ActiveSelf,
            finishedAt,
            (run.FrontFlip + run.BackFlip) / 30,
            events.Count > 0 ? events[^1].Name : "",
            prefs.GetInt(Keys.TotalCoins),
            Keys.ProgressOfMode(mode) is { } marker ? prefs.GetInt(marker) : 0,
            [],
            story, rodeSaved, keysBefore, Snapshot(prefs), GameObject.Find("Autopilot")?.GetComponent<Autopilot>()?.BrakeSeconds ?? 0f, camera, run.LastFinish);
    }

    private static string Snapshot(PreferenceStore prefs) =>
        string.Join(", ", prefs.Ints.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));
}
