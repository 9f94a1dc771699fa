/*
 * Follows a rewarded offer from its button to what it pays. An offer method stores a code in CarNo
 * and asks for the ad; once the reward is earned, RunRewardDispatch pays by the code held then,
 * into the run or the menu. The tests take this path through the ad screen, by calling the
 * dispatch directly, with the scene left before the ad ends, and with no ad available.
 */
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Gameplay;

/// <summary>The rewarded offers through the real ad service: codes, what each pays, and rewards that arrive too late.</summary>
public sealed class RewardDispatchTests
{
    /// <summary>
    /// Codes 3, 6 and 7 pay the level reward 2, 3 and 4 times over, so 25 gives 50, 75 and 100.
    /// Codes 0, 1 and 8 pay nothing.
    /// </summary>
    public static TheoryData<int, int, int, bool> Codes => new()
    {
        // code stored, coins added (reward 25 in force), "level_complete" after, revived
        { 2, 0, 1, false },
        { 3, 50, 0, false },
        { 4, 0, 0, false },    // the 100 coins go through the menu, which a gameplay scene does not have
        { 5, 0, 0, true },
        { 6, 75, 0, false },
        { 7, 100, 0, false },
        { 0, 0, 0, false },
        { 1, 0, 0, false },
        { 8, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void An_earned_reward_pays_the_code_stored_at_that_moment(int code, int coins, int skip, bool revived)
    {
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 15, Coins = 1000 });
        var run = rig.Run;
        run.LevelCompleteReward = 25;
        run.Fail(1f);
        rig.Seconds(2); // the revive countdown is up
        // A revive puts a new bike in PlayerBike, so keeping the old reference lets the test tell
        // a revive by identity.
        var bike = run.PlayerBike;

        // Codes with an offer method go through it; for 0, 1 and 8 the code is set by hand before
        // the ad is asked for.
        Action offer = code switch
        {
            2 => rig.Offers.SkipLevel,
            3 => rig.Offers.DoubleCoin,
            4 => rig.Offers.Coin100,
            5 => rig.Offers.RetrivePlayer,
            6 => rig.Offers.Coin3X,
            7 => rig.Offers.Coin4X,
            _ => () => { rig.Offers.CarNo = code; rig.Offers.AdVidShow(); },
        };
        offer();
        Assert.Equal(1000, rig.Prefs.GetInt("totalcoins")); // nothing before the ad has paid
        rig.Frames(3);

        Assert.Equal(code, rig.Offers.CarNo); // kept for the next reward
        Assert.Equal(1000 + coins, rig.Prefs.GetInt("totalcoins"));
        Assert.Equal(skip, rig.Prefs.GetInt("level_complete"));
        Assert.Equal(revived, run.PlayerBike != bike);
        Assert.Equal(revived, run.PlayPannel!.ActiveSelf);
    }

    [Fact]
    public void The_hundred_coins_go_to_the_menu_on_the_offer_buttons_object_once_per_earned_reward()
    {
        using var runner = new GameRunner();
        MotoFlip.Menu.MainMenu menu = null!;
        RewardedAdsButton offers = null!;
        runner.Start(_ =>
        {
            var go = new GameObject("MainMenu");
            menu = go.AddComponent<MotoFlip.Menu.MainMenu>();
            offers = go.AddComponent<RewardedAdsButton>();
            menu.TotalCoinsText = [new GameObject("Coins").AddComponent<Label>()];
        });
        runner.Game.Prefs.SetInt("totalcoins", 40);
        offers.CarNo = RewardedAdsButton.Coin100Code;
        // No ad is shown here. Each call pays 100 and leaves the code in place, so two calls take
        // 40 to 240.
        offers.RunRewardDispatch();
        offers.RunRewardDispatch();
        Assert.Equal(240, runner.Game.Prefs.GetInt("totalcoins"));
        Assert.Equal("240", menu.TotalCoinsText[0]!.Text);
        Assert.Same(offers, AdSeams.LiveRewardedOffer);
    }

    [Fact]
    public void A_reward_that_arrives_after_its_scene_is_gone_pays_nothing()
    {
        // The ad runs for 2 s and closes itself, which leaves time to change scene before its
        // reward is earned.
        var slow = new AdBehaviour { LoadDelaySeconds = 0, FullScreenSeconds = 2, AutoClose = true };
        using var rig = new RunRig(new RunWorldOptions { Coins = 10, Level = 0 }, slow);
        var run = rig.Run;
        run.Compelete();
        rig.Seconds(3);
        // Read after the finish has settled, so coins paid for completing the level are already
        // counted and a later difference could only come from the offer.
        var paid = rig.Prefs.GetInt("totalcoins");
        var offers = rig.Offers;
        offers.DoubleCoin();
        rig.Frames(2);
        Assert.True(rig.Game.Services.Get<AdScreen>()!.IsShowingFullScreen);
        run.Next();
        rig.Seconds(3); // the ad runs out and earns its reward in the menu
        Assert.Equal("MainMenu", rig.Game.Scenes.Active.Name);
        Assert.Equal(paid, rig.Prefs.GetInt("totalcoins"));
        Assert.Contains(rig.Said, l => l.Contains("no rewarded offer is in this scene", StringComparison.Ordinal));

        // The old button, called directly, finds no run either.
        offers.CarNo = RewardedAdsButton.DoubleCoinCode;
        offers.RunRewardDispatch();
        Assert.Equal(paid, rig.Prefs.GetInt("totalcoins"));
    }

    [Fact]
    public void The_countdown_makes_the_revive_button_clickable_even_with_no_ad_to_show()
    {
        // A fill rate of 0 means no ad ever loads, so the button can only become clickable through
        // the revive countdown.
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = 15 }, new AdBehaviour { FillRate = 0 });
        var button = rig.Offers.RetrivePlayerButton!.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        rig.Run.Fail(1f);
        rig.Seconds(1.6);
        Assert.True(button.Interactable);
        button.Click();
        rig.Frames(3);
        Assert.True(rig.Run.RetrivePannel!.ActiveSelf); // no ad, no reward: the count goes on
    }
}
