/*
 * Drives the partner ad network inside a running game and checks the exact callbacks its listener
 * hears. A test initializes the network, loads a placement or banner, shows it, and steps the
 * runner's frames so that queued results are delivered. One listener records the callbacks as
 * short texts in a single list, which lets a test compare order as well as content. The ad screen
 * stands for the player, closing or clicking the ad that is up.
 */
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;

namespace MotoFlip.Platform.Tests.Services;

public sealed class PartnerAdNetworkTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runner and the listener exist by
    /// the time the game is started there.
    /// </summary>
    private readonly GameRunner _runner = new();
    private readonly PartnerAdNetwork _partner;
    private readonly AdScreen _screen;
    private readonly Listener _listener = new();

    public PartnerAdNetworkTests()
    {
        _runner.Start(_ => { });
        _partner = _runner.Game.Services.Get<PartnerAdNetwork>()!;
        _screen = _runner.Game.Services.Get<AdScreen>()!;
        // Results are set to arrive without delay, so one frame after a call is enough. Tests that
        // need an ad to stay up replace this behaviour.
        _partner.Behaviour = AdBehaviour.Instant();
    }

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData("", "failed InvalidArgument")]
    [InlineData("  ", "failed InvalidArgument")]
    [InlineData("motoflip-android", "complete")]
    public void Starting_needs_a_game_id(string gameId, string expected)
    {
        _partner.Initialize(gameId, testMode: false, _listener);
        // Nothing may be heard inside the call itself; the result comes with the next frame. A
        // blank id also takes this path instead of throwing.
        Assert.Empty(_listener.Heard);
        _runner.Frames(1);
        Assert.Equal([expected], _listener.Heard);
        Assert.Equal(expected == "complete", _partner.IsInitialized);
    }

    [Fact]
    public void A_loaded_placement_shows_once_start_then_complete()
    {
        Start();
        _partner.Load("Interstitial_Android", _listener);
        _runner.Frames(1);
        Assert.True(_partner.IsReady("Interstitial_Android"));
        _partner.Show("Interstitial_Android", _listener);
        _runner.Frames(1);
        // With instant behaviour a single frame carries both the start and the completion of the
        // show.
        Assert.Equal(["loaded Interstitial_Android", "start Interstitial_Android", "complete Interstitial_Android Completed"], _listener.Heard);
        // Showing uses up the load, so a second show without a new load must fail with NotReady.
        Assert.False(_partner.IsReady("Interstitial_Android"));

        _listener.Heard.Clear();
        _partner.Show("Interstitial_Android", _listener);
        _runner.Frames(1);
        Assert.Equal(["show failure Interstitial_Android NotReady"], _listener.Heard);
    }

    /// <summary>
    /// Each row pairs a condition with the text the listener should record. The empty placement's
    /// text has two spaces in a row because the empty id is printed between them.
    /// </summary>
    public static TheoryData<string, string> LoadFailures => new()
    {
        { "not started", "load failed X NotInitialized" },
        { "empty placement", "load failed  InvalidArgument" },
        { "no fill", "load failed X NoFill" },
        { "network down", "load failed X InternalError" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void Loads_that_fail_say_why(string why, string expected)
    {
        // Starting comes before the behaviour is changed, so the failure under test belongs to the
        // load and not to initialization.
        if (why != "not started") Start();
        if (why == "no fill") _partner.Behaviour.FillRate = 0;
        if (why == "network down") _partner.Behaviour.FailLoads = true;
        _partner.Load(why == "empty placement" ? "" : "X", _listener);
        _runner.Frames(1);
        Assert.Equal([expected], _listener.Heard);
    }

    [Fact]
    public void A_rewarded_placement_closed_early_completes_as_skipped()
    {
        Start();
        // Five seconds on screen leaves time to close the ad after one second, well before it
        // would finish by itself.
        _partner.Behaviour = new AdBehaviour { FullScreenSeconds = 5 };
        _partner.Load("Rewarded_Android", _listener);
        _runner.Frames(1);
        _partner.Show("Rewarded_Android", _listener);
        _runner.Seconds(1);
        Assert.Equal(FullScreenKind.PartnerRewarded, _screen.Current?.Kind);
        Assert.True(_screen.CloseCurrent());
        _runner.Frames(1);
        // Closing early still ends in a completion callback; only the Skipped state tells the
        // caller that the ad was not watched through.
        Assert.Equal("complete Rewarded_Android Skipped", _listener.Heard[^1]);
    }

    [Fact]
    public void The_call_to_action_does_not_take_a_press_that_came_as_the_ad_went_up()
    {
        Start();
        _partner.Behaviour = new AdBehaviour { FullScreenSeconds = 5 };
        _partner.Load("Interstitial_Android", _listener);
        _runner.Frames(1);
        _partner.Show("Interstitial_Android", _listener);
        _runner.Frames(2);
        // Two frames after the show is less than the arming time, so this click must be ignored.
        _screen.ClickCurrent();
        _runner.Frames(1);
        Assert.DoesNotContain("click Interstitial_Android", _listener.Heard);
        // Once the arming time has passed the same click counts. The ad's five seconds keep it on
        // screen for this second try.
        _runner.Seconds(AdScreen.ActionArmSeconds);
        _screen.ClickCurrent();
        _runner.Frames(1);
        Assert.Contains("click Interstitial_Android", _listener.Heard);
    }

    [Fact]
    public void The_banner_is_visible_only_after_show_and_hiding_keeps_it_loaded()
    {
        Start();
        var loaded = false;
        _partner.Banner.SetPosition(PartnerBannerPosition.BottomCenter);
        _partner.Banner.Load("Banner_Android", () => loaded = true, _ => { });
        _runner.Frames(1);
        Assert.True(loaded);
        // Loading alone must not put the banner on screen.
        Assert.False(_partner.Banner.IsOnScreen);
        _partner.Banner.Show("Banner_Android");
        Assert.True(_partner.Banner.IsOnScreen);
        Assert.Equal(AdPosition.Bottom, _partner.Banner.Position);
        _partner.Banner.Hide(destroy: false);
        Assert.False(_partner.Banner.IsOnScreen);
        // No second load is made here, so the banner can return only if hiding without destroying
        // kept it.
        _partner.Banner.Show("Banner_Android");
        Assert.True(_partner.Banner.IsOnScreen);
    }

    /// <summary>
    /// Brings the network to its initialized state, then clears the list so that the "complete" of
    /// initialization does not mix with what a test hears later.
    /// </summary>
    private void Start()
    {
        _partner.Initialize("game", testMode: false, _listener);
        _runner.Frames(1);
        _listener.Heard.Clear();
    }

    /// <summary>
    /// Implements all three listener interfaces in one object, so callbacks of different kinds
    /// share one ordered list. Error messages are left out of the texts, so their wording can
    /// change without breaking a test.
    /// </summary>
    private sealed class Listener : IPartnerAdsInitializationListener, IPartnerAdsLoadListener, IPartnerAdsShowListener
    {
        public List<string> Heard { get; } = [];
        public void OnInitializationComplete() => Heard.Add("complete");
        public void OnInitializationFailed(PartnerInitializationError error, string message) => Heard.Add("failed " + error);
        public void OnPartnerAdsAdLoaded(string placementId) => Heard.Add("loaded " + placementId);
        public void OnPartnerAdsFailedToLoad(string placementId, PartnerLoadError error, string message) => Heard.Add($"load failed {placementId} {error}");
        public void OnPartnerAdsShowFailure(string placementId, PartnerShowError error, string message) => Heard.Add($"show failure {placementId} {error}");
        public void OnPartnerAdsShowStart(string placementId) => Heard.Add("start " + placementId);
        public void OnPartnerAdsShowClick(string placementId) => Heard.Add("click " + placementId);
        public void OnPartnerAdsShowComplete(string placementId, PartnerShowCompletionState showCompletionState) => Heard.Add($"complete {placementId} {showCompletionState}");
    }
}
