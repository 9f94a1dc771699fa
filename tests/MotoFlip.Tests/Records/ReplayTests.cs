using System.Diagnostics;
using System.Globalization;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Input;
using MotoFlip.Scenes;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Records;
using MotoFlip.Tests.Gameplay;

namespace MotoFlip.Tests.Records;

/// <summary>
/// A finished run leaves a replay that plays back to the same finish through the same bike pose at
/// every physics step (the playback compares each step with the recorded one and names the first
/// that differs), headless or from a real window's uneven frames, and writes nothing of the
/// player's while it plays. A file that is broken, foreign or of another version is refused whole.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("replay-test-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// The clock times the riding: the seconds under the interstitial that comes with the loading
    /// screen (the bike takes no controls there and the gate waits; the player closes it) are not
    /// in the run's time, its record or its replay, and the replay still plays back step for step
    /// from under its ad. A ride closing the ad at once and one closing it 4 s later finish together.
    /// </summary>
    [Fact]
    public void Seconds_under_the_loading_screens_ad_are_not_in_the_time_the_record_or_the_replay()
    {
        static int RideFromTheMenu(double secondsUnderAd, string dir)
        {
            using var game = ShippedRide.FromTheMenuUnderItsAd(dir, autopilot: true);
            var screen = game.Services.Get<MotoFlip.Platform.Services.AdScreen>()!;
            var run = GamePlay.instance!;
            var underAd = run.RunSteps;
            for (var i = 0; i < secondsUnderAd * 60; i++) game.Step(HeadlessHost.FrameTime);
            Assert.Equal(underAd, run.RunSteps);
            screen.CloseCurrent();
            for (var i = 0; i < 60 * 90 && !run.Completed; i++) game.Step(HeadlessHost.FrameTime);
            Assert.True(run.Completed, "the ride did not finish");
            Assert.Equal(run.RunCentis, RecordBook.Of(game).Get(1, 0)!.BestCentis);
            return run.RunCentis;
        }
        var other = Directory.CreateTempSubdirectory("replay-test-");
        int quick;
        try { quick = RideFromTheMenu(0, other.FullName); }
        finally { other.Delete(recursive: true); }
        var finish = RideFromTheMenu(4, _dir.FullName);

        // Both waited behind the gate, the bike settling a little otherwise for a longer wait: a few
        // tenths apart at most, where 4 s more under the ad would be 400.
        Assert.InRange(finish - quick, -50, 50);
        var path = RunReplays.BestPath(_dir.FullName, RecordBook.LevelId(1, 0));
        Assert.Equal(finish.ToString(CultureInfo.InvariantCulture), Replay.Load(path)[RunReplays.Finish]);

        var played = ReplayPlayback.Play(path);
        Assert.Null(played.Parted);
        Assert.Null(played.AdsParted);
        Assert.Equal(finish, played.Finish);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void A_run_at_random_frame_times_plays_back_to_the_same_finish_through_every_recorded_pose(int mode, int seed)
    {
        var random = new Random(seed);
        int finish;
        using (var ride = new ShippedRide(mode, 0, 0, dataDir: _dir.FullName))
        {
            for (var i = 0; i < 60 * 90 && !ride.Run.Completed; i++)
                ride.Game.Step(1.0 / 240.0 + random.NextDouble() * (1.0 / 20.0 - 1.0 / 240.0));
            Assert.True(ride.Run.Completed, "the recorded ride did not finish");
            finish = ride.Run.RunCentis;
            Assert.Null(ride.Run.PlayPannel!.Transform.FindDeep("ReplayChip")); // a live ride says nothing of replays
        }
        var path = RunReplays.BestPath(_dir.FullName, RecordBook.LevelId(mode, 0));
        var replay = Replay.Load(path);
        Assert.Equal(finish.ToString(), replay[RunReplays.Finish]);
        var before = ReplayPlayback.Contents(_dir.FullName);

        var played = ReplayPlayback.Play(path);

        Assert.Null(played.Parted);
        Assert.Null(played.AdsParted);
        Assert.Equal(finish, played.Finish);
        Assert.Equal(replay.CheckedSteps, played.StepsChecked);
        Assert.Equal(RecordBook.Format(finish), played.ReplayChip); // the HUD says it is a replay, of a run that took this long
        Assert.Equal(before, ReplayPlayback.Contents(_dir.FullName));
        Assert.False(Directory.Exists(played.DataDir), "the playback's own folder is left behind");

        // The comparison bites: one recorded coordinate moved by a hair is named at its step.
        var step = replay.CheckedSteps / 2;
        replay.Checks[step * replay.CheckWidth + 1] += 1e-4f;
        var changed = Path.Combine(_dir.FullName, "changed.replay");
        File.WriteAllBytes(changed, replay.ToBytes());
        Assert.StartsWith($"physics step {step} ", ReplayPlayback.Play(changed).Parted);
    }

    /// <summary>
    /// What changes a ride from the menu: a revive paid by watching a rewarded ad; the window
    /// resized, with a tap that lands only where the new layout puts the button; ad networks that
    /// fill nothing (the menu's start-up found no ads, and the pause's ad is not there); ads that
    /// play a second and a half, the pause's holding the game still while it plays.
    /// </summary>
    public static TheoryData<string> ChangedRides => new() { "revive", "resize", "no fill", "long ads" };

    [Theory]
    [MemberData(nameof(ChangedRides))]
    public void A_ride_from_the_menu_that_the_ads_or_the_window_changed_plays_back_as_it_went(string change)
    {
        if (change == "no fill") File.WriteAllText(Path.Combine(_dir.FullName, "ads.json"), "{ \"fillRate\": 0 }");
        if (change == "long ads") File.WriteAllText(Path.Combine(_dir.FullName, "ads.json"), "{ \"fullScreenSeconds\": 1.5 }");
        using (var run = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = _dir.FullName, Switches = [CommandLine.Autopilot] }))
        {
            new MotoFlipGame().Setup(run.Game, new HostOptions());
            // The README's example script up to the ride: splash, menu, garage, level 1.
            var menu = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "first-ride.txt"))
                .Where(l => l.Length == 0 || l[0] == '#' || double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) < 20);
            run.Game.InputSources.Insert(0, InputScript.Parse(menu));
            run.Start("Splash");
            Assert.True(run.Until(() => run.Game.Scenes.Active.Name == SceneList.GamePlay1 && GamePlay.Live is not null, 20), "the menu script reaches the ride");
            var ride = GamePlay.Live!;
            if (change == "revive")
            {
                // The rider brakes to a stop on the boardwalk and edges on past the first checkpoint
                // (brake off, brake on) onto the bay's kicker, so the autopilot's run-up is too short
                // for the bay; in the water the revive offer comes, and its ad is watched.
                Assert.True(run.Until(() => BikeX() > 100, 40), "the ride reaches the boardwalk");
                for (var edge = 0; edge < 60; edge++)
                {
                    Play(run, "0 key down Left");
                    Assert.True(run.Until(() => Math.Abs(BikeController.Instance!.body.Velocity.X) < 0.5f, 10), "the brake stops the bike");
                    Play(run, "0 key up Left");
                    if (BikeX() >= 187) break;
                    run.Until(() => BikeX() >= 187 || BikeController.Instance!.body.Velocity.X > 6f, 3);
                }
                Assert.InRange(BikeX(), 187, 192);
                Assert.True(run.Until(() => ride.RetrivePannel!.ActiveSelf, 20), "the short run-up ends in the water and the revive offer");
                Play(run, "0.1 tap RetrivePlayerButton");
                Assert.True(run.Until(() => ride.Revives == 1, 2), "watching the rewarded ad revives the rider");
            }
            else
            {
                Assert.True(run.Until(() => BikeX() > 120, 30), "the ride is under way");
                if (change == "resize")
                {
                    // The window grows to twice its size, as the windowed host reports it between frames.
                    run.Game.Input.ScreenWidth = 2560;
                    run.Game.Input.ScreenHeight = 1440;
                }
                // Pause (the countdown and the pause's ad come), and resume once the countdown has gone.
                Play(run, "0.1 tap PauseButton", "6.0 tap ResumeButton");
                Assert.True(run.Until(() => ride.LevelPausePannel!.ActiveSelf, 3), "the tap pauses");
                Assert.True(run.Until(() => !ride.LevelPausePannel!.ActiveSelf, 8), "the tap resumes");
            }
            Assert.True(run.Until(() => ride.Completed, 90), "the ride finishes");
        }
        var path = RunReplays.BestPath(_dir.FullName, "1-1");
        var replay = Replay.Load(path);
        var before = ReplayPlayback.Contents(_dir.FullName);

        var played = ReplayPlayback.Play(path);

        Assert.Null(played.Parted);
        Assert.Null(played.AdsParted);
        Assert.Equal(int.Parse(replay[RunReplays.Finish]!, CultureInfo.InvariantCulture), played.Finish);
        Assert.Equal(replay.CheckedSteps, played.StepsChecked);
        Assert.Equal(before, ReplayPlayback.Contents(_dir.FullName));
        Assert.Equal(0, played.Coins);
        Assert.Equal(change == "revive" ? 1 : 0, played.Revives);
        Assert.Equal(change == "resize" ? "2560x1440" : "1280x720", played.Screen);

        // The recording is what playback meets, not what the networks or the screen would do now.
        switch (change)
        {
            case "revive":
                Assert.Contains(replay.Events, e => e.What == "RewardedInterstitial finished");
                // Networks set to answer three seconds late and play five-second ads: the answers
                // (the reward among them) still come on the recorded frames.
                replay.Header["ads"] = AdsField(replay, 0, "3");
                replay.Header["ads"] = AdsField(replay, 4, "5");
                break;
            case "resize":
                // Without the resize the pause tap lands beside the button and the pause's ads are never asked for.
                replay.Resizes.Clear();
                break;
            case "no fill":
                Assert.Contains("rewarded interstitial load failed (NoFill)", replay.Answered);
                Assert.Contains(replay.Events, e => e.What == "partner load failed (NoFill)");
                // Networks set to fill every load: the start-up and the pause still find what the recording found.
                replay.Header["ads"] = AdsField(replay, 1, "1");
                break;
            default:
                Assert.Contains(replay.Events, e => e.What == "time scale 0");
                // Ads that would end at once: the game still stands still for as long as the recorded one held it
                // (the live screen's early close is named, and waits for its recorded frame).
                replay.Header["ads"] = AdsField(replay, 4, "0");
                break;
        }
        var changed = Path.Combine(_dir.FullName, "changed.replay");
        File.WriteAllBytes(changed, replay.ToBytes());
        var again = ReplayPlayback.Play(changed);
        if (change == "resize") Assert.NotNull(again.AdsParted);
        else Assert.Equal((null, change == "long ads", played.Revives, played.Finish), (again.Parted, again.AdsParted is not null, again.Revives, again.Finish));
        static float BikeX() => BikeController.Instance?.body.Transform.Position.X ?? 0;
    }

    /// <summary>The recorded ad behaviour with one of its fields (load delay, fill rate, ..., full-screen seconds) set otherwise.</summary>
    private static string AdsField(Replay replay, int field, string value)
    {
        var fields = replay.Header["ads"].Split(' ');
        fields[field] = value;
        return string.Join(' ', fields);
    }

    private static void Play(GameRunner run, params string[] lines)
    {
        var now = run.Game.Time.UnscaledTime;
        run.Game.InputSources.Insert(0, InputScript.Parse(lines.Select(l =>
        {
            var cut = l.IndexOf(' ', StringComparison.Ordinal);
            return (now + double.Parse(l[..cut], CultureInfo.InvariantCulture)).ToString("0.000", CultureInfo.InvariantCulture) + l[cut..];
        })));
    }

    [Fact]
    public void The_best_run_of_a_level_is_always_kept_and_of_the_others_the_last_five()
    {
        for (var ride = 0; ride < RunReplays.KeptRecent + 2; ride++)
        {
            using var run = new ShippedRide(1, 0, 0, dataDir: _dir.FullName, ghostOff: true);
            for (var i = 0; i < 60 * 60 && !run.Run.Completed; i++) run.Game.Step(1.0 / 60.0);
            Assert.True(run.Run.Completed, $"ride {ride} did not finish");
        }
        var kept = Directory.GetFiles(Path.Combine(_dir.FullName, RunReplays.Folder)).Select(f => Path.GetFileName(f)).Order().ToArray();
        // The same ride every time: the first is the best, and later ones equal it without beating it.
        string[] expected = ["1-1.best.replay", .. Enumerable.Range(2, RunReplays.KeptRecent).Select(n => $"recent-{n}.replay").Order()];
        Assert.Equal(expected, kept);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "it is not a replay file" },
        { "text", "it is not a replay file" },
        { "cut", "it is cut short" },
        { "longer", "it runs on past its end" },
        { "flipped", "its contents do not match its check" },
        { "format", "it is in replay format 9" },
        { "version", "it was made by version 0.9.0 of the game, and this is version " + RunReplays.GameVersion },
        { "foreign", "it names no version of the game" },
        { "field", "its \"bike\" is \"x\"" },
        { "frameless", "it holds no frames to play" },
        { "ads", "its ad networks' behaviour \"soon\" is not one" },
        { "screen", "a screen of 0x720 at frame 3" },
        { "missing", "there is no such file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_whole_and_says_why(string kind, string says)
    {
        var good = Sample().ToBytes();
        byte[]? bytes = kind switch
        {
            "empty" => [],
            "text" => "not a replay at all"u8.ToArray(),
            "cut" => good[..^7],
            "longer" => [.. good, 0],
            "flipped" => Flip(good, 30),
            "format" => Flip(good, 4, 9),
            "version" => Sample(r => r.Header[RunReplays.Version] = "0.9.0").ToBytes(),
            "foreign" => Sample(r => r.Header.Remove(RunReplays.Version)).ToBytes(),
            "field" => Sample(r => r.Header[RunReplays.BikeKey] = "x").ToBytes(),
            "frameless" => Sample(r => r.Runs.Clear()).ToBytes(),
            "ads" => Sample(r => r.Header["ads"] = "soon").ToBytes(),
            "screen" => Sample(r => r.Resizes.Add(new Replay.Resize(3, 0, 720))).ToBytes(),
            _ => null,
        };
        var path = Path.Combine(_dir.FullName, kind + ".replay");
        if (bytes is not null) File.WriteAllBytes(path, bytes);
        var definition = new MotoFlipGame();
        var options = HostOptions.Parse(["--headless", "--replay", path], definition.Switches);

        var error = Assert.Throws<ReplayException>(() => GameHost.OpenReplay(definition, options).Dispose());
        Assert.Contains(says, error.Message);
        // The command line says so and ends as for any bad input file, having played nothing.
        Assert.Equal(2, GameHost.Run(["--headless", "--replay", path], definition));
    }

    private static Replay Sample(Action<Replay>? change = null)
    {
        var replay = new Replay { Seed = 7 };
        foreach (var (k, v) in new[] { (RunReplays.Version, RunReplays.GameVersion), (RunReplays.Mode, "1"), (RunReplays.Level, "0"), (RunReplays.BikeKey, "0"),
                     (RunReplays.Helmet, "1"), (RunReplays.Skin, "1"), (RunReplays.Autopilot, "1"), (RunReplays.Finish, "100") })
            replay.Header[k] = v;
        replay.AddFrame(1.0 / 60.0, [0, 0, 0, 0]);
        replay.CheckWidth = 1;
        replay.Checks.Add(1f);
        change?.Invoke(replay);
        return replay;
    }

    private static byte[] Flip(byte[] bytes, int at, byte? value = null)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value ?? (byte)(copy[at] ^ 0xFF);
        return copy;
    }

    /// <summary>
    /// The game in its own process with a window (one window per process), until it has kept the
    /// replay (written whole by a rename, so it is complete once it is there) or ended; its output
    /// for the failure message.
    /// </summary>
}

/// <summary>
/// The replay of a run ridden in a real window, with the window's own uneven frames. It runs alone
/// (the "Real window" collection): beside the suite's parallel level rides a loaded machine
/// stretches the window's frames to the 0.1 s cap, where the autopilot, steering frame by frame,
/// can miss a landing and finish nothing to replay.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WindowedReplayTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("replay-window-test-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void A_windowed_run_with_its_real_frame_times_plays_back_headless_to_the_same_finish_and_poses()
    {
        Assert.False(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a real window: run the tests under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test");
        File.WriteAllText(Path.Combine(_dir.FullName, "prefs.json"), "{\"version\": 1, \"ints\": {\"" + Keys.Mode + "\": 1, \"" + Keys.LevelMode1 + "\": 0}, \"floats\": {}}");
        var path = RunReplays.BestPath(_dir.FullName, "1-1");
        // Uncapped, the window's frames come as fast as the machine draws them: real, uneven times.
        // The autopilot steers per frame, so on a machine loaded enough to stretch some frames to
        // the 0.1 s cap it can miss a landing and leave no finished run: a second ride is allowed.
        var log = "";
        for (var attempt = 0; attempt < 2 && !File.Exists(path); attempt++)
            log = RunWindowUntil(path, "--data-dir", _dir.FullName, "--scene", "GamePlay1", "--autopilot", "--quality", "low", "--size", "640x360", "--seconds", "60", "--uncapped");
        Assert.True(File.Exists(path), "neither windowed ride finished to leave a replay: " + log + File.ReadAllText(Path.Combine(_dir.FullName, "log.txt")));
        var replay = Replay.Load(path);
        var steps = replay.Runs.Select(r => r.Step).Distinct().Count();
        Assert.True(steps > 50, $"the window's frames took only {steps} different times: not a real window's clock");

        var played = ReplayPlayback.Play(path);

        Assert.Null(played.Parted);
        Assert.Null(played.AdsParted);
        Assert.Equal(int.Parse(replay[RunReplays.Finish]!), played.Finish);
        Assert.Equal(replay.CheckedSteps, played.StepsChecked);
    }

    private static string RunWindowUntil(string replay, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MotoFlip.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(replay) && !p.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(100);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return output.Result + errors.Result;
    }
}

