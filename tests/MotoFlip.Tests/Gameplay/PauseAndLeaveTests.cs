using MotoFlip.Platform.Input;
using MotoFlip.Platform.Services;
using static MotoFlip.Tests.Gameplay.CompletionTests;

namespace MotoFlip.Tests.Gameplay;

/// <summary>Pause and resume, restart and home.</summary>
public sealed class PauseAndLeaveTests
{
    [Fact]
    public void Pause_covers_the_screen_at_once_asks_for_the_interstitial_at_0_5_s_and_opens_the_panel_at_1_s_while_the_run_goes_on()
    {
        using var rig = new RunRig();
        var run = rig.Run;
        run.Pause();
        Assert.True(run.Pausee);
        Assert.True(run.LoadingPannel!.ActiveSelf);
        Assert.False(run.PlayPannel!.ActiveSelf);

        run.Pause(); // a second press while pausing is ignored
        var t = rig.Watch(1.5,
            ("countdown", () => rig.Countdown.ActiveSelf),
            ("panel", () => run.LevelPausePannel!.ActiveSelf),
            ("loading gone", () => !run.LoadingPannel.ActiveSelf));
        Near(0.5, t["countdown"]);
        Near(1.0, t["panel"]);
        Near(1.0, t["loading gone"]);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.Single(rig.Said, l => l.StartsWith("Pause: the run is already", StringComparison.Ordinal));

        // Paused, the run is still live: a crash still fails it.
        run.Fail(0.5f);
        Assert.Single(rig.Events);
        Assert.True(rig.Watch(2, ("failure panel", () => run.LevelFailPannel!.ActiveSelf)).ContainsKey("failure panel"));
    }

    [Fact]
    public void Once_the_run_is_failing_or_finished_a_pause_is_ignored()
    {
        using var rig = new RunRig();
        var run = rig.Run;
        run.Fail(1f);
        run.Pause();
        Assert.False(run.Pausee);
        Assert.False(run.LoadingPannel!.ActiveSelf);
        rig.Seconds(2.5);
        Assert.True(run.LevelFailPannel!.ActiveSelf);
        Assert.False(run.LevelPausePannel!.ActiveSelf);
    }

    [Fact]
    public void Resume_brings_back_the_controls_and_normal_speed()
    {
        using var rig = new RunRig();
        var run = rig.Run;
        run.Pause();
        rig.Seconds(1.2);
        rig.Game.Time.TimeScale = 0f; // as a partner ad leaves it while it plays
        run.Resume();
        Assert.False(run.LevelPausePannel!.ActiveSelf);
        Assert.True(run.PlayPannel!.ActiveSelf);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        rig.Frames(2);
        var banners = rig.Game.Services.Get<AdScreen>()!.Banners;
        Assert.Contains(banners, b => b.Position == AdPosition.TopRight && b.IsOnScreen);
        Assert.DoesNotContain(banners, b => b.Position == AdPosition.BottomLeft && b.IsOnScreen);
    }

    [Fact]
    public void The_pause_button_is_tapped_by_name_and_P_resumes_from_the_panel_and_pauses_again()
    {
        using var rig = new RunRig();
        var run = rig.Run;
        var script = InputScript.Parse(["0.5 tap PauseButton", "2.0 key down P", "2.1 key up P", "3.0 key down P", "3.1 key up P"]);
        rig.Game.InputSources.Add(script);
        var t0 = rig.Now; // the script's times count from the game's start
        var t = rig.Watch(3.5,
            ("paused", () => run.LevelPausePannel!.ActiveSelf),
            ("resumed", () => rig.Now > 1.9 && !run.LevelPausePannel!.ActiveSelf && run.PlayPannel!.ActiveSelf),
            ("pausing again", () => rig.Now > 2.9 && run.LoadingPannel!.ActiveSelf));
        Assert.InRange(t0 + t["paused"], 1.5, 1.55);
        Assert.InRange(t0 + t["resumed"], 2.0, 2.05);
        Assert.InRange(t0 + t["pausing again"], 3.0, 3.05);
    }

    [Theory]
    [InlineData(0.0, true)]  // no ad to be had (offline): the panel is the player's once the count is over
    [InlineData(1.0, false)] // the ad asked for at "2" is still on its way: the tap waits for it
    public void After_the_pause_count_the_panel_takes_taps_unless_its_ad_is_still_coming(double fill, bool resumed)
    {
        using var rig = new RunRig(ads: new AdBehaviour { FillRate = fill, LoadDelaySeconds = 1.5, FullScreenSeconds = 5, InterstitialSeconds = 0 });
        var run = rig.Run;
        rig.Seconds(2); // the networks start after a load's delay
        run.Pause();
        rig.Seconds(2.1); // the count runs from 0.5 s to 1.8 s after the press; a partner ad would come at 2.4 s
        Assert.True(run.LevelPausePannel!.ActiveSelf);
        var at = rig.Game.Time.UnscaledTime + 0.01;
        rig.Game.InputSources.Add(InputScript.Parse([at.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " tap ResumeButton"]));
        rig.Frames(3);
        Assert.Equal(resumed, !run.LevelPausePannel.ActiveSelf);
        Assert.Equal(resumed, run.PlayPannel!.ActiveSelf);
    }

    [Theory]
    // mode, "restart" or "home", scene reached 3 s later (null: the run stays)
    [InlineData(1, "restart", "GamePlay1")]
    [InlineData(2, "restart", "GamePlay2")]
    [InlineData(3, "restart", null)]
    [InlineData(1, "home", "MainMenu")]
    [InlineData(3, "home", "MainMenu")]
    public void Restart_and_home_show_the_interstitial_at_once_and_change_scene_3_s_later(int mode, string action, string? scene)
    {
        using var rig = new RunRig(new RunWorldOptions { Mode = mode, RevivePointX = 20, Level = 1 });
        var run = rig.Run;
        var started = rig.Game.Scenes.Active;
        if (action == "home") run.Home();
        else run.Restart();
        Assert.False(run.Star!.ActiveSelf);
        if (scene is null)
        {
            Assert.False(run.LoadingPannel!.ActiveSelf);
            rig.Seconds(4);
            Assert.Same(started, rig.Game.Scenes.Active);
            return;
        }
        Assert.True(run.LoadingPannel!.ActiveSelf);
        Assert.True(rig.Countdown.ActiveSelf);
        if (action == "home") Assert.Null(run.RetrivePoint);

        run.Restart(); // a second press while leaving: one load only
        run.Home();
        var t = rig.Watch(3.5, ("left", () => rig.Game.Scenes.Active != started));
        Assert.InRange(t["left"], 2.99, 3.1);
        Assert.Equal(scene, rig.Game.Scenes.Active.Name);
        Assert.DoesNotContain(rig.Said, l => l.Contains("was dropped", StringComparison.Ordinal));
        Assert.Equal(1, rig.Prefs.GetInt("levelmode1"));
    }
}
