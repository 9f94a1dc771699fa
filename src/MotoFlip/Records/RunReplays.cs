using System.Globalization;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Storage;
using MotoFlip.Scenes;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Records;

/// <summary>
/// What a replay means to this game, and where the finished runs' replays are kept: the best run
/// of each island and desert level as <c>replays/ID.best.replay</c> (always, replaced by a new
/// best), and the last <see cref="KeptRecent"/> other finished runs as <c>replays/recent-N.replay</c>
/// (the oldest goes). The header names the mode, level, bike, helmet colour and suit, the game's
/// version, whether the autopilot rode, and the finish time; playback rebuilds the run from them
/// in a folder of its own, so the player's saved keys, records and replays are never touched.
/// </summary>
public static class RunReplays
{
    /// <summary>Raised whenever a change could make an old replay ride differently (the riding, the levels, the bikes).</summary>
    public const string GameVersion = "1.20.0";
    public const int KeptRecent = 5;
    public const string Folder = "replays";

    public const string Version = "version", Mode = "mode", Level = "level", BikeKey = "bike", Helmet = "helmet", Skin = "skin", Autopilot = "autopilot", Finish = "finish";

    public static string BestPath(string dataDir, string levelId) => Path.Combine(dataDir, Folder, levelId + ".best.replay");

    /// <summary>At the finish: the run's replay with its header, kept as the level's best or among the recent ones.</summary>
    public static void Keep(Game game, Replay replay, int mode, int level, int bike, int centis, bool newBest)
    {
        var rider = RiderMaterials.For(game);
        var c = CultureInfo.InvariantCulture;
        replay.Header[Version] = GameVersion;
        replay.Header[Mode] = mode.ToString(c);
        replay.Header[Level] = level.ToString(c);
        replay.Header[BikeKey] = bike.ToString(c);
        replay.Header[Helmet] = rider.SavedHelmet(game).ToString(c);
        replay.Header[Skin] = rider.SavedSkin(game).ToString(c);
        replay.Header[Autopilot] = game.Settings.HasSwitch(CommandLine.Autopilot) ? "1" : "0";
        replay.Header[Finish] = centis.ToString(c);
        if (game.Settings.DataDir is not { } dir) return;
        var folder = Path.Combine(dir, Folder);
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = replay.ToBytes();
            var path = newBest ? BestPath(dir, RecordBook.LevelId(mode, level)) : NextRecent(folder);
            SafeFile.WriteAtomically(path, bytes);
            game.Log.Info($"Replay of {RecordBook.LevelId(mode, level)} kept as {Path.GetFileName(path)} ({bytes.Length} bytes, {replay.Frames} frames).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            game.Log.Warn($"The replay of this run could not be kept: {ex.Message}");
        }
    }

    /// <summary>Numbers the recent replays on; the ones past the last few go (no clock involved: their numbers order them).</summary>
    private static string NextRecent(string folder)
    {
        var numbers = Directory.EnumerateFiles(folder, "recent-*.replay")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["recent-".Length..], CultureInfo.InvariantCulture, out var n) ? n : -1)
            .Where(n => n >= 0).Order().ToList();
        var next = numbers.Count == 0 ? 1 : numbers[^1] + 1;
        foreach (var old in numbers.Where(n => n <= next - KeptRecent))
            File.Delete(Path.Combine(folder, $"recent-{old}.replay"));
        return Path.Combine(folder, $"recent-{next}.replay");
    }

    /// <summary>How to ride a replay again: its scene, switches and a data folder set up as the run's was. Refuses one of another version or with a header that is not this game's.</summary>
    public static ReplaySetup Prepare(Replay replay)
    {
        var version = replay[Version] ?? throw new ReplayException("it names no version of the game (not one of this game's replays)");
        if (version != GameVersion) throw new ReplayException($"it was made by version {version} of the game, and this is version {GameVersion}; runs ride differently between versions");
        var mode = Field(replay, Mode, 1, 2);
        var level = Field(replay, Level, 0, 99);
        var bike = Field(replay, BikeKey, 0, 9);
        var helmet = Field(replay, Helmet, 1, 5);
        var skin = Field(replay, Skin, 1, 5);
        var autopilot = Field(replay, Autopilot, 0, 1) == 1;
        Field(replay, Finish, 0, int.MaxValue);
        if (replay.Frames == 0 || replay.CheckedSteps == 0) throw new ReplayException("it holds no frames to play");
        return new ReplaySetup(
            mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2,
            autopilot ? [CommandLine.Autopilot] : [],
            dir =>
            {
                var ints = new Dictionary<string, int>
                {
                    [Keys.Mode] = mode, [Keys.LevelOfMode(mode)!] = level, [Keys.Bike] = bike,
                    [Keys.HelmetColor] = helmet - 1, [Keys.BikerSkin] = skin - 1, [Keys.GhostOff] = 1,
                };
                if (Keys.HelmetOwned(helmet) is { } h) ints[h] = 1;
                if (Keys.BikerSkinOwned(skin) is { } s) ints[s] = 1;
                var json = "{\"version\": 1, \"ints\": {" + string.Join(", ", ints.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}, \"floats\": {}}";
                File.WriteAllText(Path.Combine(dir, "prefs.json"), json);
            });
    }

    private static int Field(Replay replay, string key, int min, int max) =>
        replay[key] is { } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ReplayException($"its \"{key}\" is {(replay[key] is { } t ? $"\"{t}\"" : "missing")}, not a number from {min} to {max}");
}
