using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;

namespace MotoFlip.Ads;

/// <summary>
/// The interstitial countdown panel. Each time its object is switched on it shows
/// <see cref="adspanel"/> and counts "2", "1", "0" on <see cref="tex"/> (0.4 s apart, in game time),
/// then asks for the interstitial and closes the panel 0.3 s later. While a run is paused in a
/// gameplay scene (build index 2 or 3, the run's pause mark set) the partner network's interstitial
/// is loaded at "2" instead (it stops game time while it plays), no main-network interstitial is
/// shown, the pause mark is cleared and the panel closes 2 s after "0". The steps are delayed calls
/// by name, so they go on if the panel is switched off meanwhile.
/// </summary>
#pragma warning disable CS8981 // the panels name this component as the designers wrote it
public sealed class interstialads : Component
{
    public GameObject? adspanel;
    public Label? tex;
    /// <summary>The invisible sheet over every screen that takes the taps while the panel holds the screen.</summary>
    public Image? blocker;

    /// <summary>
    /// The count is on its way to the advertisement. Once the ad has been asked for, the panel's
    /// object stays up until its close, but nothing of it is shown: a "0" left standing would sit
    /// over the pause panel (or whichever panel the run has opened beneath) for seconds.
    /// An ad that comes up during the count (the paused run's partner ad) ends it too: the count
    /// must not come back after the ad.
    /// </summary>
    public bool Counting => _counting && (Screen?.Presentations ?? 0) == _presentationsAtStart;

    /// <summary>
    /// The screen is the panel's: while it counts, and while the ad it asked for is on its way
    /// (a paused run's partner ad, loaded at "2", may still come up after "0"). Once neither is
    /// so, the panel beneath takes taps and keys again, though the panel's object stays up until
    /// its close: with no ad to be had, a paused run's buttons were dead for 2 s after the count.
    /// </summary>
    public bool HoldsScreen => Counting || AdsManager.Live?.PartnerInterstitialOnItsWay == true;

    private bool _counting;
    private int _presentationsAtStart;

    private AdScreen? Screen => GameObject.Game.Services.Get<AdScreen>();

    protected override void OnEnable()
    {
        _counting = true;
        _presentationsAtStart = Screen?.Presentations ?? 0;
        adspanel?.SetActive(true);
        if (blocker is not null) blocker.RaycastTarget = HoldsScreen;
        Invoke(nameof(c), 0.4f);
    }

    protected override void Update()
    {
        if (blocker is not null) blocker.RaycastTarget = HoldsScreen;
    }

    public void c()
    {
        Show("2");
        Invoke(nameof(b), 0.4f);
        if (PausedInGameplay(out _)) AdsManager.Live?.LoadInerstitialAd();
    }

    public void b()
    {
        Show("1");
        Invoke(nameof(a), 0.4f);
    }

    public void a()
    {
        Show("0");
        Invoke(nameof(Ads), 0.1f);
    }

    public void Ads()
    {
        _counting = false;
        if (PausedInGameplay(out var run))
        {
            Invoke(nameof(Adsend), 2f);
            run.Pausee = false;
            return;
        }
        AdsManager.Live?.showAdmobInterstitial();
        Invoke(nameof(Adsend), 0.3f);
    }

    public void Adsend()
    {
        _counting = false;
        adspanel?.SetActive(false);
    }

    private void Show(string text)
    {
        if (tex is not null) tex.Text = text;
    }

    /// <summary>The active scene is gameplay scene 2 or 3 and its run is paused (read afresh at each step).</summary>
    private bool PausedInGameplay(out IRunPauseMark run)
    {
        run = null!;
        var index = GameObject.Game.Scenes.Active.BuildIndex;
        if (index is not (2 or 3)) return false;
        if (AdSeams.LiveRun is not { Pausee: true } live) return false;
        run = live;
        return true;
    }
}
#pragma warning restore CS8981
