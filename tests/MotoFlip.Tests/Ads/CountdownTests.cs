/*
 * Times the countdown canvas by showing it, stepping one frame at a time and noting when its
 * label, the ads and its closing change. Run collects these moments in a Timeline, and the tests
 * compare them through Near. Two routes are covered: the interstitial at 1.3 s with closing at 1.6
 * s, and, in a paused gameplay scene, a partner ad at 0.4 s with closing at 3.3 s. The remaining
 * classes check the app open ad in the whole headless game and what the panel paints.
 */
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Ads;

/// <summary>The interstitial countdown panel on the ad service's object, timed frame by frame.</summary>
public sealed class CountdownTests
{
    /// <summary>
    /// Also serves as the tolerance in Near, since an event is noticed at the end of the frame in
    /// which it happened.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Times are in game seconds from showing the canvas, and null means the event did not happen
    /// during the run. PartnerLoadAt marks the load request, not the moment the ad appears.
    /// </summary>
    private sealed record Timeline(List<(double At, string Text)> Labels, double? InterstitialAt, double? PartnerLoadAt, double? ClosedAt);

    /// <summary>Shows the canvas and records, in seconds after it was shown, when each thing happened.</summary>
    private static Timeline Run(AdRig rig, double seconds = 4)
    {
        var canvas = rig.Ads.interstialcanvas!;
        var label = canvas.GetComponentInChildren<Label>(includeInactive: true)!;
        var labels = new List<(double, string)>();
        double? interstitial = null, partner = null, closed = null;
        // Loads made before the canvas was shown are subtracted, so a request from start-up or
        // from an earlier run on the same rig is not taken for this one.
        var partnerLoads = rig.Partner.LoadRequests.Count;
        var shownAt = rig.Game.Time.Time;
        canvas.SetActive(true);
        // Read after activation, so text set at that moment is the baseline and just the later
        // changes are listed.
        var last = label.Text;
        // The limit is in unscaled time while the samples are in game time. An ad can stop game
        // time, and a limit measured in it would then not be reached.
        var end = rig.Game.Time.UnscaledTime + seconds;
        while (rig.Game.Time.UnscaledTime < end)
        {
            rig.Runner.Frames(1);
            var t = rig.Game.Time.Time - shownAt;
            if (label.Text != last) labels.Add((t, last = label.Text));
            if (interstitial is null && rig.Screen.Current?.Kind == FullScreenKind.Interstitial) interstitial = t;
            if (partner is null && rig.Partner.LoadRequests.Count > partnerLoads) partner = t;
            if (closed is null && !canvas.ActiveSelf) closed = t;
        }
        return new Timeline(labels, interstitial, partner, closed);
    }

    /// <summary>
    /// The interstitial stays up for 10 s and does not close itself, so it is still there whenever
    /// the loop looks during a 4 s run.
    /// </summary>
    private static AdRig Rig() =>
        new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 10, AutoClose = false }).Started();

    [Fact]
    public void Outside_a_paused_run_it_counts_2_1_0_then_shows_the_interstitial_and_closes()
    {
        using var rig = Rig();
        rig.LoadScene(1);
        var run = rig.Runner.Game.Scenes.Active.RootObjects[0].AddComponent<FakeRun>();
        run.Pausee = true; // the menu never reads it
        var t = Run(rig);
        Assert.Equal(["2", "1", "0"], t.Labels.Select(l => l.Text));
        Near(0.4, t.Labels[0].At);
        Near(0.8, t.Labels[1].At);
        Near(1.2, t.Labels[2].At);
        Near(1.3, t.InterstitialAt);
        Near(1.6, t.ClosedAt);
        Assert.Null(t.PartnerLoadAt);
        Assert.True(run.Pausee);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void In_a_paused_gameplay_scene_the_partner_ad_is_loaded_at_2_and_the_panel_closes_at_3_3_s(int buildIndex)
    {
        using var rig = Rig();
        rig.Partner.Behaviour = AdBehaviour.Instant();
        rig.LoadScene(buildIndex);
        var run = rig.Runner.Game.Scenes.Active.RootObjects[0].AddComponent<FakeRun>();
        run.Pausee = true;
        var t = Run(rig);
        Assert.Equal(["2", "1", "0"], t.Labels.Select(l => l.Text));
        Near(0.4, t.PartnerLoadAt);
        Near(3.3, t.ClosedAt);
        Assert.Null(t.InterstitialAt);
        // The partner route ends the pause itself, and game time is back at full speed below. On
        // the menu route the flag is left as it was.
        Assert.False(run.Pausee);
        Assert.Contains("OnPartnerAdsShowStart", rig.Said);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
    }

    [Fact]
    public void In_a_gameplay_scene_without_a_pause_it_takes_the_interstitial_path()
    {
        using var rig = Rig();
        rig.LoadScene(2);
        // The controller is present but not paused, so a gameplay build index alone does not
        // select the partner route.
        var run = rig.Runner.Game.Scenes.Active.RootObjects[0].AddComponent<FakeRun>();
        var t = Run(rig);
        Near(1.3, t.InterstitialAt);
        Near(1.6, t.ClosedAt);
        Assert.Null(t.PartnerLoadAt);
        Assert.False(run.Pausee);
    }

    [Fact]
    public void A_gameplay_scene_without_a_run_controller_takes_the_interstitial_path()
    {
        using var rig = Rig();
        // No controller is added, and its absence must be treated like a run that is not paused.
        rig.LoadScene(3);
        var t = Run(rig);
        Near(1.3, t.InterstitialAt);
        Near(1.6, t.ClosedAt);
    }

    [Fact]
    public void A_partner_ad_that_plays_stretches_the_countdown_in_game_time_not_at_all()
    {
        // The partner ad plays one real second with game time stopped; the panel's steps are in game time.
        using var rig = Rig();
        rig.Partner.Behaviour = new AdBehaviour { FullScreenSeconds = 1, AutoClose = true };
        rig.LoadScene(2);
        rig.Runner.Game.Scenes.Active.RootObjects[0].AddComponent<FakeRun>().Pausee = true;
        var startReal = rig.Game.Time.UnscaledTime;
        // Five real seconds less the one that the ad holds still leave about four in game time,
        // enough to see the panel close at 3.3 s.
        var t = Run(rig, seconds: 5);
        Near(3.3, t.ClosedAt);
        Assert.Contains("OnPartnerAdsShowComplete Completed", rig.Said);
        Assert.True(rig.Game.Time.UnscaledTime - startReal > 4.9);
    }

    [Fact]
    public void The_countdown_runs_again_each_time_the_canvas_is_shown()
    {
        using var rig = Rig();
        // Ads finish at once here, so the first run's interstitial is not still on screen when the
        // second run starts.
        rig.Net.Behaviour = AdBehaviour.Instant();
        var first = Run(rig, seconds: 2);
        var second = Run(rig, seconds: 2);
        Assert.Equal(["2", "1", "0"], first.Labels.Select(l => l.Text));
        Assert.Equal(["2", "1", "0"], second.Labels.Select(l => l.Text));
        Near(1.6, second.ClosedAt);
    }

    /// <summary>
    /// Allows one frame plus a small rounding margin, about 0.0168 s either way. A null time fails
    /// the pattern, so an event that did not happen is reported as a failure.
    /// </summary>
    private static void Near(double expected, double? actual) =>
        Assert.True(actual is { } a && Math.Abs(a - expected) <= Frame + 1e-4, $"expected about {expected:F3} s, got {actual:F3}");
}

public sealed class SplashAdTests
{
    [Fact]
    public void The_headless_game_starts_both_networks_and_asks_for_the_app_open_ad_at_5_s()
    {
        using var runner = new MotoFlip.Platform.Hosting.GameRunner();
        MotoFlip.Scenes.SceneList.RegisterAll(runner.Game);
        runner.Start(MotoFlip.Scenes.SceneList.Splash);
        runner.Seconds(7);
        var lines = runner.Game.Log.Lines;
        Assert.Contains(lines, l => l.Contains("Ad network started", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Partner ads initialization complete.", StringComparison.Ordinal));
        var shown = lines.Single(l => l.EndsWith("Displayed app open ad", StringComparison.Ordinal));
        // A log line opens with its time in square brackets, so "[5.017] ..." is read as 5.017.
        // The invariant culture keeps the decimal point valid on any machine.
        var at = double.Parse(shown[1..shown.IndexOf(']', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        // The ad may appear up to two frames late, that is between 5.000 and about 5.033 s.
        Assert.InRange(at, 5.0, 5.0 + 2.0 / 60);
        Assert.Equal(1, runner.Game.Scenes.Active.BuildIndex);
        Assert.NotNull(AdsManager.Live);
    }
}

public sealed class CountdownPanelLookTests
{
    [Fact]
    public void The_panel_is_painted_with_its_figure_only_while_the_canvas_is_shown()
    {
        using var rig = new AdRig(behaviour: AdBehaviour.Instant()).Started();
        // Paints into a fresh list on each call, so text from an earlier frame cannot linger in
        // the result.
        List<string> Texts()
        {
            var list = new AdDrawList();
            rig.Screen.Paint(list, 1280, 720);
            return list.Texts.ToList();
        }
        Assert.DoesNotContain("Advertisement", Texts());
        rig.Ads.interstialcanvas!.SetActive(true);
        // The figure turns to 2 at 0.4 s and to 1 at 0.8 s, so 0.45 s falls while 2 is showing.
        // The 1.3 s below bring the total to 1.75 s, past the closing at 1.6 s.
        rig.Runner.Seconds(0.45);
        Assert.Contains("Advertisement", Texts());
        Assert.Contains("2", Texts());
        rig.Runner.Seconds(1.3);
        Assert.DoesNotContain("Advertisement", Texts());
    }
}
