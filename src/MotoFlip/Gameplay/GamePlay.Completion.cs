using System.Collections;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;
using MotoFlip.Scenes;
using MotoFlip.Platform.Services;

namespace MotoFlip.Gameplay;

/// <summary>Reaching the finish: the reward, the progress marker, the multipliers and the way on.</summary>
public sealed partial class GamePlay
{
    /// <summary>The front wheel reached the finish: the completion sequence starts, once per run.</summary>
    public void Compelete()
    {
        if (!CompleteFlag) return;
        FailFlag = false;
        CompleteFlag = false;
        _completed = true;
        StartCoroutine(LevelComplete());
    }

    /// <summary>
    /// Pays at the finish itself (before any wait), then lets the bike roll out, celebrates, and
    /// 2.7 seconds after the finish shows the completion panel behind the loading panel and an
    /// interstitial countdown.
    /// </summary>
    private IEnumerator LevelComplete()
    {
        RecordFinish();
        if (_mode is 1 or 2) OfferOneMultiplier();
        else ShowNothingPaid();
        if (_mode == 1) PayCompletion("LevelCompleteIsland", Keys.LevelCompleteMode1);
        if (_mode == 2) PayCompletion("LevelCompleteDesert", Keys.LevelCompleteMode2);
        PlayOnce(Finish);
        var bike = BikeController.Instance;
        if (bike.IsAlive() && bike!.body.IsAlive())
        {
            bike.body.AngularDrag = 60f;
            bike.body.Drag = 5f;
        }
        yield return Wait.Seconds(0.7f);

        CompletePartical?.SetActive(true);
        yield return Wait.Seconds(1f);

        yield return PanelAfterCountdown(LevelCompletePannel);
    }

    private void OfferOneMultiplier()
    {
        if (IncreaseRewardButtons.Length == 0)
        {
            Log.Warn("Completion: the scene has no reward-multiplier offers to show.");
            return;
        }
        IncreaseRewardButtons[Rand.Range(0, IncreaseRewardButtons.Length)]?.SetActive(true);
    }

    /// <summary>
    /// A ride that pays nothing (the arena) says so on the panel with the player's real balance
    /// beside it (it read "Total 0" as if the coins were gone), and offers no video to multiply
    /// a reward of nothing.
    /// </summary>
    private void ShowNothingPaid()
    {
        if (YourRewardCoins is not null) YourRewardCoins.Text = Number(0);
        if (TotalCoins is not null) TotalCoins.Text = Number(Prefs.GetInt(Keys.TotalCoins));
        OfferHint?.SetActive(false);
    }

    private void PayCompletion(string eventPrefix, string markerKey)
    {
        var i = _levelIndex;
        var n = i + 1;
        Analytics.LogEvent(eventPrefix + Number(n), "level", n);

        var reward = Clamp((long)FrontFlip + BaseReward(i) + BackFlip);
        if (YourRewardCoins is not null) YourRewardCoins.Text = Number(reward);
        LevelCompleteReward = reward;
        var balance = AddCoins(reward);
        if (TotalCoins is not null) TotalCoins.Text = Number(balance);
        if (Prefs.GetInt(markerKey) == i) Prefs.SetInt(markerKey, i + 1);
    }

    private int BaseReward(int level)
    {
        if (level >= 0 && level < RewardPoints.Length) return RewardPoints[level];
        Log.Warn($"Completion: no base reward for level index {level} ({RewardPoints.Length} set); only the flips are paid.");
        return 0;
    }

    // ---- reward multipliers (paid by rewarded offers) -----------------------------------------

    /// <summary>Doubles the run's reward and pays the doubled amount on top of what the finish paid.</summary>
    public void CoinDouble() => MultiplyReward(2);

    public void Coin3X() => MultiplyReward(3);

    public void Coin4X() => MultiplyReward(4);

    private void MultiplyReward(int factor)
    {
        LevelCompleteReward = Clamp((long)LevelCompleteReward * factor);
        if (YourRewardCoins is not null) YourRewardCoins.Text = Number(LevelCompleteReward);
        var balance = AddCoins(LevelCompleteReward);
        if (TotalCoins is not null) TotalCoins.Text = Number(balance);
    }

    /// <summary>Adds to "totalcoins" and returns the new balance (a replay adds nothing); a balance past the integer range stops at its top.</summary>
    private static int AddCoins(int amount)
    {
        if (Game.Current.Replays.Playing)
        {
            // A replay shows the run again; the coins were paid when it was ridden.
            Log.Info($"Replay: {amount} coins shown, none paid.");
            return Prefs.GetInt(Keys.TotalCoins);
        }
        var balance = Clamp((long)Prefs.GetInt(Keys.TotalCoins) + amount);
        Prefs.SetInt(Keys.TotalCoins, balance);
        return balance;
    }

    private static int Clamp(long value)
    {
        if (value <= int.MaxValue && value >= int.MinValue) return (int)value;
        Log.Warn($"Coins: {value} is past what the balance can hold; it stops at {(value > 0 ? int.MaxValue : int.MinValue)}.");
        return value > 0 ? int.MaxValue : int.MinValue;
    }

    // ---- the way on ------------------------------------------------------------------------------

    /// <summary>Back to the menu with the next level chosen (never past the tenth level); from the arena, back to the menu.</summary>
    public void Next()
    {
        if (_leaving)
        {
            Log.Info("Next: the scene is already being left; the press is ignored.");
            return;
        }
        RetrivePoint = null;
        Star?.SetActive(false);
        if (_mode is 1 or 2)
        {
            var key = Keys.LevelOfMode(_mode)!;
            var next = _levelIndex + 1;
            if (next <= 9) Prefs.SetInt(key, next);
        }
        else if (SceneMode != 3) return;
        // The arena has one track: its Next goes back to the menu, choosing nothing (it hid the
        // stars and stayed, leaving the panel with no way on but home).
        _leaving = true;
        LoadingPannel?.SetActive(true);
        SceneFlow.Load(SceneList.MainMenu);
    }

    /// <summary>The level-skip bookkeeping of the skip offer (it unlocks nothing in the menu).</summary>
    public void LevelSkip()
    {
        var level = Prefs.GetInt(Keys.Level);
        if (level == Prefs.GetInt(Keys.LevelComplete)) Prefs.SetInt(Keys.LevelComplete, level + 1);
    }
}
