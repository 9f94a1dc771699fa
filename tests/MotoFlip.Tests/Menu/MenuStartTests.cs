/*
 * Checks what the menu makes of saved keys when it starts. Each test writes its keys through the
 * MenuRig constructor, before the scene exists, and some also change scene values before the first
 * frame; by the time the constructor returns, start-up has run and the result can be read. The
 * cases cover fresh, ordinary and out-of-range values, because a saved number may be anything.
 * States turns a row of level buttons into one string, so a whole row is compared at once.
 */
using MotoFlip.Levels;
using MotoFlip.Menu;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;

namespace MotoFlip.Tests.Menu;

/// <summary>What the menu restores when it starts: panel, level buttons, volume, markers, labels.</summary>
public sealed class MenuStartTests
{
    /// <summary>
    /// One letter for each button, in list order: D for done, N for next and L for the rest. Three
    /// finished levels of ten read DDDNLLLLLL.
    /// </summary>
    private static string States(List<GameObject?> buttons) =>
        string.Concat(buttons.Select(b => LevelButtons.StateOf(b!) switch { LevelState.Done => 'D', LevelState.Next => 'N', _ => 'L' }));

    [Theory]
    // progress marker, buttons as the menu must show them with all ten levels in the game
    [InlineData(0, "NLLLLLLLLL")]
    [InlineData(3, "DDDNLLLLLL")]
    [InlineData(10, "DDDDDDDDDD")]
    [InlineData(-4, "NLLLLLLLLL")] // a hand-edited marker below 0: level 0 stays open
    [InlineData(57, "DDDDDDDDDD")]
    public void Level_buttons_follow_the_progress_marker_clamped_to_the_levels(int marker, string expected)
    {
        // The marker counts finished levels, so it is also the index of the next one: 3 gives
        // three D and then N. At 10 no button is left to be next, and 57 is cut to 10.
        using var rig = new MenuRig(k => k.SetInt("level_complete_mode1", marker), m => m.Mode1Shipped = 10);
        Assert.Equal(expected, States(rig.Menu.Button_M1));
        // The look and the press must agree: a button can be pressed exactly when it is not
        // locked.
        Assert.All(rig.Menu.Button_M1, b => Assert.Equal(LevelButtons.StateOf(b!) != LevelState.Locked, b!.GetComponent<Platform.UI.Button>()!.Interactable));
        // Both ends of the range, 0 and 10, are valid; only a marker outside them must be named in
        // the log.
        if (marker is < 0 or > 10) Assert.Contains(rig.Said, l => l.Contains("\"level_complete_mode1\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Levels_the_game_does_not_ship_stay_locked_whatever_the_marker_and_cannot_start()
    {
        // Read from the level files and not written as a number, so the test still holds when
        // levels are added.
        var shipped = LevelLibrary.FilesOf(2).Count;
        using var rig = new MenuRig(k => k.SetInt("level_complete_mode2", 10));
        Assert.Equal(shipped, rig.Menu.Mode2Shipped);
        // With 4 levels shipped, say, this expects DDDDLLLLLL, although the marker claims that ten
        // are done.
        Assert.Equal(new string('D', shipped) + new string('L', 10 - shipped), States(rig.Menu.Button_M2));
        // With all ten shipped there is no locked level left to try.
        if (shipped == 10) return;
        // Indexes start at 0, so the number of shipped levels is itself the index of the first one
        // that is not shipped.
        rig.Menu.SelectMode2Level(shipped);
        // Outlasts the 3 seconds of the loading screen, so a level that had wrongly started would
        // have left the menu by now.
        rig.Runner.Seconds(4);
        Assert.Equal("MainMenu", rig.Game.Scenes.Active.Name);
        Assert.Equal(0, rig.Prefs.GetInt("levelmode2"));
    }

    [Fact]
    public void A_fresh_installation_opens_the_main_panel_seeds_the_volume_and_shows_nothing_earned()
    {
        using var rig = new MenuRig();
        Assert.Equal("MainPannel", rig.Panels);
        Assert.True(rig.Menu.MainEnv!.ActiveSelf);
        Assert.Equal(1f, AudioListener.Volume);
        // Start-up writes this key together with the volume; a later start that finds it set keeps
        // the saved volume.
        Assert.Equal(1, rig.Prefs.GetInt("start"));
        Assert.Equal(1f, rig.Prefs.GetFloat("volume"));
        Assert.Equal(1f, rig.Menu.vloume!.Value);
        Assert.Equal("bike 1 Selected", rig.Menu.Bike_SelIn!.Text);
        Assert.All(rig.Menu.TotalCoinsText, l => Assert.Equal("0", l!.Text));
        Assert.All(new[] { rig.Menu.B_Fb, rig.Menu.B_twitter, rig.Menu.B_Youtube, rig.Menu.B_Share }, m => Assert.False(m!.ActiveSelf));
        Assert.Equal("N", States(rig.Menu.Button_M1)[..1]);
        Assert.Equal("game_start", rig.Events[0].Name);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.Same(rig.Menu, MainMenu.ins);
    }

    [Theory]
    [InlineData(0, "MainPannel", "Top")]
    [InlineData(1, "Mode1Pannel", "BottomLeft,BottomRight,Top")]
    [InlineData(2, "Mode2Pannel", "BottomLeft,BottomRight,Top")]
    [InlineData(3, "MainPannel", "Top")]
    [InlineData(4, "MainPannel", "Top")]
    public void The_saved_mode_picks_the_panel_it_opens_on(int mode, string panel, string banners)
    {
        // Only modes 1 and 2 reopen their level panel. Modes 3 and 4 have panels too, but the menu
        // still starts on the main one.
        using var rig = new MenuRig(k => k.SetInt("mode", mode));
        Assert.Equal(panel, rig.Panels);
        Assert.Equal(banners, rig.Banners);
    }

    [Fact]
    public void A_saved_volume_balance_bike_and_rewards_are_restored_without_writing_anything()
    {
        using var rig = new MenuRig(k =>
        {
            // Marks the installation as already started; otherwise the volume would be seeded with
            // 1 over the 0.25 set here.
            k.SetInt("start", 1);
            k.SetFloat("volume", 0.25f);
            k.SetInt("totalcoins", 1234);
            // Saved from 0 but shown from 1: the value 2 lights the third bike and reads "bike 3".
            k.SetInt("bike", 2);
            k.SetInt("fb", 1);
            k.SetInt("shar", 1);
            // The numbers in these keys count from 1, so helmet2 hides the buy button at index 1
            // and biker_s4 the one at index 3.
            k.SetInt("helmet2", 1);
            k.SetInt("biker_s4", 1);
        }, m =>
        {
            m.BuyHelmetColor = [.. Enumerable.Range(0, 4).Select(i => new GameObject("BuyHelmet" + i))];
            m.BuyBikerSkin = [.. Enumerable.Range(0, 4).Select(i => new GameObject("BuySkin" + i))];
        });
        // Taken once start-up is over, so the comparison at the end covers the five frames that
        // follow.
        var flushes = rig.Prefs.FlushCount;
        Assert.Equal(0.25f, AudioListener.Volume);
        Assert.Equal(0.25f, rig.Menu.vloume!.Value);
        Assert.Equal("bike 3 Selected", rig.Menu.Bike_SelIn!.Text);
        Assert.Equal([false, false, true], rig.Menu.MainEnv!.GetComponent<BikeStand>()!.Bikes.Select(b => b!.ActiveSelf));
        Assert.All(rig.Menu.TotalCoinsText, l => Assert.Equal("1234", l!.Text));
        Assert.Equal([true, false, false, true], new[] { rig.Menu.B_Fb, rig.Menu.B_twitter, rig.Menu.B_Youtube, rig.Menu.B_Share }.Select(m => m!.ActiveSelf));
        Assert.Equal([true, false, true, true], rig.Menu.BuyHelmetColor.Select(b => b!.ActiveSelf));
        Assert.Equal([true, true, true, false], rig.Menu.BuyBikerSkin.Select(b => b!.ActiveSelf));
        rig.Runner.Frames(5);
        Assert.Equal(flushes, rig.Prefs.FlushCount);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_saved_bike_that_is_none_of_the_three_reads_as_bike_1_everywhere_the_menu_shows_it(int saved)
    {
        // The ride takes such a number as bike 0; the label, the plinth and the garage's tag agree.
        using var rig = new MenuRig(k => k.SetInt("bike", saved));
        Assert.Equal("bike 1 Selected", rig.Menu.Bike_SelIn!.Text);
        Assert.Equal([true, false, false], rig.Menu.MainEnv!.GetComponent<BikeStand>()!.Bikes.Select(b => b!.ActiveSelf));
        // The tags are part of the garage, so it is opened before they are read.
        rig.Menu.OpenGarage();
        Assert.Equal([true, false, false], rig.Menu.BikeRiddenTags.Select(t => t!.ActiveSelf));
    }
}
