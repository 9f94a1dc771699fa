/*
 * Checks what a gameplay scene looks like once it has read the saved keys, and how its timed
 * displays behave afterwards. RunRig writes the keys, loads the scene for the mode and runs one
 * frame in its constructor, so a test's first assertion already sees the finished set-up. From
 * there the tests move the kinematic body by hand or call the run's methods, and step frames.
 * Timings are taken with Watch, which looks once a frame, hence the small ranges instead of exact
 * times.
 */
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Gameplay;

/// <summary>Set-up from the saved keys, the distance display and the boost lock.</summary>
public sealed class RunSetupTests
{
    /// <summary>
    /// The fixture has three levels and three bikes, so 7, 5, -1 and -2 are outside it. Level and
    /// bike fall back separately: the last row keeps level 1 and replaces only the bike.
    /// </summary>
    [Theory]
    // mode, saved level, saved bike, level shown, bike ridden, level label, a fallback logged
    [InlineData(1, 2, 1, 2, 1, "3", false)]
    [InlineData(2, 1, 2, 1, 2, "2", false)]
    [InlineData(1, 7, 0, 0, 0, "1", true)]
    [InlineData(1, -1, 0, 0, 0, "1", true)]
    [InlineData(2, 0, 5, 0, 0, "1", true)]
    [InlineData(1, 1, -2, 1, 0, "2", true)]
    public void The_saved_level_and_bike_are_shown_and_an_index_outside_the_scene_falls_back_to_0(
        int mode, int level, int bike, int shownLevel, int riddenBike, string label, bool logged)
    {
        using var rig = new RunRig(new RunWorldOptions { Mode = mode, Level = level, Bike = bike });
        var run = rig.Run;
        // Comparing at every index catches a second level left on as well as a missing one.
        for (var i = 0; i < rig.Levels.Count; i++) Assert.Equal(i == shownLevel, rig.Levels[i].ActiveSelf);
        for (var i = 0; i < rig.SceneBikes.Count; i++) Assert.Equal(i == riddenBike, rig.SceneBikes[i].ActiveSelf);
        Assert.Same(rig.SceneBikes[riddenBike], run.PlayerBike);
        Assert.Same(rig.SceneBikes[riddenBike].GetComponent<BikeController>(), BikeController.Instance);
        Assert.Equal(label, run.LevelNo!.Text);
        Assert.Same(BikeController.Instance!.CamPoint, rig.Camera.target);
        // The sky goes by mode: entry 0 for mode 1, entry 2 for mode 2.
        Assert.Same(run.SkyBox[mode == 1 ? 0 : 2], rig.Sky);
        // A fallback has to be reported in the log, and the rows with valid indexes must not
        // report one.
        Assert.Equal(logged, rig.Said.Any(l => l.Contains("stands in", StringComparison.Ordinal)));
        // The saved choice is the player's: set-up never rewrites it.
        Assert.Equal(level, rig.Prefs.GetInt(mode == 1 ? "levelmode1" : "levelmode2"));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void Mode_3_or_the_test_flag_shows_no_level_but_sets_up_bike_and_camera(int mode, bool testFlag)
    {
        using var rig = new RunRig(new RunWorldOptions { Mode = mode, TestFlag = testFlag });
        // The rig builds its levels switched off, so an active one here would mean that set-up had
        // picked it.
        Assert.All(rig.Levels, l => Assert.False(l.ActiveSelf));
        Assert.Equal("1", rig.Run.LevelNo!.Text); // the scene's own text
        Assert.Null(rig.Sky);
        Assert.True(rig.SceneBikes[0].ActiveSelf);
        Assert.Same(BikeController.Instance!.CamPoint, rig.Camera.target);
        // No finish is live, so the display stays off.
        Assert.Equal("Distance To Finish: 0m", rig.Run._DistanceLabel!.Text);
    }

    [Fact]
    public void The_distance_shows_the_rounded_ground_distance_less_3_and_freezes_at_2()
    {
        using var rig = new RunRig(new RunWorldOptions { FinishX = 10.4f });
        var run = rig.Run;
        var label = run._DistanceLabel!;
        var bar = run.SliderDistance!;
        // The body starts at x = 0: 10.4 - 3 = 7.4, which rounds to 7. That first reading also
        // becomes the bar's full length.
        Assert.Equal("Distance To Finish: 7m", label.Text);
        Assert.Equal(7f, bar.MaxValue);

        // The finish stands 5 m up and the body 0.5 m: only the ground plane counts.
        (float X, string Label, float Bar)[] steps =
        [
            (-5f, "Distance To Finish: 12m", 7f),   // riding away: the label grows, the bar stays full
            (4.4f, "Distance To Finish: 3m", 3f),
            (5.4f, "Distance To Finish: 0m", 0f),   // 5 - 3 = 2: frozen
            (-20f, "Distance To Finish: 0m", 0f),   // and stays frozen when the bike rolls back
        ];
        foreach (var (x, text, value) in steps)
        {
            rig.MoveBikeTo(x);
            rig.Frames(2);
            Assert.Equal(text, label.Text);
            Assert.Equal(value, bar.Value);
        }
        // The third step ended the display, and rolling back out of range in the fourth must not
        // start it again.
        Assert.False(run.DistanceLive);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_boost_is_locked_at_the_start_for_2_over_speedTim_and_after_a_boost_for_5_more(float speedTim)
    {
        using var rig = new RunRig(new RunWorldOptions { SpeedTim = speedTim });
        var run = rig.Run;
        var nitro = run.NitroButton!.GetComponent<Image>()!;
        var gauge = run.BoostFillSlider!;
        Assert.False(nitro.RaycastTarget);
        var lockTime = 2f / speedTim;

        // The gauge drains from 2 at speedTim a second and the button opens when it is empty. At
        // speedTim 1 it is half empty after 1 s and open after 2 s; at 0.5 that takes 2 s and 4 s.
        var t = rig.Watch(lockTime + 0.5, ("open", () => nitro.RaycastTarget), ("half", () => gauge.Value <= 1f));
        Assert.InRange(t["open"], lockTime - 0.05, lockTime + 0.05);
        Assert.InRange(t["half"], lockTime / 2 - 0.05, lockTime / 2 + 0.05);
        Assert.Equal(0f, gauge.Value);

        // What the bike does with a boost: locks the button, fills the bar, and calls On when it ends.
        nitro.RaycastTarget = false;
        // The fixture's bike controller is switched off, so the test has to play its part by hand.
        gauge.Value = 2f;
        run.On();
        // The gauge stays full for 5 s before the same drain begins, so the button opens after 7 s
        // at speedTim 1 and after 9 s at 0.5.
        t = rig.Watch(5 + lockTime + 0.5, ("draining", () => gauge.Value < 2f), ("open", () => nitro.RaycastTarget));
        Assert.InRange(t["draining"], 5.0, 5.05);
        Assert.InRange(t["open"], 5 + lockTime - 0.05, 5 + lockTime + 0.05);
    }

    [Fact]
    public void Checkpoint_round_and_finish_sounds_play_once_on_the_runs_source()
    {
        using var rig = new RunRig();
        var run = rig.Run;
        var source = run.Source!;
        foreach (var play in new Action[] { run.PlayCheckAudio, run.RoundSound, run.Compelete })
        {
            // Silence before the call proves that the sound heard after it was started by that
            // call.
            rig.Seconds(3.5); // the longest clip has played out
            Assert.False(source.IsPlaying);
            play();
            Assert.True(source.IsPlaying);
        }
    }

    [Fact]
    public void The_first_frame_restores_normal_speed_and_the_flip_banners_hide_themselves()
    {
        using var rig = new RunRig();
        var run = rig.Run;
        // The rig's constructor has already run the scene's first frame.
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        run.Back_Flip();
        run.Front_Flip();
        Assert.True(run.B_flip!.ActiveSelf && run.F_flip!.ActiveSelf);
        var t = rig.Watch(2, ("back hidden", () => !run.B_flip.ActiveSelf), ("front hidden", () => !run.F_flip.ActiveSelf));
        // Both banners were shown in the same frame, and each goes about 1.4 s later.
        Assert.InRange(t["back hidden"], 1.35, 1.45);
        Assert.InRange(t["front hidden"], 1.35, 1.45);
    }
}
