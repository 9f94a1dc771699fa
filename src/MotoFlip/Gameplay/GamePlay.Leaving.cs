using System.Collections;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;
using MotoFlip.Scenes;

namespace MotoFlip.Gameplay;

/// <summary>Pause and resume, restart and home. Pausing does not stop time: the run goes on behind the panels.</summary>
public sealed partial class GamePlay
{
    /// <summary>The pause control: marks the pause (the interstitial countdown reads it) and opens the pause panel a second later.</summary>
    public void Pause()
    {
        if (_pausing is { Finished: false } || (LevelPausePannel?.ActiveSelf ?? false))
        {
            Log.Info("Pause: the run is already pausing or paused; the press is ignored.");
            return;
        }
        if (!FailFlag)
        {
            // The run is failing or finishing: its own panel is on the way.
            Log.Info("Pause: the run is over; the press is ignored.");
            return;
        }
        Pausee = true;
        _pausing = StartCoroutine(pauseload());
    }

    private IEnumerator pauseload() => PanelAfterCountdown(LevelPausePannel);

    /// <summary>Back to riding; also brings back normal speed if an advertisement had stopped time.</summary>
    public void Resume()
    {
        var ads = Ads.AdsManager.Live;
        ads?.hideAllAdmobBanners();
        ads?.showAdMobBannerTopRight();
        LevelPausePannel?.SetActive(false);
        PlayPannel?.SetActive(true);
        Time.TimeScale = 1f;
    }

    /// <summary>Reloads the mode's gameplay scene 3 seconds after an interstitial countdown (modes 1 and 2 only).</summary>
    public void Restart()
    {
        if (_leaving)
        {
            Log.Info("Restart: the scene is already being left; the press is ignored.");
            return;
        }
        Star?.SetActive(false);
        var mode = _mode;
        if (mode == 2)
        {
            _leaving = true;
            LoadingPannel?.SetActive(true);
            StartCoroutine(Gamplay2());
        }
        else if (mode == 1)
        {
            _leaving = true;
            LoadingPannel?.SetActive(true);
            StartCoroutine(Gamplay1());
        }
        else if (SceneMode == 3)
        {
            // The arena's restart buttons and R key rode nowhere: they start its one track again.
            _leaving = true;
            LoadingPannel?.SetActive(true);
            StartCoroutine(LoadAfterCountdown(SceneList.GamePlay3));
        }
    }

    private IEnumerator Gamplay1() => LoadAfterCountdown(SceneList.GamePlay1);

    private IEnumerator Gamplay2() => LoadAfterCountdown(SceneList.GamePlay2);

    /// <summary>Back to the menu 3 seconds after an interstitial countdown.</summary>
    public void Home()
    {
        if (_leaving)
        {
            Log.Info("Home: the scene is already being left; the press is ignored.");
            return;
        }
        _leaving = true;
        RetrivePoint = null;
        Time.TimeScale = 1f;
        LevelPausePannel?.SetActive(false);
        Star?.SetActive(false);
        LoadingPannel?.SetActive(true);
        StartCoroutine(homeload());
    }

    private IEnumerator homeload() => LoadAfterCountdown(SceneList.MainMenu);

    /// <summary>The shared steps of leaving: the interstitial countdown, 3 seconds, then a background load that switches as soon as it is built.</summary>
    private static IEnumerator LoadAfterCountdown(string scene)
    {
        ShowInterstitialCountdown();
        yield return Wait.Seconds(3f);
        SceneFlow.LoadAsync(scene);
    }
}
