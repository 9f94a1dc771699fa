using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Tests.Records;

/// <summary>A replay file played back headless in this process, as "--headless --replay FILE" plays it.</summary>
internal static class ReplayPlayback
{
    /// <summary>How playback went, and what the run and the game stood at when it ended (the coins its own folder holds, the screen it ended on).</summary>
    public sealed record Outcome(string? Parted, string? AdsParted, int StepsChecked, int? Finish, string DataDir, int Revives = 0, int Coins = 0, string Screen = "", string? ReplayChip = null);

    public static Outcome Play(string path)
    {
        var definition = new MotoFlipGame();
        var options = HostOptions.Parse(["--headless", "--replay", path], definition.Switches);
        var frames = Replay.Load(path).Frames;
        using var session = GameHost.OpenReplay(definition, options);
        var game = session.Game;
        game.Scenes.StartWith(game.Scenes.FindByNameOrIndex(session.Scene)!);
        // The host's step is ignored while the replay lasts: each frame takes the recorded one.
        for (var i = 0; i < frames && !game.Replays.PlayedOut; i++) game.Step(HeadlessHost.FrameTime);
        Assert.True(game.Replays.PlayedOut, "the replay did not play out in its own number of frames");
        var run = GamePlay.instance!;
        game.FlushPrefs();
        return new Outcome(game.Replays.Parted, game.Replays.AdsParted, game.Replays.StepsChecked, run.Completed ? run.RunCentis : null, session.DataDir,
            run.Revives, game.Prefs.GetInt(Keys.TotalCoins), $"{game.Input.ScreenWidth}x{game.Input.ScreenHeight}",
            run.PlayPannel?.Transform.FindDeep("ReplayTime")?.GameObject.GetComponent<Platform.UI.Label>()?.Text);
    }

    /// <summary>Every file of a folder with its bytes, to show that playback left it as it was.</summary>
    public static Dictionary<string, string> Contents(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not ("log.txt" or "log.prev.txt"))
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
