using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Gameplay;

/// <summary>
/// The keys on the run's panels: Esc never leaves a panel by itself (a stray one costs no revive
/// and no offer), and the arrows and Enter work the buttons, the first key only showing the focus.
/// </summary>
public sealed class PanelKeysTests
{
    private static void Press(RunRig rig, string key)
    {
        var at = (double)rig.Game.Time.UnscaledTime;
        rig.Game.InputSources.Add(InputScript.Parse([$"{at + 0.02:0.000} key down {key}", $"{at + 0.1:0.000} key up {key}"]));
        rig.Seconds(0.2);
    }

    private static Button ButtonOn(GameObject panel, string name) => panel.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;

    /// <summary>Runs until the panel is up and its <paramref name="control"/> takes the keys (the ad countdown over it has gone).</summary>
    private static void UntilReachable(RunRig rig, GameObject panel, Button control)
    {
        var ui = UiSystem.For(rig.Game);
        Assert.True(rig.Watch(8, ("reachable", () => panel.ActiveSelf && ui.CanFocus(control))).ContainsKey("reachable"), $"{panel.Name} never took keys");
    }

    [Fact]
    public void Esc_on_the_revive_count_brings_the_failure_panel_at_once_and_its_revive_offer_still_revives()
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 30 });
        var run = rig.Run;
        run.Fail(1f);
        rig.Seconds(1.7); // the count shows 3
        Assert.True(run.RetrivePannel!.ActiveSelf);

        Press(rig, "Escape");
        Assert.False(run.RetrivePannel.ActiveSelf);
        Assert.Single(rig.Events); // the failure is reported once, now
        var t = rig.Watch(1.5, ("failure panel", () => run.LevelFailPannel!.ActiveSelf));
        Assert.InRange(t["failure panel"], 1.0, 1.3);
        rig.Seconds(5); // the count does not come back to fail the run again
        Assert.Single(rig.Events);

        var revive = ButtonOn(run.LevelFailPannel!, "ReviveButton");
        UntilReachable(rig, run.LevelFailPannel!, revive);
        Press(rig, "Enter"); // the first key shows where the focus is: on the revive
        Assert.Same(revive, UiSystem.For(rig.Game).Focused);
        Assert.Equal(0, run.Revives);
        Press(rig, "Enter");
        rig.Seconds(0.5);
        Assert.Equal(1, run.Revives);
        Assert.True(run.PlayPannel!.ActiveSelf);
    }

    [Theory]
    [InlineData("failure")]
    [InlineData("completion")]
    public void Esc_on_a_run_s_end_panel_only_points_at_home_and_Enter_then_goes_there(string which)
    {
        using var rig = new RunRig();
        var run = rig.Run;
        GameObject panel;
        if (which == "failure") { run.Fail(1f); panel = run.LevelFailPannel!; }
        else { run.Compelete(); panel = run.LevelCompletePannel!; }
        var home = ButtonOn(panel, "HomeButton");
        UntilReachable(rig, panel, home);
        var scene = rig.Game.Scenes.Active;
        var coins = rig.Prefs.GetInt("totalcoins");

        Press(rig, "Escape");
        Press(rig, "Escape"); // a second one, as after closing an ad, does no more
        Assert.Same(home, UiSystem.For(rig.Game).Focused);
        rig.Seconds(4);
        Assert.Same(scene, rig.Game.Scenes.Active);
        Assert.True(panel.ActiveSelf);

        Press(rig, "Enter");
        var t = rig.Watch(3.5, ("left", () => rig.Game.Scenes.Active != scene));
        Assert.True(t.ContainsKey("left"), "Enter on the focused Home did not go home");
        Assert.Equal("MainMenu", rig.Game.Scenes.Active.Name);
        Assert.Equal(coins, rig.Prefs.GetInt("totalcoins"));
    }

    [Fact]
    public void A_jump_key_still_pressed_after_the_finish_lands_on_the_offer_and_never_leaves()
    {
        using var rig = new RunRig();
        var run = rig.Run;
        run.Compelete();
        var panel = run.LevelCompletePannel!;
        var offer = run.IncreaseRewardButtons.Single(b => b!.ActiveSelf)!.GetComponent<Button>()!;
        UntilReachable(rig, panel, offer);
        var scene = rig.Game.Scenes.Active;
        var coins = rig.Prefs.GetInt("totalcoins");

        Press(rig, "Space");
        Assert.Same(offer, UiSystem.For(rig.Game).Focused);
        Press(rig, "Space"); // the offer's video, whose reward only adds
        rig.Seconds(4);
        Assert.Same(scene, rig.Game.Scenes.Active);
        Assert.True(rig.Prefs.GetInt("totalcoins") >= coins);
    }
}
