/*
 * Checks what may and may not get through to the menu: keys, gamepad presses and taps, first on
 * the bare menu, then under the ad countdown and under a full-screen ad. These tests drive the
 * scene through MenuRig, which plays scripted input and runs frames, so state is read only after
 * the frames that handle it. The banner test starts in the arena scene instead and rides home to
 * the menu. The tile tests need no menu scene: the nested Tiles class builds one cross-promotion
 * tile with chosen data and shows it once.
 */
using MotoFlip.Ads;
using MotoFlip.Gameplay;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Menu;

/// <summary>The menu with keys and a gamepad, the ad countdown over it, a run's banners, and the cross-promotion tiles' guards.</summary>
public sealed class MenuGuardTests
{
    [Fact]
    public void Keys_reach_every_panel_and_esc_goes_back_one_panel_or_asks_to_quit()
    {
        using var rig = new MenuRig();
        var ui = UiSystem.For(rig.Game);
        // Nothing has the focus yet, so the first arrow key only places it, on the first button.
        rig.Key("Down");
        Assert.Equal("PlayButton", ui.Focused!.Name);
        rig.Key("Enter");
        Assert.Equal("ModePannel", rig.Panels);
        rig.Key("Down"); // the focus went with the main panel: the first key puts it on the first world
        Assert.Equal("IslandButton", ui.Focused!.Name);
        rig.Key("Right");
        Assert.Equal("DesertButton", ui.Focused!.Name);
        rig.Key("Escape");
        Assert.Equal("MainPannel", rig.Panels);
        rig.Key("Escape");
        Assert.Equal("QuitPanel", rig.Panels);
        rig.Key("Escape");
        Assert.Equal("MainPannel", rig.Panels);
        // Going back from the quit panel started the ad countdown, which is why the next Escape
        // must change nothing.
        Assert.True(rig.CountdownUp);
        rig.Key("Escape"); // nothing while the countdown runs
        Assert.Equal("MainPannel", rig.Panels);
        rig.CountdownDone();
        // Play adds the current time to these offsets. Button B on the pad has to act as Escape
        // did, so from the main panel it asks to quit.
        rig.Play("0.01 pad down B", "0.03 pad up B");
        rig.Runner.Frames(4);
        Assert.Equal("QuitPanel", rig.Panels);
    }

    [Fact]
    public void Keys_under_a_full_screen_ad_do_nothing_and_the_esc_that_closes_it_is_not_a_step_back()
    {
        using var rig = new MenuRig();
        rig.Runner.Frames(5);
        var net = rig.Game.Services.Get<Platform.Services.AdNetwork>()!;
        // Set before the ad is asked for, so that it shows as a full-screen window the test can
        // look for and close.
        net.Behaviour = Platform.Services.AdBehaviour.Windowed();
        AdsManager.Live!.showAdmobInterstitial();
        Assert.True(rig.Runner.Until(() => rig.Screen.IsShowingFullScreen, 3));
        rig.Key("Down");
        rig.Key("Enter");
        // With no focus set, neither the Down nor the Enter got through to the menu below.
        Assert.Null(UiSystem.For(rig.Game).Focused);
        Assert.Equal("MainPannel", rig.Panels);
        // One press, one effect: this Escape closes the ad. Had the menu seen it too, the quit
        // panel would be up. The second Escape shows that the menu hears keys again.
        rig.Key("Escape");
        Assert.False(rig.Screen.IsShowingFullScreen);
        Assert.Equal("MainPannel", rig.Panels);
        rig.Key("Escape");
        Assert.Equal("QuitPanel", rig.Panels);
    }

    [Fact]
    public void The_carousel_follows_the_focus_along_the_open_levels()
    {
        // Marker 6 with ten shipped levels opens indexes 0 to 6, so each of the four steps to the
        // right lands on an open level.
        using var rig = new MenuRig(k => { k.SetInt("mode", 1); k.SetInt("level_complete_mode1", 6); }, m => m.Mode1Shipped = 10);
        var ui = UiSystem.For(rig.Game);
        rig.Runner.Frames(30);
        rig.Key("Tab");
        while (ui.Focused?.Name != "Level1") rig.Key("Tab");
        for (var i = 0; i < 4; i++)
        {
            // Button names count from 1 and indexes from 0: four steps from Level1 reach Level5,
            // which is index 4 in the carousel and in the saved key.
            rig.Key("Right");
            // Gives the carousel time to scroll to the newly focused level before the next key.
            rig.Runner.Frames(40);
        }
        Assert.Equal("Level5", ui.Focused!.Name);
        Assert.Equal(4, rig.Menu.Carousel1!.Selected);
        // Ten levels spread over 0 to 1 leave nine gaps, so index 4 rests at 4/9, about 0.444.
        Assert.Equal(4f / 9f, rig.Menu.Carousel1.scroll_pos, 4);
        rig.Key("Enter");
        Assert.Equal(4, rig.Prefs.GetInt("levelmode1"));
        Assert.True(rig.Menu.LoadingPannel!.ActiveSelf);
    }

    [Fact]
    public void Coming_back_to_the_level_panel_centres_the_level_last_chosen()
    {
        // The saved level is an index, so 7 is the eighth tile. Marker 8 keeps it open, and mode 2
        // makes the menu start on that level panel.
        using var rig = new MenuRig(k => { k.SetInt("mode", 2); k.SetInt("levelmode2", 7); k.SetInt("level_complete_mode2", 8); }, m => m.Mode2Shipped = 10);
        rig.Runner.Frames(5);
        Assert.Equal(7, rig.Menu.Carousel2!.Selected);
        // Index 7 of ten sits at 7/9, about 0.778; the panel must start there and not at the left
        // end.
        Assert.Equal(7f / 9f, rig.Menu.Carousel2.scroll_pos, 4);
    }

    [Fact]
    public void Taps_while_the_ad_countdown_runs_reach_nothing_beneath_it()
    {
        using var rig = new MenuRig();
        // Opening and closing the settings is the way to a countdown here: the close handler
        // starts it.
        rig.Menu.OpenSettingPannel();
        rig.Menu.CloseSettingPannel();
        rig.Runner.Frames(1);
        Assert.True(rig.CountdownUp);
        rig.Tap("PlayButton");
        rig.Tap("QuitButton");
        Assert.Equal("MainPannel", rig.Panels);
        rig.CountdownDone();
        // The same tap that did nothing before now works, so it was the countdown that held it
        // back and not the button.
        rig.Tap("PlayButton");
        Assert.Equal("ModePannel", rig.Panels);
    }

    [Fact]
    public void A_full_screen_ad_takes_every_tap_and_key_until_it_is_closed()
    {
        using var rig = new MenuRig();
        rig.Game.Services.Get<MotoFlip.Platform.Services.AdNetwork>()!.Behaviour = MotoFlip.Platform.Services.AdBehaviour.Windowed();
        rig.Runner.Seconds(1);
        rig.Tap("FreeCoinsButton");
        // The result of the wait is not looked at; the assertion after it fails if no ad came up
        // in time.
        rig.Runner.Until(() => rig.Screen.Current is not null, 5);
        Assert.NotNull(rig.Screen.Current);
        rig.Tap("PlayButton");
        rig.Tap("SettingsButton");
        rig.Key("Enter");
        Assert.Equal("MainPannel", rig.Panels);
        Assert.NotNull(rig.Screen.Current);

        // The condition does the work: it tries to close the ad again and again until CloseCurrent
        // reports success.
        rig.Runner.Until(() => rig.Screen.CloseCurrent(), 10);
        rig.Runner.Frames(2);
        // An ad countdown may be up once the ad is gone, and it would swallow the tap that
        // follows.
        rig.CountdownDone();
        rig.Tap("PlayButton");
        Assert.Equal("ModePannel", rig.Panels);
    }

    [Fact]
    public void The_banners_of_a_run_do_not_stay_over_the_menu()
    {
        // MenuRig starts in the menu, but this test has to arrive there from a run, so it sets the
        // game up itself.
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Game.Prefs.SetInt("mode", 3); // the arena: the menu opens on its main panel
        run.Start("GamePlay");
        run.Frames(5);
        var ads = AdsManager.Live!;
        // Three banners at three places, all asked for during the run, so that each has to be
        // taken down on the way home.
        ads.showAdMobBannerBottomLeft();
        ads.showAdMobRectangleBannerTopRight();
        ads.showAdMobBannerBottom();
        run.Frames(2);
        GamePlay.Live!.Home();
        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == "MainMenu", 10));
        run.Frames(2);
        var up = run.Game.Services.Get<Platform.Services.AdScreen>()!.Banners.Where(b => b.IsOnScreen).Select(b => b.Position.ToString());
        // What is left is the banner the menu itself shows on its main panel.
        Assert.Equal(["Top"], up);
    }

    // ---- cross-promotion tiles ------------------------------------------------------------------

    private sealed class Tiles : IDisposable
    {
        /// <summary>
        /// Public so that tests can reach the log and the link opener. Tiles owns the runner and
        /// disposes it.
        /// </summary>
        public readonly GameRunner Runner = new(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, Strict = true });
        public RandomAds Tile = null!;
        public UiSprite[] Pictures = [];

        /// <summary>
        /// A null order means that no MainMenu object is made at all, which is a different case
        /// from a menu whose order is too short.
        /// </summary>
        public Tiles(bool small, int no, int entries, int[]? order, bool pictures = true)
        {
            Runner.Start(_ =>
            {
                if (order is not null) new GameObject("MainMenu").AddComponent<MainMenu>().arr = order;
                var canvas = Ui.Canvas();
                var b = Ui.Button(canvas, "Tile", "", ButtonStyle.Dark, null, Place.Center(100, 60));
                // Switched off before the component is added, so that its fields are filled in
                // before the tile is first shown. Showing it is what makes it pick an entry.
                b.GameObject.SetActive(false);
                Tile = b.GameObject.AddComponent<RandomAds>();
                Tile.SmallFlag = small;
                Tile.no = no;
                Tile.links = [.. Enumerable.Range(0, entries).Select(i => $"https://motoflip.example.com/games/{i}")];
                Pictures = [.. Enumerable.Range(0, entries).Select(_ => (UiSprite)UiSprite.Icon(UiIcon.Star))];
                // Without pictures the links still stand, so a tile can have entries and yet
                // nothing to draw.
                Tile.Images = pictures ? Pictures : [];
            });
            Runner.Frames(1);
            Tile.GameObject.SetActive(true);
            // A small tile waits half a second after it is shown; 0.6 seconds takes every test
            // past that point.
            Runner.Seconds(0.6);
        }

        public Image Image => Tile.GetComponent<Image>()!;
        public List<Uri> Opened => ((RecordingLinkOpener)Runner.Game.App.LinkOpener).Opened;
        /// <summary>
        /// Counts matching lines, so a test can tell a message logged once from one repeated each
        /// frame.
        /// </summary>
        public int Said(string what) => Runner.Game.Log.Lines.Count(l => l.Contains(what, StringComparison.Ordinal));

        public void Dispose() => Runner.Dispose();
    }

    [Fact]
    public void A_large_tile_shows_and_opens_one_random_entry_each_time_it_is_shown()
    {
        using var t = new Tiles(small: false, no: 0, entries: 3, order: null);
        // The pick is random and the tile writes it back into no, so the picture and the link are
        // checked against that field and not against a fixed number.
        Assert.InRange(t.Tile.no, 0, 2);
        Assert.Same(t.Pictures[t.Tile.no], t.Image.Sprite);
        t.Tile.OpenUrl();
        Assert.Equal($"https://motoflip.example.com/games/{t.Tile.no}", t.Opened.Single().OriginalString);
        Assert.Same(RandomAds.ins, t.Tile);
    }

    [Fact]
    public void A_small_tile_shows_the_entry_the_menus_order_puts_at_its_place_half_a_second_after_it_is_shown()
    {
        // Place 2 in this order holds 5, so picture 5 and link 5 are expected, not number 2.
        using var t = new Tiles(small: true, no: 2, entries: 6, order: [4, 0, 5, 1, 3, 2]);
        Assert.Same(t.Pictures[5], t.Image.Sprite);
        t.Tile.OpenUrl();
        Assert.Equal("https://motoflip.example.com/games/5", t.Opened.Single().OriginalString);
        // Six places run from 0 to 5, so place 6 has no entry: no picture is set and a press opens
        // nothing.
        using var beyond = new Tiles(small: true, no: 6, entries: 6, order: [4, 0, 5, 1, 3, 2]);
        Assert.Null(beyond.Image.Sprite);
        beyond.Tile.OpenUrl();
        Assert.Empty(beyond.Opened);
    }

    [Theory]
    // small, its place, entries, the menu's order (null: no menu), pictures, why it hides
    [InlineData(false, 0, 0, null, true, "it has no entries")]
    [InlineData(true, 3, 6, null, true, "there is no menu")]
    [InlineData(true, 3, 6, new[] { 0, 1 }, true, "none at 3")]
    [InlineData(true, 1, 3, new[] { 0, 7 }, true, "entry 7")]
    [InlineData(false, 0, 3, null, false, "has no picture")]
    public void A_tile_with_nothing_to_show_hides_itself_with_one_log_line(bool small, int no, int entries, int[]? order, bool pictures, string why)
    {
        // In the rows with an order, place 3 lies beyond its two places, while place 1 holds entry
        // 7, which a list of three entries does not have.
        using var t = new Tiles(small, no, entries, order, pictures);
        Assert.False(t.Tile.GameObject.ActiveSelf);
        Assert.Equal(1, t.Said(why));
        // Called directly, as a hidden tile cannot be tapped: even then no link may open.
        t.Tile.OpenUrl();
        Assert.Empty(t.Opened);
    }
}
