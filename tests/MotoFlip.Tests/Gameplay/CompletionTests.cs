/*
 * Checks what reaching the finish does to coins, progress, panels and the next scene. Most tests
 * build a RunRig from RunWorldOptions, call Compelete directly and compare prefs, events and
 * labels; one rides a real level through ShippedRide instead. Coins, marker and event are settled
 * inside the Compelete call, while the panel comes 2.7 s later, so tests that need the panel first
 * step three seconds of game time. The timing helper Near at the end is shared with the failure
 * tests.
 */
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Scenes.Hud;

namespace MotoFlip.Tests.Gameplay;

/// <summary>The finish: what it pays, when, the progress marker, the multipliers and the way on.</summary>
public sealed class CompletionTests
{
    /// <summary>
    /// The expected gold count is one for finishing, plus one if the run was not revived, plus one
    /// if flip points are above zero. The row (true, 60) gives 1 + 0 + 1 = 2, and its hint names
    /// just the star that is missing.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 2, "Land a flip on the way for the third star")]
    [InlineData(false, 30, 3, "Three stars: no revive, and a flip landed")]
    [InlineData(true, 60, 2, "Finish without a revive for the third star")]
    [InlineData(true, 0, 1, "Finish without a revive and land a flip for more stars")]
    public void The_completion_panel_gives_a_star_for_the_finish_one_for_no_revive_and_one_for_a_flip(bool revived, int flipPoints, int gold, string hint)
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 12 });
        var run = rig.Run;
        if (revived)
        {
            // A revive has to follow a failure, and it needs the checkpoint that RevivePointX sets
            // up; without one the revive would be ignored and the run would still count as
            // unrevived.
            run.Fail(1f);
            rig.Frames(2);
            run.RetrivePlayer();
            rig.Frames(2);
        }
        run.BackFlip = flipPoints;
        run.Compelete();
        // Three seconds outlast the 2.7 s before the completion panel opens, so the stars are read
        // on a visible panel.
        rig.Seconds(3);
        Assert.True(run.LevelCompletePannel!.ActiveInHierarchy);
        var stars = run.Star!.GetComponent<MotoFlip.Scenes.Hud.StarRating>()!;
        // The stars are told apart by colour alone: an earned one has the theme's gold.
        Assert.Equal(gold, stars.Stars.Count(s => s!.Color == MotoFlip.Platform.UI.UiTheme.Gold));
        Assert.Equal(hint, stars.Hint!.Text);
    }

    /// <summary>
    /// On Island 1 the player lights the nitro in the last metres: it still burns at the line, and
    /// its flame and roar die away behind the completion panel rather than going on for ever.
    /// </summary>
    [Fact]
    public void A_boost_burning_at_the_finish_dies_away()
    {
        using var ride = new ShippedRide(1, 0, 0);
        var game = ride.Game;
        var b = BikeController.Instance!;
        var roar = b.Nitro.GetComponent<MotoFlip.Platform.Audio.AudioSource>()!;
        var line = GameObject.FindWithTag(Tags.Finish)!.Transform.Position.X;
        // Rides for at most 90 s of game time and ends as soon as the ride is over. The nitro is
        // lit only within 30 units of the line and while BoostFlag allows it, so that it is still
        // burning when the bike crosses.
        for (var end = game.Time.Time + 90; ride.Riding && game.Time.Time < end; game.Step(HeadlessHost.FrameTime))
            if (b.body.Position.X > line - 30f && b.BoostFlag) ride.Run.Boost(GameplayHud.BoostAmount);
        // CanComplete turns false when the finish is taken, so a value still true here means that
        // the loop ran out of time; the position in the message shows where the bike got stuck.
        Assert.False(ride.Run.CanComplete, $"the ride did not finish; the bike is at x = {b.body.Position.X:F0}");
        Assert.True(b.Nitro.ActiveSelf && roar.IsPlaying, "the nitro was not burning at the line");

        // These sixty frames are the second that the two messages below speak of.
        for (var i = 0; i < 60; i++) game.Step(HeadlessHost.FrameTime);
        Assert.False(b.Nitro.ActiveSelf, "the flame still burns a second after the finish");
        Assert.False(roar.IsPlaying, "the nitro still roars a second after the finish");
    }

    [Fact]
    public void A_finish_pays_level_reward_plus_flips_at_once_and_shows_the_panel_2_7_s_later()
    {
        // Levels count from zero, so Level 2 is the third one, and with Marker 2 it is also the
        // open one. The reward is 100 for the level plus 30 and 60 for the flips, 190 in all,
        // which takes 500 coins to 690.
        using var rig = new RunRig(new RunWorldOptions { Level = 2, Marker = 2, Coins = 500 });
        var run = rig.Run;
        run.FrontFlip = 30;
        run.BackFlip = 60;
        var body = rig.Body;

        run.Compelete();
        // No frame has been stepped since Compelete, so everything checked from here to the drag
        // values must be done by the call itself. Moving the payment into the delayed sequence
        // would break this.
        Assert.Equal(690, rig.Prefs.GetInt("totalcoins"));
        Assert.Equal(190, run.LevelCompleteReward);
        Assert.Equal("190", run.YourRewardCoins!.Text);
        Assert.Equal("690", run.TotalCoins!.Text);
        Assert.Equal(3, rig.Prefs.GetInt("level_complete_mode1"));
        var e = Assert.Single(rig.Events, x => x.Name.StartsWith("LevelComplete", StringComparison.Ordinal));
        Assert.Equal("LevelCompleteIsland3", e.Name);
        // The event counts levels from one, both in its name and in its parameter, unlike the
        // zero-based level index.
        Assert.Equal(3, e.Parameters["level"]);
        Assert.Single(run.IncreaseRewardButtons, b => b!.ActiveSelf);
        Assert.Equal(60f, body.AngularDrag);
        Assert.Equal(5f, body.Drag);

        // Watch gives, for each name, the time at which its condition first held, counted from
        // this call. "loading gone" also asks for the completion panel, because the loading panel
        // is hidden at the start too and the condition would otherwise hold at once.
        var t = rig.Watch(3.2,
            ("effect", () => run.CompletePartical!.ActiveSelf),
            ("loading", () => run.LoadingPannel!.ActiveSelf),
            ("controls gone", () => !run.PlayPannel!.ActiveSelf),
            ("countdown", () => rig.Countdown.ActiveSelf),
            ("panel", () => run.LevelCompletePannel!.ActiveSelf),
            ("loading gone", () => run.LevelCompletePannel!.ActiveSelf && !run.LoadingPannel!.ActiveSelf));
        // The steps add up: 0.7 s to the effect, 1 s more to the loading panel, then 0.5 s to the
        // countdown and 0.5 s to the completion panel, 2.7 s in all.
        Near(0.7, t["effect"]);
        Near(1.7, t["loading"]);
        Near(1.7, t["controls gone"]);
        Near(2.2, t["countdown"]);
        Near(2.7, t["panel"]);
        Near(2.7, t["loading gone"]);

        // The finish touched again, or a crash after it: nothing more happens.
        run.Compelete();
        run.Fail(1f);
        rig.Seconds(3);
        Assert.Equal(690, rig.Prefs.GetInt("totalcoins"));
        Assert.DoesNotContain(rig.Events, x => x.Name.StartsWith("LevelFail", StringComparison.Ordinal));
        Assert.False(run.LevelFailPannel!.ActiveSelf);
    }

    [Theory]
    // mode, level, marker before, marker after, event
    [InlineData(1, 2, 2, 3, "LevelCompleteIsland3")]
    [InlineData(1, 0, 2, 2, "LevelCompleteIsland1")]   // a replay pays but does not move the marker
    [InlineData(1, 9, 9, 10, "LevelCompleteIsland10")]
    [InlineData(2, 4, 4, 5, "LevelCompleteDesert5")]
    [InlineData(2, 3, 7, 7, "LevelCompleteDesert4")]
    public void The_marker_moves_only_when_the_open_level_is_completed(int mode, int level, int marker, int after, string name)
    {
        // Level i pays 10 * (i + 1), a different sum for each level, so paying for the wrong index
        // shows. Level 2 pays 30 and the 7 coins become 37.
        var points = Enumerable.Range(0, 10).Select(i => 10 * (i + 1)).ToArray();
        using var rig = new RunRig(new RunWorldOptions { Mode = mode, Level = level, Marker = marker, Coins = 7, RewardPoints = points, LevelCount = 10 });
        rig.Run.Compelete();
        var key = "level_complete_mode" + mode;
        // The marker advances by one when the level equals it, as in 2 and 2 giving 3. Level 0
        // with marker 2 is a replay and leaves it at 2.
        Assert.Equal(after, rig.Prefs.GetInt(key));
        Assert.Equal(7 + points[level], rig.Prefs.GetInt("totalcoins"));
        Assert.Equal(name, Assert.Single(rig.Events).Name);
    }

    [Fact]
    public void In_mode_3_a_finish_pays_nothing_changes_no_key_and_still_shows_the_panel()
    {
        using var rig = new RunRig(new RunWorldOptions { Mode = 3, Coins = 40 });
        // Flip points are set on purpose: they must not pay either in this mode, so the balance
        // stays at 40.
        rig.Run.FrontFlip = 30;
        rig.Run.Compelete();
        rig.Seconds(3);
        Assert.Equal(40, rig.Prefs.GetInt("totalcoins"));
        Assert.Equal(0, rig.Prefs.GetInt("level_complete_mode1"));
        Assert.Empty(rig.Events);
        Assert.True(rig.Run.LevelCompletePannel!.ActiveSelf);
    }

    [Theory]
    // offer button, factor: the multiplied reward is added on top of the reward paid at the finish
    [InlineData("DoubleCoinButton", 2)]
    [InlineData("TripleCoinButton", 3)]
    [InlineData("QuadCoinButton", 4)]
    public void A_multiplier_offer_earned_adds_k_R_so_the_run_pays_k_plus_1_R_in_all(string button, int k)
    {
        using var rig = new RunRig(new RunWorldOptions { Level = 2, Coins = 1000 });
        var run = rig.Run;
        run.FrontFlip = 30;
        run.BackFlip = 60;
        run.Compelete();
        rig.Seconds(3);
        var offer = run.IncreaseRewardButtons.Single(b => b!.Name == button)!;
        // The finish leaves a single offer button active, which need not be the one under test, so
        // the wanted one is switched on before the click.
        offer.SetActive(true);

        offer.GetComponent<Platform.UI.Button>()!.Click();
        rig.Frames(3); // the ad plays, pays and closes
        // With k = 2 the finish has made 1000 into 1190, and the offer adds 2 * 190 = 380 for
        // 1570.
        Assert.Equal(1000 + 190 + k * 190, rig.Prefs.GetInt("totalcoins"));
        // The reward label shows the multiplied part alone, 380 for k = 2, not the 570 the run has
        // paid so far.
        Assert.Equal((k * 190).ToString(System.Globalization.CultureInfo.InvariantCulture), run.YourRewardCoins!.Text);
        Assert.Equal(rig.Prefs.GetInt("totalcoins").ToString(System.Globalization.CultureInfo.InvariantCulture), run.TotalCoins!.Text);

        // A second earned reward multiplies the multiplied reward again.
        rig.Offers.AdVidShow();
        // No button is pressed this time, yet the same factor applies. The reward is now 380, so k
        // = 2 adds another 760 and the balance reaches 2330.
        rig.Frames(3);
        Assert.Equal(1000 + 190 + k * 190 + k * k * 190, rig.Prefs.GetInt("totalcoins"));
    }

    [Fact]
    public void Multipliers_that_would_pass_the_integer_range_stop_at_its_top_instead_of_turning_negative()
    {
        using var rig = new RunRig(new RunWorldOptions { Coins = int.MaxValue - 1000 });
        var run = rig.Run;
        // A third of the top value is 715827882, and four times that is 2863311528, beyond the top
        // of 2147483647. The balance starts 1000 below the top, so both the reward and the sum
        // have to be capped.
        run.LevelCompleteReward = int.MaxValue / 3;
        run.Coin4X();
        Assert.Equal(int.MaxValue, run.LevelCompleteReward);
        Assert.Equal(int.MaxValue, rig.Prefs.GetInt("totalcoins"));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), run.TotalCoins!.Text);
        Assert.Contains(rig.Said, l => l.StartsWith("Coins: ", StringComparison.Ordinal));
    }

    [Theory]
    // mode, level before, level after, scene left for
    [InlineData(1, 3, 4, "MainMenu")]
    [InlineData(1, 9, 9, "MainMenu")]
    [InlineData(2, 0, 1, "MainMenu")]
    [InlineData(3, 5, 5, "GamePlay")]
    public void Next_chooses_the_following_level_up_to_the_tenth_and_returns_to_the_menu(int mode, int level, int after, string scene)
    {
        using var rig = new RunRig(new RunWorldOptions { Mode = mode, Level = level, LevelCount = 10 });
        var run = rig.Run;
        run.Compelete();
        rig.Seconds(3);
        run.Next();
        // The stars and the revive point are cleared within the Next call, before the scene
        // changes on a following frame.
        Assert.False(run.Star!.ActiveSelf);
        Assert.Null(run.RetrivePoint);
        run.Next(); // a second press while leaving changes nothing more
        rig.Frames(1);
        // Mode 3 has no level key of its own here, so its row reads levelmode1 and proves that
        // Next left the 5 alone. Index 9 is the tenth level and stays 9.
        Assert.Equal(after, rig.Prefs.GetInt(mode == 2 ? "levelmode2" : "levelmode1"));
        Assert.Equal(scene, rig.Game.Scenes.Active.Name);
    }

    [Fact]
    public void The_level_skip_bookkeeping_moves_once()
    {
        using var rig = new RunRig();
        rig.Run.LevelSkip();
        // This key is not one of the per-mode progress keys: the first skip raises it to 1 and the
        // second leaves it there.
        Assert.Equal(1, rig.Prefs.GetInt("level_complete"));
        rig.Run.LevelSkip();
        Assert.Equal(1, rig.Prefs.GetInt("level_complete"));
    }

    /// <summary>
    /// The window leans to the late side because a change is noticed on a frame at or after its due
    /// time: 2.7 accepts 2.69 to 2.73.
    /// </summary>
    internal static void Near(double expected, double actual) => Assert.InRange(actual, expected - 0.01, expected + 0.03);
}
