using System.Collections;
using MotoFlip.Ads;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.Services;
using MotoFlip.Track;

namespace MotoFlip.Gameplay;

/// <summary>A crash or water: the failure sequence, the revive countdown and the revive itself.</summary>
public sealed partial class GamePlay
{
    /// <summary>
    /// The rider crashed (<paramref name="time"/> 1) or the bike reached water (0.5). Once per
    /// failure: a later call does nothing until a revive opens the run again. When a revive
    /// position exists the revive countdown is offered first; otherwise the failure sequence
    /// starts at once.
    /// </summary>
    public void Fail(float time)
    {
        if (!FailFlag) return;
        FailFlag = false;
        CompleteFlag = false;
        if (RetrivePoint.IsAlive()) _reviveCount = StartCoroutine(LevelFail_Retrive());
        else StartCoroutine(LevelFail(time));
    }

    /// <summary>Reports the failure at once; <paramref name="time"/> later the panels and ads, the failure panel 1.2 s after that.</summary>
    private IEnumerator LevelFail(float time)
    {
        if (_mode == 2) ReportFailure("LevelFailDesert");
        if (_mode == 1) ReportFailure("LevelFailIsland");
        if (time > 0f) yield return Wait.Seconds(time);

        yield return PanelAfterCountdown(LevelFailPannel, loading: 0.7f);
        ReleaseCamera();
    }

    private void ReportFailure(string prefix)
    {
        var n = _levelIndex + 1;
        Analytics.LogEvent(prefix + Number(n), "level", n);
    }

    /// <summary>
    /// The revive countdown: 1.5 s after the failure the revive panel counts 3, 2, 1, 0 (a second
    /// each) while its bar fills; a revive reward ends it, otherwise the failure sequence follows
    /// with no further wait.
    /// </summary>
    private IEnumerator LevelFail_Retrive()
    {
        RewardGiven = false;
        var count = 3;
        yield return Wait.Seconds(1.5f);

        PlayPannel?.SetActive(false);
        LevelPausePannel?.SetActive(false);
        RetrivePannel?.SetActive(true);
        timFlag = false;
        if (RetriveFillSlider is not null) RetriveFillSlider.Value = 0f;
        timmertest = 0f;
        ReleaseCamera();
        if (RewardedAdsButton.instance.IsAlive()) RewardedAdsButton.instance!.CheckRewardAdAvailable();
        timFlag = true;

        while (count >= 0 && !RewardGiven)
        {
            if (RetriveTimmer is not null) RetriveTimmer.Text = Number(count);
            yield return Wait.Seconds(1f);
            count--;
        }

        RetrivePannel?.SetActive(false);
        if (RetriveFillSlider is not null) RetriveFillSlider.Value = 0f;
        timFlag = false;
        if (!RewardGiven) StartCoroutine(LevelFail(0f));
    }

    private Coroutine? _reviveCount;

    /// <summary>
    /// The player turns the revive down while it counts (Esc on its panel): the failure panel
    /// follows at once instead of after the count, and its own revive offer is still there, so
    /// nothing is thrown away. A revive already paid for (or on its way) still lands.
    /// </summary>
    public void DeclineRevive()
    {
        if (_reviveCount is not { Finished: false } count || RewardGiven || RetrivePannel is not { ActiveSelf: true } panel) return;
        StopCoroutine(count);
        _reviveCount = null;
        panel.SetActive(false);
        if (RetriveFillSlider is not null) RetriveFillSlider.Value = 0f;
        timFlag = false;
        StartCoroutine(LevelFail(0f));
    }

    /// <summary>A revive reward arrived: a fresh bike at the revive position and the run goes on.</summary>
    public void RetrivePlayer() => Revive();

    /// <summary>A revive button that needs no reward: the revive follows half a second later.</summary>
    public void RetriveAdmob() => Invoke(nameof(RetrivePlayerAdmob), 0.5f);

    public void RetrivePlayerAdmob() => Revive();

    private void Revive()
    {
        if (_completed)
        {
            // The finish has paid; opening the run again would let it pay a second time.
            Log.Warn("Revive ignored: this run has already reached the finish.");
            RewardGiven = false;
            return;
        }
        if (_leaving)
        {
            Log.Warn("Revive ignored: the scene is being left.");
            RewardGiven = false;
            return;
        }
        if (!RetrivePoint.IsAlive())
        {
            Log.Warn("Revive ignored: no checkpoint has been passed and the scene sets no revive point; the run stays as it is.");
            RewardGiven = false;
            return;
        }
        var template = Entry(BikeInstentiate, _bikeIndex) ?? Entry(BikeInstentiate, 0);
        if (template is null)
        {
            Log.Error($"Revive ignored: the scene has no bike template for bike {_bikeIndex}.");
            RewardGiven = false;
            return;
        }

        GameObject.Destroy(PlayerBike);
        // A pause on its way to the pause panel ends here with the other sequences; its loading
        // panel must not stay over the riding controls.
        if (_pausing is { Finished: false }) LoadingPannel?.SetActive(false);
        StopAllCoroutines();
        _pausing = null;
        // The track ahead is put back as the level built it: a bridge the rider blew or a launch
        // pad already ridden would otherwise leave a revive that can never reach the finish.
        var rewound = TrackRewind.RewindAhead(_riddenLevel, RetrivePoint!.Position.X);
        if (rewound > 0) Log.Info($"Revive: {rewound} used-up pieces of track ahead put back.");
        PlayerBike = GameObject.Instantiate(template, RetrivePoint!.Position, Transform.Rotation);
        (SmoothFollow.ins.IsAlive() ? SmoothFollow.ins : Cam?.GetComponent<SmoothFollow>())?.SetTarget();
        _PlayerTransform = CurrentBodyTransform();

        LevelFailPannel?.SetActive(false);
        RetrivePannel?.SetActive(false);
        PlayPannel?.SetActive(true);
        // The riding screen's own banner again, as a resume brings it: the failure panel's
        // rectangle at the bottom left stayed over the lean controls for the rest of the run.
        var ads = AdsManager.Live;
        ads?.hideAllAdmobBanners();
        ads?.showAdMobBannerTopRight();

        TimeFlag2 = true;
        FailFlag = true;
        CompleteFlag = true;
        Time2R = 2f;
        RewardGiven = false;
        Revives++;
    }
}
