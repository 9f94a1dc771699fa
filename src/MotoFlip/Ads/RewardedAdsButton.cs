using MotoFlip.Gameplay;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Ads;

/// <summary>
/// The scene's one rewarded-offer button, on the scene's controller object (the run's in a
/// gameplay scene, the menu's in the menu). Every offer button of the scene calls one of its offer
/// operations, which stores the offer's reward code in <see cref="CarNo"/> and asks the ad
/// service for a rewarded ad. Nothing is granted then: when the network reports the reward as
/// earned, the ad service runs <see cref="RunRewardDispatch"/>, which pays the code stored at that
/// moment. The code stays after a payment, so a further earned reward pays it again.
/// <code>
/// 2 skip level   3 double coins   4 100 coins   5 revive   6 triple coins   7 quadruple coins
/// </code>
/// </summary>
public sealed class RewardedAdsButton : Component, IRewardedOffer
{
    public const int SkipLevelCode = 2, DoubleCoinCode = 3, Coin100Code = 4, ReviveCode = 5, Coin3XCode = 6, Coin4XCode = 7;

    [ThreadStatic] private static RewardedAdsButton? _instance;

    public const string NoAdText = "No video right now. Try again in a moment.";

    public int CarNo;
    public GameObject? SkipLevelText;
    public GameObject? RetrivePlayerButton;

    /// <summary>Where the player is told that no ad can be had for an offer (the scene's panels set it).</summary>
    public Scenes.Notice? NoAdNotice;

    /// <summary>The registered rewarded-offer button: the last one created.</summary>
    public static RewardedAdsButton? instance { get => _instance; set => _instance = value; }

    protected override void Awake()
    {
        instance = this;
        AdSeams.RewardedOffer = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (AdSeams.RewardedOffer == this) AdSeams.RewardedOffer = null;
    }

    // ---- offers (bound to the panels' buttons) ------------------------------------------------

    public void SkipLevel() => Offer(SkipLevelCode);
    public void DoubleCoin() => Offer(DoubleCoinCode);
    public void Coin100() => Offer(Coin100Code);
    public void RetrivePlayer() => Offer(ReviveCode);
    public void Coin3X() => Offer(Coin3XCode);
    public void Coin4X() => Offer(Coin4XCode);

    /// <summary>Shows a rewarded ad for the reward already chosen (the code in force stays).</summary>
    public void AdVidShow() => ShowRewardedAd();

    /// <summary>Makes the revive button clickable, without asking whether an ad is ready.</summary>
    public void CheckRewardAdAvailable()
    {
        if (RetrivePlayerButton?.GetComponent<Button>() is { } button) button.Interactable = true;
    }

    /// <summary>The ad service had no rewarded ad to show for the offer just pressed.</summary>
    public void NoAdAvailable()
    {
        if (NoAdNotice is { } notice) notice.Show(NoAdText, 3f);
    }

    public void Adback() { }
    public void HideNow() { }

    private void Offer(int code)
    {
        CarNo = code;
        ShowRewardedAd();
    }

    private void ShowRewardedAd()
    {
        var ads = AdsManager.Live;
        if (ads is null)
        {
            Log.Warn($"Rewarded offer {CarNo}: there is no ad service; the offer does nothing.");
            return;
        }
        ads.rewardshow();
    }

    // ---- reward actions (run by the dispatch) -------------------------------------------------

    /// <summary>Code 2: the level-skip bookkeeping of the run on this same object.</summary>
    public void Skip()
    {
        if (GetComponent<GamePlay>() is { } run) run.LevelSkip();
        else Log.Warn("Skip reward: no run on the rewarded-offer button's object; nothing is paid.");
    }

    public void Coin2X() => OnRun("double coins", static r => r.CoinDouble());
    public void Coin3xX() => OnRun("triple coins", static r => r.Coin3X());
    public void Coin4xX() => OnRun("quadruple coins", static r => r.Coin4X());

    /// <summary>Code 4: 100 coins through the menu's controller on this same object.</summary>
    public void Coin_100()
    {
        if (GetComponent<MainMenu>() is { IsDestroyed: false } menu) menu.UpdtaeCoinsTex(100);
        else Log.Warn("100-coin reward: no menu on the rewarded-offer button's object; nothing is paid.");
    }

    /// <summary>Pays the reward of the code stored now. Runs once per earned reward; the code is kept.</summary>
    public void RunRewardDispatch()
    {
        var b = instance.IsAlive() ? instance! : this;
        switch (b.CarNo)
        {
            case SkipLevelCode: b.Skip(); break;
            case DoubleCoinCode: b.Coin2X(); break;
            case Coin100Code: b.Coin_100(); break;
            case ReviveCode:
                if (GamePlay.Live is { } run)
                {
                    run.RewardGiven = true;
                    run.RetrivePlayer();
                }
                else Log.Warn("Revive reward: no run in this scene; nothing is paid.");
                break;
            case Coin3XCode: b.Coin3xX(); break;
            case Coin4XCode: b.Coin4xX(); break;
            default: Log.Info($"Reward earned with code {b.CarNo}: that code pays nothing."); break;
        }
    }

    private static void OnRun(string what, Action<GamePlay> pay)
    {
        if (GamePlay.Live is { } run) pay(run);
        else Log.Warn($"Reward ({what}): no run in this scene; nothing is paid.");
    }
}
