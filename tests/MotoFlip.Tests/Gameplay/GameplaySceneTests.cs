/*
 * Runs the registered game scenes headless, with real levels, from start to finish, crash or
 * revive. Prefs are written before the scene starts, because the run takes its mode and level from
 * them as it wakes; one frame later GamePlay.instance is ready to be inspected. Some tests let the
 * autopilot or key presses ride, the others call Compelete directly to check scene rules without
 * riding. Results are read from prefs, the analytics events, the log and the panels.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Services;
using MotoFlip.Scenes;

namespace MotoFlip.Tests.Gameplay;

/// <summary>The game's own gameplay scenes with the real bikes and level files, ridden headless.</summary>
public sealed class GameplaySceneTests
{
    /// <summary>
    /// Owns a runner with one gameplay scene already started at its first level, and disposes of it
    /// with the test.
    /// </summary>
    private sealed class Ride : IDisposable
    {
        public Ride(int mode, bool autopilot)
        {
            // The autopilot is switched on as the game's own command line switch would do it. The
            // log stays in memory so that a failed ride can quote its warnings.
            Runner = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, Switches = autopilot ? [CommandLine.Autopilot] : [] });
            // The scenes have to be registered before Start can load one by name.
            SceneList.RegisterAll(Runner.Game);
            var prefs = Runner.Game.Prefs;
            prefs.SetInt("mode", mode);
            // Both level keys are set to index 0, so level 1 is ridden in either mode.
            prefs.SetInt("levelmode1", 0);
            prefs.SetInt("levelmode2", 0);
            Runner.Start(mode == 2 ? SceneList.GamePlay2 : mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay3);
            // One frame completes the waking of the scene, so the instance and its panels can be
            // used from here on.
            Runner.Frames(1);
            Run = GamePlay.instance!;
        }

        public GameRunner Runner { get; }
        public Game Game => Runner.Game;
        public GamePlay Run { get; }
        public IReadOnlyList<AnalyticsEvent> Events => Game.Services.Get<AnalyticsService>()!.Recent;
        /// <summary>
        /// Looks the bike up anew on each call, so it gives the fresh bike after a revive rather
        /// than the wreck.
        /// </summary>
        public Vector3 BikeAt => BikeController.Instance!.body.Position;

        public void Dispose() => Runner.Dispose();
    }

    [Theory]
    [InlineData(1, "LevelCompleteIsland1")]
    [InlineData(2, "LevelCompleteDesert1")]
    public void The_autopilot_rides_level_1_to_the_completion_panel_and_is_paid_the_reward_and_its_flips(int mode, string name)
    {
        using var ride = new Ride(mode, autopilot: true);
        var run = ride.Run;
        Assert.True(run.Mode1Levels.Count + run.Mode2Levels.Count > 0);
        // The limit is 120 s of game time; on a timeout the message gives the bike's position and
        // the warnings and errors logged on the way.
        Assert.True(ride.Runner.Until(() => run.LevelCompletePannel!.ActiveSelf, 120), $"no finish; the bike is at {ride.BikeAt}; log: {string.Join(" | ", ride.Game.Log.Lines.Where(l => l.Contains("WARN", StringComparison.Ordinal) || l.Contains("ERROR", StringComparison.Ordinal)))}");
        var e = Assert.Single(ride.Events);
        Assert.Equal(name, e.Name);
        Assert.Equal(1, e.Parameters["level"]);
        // The number of flips depends on the ride, so the expected pay is worked out from the
        // run's own counters instead of being fixed.
        var flips = run.FrontFlip + run.BackFlip;
        Assert.Equal(GameplayScene.LevelRewards[0] + flips, ride.Game.Prefs.GetInt("totalcoins"));
        // Progress starts at 0, so finishing the first level moves the marker to 1.
        Assert.Equal(1, ride.Game.Prefs.GetInt("level_complete_mode" + mode));
        Assert.False(run.PlayPannel!.ActiveSelf);
        Assert.Equal(1, run.IncreaseRewardButtons.Count(b => b!.ActiveSelf));

        // The level's first finish is its best, and the autopilot rides it to silver.
        var finish = run.LastFinish!;
        Assert.True(finish.NewBest);
        Assert.Equal(MotoFlip.Records.Medal.Silver, finish.Medal);
        Assert.Equal(MotoFlip.Records.RecordBook.Format(finish.TimeCentis), run.RunTimeLabel!.Text);
        Assert.True(run.NewBestBadge!.ActiveSelf);
        // Records are looked up by the zero-based level index, so level 1 is found under 0.
        var record = MotoFlip.Records.RecordBook.Of(ride.Game).Get(mode, 0)!;
        Assert.Equal(finish.TimeCentis, record.BestCentis);
        Assert.Equal(2, record.Splits.Count); // both checkpoints, in the order passed
        // Split times run from the start, so they must rise from one checkpoint to the next and
        // stay below the finish time.
        Assert.True(record.Splits[0] < record.Splits[1] && record.Splits[1] < record.BestCentis);
    }

    /// <summary>
    /// The arena pays nothing: its completion panel says so beside the player's real balance and
    /// offers no video to multiply nothing, and its restart and next ride again and go back to
    /// the menu (they used to leave the player on the panel).
    /// </summary>
    [Theory]
    [InlineData("RestartButton", SceneList.GamePlay3)]
    [InlineData("NextButton", SceneList.MainMenu)]
    public void The_arena_finish_shows_the_balance_offers_nothing_to_multiply_and_every_button_leads_on(string button, string scene)
    {
        using var ride = new Ride(3, autopilot: true);
        var run = ride.Run;
        // The balance is set after the scene has started but before the finish, so the panel must
        // read it when it opens to show 40.
        ride.Game.Prefs.SetInt("totalcoins", 40);
        Assert.True(ride.Runner.Until(() => run.LevelCompletePannel!.ActiveSelf, 120), $"no finish; the bike is at {ride.BikeAt}");
        Assert.Equal(40, ride.Game.Prefs.GetInt("totalcoins"));
        Assert.Equal(("0", "40"), (run.YourRewardCoins!.Text, run.TotalCoins!.Text));
        Assert.DoesNotContain(run.IncreaseRewardButtons, b => b!.ActiveSelf);
        Assert.False(run.OfferHint!.ActiveSelf);

        // The scene object is kept rather than its name, because a restart loads a scene of the
        // same name and a comparison of names would miss it.
        var started = ride.Game.Scenes.Active;
        run.LevelCompletePannel!.Transform.FindDeep(button)!.GameObject.GetComponent<MotoFlip.Platform.UI.Button>()!.Click();
        Assert.True(ride.Runner.Until(() => ride.Game.Scenes.Active != started, 5), $"{button} left the player on the panel");
        Assert.Equal(scene, ride.Game.Scenes.Active.Name);
        Assert.Equal(40, ride.Game.Prefs.GetInt("totalcoins"));
    }

    [Theory]
    [InlineData(SceneList.GamePlay1, 1, 0)]
    [InlineData(SceneList.GamePlay2, 2, 0)]
    [InlineData(SceneList.GamePlay1, 1, 2)] // the other mode saved: a second press on the menu wrote it
    [InlineData(SceneList.GamePlay2, 2, 1)]
    public void A_level_scene_plays_its_own_mode_and_saves_it_whatever_mode_was_saved(string scene, int mode, int saved)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        SceneList.RegisterAll(runner.Game);
        runner.Game.Prefs.SetInt("mode", saved);
        runner.Start(scene);
        runner.Frames(1);
        var run = GamePlay.instance!;
        var levels = mode == 1 ? run.Mode1Levels : run.Mode2Levels;
        Assert.True(levels[0]!.ActiveSelf, "level 1 is not shown");
        // The scene decides the mode and writes it back, so a stale saved value does not survive
        // into the next start.
        Assert.Equal(mode, runner.Game.Prefs.GetInt("mode"));
        // The log line has to name both the saved value and the mode played instead, so that the
        // correction can be traced.
        Assert.Contains(runner.Game.Log.Lines, l => l.Contains($"saved \"mode\" = {saved} ", StringComparison.Ordinal)
            && l.Contains($"this scene's mode {mode} is played and saved", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SceneList.GamePlay1)]
    [InlineData(SceneList.MainMenu)]
    public void An_offer_pressed_with_no_ad_to_be_had_tells_the_player_on_the_panel(string scene)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        SceneList.RegisterAll(runner.Game);
        // A fill rate of zero means that no ad is ever delivered. It is set before the scene
        // starts, so that no ad can be loaded beforehand.
        runner.Game.Services.Get<AdNetwork>()!.Behaviour.FillRate = 0;
        runner.Start(scene);
        runner.Frames(3);
        var offers = MotoFlip.Ads.RewardedAdsButton.instance!;
        // Each scene has offers of its own: the menu gives coins, the run multiplies its reward.
        if (scene == SceneList.MainMenu) offers.Coin100();
        else offers.DoubleCoin();
        runner.Frames(1);
        var notice = runner.Game.Scenes.FindByName("NoAdNotice")!;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(MotoFlip.Ads.RewardedAdsButton.NoAdText, notice.GetComponent<MotoFlip.Scenes.Notice>()!.Text!.Text);
        // The notice closes by itself within 3.5 s, without a press from the player.
        runner.Seconds(3.5);
        Assert.False(notice.ActiveInHierarchy);
    }

    /// <summary>
    /// Each scene plays the mode it is built for, whatever an older or edited prefs file holds:
    /// scene, saved mode, the mode played (0: none), the level shown, "mode" afterwards.
    /// </summary>
    [Theory]
    [InlineData(SceneList.GamePlay1, 2, 1, 0, 1)]
    [InlineData(SceneList.GamePlay2, 1, 2, 0, 2)]
    [InlineData(SceneList.GamePlay1, 3, 3, -1, 3)]
    [InlineData(SceneList.GamePlay1, 4, 4, -1, 4)]
    [InlineData(SceneList.GamePlay2, 4, 4, -1, 4)]
    [InlineData(SceneList.GamePlay3, 1, 3, -1, 1)]
    [InlineData(SceneList.GamePlay3, 2, 3, -1, 2)]
    public void Each_scene_plays_the_mode_it_holds_and_pays_only_its_own_levels(string scene, int saved, int played, int shown, int modeAfter)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        SceneList.RegisterAll(runner.Game);
        var prefs = runner.Game.Prefs;
        prefs.SetInt(Keys.Mode, saved);
        runner.Start(scene);
        // The sky is taken before the first frame, while it is still the scene's own, to be
        // compared with what the run leaves in place.
        var sky = runner.Game.Scenes.Active.GetOrAddSystem<SceneEnvironment>().Skybox;
        runner.Frames(1);
        var run = GamePlay.instance!;
        Assert.Equal(played, run.Mode);
        foreach (var banner in new[] { run.B_flip!, run.F_flip! })
            Assert.Equal(played is 1 or 2, banner.Transform.Find("Bonus")!.GameObject.ActiveSelf); // no "+30" where flips pay nothing
        var levels = run.Mode1Levels.Concat(run.Mode2Levels).ToList();
        // A shown index of -1 matches no i, so those rows demand that all levels are hidden. In
        // the other rows just the first level is visible.
        for (var i = 0; i < levels.Count; i++) Assert.Equal(i == shown, levels[i]!.ActiveSelf);
        // The mode played and the mode saved may differ: the arena plays 3 but leaves a saved 1 or
        // 2 as it was.
        Assert.Equal(modeAfter, prefs.GetInt(Keys.Mode));
        var after = runner.Game.Scenes.Active.GetOrAddSystem<SceneEnvironment>().Skybox;
        // A level's own sky comes first; without one, entry 0 of the run's list serves mode 1 and
        // entry 2 serves mode 2.
        if (played is 1 or 2) Assert.Same(levels[0]!.GetComponent<MotoFlip.Levels.LevelInfo>()!.OwnSky ?? run.SkyBox[played == 1 ? 0 : 2], after);
        else Assert.Same(sky, after); // the scene's own sky: the arena's over the arena

        // The finish is called without riding, so there are no flips and the pay is exactly the
        // first level's reward.
        run.Compelete();
        runner.Seconds(3);
        var events = runner.Game.Services.Get<AnalyticsService>()!.Recent;
        if (played is 1 or 2)
        {
            Assert.Equal((played == 1 ? "LevelCompleteIsland" : "LevelCompleteDesert") + "1", Assert.Single(events).Name);
            Assert.Equal(GameplayScene.LevelRewards[0], prefs.GetInt(Keys.TotalCoins));
        }
        else
        {
            Assert.Empty(events);
            Assert.Equal(0, prefs.GetInt(Keys.TotalCoins));
            // Zero in total shows that a run outside modes 1 and 2 left both progress markers and
            // both chosen levels untouched.
            Assert.Equal(0, prefs.GetInt(Keys.LevelCompleteMode1) + prefs.GetInt(Keys.LevelCompleteMode2) + prefs.GetInt(Keys.LevelMode1) + prefs.GetInt(Keys.LevelMode2));
            // Next must not move the chosen level of modes 1 or 2 when neither was played.
            run.Next();
            Assert.Equal(0, prefs.GetInt(Keys.LevelMode1) + prefs.GetInt(Keys.LevelMode2));
        }
    }

    /// <summary>A level ridden at its own time of day shows that sky over the mode's, and its light; the next level has another.</summary>
    [Theory]
    [InlineData(1, 1, "island morning sky")]
    [InlineData(1, 9, "island night sky")]
    [InlineData(2, 7, "desert dust sky")]
    public void A_level_brings_its_own_sky_and_light(int mode, int level, string sky)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        SceneList.RegisterAll(runner.Game);
        runner.Game.Prefs.SetInt(Keys.Mode, mode);
        // The index counts from zero, so the row with 9 rides the tenth level.
        runner.Game.Prefs.SetInt(Keys.LevelOfMode(mode)!, level);
        runner.Start(mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2);
        runner.Frames(1);
        var env = runner.Game.Scenes.Active.GetOrAddSystem<SceneEnvironment>();
        Assert.Equal(sky, env.Skybox!.Name);
        // The sky has to come from the level itself and not from the list that the run keeps for
        // its modes.
        Assert.DoesNotContain(env.Skybox, GamePlay.instance!.SkyBox);
        // A separate environment takes the plain light of the theme, so a differing sun direction
        // proves that the level brought its own light and not just another sky.
        var own = new SceneEnvironment();
        MotoFlip.Scenes.Scenery.LevelTheme.ApplyLight(own, mode == 1 ? "island" : "desert");
        Assert.NotEqual(own.SunDirection, env.SunDirection);
    }

    /// <summary>
    /// A saved level index past the scene's ten (an edited or older prefs file) rides level 1,
    /// and the whole run is level 1: its label, reward, progress marker and event.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, -3)]
    public void A_saved_level_the_scene_lacks_rides_level_1_and_the_run_counts_it_as_level_1(int mode, int saved)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        SceneList.RegisterAll(runner.Game);
        var prefs = runner.Game.Prefs;
        prefs.SetInt(Keys.Mode, mode);
        prefs.SetInt(Keys.LevelOfMode(mode)!, saved);
        // With progress at 0, level 1 is the open level, so finishing it has to move the marker to
        // 1.
        prefs.SetInt(Keys.ProgressOfMode(mode)!, 0);
        runner.Start(mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2);
        runner.Frames(1);
        var run = GamePlay.instance!;
        var levels = mode == 1 ? run.Mode1Levels : run.Mode2Levels;
        Assert.True(levels[0]!.ActiveSelf);
        Assert.Equal("1", run.LevelNo!.Text);
        // The log names the key and the rejected value, which shows that the fall back to level 1
        // was noticed and not silent.
        Assert.Contains(runner.Game.Log.Lines, l => l.Contains($"saved \"{Keys.LevelOfMode(mode)}\" = {saved} is not a level of this scene", StringComparison.Ordinal));

        run.Compelete();
        var e = Assert.Single(runner.Game.Services.Get<AnalyticsService>()!.Recent);
        Assert.Equal((mode == 1 ? "LevelCompleteIsland" : "LevelCompleteDesert") + "1", e.Name);
        Assert.Equal(1, e.Parameters["level"]);
        Assert.Equal(GameplayScene.LevelRewards[0], prefs.GetInt(Keys.TotalCoins));
        Assert.Equal(1, prefs.GetInt(Keys.ProgressOfMode(mode)!));
        runner.Seconds(3);
        run.Next();
        // Next counts from the level played, so index 0 becomes 1. Counting from the saved value
        // would give 13 or -2.
        Assert.Equal(1, prefs.GetInt(Keys.LevelOfMode(mode)!)); // on to level 2, not past the saved index
    }

    [Fact]
    public void Looping_out_at_the_start_crashes_into_the_failure_panel_2_2_s_after_the_hand_over()
    {
        using var ride = new Ride(1, autopilot: false);
        var run = ride.Run;
        var input = ride.Game.Input;
        // Both keys stay down once pressed: Right alone for 1.5 s, then Up as well until the rider
        // comes off.
        input.SetKey(Key.Right, true);
        ride.Runner.Seconds(1.5);
        input.SetKey(Key.Up, true);
        Assert.True(ride.Runner.Until(() => BikeController.crashed, 10), "the rider never came off");
        // Time is taken on the frame that reports the crash, which is the starting point for the
        // 2.2 s measured below.
        var crashedAt = ride.Game.Time.Time;
        Assert.Equal("LevelFailIsland1", Assert.Single(ride.Events).Name);
        // No checkpoint has been passed this early, which is why the event is already sent and no
        // revive is offered.
        Assert.Null(run.RetrivePoint);
        Assert.True(ride.Runner.Until(() => run.LevelFailPannel!.ActiveSelf, 5));
        // The 2.2 s are the 1 s crash delay plus the 1.2 s to the failure panel; the window allows
        // for a frame or so on either side.
        Assert.InRange(ride.Game.Time.Time - crashedAt, 2.18, 2.25);
        Assert.False(run.LevelFailPannel!.Transform.FindDeep("ReviveOffer")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_revive_at_the_checkpoint_puts_a_fresh_bike_there_and_the_autopilot_rides_on_to_the_finish()
    {
        using var ride = new Ride(1, autopilot: true);
        var run = ride.Run;
        Assert.True(ride.Runner.Until(() => run.RetrivePoint is not null, 60), "no checkpoint reached");
        // The position is kept now, to be compared with the fresh bike after the revive.
        var checkpoint = run.RetrivePoint!.Position;
        // Riding on for a second takes the bike away from the checkpoint, so a revive on the spot
        // of the crash would be noticed.
        ride.Runner.Seconds(1);
        var wreck = run.PlayerBike;

        // Raising the shared flag starts the crash at a known moment, without needing a real fall.
        BikeController.crash = true; // the rider's body has hit the ground
        Assert.True(ride.Runner.Until(() => run.RetrivePannel!.ActiveSelf, 3), "no revive countdown");
        Assert.Empty(ride.Events);
        var revive = ride.Game.Services.Get<IWidgetLocator>()!.Locate("RetrivePlayerButton");
        Assert.NotNull(revive);
        // The tap is scripted 0.2 s ahead in unscaled time: at 20.000 the line reads "20.200 tap
        // RetrivePlayerButton". It goes through the input sources and so tests the button as a
        // player would press it.
        ride.Game.InputSources.Add(InputScript.Parse([$"{ride.Game.Time.UnscaledTime + 0.2:F3} tap RetrivePlayerButton"]));
        Assert.True(ride.Runner.Until(() => run.PlayerBike != wreck, 2), "the revive never came");

        ride.Runner.Frames(2);
        Assert.True(wreck!.IsDestroyed);
        // X is compared with half a unit of tolerance, because the new bike has already lived
        // through some frames.
        Assert.Equal(checkpoint.X, run.PlayerBike!.Transform.Position.X, 0.5f);
        Assert.Same(BikeController.Instance!.CamPoint, SmoothFollow.ins!.target);
        Assert.True(run.PlayPannel!.ActiveSelf);
        Assert.False(run.RetrivePannel!.ActiveSelf);
        Assert.True(run.CanFail && run.CanComplete);
        // The flag is static and outlives the wreck, so the revive has to clear it or the new bike
        // would count as crashed.
        Assert.False(BikeController.crashed);

        Assert.True(ride.Runner.Until(() => run.LevelCompletePannel!.ActiveSelf, 90), $"no finish after the revive; the bike is at {ride.BikeAt}");
        // A failure that ended in a revive is not reported, so the completion is the single event
        // of the whole ride.
        Assert.Equal("LevelCompleteIsland1", Assert.Single(ride.Events).Name);
    }

    [Fact]
    public void The_mode_3_scene_rides_its_test_track_and_the_screen_has_every_named_control()
    {
        using var ride = new Ride(3, autopilot: true);
        var run = ride.Run;
        // The arena has no level objects, so its finish has to be part of the scene itself.
        Assert.Empty(run.Mode1Levels);
        Assert.NotNull(GameObject.FindWithTag("Finish"));
        var locator = ride.Game.Services.Get<IWidgetLocator>()!;
        // The names are part of the contract with scripted input, which finds its targets by them;
        // renaming a control breaks such scripts.
        foreach (var name in new[] { "PauseButton", "ThrottleButton", "BrakeButton", "LeanBackButton", "LeanForwardButton", "NitroButton", "JumpButton" })
            Assert.True(locator.Locate(name) is not null, name);
        Assert.True(ride.Runner.Until(() => run.LevelCompletePannel!.ActiveSelf, 60), $"no finish; the bike is at {ride.BikeAt}");
        // These buttons belong to the completion panel and are looked up once it is open.
        foreach (var name in new[] { "NextButton", "RestartButton", "HomeButton" })
            Assert.True(locator.Locate(name) is not null, name);
        Assert.DoesNotContain(run.IncreaseRewardButtons, b => b!.ActiveSelf); // nothing paid, nothing to multiply
        Assert.Empty(ride.Events);
        Assert.Equal(0, ride.Game.Prefs.GetInt("totalcoins"));
    }
}
