using MotoFlip.Platform.Core;

namespace MotoFlip.Ads;

/// <summary>What the interstitial countdown needs of the run controller: its pause mark.</summary>
public interface IRunPauseMark
{
    /// <summary>Set by the run's pause; read and cleared by the countdown.</summary>
    bool Pausee { get; set; }
}

/// <summary>What the ad service needs of the scene's rewarded-offer button when a reward is earned.</summary>
public interface IRewardedOffer
{
    /// <summary>Pays the reward of the stored reward code, once. Called on the main thread, once per earned reward.</summary>
    void RunRewardDispatch();

    /// <summary>The offer was pressed but no rewarded ad could be shown (one is being asked for): tell the player.</summary>
    void NoAdAvailable() { }
}

/// <summary>
/// The two hand-offs from the ads to parts of the game that register themselves: the run
/// controller of a gameplay scene (<see cref="Run"/>, the object <c>GamePlay.instance</c> names) and
/// the scene's rewarded-offer button (<see cref="RewardedOffer"/>, <c>RewardedAdsButton.instance</c>).
/// Each sets its field when it is created, as it sets its own class-wide instance. The ads read
/// them through <see cref="LiveRun"/> and <see cref="LiveRewardedOffer"/>, which skip an object
/// whose scene is gone or that belongs to another game, so a late event never reaches it.
/// Per thread, like <see cref="Game.Current"/>, so games running side by side in tests stay apart.
/// </summary>
public static class AdSeams
{
    [ThreadStatic] private static IRunPauseMark? _run;
    [ThreadStatic] private static IRewardedOffer? _rewardedOffer;

    public static IRunPauseMark? Run { get => _run; set => _run = value; }
    public static IRewardedOffer? RewardedOffer { get => _rewardedOffer; set => _rewardedOffer = value; }

    public static IRunPauseMark? LiveRun => IsLive(_run) ? _run : null;
    public static IRewardedOffer? LiveRewardedOffer => IsLive(_rewardedOffer) ? _rewardedOffer : null;

    /// <summary>Not null and, when it is a component, not destroyed and of the game running now.</summary>
    public static bool IsLive(object? target) => target switch
    {
        null => false,
        Component c => !c.IsDestroyed && c.GameObject.Game == Game.CurrentOrNull,
        _ => true,
    };
}
