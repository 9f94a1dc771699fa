/*
 * Follows a failed run from Fail to either the failure panel or a revive. Without a revive
 * position Fail reports the event at once and the panel follows; with one, a countdown comes first
 * and the event waits until it has run out. RetrivePlayer replaces the bike, arms the run again
 * and cancels whatever part of the failure is still pending, but it is ignored without a
 * checkpoint or after the finish. The tests step a RunRig through game time and compare moments
 * with Near from the completion tests.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;
using static MotoFlip.Tests.Gameplay.CompletionTests;

namespace MotoFlip.Tests.Gameplay;

/// <summary>Crash and water, the revive countdown, and the revive.</summary>
public sealed class FailureTests
{
    /// <summary>
    /// The panel comes 1.2 s after the caller's delay: 1 + 1.2 = 2.2 for a crash and 0.5 + 1.2 =
    /// 1.7 for water.
    /// </summary>
    [Theory]
    // delay given by the caller (1 crash, 0.5 water), failure panel after
    [InlineData(1f, 2.2)]
    [InlineData(0.5f, 1.7)]
    public void Without_a_revive_position_the_failure_is_reported_at_once_and_its_panel_follows(float delay, double panelAt)
    {
        using var rig = new RunRig(new RunWorldOptions { Level = 4, LevelCount = 5 });
        var run = rig.Run;
        run.Fail(delay);
        // Read before any frame is stepped, so the event belongs to the Fail call itself. Level
        // index 4 is reported as 5.
        var e = Assert.Single(rig.Events);
        Assert.Equal("LevelFailIsland5", e.Name);
        Assert.Equal(5, e.Parameters["level"]);

        // Watching half a second past the due time leaves room for a late panel to be measured and
        // reported as late, rather than missing from the result.
        var t = rig.Watch(panelAt + 0.5,
            ("loading", () => run.LoadingPannel!.ActiveSelf),
            ("controls gone", () => !run.PlayPannel!.ActiveSelf),
            ("countdown", () => rig.Countdown.ActiveSelf),
            ("panel", () => run.LevelFailPannel!.ActiveSelf),
            ("camera still", () => rig.Camera.target is null));
        Near(delay, t["loading"]);
        Near(delay, t["controls gone"]);
        Near(delay + 0.7, t["countdown"]);
        Near(panelAt, t["panel"]);
        Near(panelAt, t["camera still"]);
        // The loading panel has to be down again once the failure panel is up, and the revive
        // panel must stay closed when there is nowhere to revive.
        Assert.False(run.LoadingPannel!.ActiveSelf);
        Assert.False(run.RetrivePannel!.ActiveSelf);

        // A second failure, and a finish afterwards, are ignored.
        run.Fail(1f);
        // The first outcome of a run stands: a finish after the failure sends no event and opens
        // no completion panel.
        run.Compelete();
        rig.Seconds(3);
        Assert.Single(rig.Events);
        Assert.False(run.LevelCompletePannel!.ActiveSelf);
    }

    [Fact]
    public void In_mode_2_the_desert_event_is_sent()
    {
        using var rig = new RunRig(new RunWorldOptions { Mode = 2, Level = 0 });
        rig.Run.Fail(1f);
        Assert.Equal("LevelFailDesert1", Assert.Single(rig.Events).Name);
    }

    [Fact]
    public void With_a_revive_position_the_countdown_shows_3_2_1_0_then_the_failure_follows_without_a_wait()
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 30 });
        var run = rig.Run;
        var revive = rig.Offers.RetrivePlayerButton!.GetComponent<Button>()!;
        Assert.False(revive.Interactable);
        run.Fail(1f);
        // While a revive is still possible the run is not lost, so nothing may be reported yet.
        Assert.Empty(rig.Events);

        // Collects each new countdown text with the moment it appeared, counted from the start of
        // the watch.
        var shown = new List<(double, string)>();
        var last = "";
        var start = rig.Now;
        // The watch runs to 7.2 s, past the failure panel at 6.7 s. "panel closed" waits until a
        // text has been shown, since the revive panel is closed before the countdown as well.
        // "timer" returns false on purpose: it is there to record texts and must go on being
        // evaluated.
        var t = rig.Watch(7.2,
            ("revive panel", () => run.RetrivePannel!.ActiveSelf),
            ("controls gone", () => !run.PlayPannel!.ActiveSelf),
            ("button on", () => revive.Interactable),
            ("bar half", () => run.RetriveFillSlider!.Value >= 2f),
            ("panel closed", () => shown.Count > 0 && !run.RetrivePannel!.ActiveSelf),
            ("event", () => rig.Events.Count > 0),
            ("failure panel", () => run.LevelFailPannel!.ActiveSelf),
            ("timer", () =>
            {
                var text = run.RetriveTimmer!.Text;
                // The assignment inside the tuple updates last along with the entry, so a text
                // that stays the same over many frames is recorded once.
                if (run.RetrivePannel!.ActiveSelf && text != last) shown.Add((rig.Now - start, last = text));
                return false;
            }));
        // The revive panel opens 0.5 s after the 1 s delay, and its button can be pressed from
        // that moment on.
        Near(1.5, t["revive panel"]);
        Near(1.5, t["controls gone"]);
        Near(1.5, t["button on"]);
        // Two seconds into the countdown the bar has reached 2, half of the four seconds for which
        // the panel stays open.
        Near(3.5, t["bar half"]);
        Assert.Equal(["3", "2", "1", "0"], shown.Select(s => s.Item2));
        double[] at = [1.5, 2.5, 3.5, 4.5];
        for (var i = 0; i < at.Length; i++) Near(at[i], shown[i].Item1);
        Near(5.5, t["panel closed"]);
        Near(5.5, t["event"]);
        // From 5.5 s the usual 1.2 s lead to the failure panel; the caller's delay is not waited
        // for a second time.
        Near(6.7, t["failure panel"]);
        Assert.Equal(0f, run.RetriveFillSlider!.Value);
        Assert.False(run.ReviveBarFilling);
    }

    [Fact]
    public void A_revive_during_the_countdown_puts_a_fresh_bike_at_the_checkpoint_and_the_run_goes_on()
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 30 });
        var run = rig.Run;
        var wreck = run.PlayerBike!;
        // Sets the GamePlay object level, which is the rotation the fresh bike is expected to have
        // further down.
        rig.Game.Scenes.Active.RootObjects.First(o => o.Name == "GamePlay").Transform.Rotation = Quaternion.Identity;
        run.Fail(1f);
        // The 2 appears at 2.5 s and the 1 at 3.5 s, so the click falls in the middle of the
        // countdown.
        rig.Seconds(2.6); // the count shows 2

        rig.Offers.RetrivePlayerButton!.GetComponent<Button>()!.Click();
        rig.Frames(3);
        Assert.True(wreck.IsDestroyed);
        var bike = run.PlayerBike!;
        Assert.False(bike.IsDestroyed);
        // The shared instance has to move on to the new bike, or code that reaches the bike
        // through it would still hold the destroyed one.
        Assert.Same(bike.GetComponent<BikeController>(), BikeController.Instance);
        Assert.Equal(new Vector3(30, 0.5f, 0), bike.Transform.Position);
        Assert.Equal(Quaternion.Identity, bike.Transform.Rotation);
        Assert.Same(BikeController.Instance!.CamPoint, rig.Camera.target);
        Assert.True(run.PlayPannel!.ActiveSelf);
        Assert.False(run.RetrivePannel!.ActiveSelf);
        Assert.True(run.CanFail && run.CanComplete);
        Assert.True(run.BoostRecharging);
        // The earned reward is used up by the revive, so it cannot serve for another one.
        Assert.False(run.RewardGiven);

        // The countdown is over for good: no failure follows, and the next failure fails anew.
        rig.Seconds(6);
        Assert.Empty(rig.Events);
        Assert.False(run.LevelFailPannel!.ActiveSelf);
        run.Fail(1f);
        Assert.False(run.CanFail);
        // The result holds a name only if its condition came true, so the key itself shows that
        // the countdown opened again.
        Assert.True(rig.Watch(2, ("countdown again", () => run.RetrivePannel!.ActiveSelf)).ContainsKey("countdown again"));
    }

    [Fact]
    public void A_revive_while_the_failure_sequence_runs_cancels_it_and_the_failure_panel_never_shows()
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 12 });
        var run = rig.Run;
        run.Fail(1f);
        rig.Seconds(5.8); // the count has run out: loading panel up, failure panel due at 6.7 s
        Assert.True(run.LoadingPannel!.ActiveSelf);
        Assert.Single(rig.Events);

        // The reward flag is set by hand and the revive called directly, in place of a watched ad.
        run.RewardGiven = true;
        run.RetrivePlayer();
        // This reaches 7.8 s, beyond the 6.7 s at which the cancelled panel was due.
        rig.Seconds(2);
        Assert.False(run.LevelFailPannel!.ActiveSelf);
        Assert.True(run.PlayPannel!.ActiveSelf);
        Assert.Same(BikeController.Instance!.CamPoint, rig.Camera.target);
    }

    [Fact]
    public void From_the_failure_panel_the_revive_offer_revives_and_the_delayed_revive_button_waits_half_a_second()
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 12 });
        var run = rig.Run;
        run.Fail(0.5f);
        // With the shorter delay the failure panel is due at 6.2 s, so seven seconds are enough to
        // see it.
        rig.Seconds(7);
        Assert.True(run.LevelFailPannel!.ActiveSelf);
        var offer = run.LevelFailPannel.Transform.FindDeep("ReviveButton")!.GameObject.GetComponent<Button>()!;
        Assert.True(offer.IsActiveAndEnabled);
        var banners = rig.Game.Services.Get<Platform.Services.AdScreen>()!.Banners;
        Assert.Contains(banners, b => b.Position == Platform.Services.AdPosition.BottomLeft && b.IsOnScreen);
        offer.Click();
        rig.Frames(3);
        Assert.False(run.LevelFailPannel.ActiveSelf);
        Assert.True(run.PlayPannel!.ActiveSelf);
        // Back on the riding screen its own banner comes back: the failure panel's rectangle sat over the lean controls.
        Assert.DoesNotContain(banners, b => b.IsOnScreen && b.Position is Platform.Services.AdPosition.BottomLeft or Platform.Services.AdPosition.TopLeft);
        Assert.Contains(banners, b => b.Position == Platform.Services.AdPosition.TopRight && b.IsOnScreen);

        run.Fail(1f);
        rig.Seconds(7);
        // A revive creates a new bike object, so a changed reference marks the moment it happens,
        // half a second after the call.
        var before = run.PlayerBike;
        run.RetriveAdmob();
        var t = rig.Watch(1, ("revived", () => run.PlayerBike != before));
        Near(0.5, t["revived"]);
    }

    [Fact]
    public void Without_a_revive_position_the_failure_panel_offers_no_revive_and_a_revive_changes_nothing()
    {
        using var rig = new RunRig(new RunWorldOptions(), lenient: true);
        var run = rig.Run;
        var bike = run.PlayerBike;
        run.Fail(1f);
        rig.Seconds(3);
        var panel = run.LevelFailPannel!;
        Assert.True(panel.ActiveSelf);
        Assert.False(panel.Transform.FindDeep("ReviveOffer")!.GameObject.ActiveSelf);
        Assert.True(panel.Transform.FindDeep("NoCheckpoint")!.GameObject.ActiveSelf);

        // Even an earned reward cannot revive without a checkpoint, and the flag is still cleared,
        // so it does not linger for a later revive.
        run.RewardGiven = true;
        run.RetrivePlayer();
        rig.Frames(2);
        Assert.Same(bike, run.PlayerBike);
        Assert.False(bike!.IsDestroyed);
        Assert.True(panel.ActiveSelf);
        Assert.False(run.CanFail);
        Assert.False(run.RewardGiven);
        Assert.Contains(rig.Said, l => l.StartsWith("Revive ignored: no checkpoint", StringComparison.Ordinal));
    }

    [Fact]
    public void A_revive_after_the_finish_is_ignored_so_the_finish_cannot_pay_twice()
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 12, Coins = 0 });
        var run = rig.Run;
        run.Compelete();
        // The balance started at zero, so this figure is exactly what the finish paid.
        var paid = rig.Prefs.GetInt("totalcoins");
        Assert.True(paid > 0);
        run.RewardGiven = true;
        run.RetrivePlayer();
        // If the ignored revive had armed the run again, this second finish would pay a second
        // time.
        run.Compelete();
        rig.Seconds(3);
        Assert.Equal(paid, rig.Prefs.GetInt("totalcoins"));
        Assert.False(run.CanComplete);
        Assert.Contains(rig.Said, l => l.StartsWith("Revive ignored: this run has already reached the finish", StringComparison.Ordinal));
    }
}
