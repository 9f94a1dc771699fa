/*
 * Tests the garage of the main menu: browsing, buying and selecting bikes, the free coins offer,
 * the camera's two poses and every way of steering it by key, pad or touch. Most tests open the
 * garage on a GarageRig menu, call the menu's methods or play timed input, and read back panels,
 * saved keys and log lines. The bike on show is m.num, counted from 0, while labels, log lines and
 * the key names Car2 and Car3 count from 1. An ad countdown covers the garage after it opens and
 * takes touches and keys, so tests that play input wait for it first, whereas direct method calls
 * need no wait.
 */
using MotoFlip.Menu;
using MotoFlip.Platform.Core;

namespace MotoFlip.Tests.Menu;

public sealed class GarageTests
{
    /// <summary>
    /// There is no flag for the first bike because it is owned from the start. Zeros are written
    /// out for bikes not owned.
    /// </summary>
    private static Dictionary<string, int> Owning(bool car2, bool car3, int coins = 0) =>
        new() { [Keys.Car2] = car2 ? 1 : 0, [Keys.Car3] = car3 ? 1 : 0, [Keys.TotalCoins] = coins };

    /// <summary>The showroom's display rule for the bike on show, checked whole.</summary>
    private static void AssertDisplay(MainMenu m, bool car2, bool car3, string step)
    {
        // Takes ownership from the test's own arguments and not from the saved keys, so a purchase
        // that was never shown or never saved cannot agree with itself.
        var owned = m.num switch { 0 => true, 1 => car2, _ => car3 };
        for (var i = 0; i < 3; i++)
        {
            // Comparing ActiveSelf with the condition checks both directions at once: the right
            // model is on and the other two are off.
            Assert.True(m.Bikes[i]!.ActiveSelf == (i == m.num), $"{step}: model {i} with bike {m.num} on show");
            Assert.True(m.BikesInfo[i]!.ActiveSelf == (i == m.num), $"{step}: panel {i} with bike {m.num} on show");
        }
        // Each buy button may show only while its own bike is on show and not owned. With bike 1
        // on show and car2 false, button 1 is on, button 2 is off and the select button is hidden.
        Assert.True(m.BuyBikeButton[1]!.ActiveSelf == (m.num == 1 && !car2), $"{step}: buy button 1 with bike {m.num} on show");
        Assert.True(m.BuyBikeButton[2]!.ActiveSelf == (m.num == 2 && !car3), $"{step}: buy button 2 with bike {m.num} on show");
        Assert.True(m.Sel_BikeButton!.ActiveSelf == owned, $"{step}: select button with bike {m.num} on show");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Browsing_keeps_the_whole_display_rule_after_every_step(bool car2, bool car3)
    {
        using var rig = GarageRig.With(Owning(car2, car3));
        var m = rig.Menu;
        m.OpenGarage();
        AssertDisplay(m, car2, car3, "opened");
        // Out to the last bike, one step too far, back to the first, one step too far, and out again.
        var steps = new (string Name, Action Step, int Num)[]
        {
            ("next", m.NextBike, 1), ("next", m.NextBike, 2), ("next at the end", m.NextBike, 2),
            ("previous", m.PreviousBike, 1), ("previous", m.PreviousBike, 0), ("previous at the start", m.PreviousBike, 0),
            ("next", m.NextBike, 1), ("next", m.NextBike, 2),
        };
        // The rule is checked after each step and not just at the end, because a panel left on by
        // one step could be hidden again by the next. The extra steps at both ends must leave num
        // at 2 and 0 without wrapping round.
        foreach (var (name, step, num) in steps)
        {
            step();
            rig.Runner.Frames(1);
            Assert.Equal(num, m.num);
            AssertDisplay(m, car2, car3, name);
        }
        // The garage reopens on the bike last shown, not on the selected one.
        m.CloseGarage();
        m.OpenGarage();
        Assert.Equal(2, m.num);
        AssertDisplay(m, car2, car3, "reopened");
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(1, 0)]
    [InlineData(1, 40)]
    [InlineData(2, -1)]
    [InlineData(2, 0)]
    public void Buying_a_bike_takes_its_price_only_when_the_balance_covers_it(int bike, int extra)
    {
        using var rig = GarageRig.With();
        var m = rig.Menu;
        // Bike1Price belongs to the bike at index 1, which the player knows as bike 2 and which is
        // saved under Car2.
        var price = bike == 1 ? m.Bike1Price : m.Bike2Price;
        var key = bike == 1 ? Keys.Car2 : Keys.Car3;
        // The price can only be read from a running menu, so the balance is saved after the start
        // and the labels have to be refreshed by hand.
        rig.Game.Prefs.SetInt(Keys.TotalCoins, price + extra);
        m.Update_CoinText();
        m.OpenGarage();
        // Brings the bike to be bought on show first, as a player would, so that the display check
        // after the purchase looks at that bike.
        for (var i = 0; i < bike; i++) m.NextBike();

        if (bike == 1) m.Buy_Bike1(); else m.Buy_Bike2();

        var bought = extra >= 0;
        // With extra 40 the balance goes from price + 40 to 40; with extra 0 it ends at exactly 0
        // and the purchase still counts. With extra -1 one coin is missing, and nothing is taken.
        Assert.Equal(bought ? extra : price + extra, rig.Coins());
        Assert.Equal(bought ? 1 : 0, rig.Game.Prefs.GetInt(key));
        Assert.Equal(!bought, m.NoMoney!.ActiveSelf);
        rig.AssertCoinLabels(rig.Coins());
        var name = bike == 1 ? "Buy_Bike1" : "Buy_Bike2";
        if (bought)
        {
            var e = Assert.Single(rig.Events, x => x.Name == name);
            // The event reports the bike by the player's count, so index 1 is sent as 2.
            Assert.Equal(bike + 1, e.Parameters["car"]);
            AssertDisplay(m, bike == 1, bike == 2, "bought");
        }
        else
        {
            Assert.DoesNotContain(rig.Events, x => x.Name == name);
            m.CloseNoMoney();
            Assert.False(m.NoMoney.ActiveSelf);
        }
    }

    [Fact]
    public void Selecting_writes_the_bike_and_the_label_and_goes_back_to_the_menu_camera()
    {
        // Bike 2 is left unowned on purpose: the way to bike 3 leads past it, and browsing must
        // not depend on owning it.
        using var rig = GarageRig.With(Owning(false, true));
        var m = rig.Menu;
        m.OpenGarage();
        rig.Runner.Frames(2);
        m.NextBike();
        m.NextBike();
        m.BikeSelect();
        Assert.Equal(2, rig.Game.Prefs.GetInt(Keys.Bike));
        Assert.Equal("bike 3 Selected", m.Bike_SelIn!.Text);
        Assert.True(m.ModePannel!.ActiveInHierarchy);
        Assert.False(m.GaragePannel!.ActiveSelf);
        Assert.False(m.GarageEnv!.ActiveSelf);
        // Both camera drivers have to be off, or the camera would drift away from the menu pose
        // compared below.
        Assert.False(rig.Orbit().Enabled);
        Assert.False(rig.Turntable().Enabled);
        Assert.Equal(m.MenuCamPos!.Transform.Position, m.MainCamera!.Transform.Position);
        // Back in the garage, bike 3's panel says it is the one ridden.
        m.OpenGarage();
        Assert.Equal([false, false, true], m.BikeRiddenTags.Select(t => t!.ActiveSelf));
    }

    [Theory]
    [InlineData("FreeCoins")]
    [InlineData("NoMoneyFreeCoins")]
    public void The_garages_free_coins_offer_pays_100_into_every_coin_label(string button)
    {
        using var rig = GarageRig.With(Owning(false, false, coins: 40));
        var m = rig.Menu;
        m.OpenGarage();
        // Until the countdown is over its sheet would catch the tap meant for the offer's button.
        rig.CountdownDone();
        if (button == "NoMoneyFreeCoins")
        {
            m.NextBike();
            m.Buy_Bike1(); // too few coins: the pop-up with its own offer
        }
        rig.Tap(button);
        rig.Runner.Frames(3);
        Assert.Equal(140, rig.Coins());
        rig.AssertCoinLabels(140);
    }

    [Fact]
    public void An_unowned_bike_is_never_selected()
    {
        using var rig = GarageRig.With(Owning(false, false));
        var m = rig.Menu;
        m.OpenGarage();
        m.NextBike();
        m.BikeSelect();
        // The key was never written in this test, so 0 is also what an unset choice reads as: the
        // first bike stays selected.
        Assert.Equal(0, rig.Game.Prefs.GetInt(Keys.Bike));
        Assert.True(m.GaragePannel!.ActiveSelf, "still in the garage");
        Assert.Contains(rig.Game.Log.Lines, l => l.Contains("bike 2 is not owned", StringComparison.Ordinal));
    }

    [Fact]
    public void Opening_and_closing_the_garage_moves_the_camera_between_the_two_poses()
    {
        using var rig = GarageRig.With();
        var m = rig.Menu;
        var env = rig.Game.Scenes.Active.GetSystem<Platform.Rendering.SceneEnvironment>()!;
        // Copied before the garage opens, since opening it changes the same environment object and
        // the old values are needed for the comparison at the end.
        var (sky, sun, fog) = (env.Skybox, env.SunDirection, env.Fog);
        m.OpenGarage();
        // No frame has run since the garage opened, so the turntable has not moved the camera yet
        // and the pose can be compared exactly.
        Assert.Equal(m.GarageCamPos!.Transform.Position, m.MainCamera!.Transform.Position);
        Assert.NotSame(sky, env.Skybox); // the studio's own light while the set is shown
        Assert.False(env.Fog);
        Assert.True(rig.Turntable().Enabled);
        Assert.True(m.GarageEnv!.ActiveInHierarchy);
        Assert.False(m.MainPannel!.ActiveSelf);
        rig.Runner.Seconds(2);
        // The turntable turns the camera round the bike, keeping its distance and its eye on it.
        var target = rig.Orbit().target!.Position;
        Assert.NotEqual(m.GarageCamPos.Transform.Position, m.MainCamera.Transform.Position);
        // Equal distances before and after mean that the camera circled the bike and did not slide
        // towards it or away.
        Assert.Equal(System.Numerics.Vector3.Distance(m.GarageCamPos.Transform.Position, target), System.Numerics.Vector3.Distance(m.MainCamera.Transform.Position, target), 3);
        m.CloseGarage();
        Assert.Equal(m.MenuCamPos!.Transform.Position, m.MainCamera.Transform.Position);
        Assert.False(rig.Turntable().Enabled);
        Assert.True(m.MainPannel.ActiveSelf);
        Assert.False(m.GarageEnv.ActiveSelf);
        // The beach's golden hour back as it was (the sun's direction is normalised again on the way).
        Assert.Equal((sky, fog), (env.Skybox, env.Fog));
        Assert.True(System.Numerics.Vector3.Distance(sun, env.SunDirection) < 1e-5f);
    }

    [Fact]
    public void Keys_and_the_pad_browse_buy_select_and_go_back()
    {
        using var rig = GarageRig.With();
        var m = rig.Menu;
        rig.Game.Prefs.SetInt(Keys.TotalCoins, m.Bike1Price);
        m.Update_CoinText();
        m.OpenGarage();
        rig.Runner.Seconds(4); // the ad countdown the garage opens with takes no keys
        // Plays a full press, down at 0.02 and up at 0.05 seconds, and then runs 0.1 seconds so
        // that the release is handled before the next press begins.
        void Press(string down, string up)
        {
            rig.Play($"0.02 {down}", $"0.05 {up}");
            rig.Runner.Seconds(0.1);
        }

        Press("key down Right", "key up Right");
        Assert.Equal(1, m.num);
        // Enter acts on what the bike's state allows: here bike 2 is not owned, so it buys and
        // stays on it. The same key further down finds the bike owned and selects it.
        Press("key down Enter", "key up Enter");
        Assert.Equal(1, rig.Game.Prefs.GetInt(Keys.Car2));
        // The balance was set to exactly the price, so nothing is left, and that is why the
        // attempt on bike 3 brings up the pop-up.
        Assert.Equal(0, rig.Coins());
        Assert.Equal(1, m.num);
        Press("pad down RB", "pad up RB");
        Assert.Equal(2, m.num);
        Press("pad down A", "pad up A");
        Assert.True(m.NoMoney!.ActiveSelf, "too few coins for bike 3");
        Press("key down Escape", "key up Escape");
        Assert.False(m.NoMoney.ActiveSelf);
        Assert.True(m.GaragePannel!.ActiveSelf, "Esc closed the pop-up only");
        Press("pad down LB", "pad up LB");
        Assert.Equal(1, m.num);
        // One key, one action: the menu's focus ring is off while the garage is up.
        Assert.Null(Platform.UI.UiSystem.For(rig.Game).Focused);
        Press("key down Enter", "key up Enter");
        Assert.Equal(1, rig.Game.Prefs.GetInt(Keys.Bike));
        Assert.True(m.ModePannel!.ActiveInHierarchy);
        Assert.False(m.GaragePannel.ActiveSelf);
        Assert.True(Platform.UI.UiSystem.For(rig.Game).NavigationEnabled, "the menu's focus navigation is back");
    }

    [Fact]
    public void Esc_in_the_customisation_steps_back_once_and_then_leaves_the_garage()
    {
        using var rig = GarageRig.With();
        var m = rig.Menu;
        m.OpenGarage();
        rig.Runner.Seconds(4);
        m.OpenBikerSkinPanel();
        m.OpenHelmetSetting();
        rig.Runner.Seconds(4); // the sub-panels' ad countdowns take no keys either
        // Two levels are open on top of the garage, so three presses are needed and each may close
        // one level only. The texts also serve as the failure messages.
        string[] steps = ["helmet sub-panel closed", "customisation closed", "garage closed"];
        foreach (var step in steps)
        {
            rig.Play("0.02 key down Escape", "0.05 key up Escape");
            rig.Runner.Seconds(3.5);
            switch (step)
            {
                case "helmet sub-panel closed": Assert.True(m.M_S!.ActiveInHierarchy, step); break;
                // Both halves matter: the customisation has to be gone and the garage back, since
                // opening the customisation hides the garage panel.
                case "customisation closed": Assert.True(m.GaragePannel!.ActiveSelf && !m.BikerSkinPannel!.ActiveSelf, step); break;
                default: Assert.True(m.MainPannel!.ActiveSelf && !m.GaragePannel!.ActiveSelf, step); break;
            }
        }
    }

    /// <summary>
    /// One flag covers both camera drivers, because after each case exactly one of them must be on:
    /// the turntable is expected to be the opposite of the orbit.
    /// </summary>
    [Theory]
    // finger down on the stage; then what happens; then whether the orbit and the turntable are on
    [InlineData("moved", true)]
    [InlineData("ended", false)]
    [InlineData("cancelled", false)]
    [InlineData("garage hidden", false)]
    public void The_touch_switch_hands_the_camera_to_the_orbit_and_back(string then, bool orbitAfter)
    {
        using var rig = GarageRig.With();
        var m = rig.Menu;
        m.OpenGarage();
        rig.CountdownDone(); // its sheet takes every touch while it counts
        rig.Play("0.05 touch down 800 300");
        rig.Runner.Seconds(0.1);
        Assert.True(rig.Orbit().Enabled, "began: the orbit takes the camera");
        Assert.False(rig.Turntable().Enabled);
        // Read while the finger is already down, so that any difference seen later comes from the
        // move and not from the hand-over to the orbit.
        var cameraBefore = m.MainCamera!.Transform.Position;

        switch (then)
        {
            case "moved": rig.Play("0.02 touch move 840 300"); break;
            case "ended": rig.Play("0.02 touch up"); break;
            case "cancelled": rig.Play("0.02 touch cancel"); break;
            // The rider button hides the garage while the finger stays down.
            case "garage hidden": m.OpenBikerSkinPanel(); break;
        }
        rig.Runner.Seconds(0.1);
        Assert.Equal(orbitAfter, rig.Orbit().Enabled);
        Assert.Equal(!orbitAfter, rig.Turntable().Enabled);
        if (then == "moved") Assert.NotEqual(cameraBefore, m.MainCamera.Transform.Position);
        if (then == "ended")
        {
            // The turntable carries on from where the orbit left the camera: no jump, a slow turn.
            var handedBack = m.MainCamera.Transform.Position;
            // A single frame is enough: the lower bound shows that the turntable is turning again,
            // and the upper one that it did not snap back to a pose of its own.
            rig.Runner.Frames(1);
            Assert.InRange(System.Numerics.Vector3.Distance(handedBack, m.MainCamera.Transform.Position), 0.0001f, 0.05f);
        }
    }

    [Fact]
    public void Touches_while_the_garage_is_hidden_change_nothing()
    {
        // The garage is never opened here. The same touch that starts the orbit in the test above
        // must then leave both camera drivers off.
        using var rig = GarageRig.With();
        rig.Play("0.05 touch down 800 300", "0.1 touch up");
        rig.Runner.Seconds(0.2);
        Assert.False(rig.Orbit().Enabled);
        Assert.False(rig.Turntable().Enabled);
    }
}
