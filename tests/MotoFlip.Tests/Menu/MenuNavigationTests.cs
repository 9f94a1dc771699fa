/*
 * Checks how the menu moves between panels and from a level button to a ride. Most tests call the
 * MainMenu handlers directly through a MenuRig, run a frame and then read panels, banners, the
 * countdown and saved keys; a few tap the buttons by name. The saved "mode" key ties the steps
 * together: a world's handler writes it, and OPENLEVELPANEL reads it to pick the level panel. The
 * level tests follow SelectMode1Level and its siblings through the saved level, the start event,
 * the loading screen and the scene switch.
 */
using System.Reflection;
using MotoFlip.Menu;

namespace MotoFlip.Tests.Menu;

/// <summary>The panel handlers' show and hide steps, banners and countdowns, and the level selection behind the loading screen.</summary>
public sealed class MenuNavigationTests
{
    /// <summary>
    /// Each handler runs alone from the main panel and not after the panel it belongs to. That is
    /// why the CloseMode rows list two panels: those handlers bring up the garage but do not hide
    /// the main panel. Names come in the rig's fixed order, not in the order they were shown.
    /// </summary>
    [Theory]
    // handler, panels up after it (from the main panel), backdrop shown, banners, countdown started, "mode" after, order shuffled
    [InlineData("OpenModePannel", "ModePannel", true, "Top", false, 0, true)]
    [InlineData("CloseModePannel", "MainPannel", true, "Top", false, 0, false)]
    [InlineData("OpenMode1", "GaragePannel", true, "Top", false, 1, false)]
    [InlineData("OpenMode2", "GaragePannel", true, "Top", false, 2, false)]
    [InlineData("OpenMode3", "GaragePannel", true, "Top", false, 3, false)]
    [InlineData("OpenMode4", "GaragePannel", true, "Top", false, 4, false)]
    [InlineData("CloseMode1", "MainPannel,GaragePannel", true, "Top", false, 0, true)]
    [InlineData("CloseMode2", "MainPannel,GaragePannel", true, "Top", false, 0, true)]
    [InlineData("CloseMode3", "MainPannel,GaragePannel", true, "Top", false, 0, false)]
    [InlineData("CloseMode4", "MainPannel,GaragePannel", true, "Top", false, 0, false)]
    [InlineData("OpenSettingPannel", "SettingPannel", false, "BottomLeft,Top", false, 0, false)]
    [InlineData("CloseSettingPannel", "MainPannel", true, "Top", true, 0, false)]
    [InlineData("OpenQuitPannel", "QuitPanel", false, "BottomLeft,Top", false, 0, false)]
    [InlineData("CloseQuitPannel", "MainPannel", true, "Top", true, 0, false)]
    public void Each_handler_does_exactly_its_steps(string handler, string panels, bool backdrop, string banners, bool countdown, int mode, bool shuffled)
    {
        using var rig = new MenuRig();
        // A copy, so that the order before the call stays available for comparison even if the
        // handler shuffles the array itself.
        var order = rig.Menu.arr.ToArray();
        // Type.EmptyTypes asks for the overload without parameters. A handler that is renamed or
        // no longer public is not found, and its row then fails here.
        typeof(MainMenu).GetMethod(handler, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.Invoke(rig.Menu, null);
        rig.Runner.Frames(1);
        Assert.Equal(panels, rig.Panels);
        Assert.Equal(backdrop, rig.Menu.MainEnv!.ActiveSelf);
        Assert.Equal(banners, rig.Banners);
        Assert.Equal(countdown, rig.CountdownUp);
        Assert.Equal(mode, rig.Prefs.GetInt("mode"));
        Assert.Equal(shuffled, !order.SequenceEqual(rig.Menu.arr));
        // Sorted, both orders must match: a shuffle may move entries but not lose or repeat one.
        Assert.Equal(order.Order(), rig.Menu.arr.Order());
    }

    [Theory]
    [InlineData(1, "Mode1Pannel")]
    [InlineData(2, "Mode2Pannel")]
    [InlineData(3, "Mode3Pannel")]
    [InlineData(4, "Mode4Pannel")]
    public void The_level_panel_of_the_saved_mode_opens_with_the_bottom_banners(int mode, string panel)
    {
        using var rig = new MenuRig();
        rig.Menu.OpenModePannel();
        // Written straight to the saved keys, because OPENLEVELPANEL reads the mode from there
        // when it is called. Going through OpenMode1 would bring up the garage as well.
        rig.Prefs.SetInt("mode", mode);
        rig.Menu.OPENLEVELPANEL();
        rig.Runner.Frames(1);
        Assert.Equal(panel, rig.Panels);
        Assert.Equal("BottomLeft,BottomRight,Top", rig.Banners);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_saved_mode_with_no_level_panel_keeps_the_mode_panel_up_instead_of_an_empty_screen(int mode)
    {
        using var rig = new MenuRig();
        rig.Menu.OpenModePannel();
        rig.Prefs.SetInt("mode", mode);
        rig.Menu.OPENLEVELPANEL();
        rig.Runner.Frames(1);
        Assert.Equal("ModePannel", rig.Panels);
        // The bottom banners belong to a level panel, so they must stay away when none opens.
        Assert.Equal("Top", rig.Banners);
        Assert.Contains(rig.Said, l => l.Contains($"the saved mode is {mode}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_of_mode_1_shows_the_loading_screen_for_3_seconds_then_fills_the_bar_and_switches()
    {
        // Starts from 4 because a missing key also reads as 0; only this way does the 0 below
        // prove that the press saved the level.
        using var rig = new MenuRig(k => k.SetInt("levelmode1", 4));
        rig.Menu.Mode1Pannel!.SetActive(true);
        rig.Menu.SelectMode1Level(0);
        Assert.Equal(0, rig.Prefs.GetInt("levelmode1"));
        Assert.True(rig.Menu.LoadingPannel!.ActiveSelf);
        // Read before any frame runs, so the event has to be sent by the press itself and not when
        // the scene switches.
        var started = rig.Events.Single(e => e.Name.StartsWith("LevelStart", StringComparison.Ordinal));
        Assert.Equal("LevelStartIsland1", started.Name);
        // The saved level is the index 0, while the event counts levels from 1.
        Assert.Equal(1, started.Parameters["level"]);
        rig.Runner.Frames(1);
        Assert.Equal("TopLeft,TopRight", rig.Banners);
        Assert.True(rig.CountdownUp);

        var t0 = rig.Game.Time.UnscaledTime;
        var bar = new List<float>();
        // The limit of 10 seconds ends the loop if the switch never comes, and the scene check
        // below then fails instead of the test hanging.
        while (rig.Game.Scenes.Active.Name == "MainMenu" && rig.Game.Time.UnscaledTime - t0 < 10)
        {
            rig.Runner.Frames(1);
            bar.Add(rig.Menu.slider!.Value); // read also in the frame that switched: what the player last saw
        }
        Assert.Equal("GamePlay1", rig.Game.Scenes.Active.Name);
        Assert.True(rig.Game.Time.UnscaledTime - t0 >= 3f, "the loading screen stays at least 3 seconds");
        Assert.Equal(1f, bar[^1]);
        // Pairs each reading with the next: 0, 0.4, 1 gives (0, 0.4) and (0.4, 1). Equal
        // neighbours are allowed, since the bar may stand still.
        Assert.True(bar.Zip(bar.Skip(1)).All(p => p.First <= p.Second), "the bar only fills");
    }

    [Fact]
    public void A_second_press_while_the_level_loads_is_ignored()
    {
        using var rig = new MenuRig();
        rig.Menu.SelectMode1Level(0);
        rig.Runner.Frames(30);
        rig.Menu.SelectMode1Level(0);
        // A level of mode 3 loads at once with no wait, so if this press got through, the arena
        // would win over GamePlay1.
        rig.Menu.SelectMode3Level(0);
        rig.Runner.Until(() => rig.Game.Scenes.Active.Name != "MainMenu", 10);
        Assert.Equal("GamePlay1", rig.Game.Scenes.Active.Name);
        Assert.Single(rig.Events, e => e.Name.StartsWith("LevelStart", StringComparison.Ordinal));
        Assert.Equal(0, rig.Prefs.GetInt("levelmode3"));
        Assert.Contains(rig.Said, l => l.Contains("already loading", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_press_while_another_scene_loads_is_ignored_and_a_refused_load_gives_the_menu_back()
    {
        using var rig = new MenuRig();
        var other = rig.Game.Scenes.LoadAsync("GamePlay2");
        // Holding back activation keeps this load pending while the menu stays the active scene,
        // which is the state the press has to meet.
        other.AllowSceneActivation = false;
        rig.Menu.SelectMode1Level(0);
        Assert.DoesNotContain(rig.Events, e => e.Name.StartsWith("LevelStart", StringComparison.Ordinal));
        Assert.False(rig.Menu.LoadingPannel!.ActiveSelf);
        // Lets the pending load finish, to show that the ignored press did not disturb it.
        other.AllowSceneActivation = true;
        rig.Runner.Until(() => rig.Game.Scenes.Active.Name != "MainMenu", 10);
        Assert.Equal("GamePlay2", rig.Game.Scenes.Active.Name);

        // The loading screen's own load refused after its wait: the player gets the menu back, not a screen for ever.
        using var again = new MenuRig();
        again.Menu.SelectMode1Level(0);
        again.Runner.Frames(30);
        // Started during the loading screen's wait and held, so that the menu's own load finds
        // another one in the way when it is asked for.
        again.Game.Scenes.LoadAsync("GamePlay2").AllowSceneActivation = false;
        // Longer than the 3 seconds of the loading screen, so the refusal has happened by now.
        again.Runner.Seconds(3.5);
        Assert.Contains(again.Said, l => l.Contains("the load of 'GamePlay1' was refused", StringComparison.Ordinal));
        Assert.False(again.Menu.LoadingPannel!.ActiveSelf);
    }

    [Fact]
    public void The_last_level_of_mode_2_reports_its_number_as_ten()
    {
        // A level that is not shipped cannot start, so all ten are declared shipped before the
        // press on index 9.
        using var rig = new MenuRig(before: m => m.Mode2Shipped = 10);
        rig.Menu.SelectMode2Level(9);
        Assert.Equal(9, rig.Prefs.GetInt("levelmode2"));
        var started = rig.Events.Single(e => e.Name.StartsWith("LevelStart", StringComparison.Ordinal));
        Assert.Equal("LevelStartDesert10", started.Name);
        Assert.Equal(10, started.Parameters["level"]);
    }

    [Fact]
    public void A_level_of_mode_3_loads_the_arena_at_once_with_no_event()
    {
        using var rig = new MenuRig();
        rig.Menu.SelectMode3Level(0);
        Assert.True(rig.Menu.LoadingPannel!.ActiveSelf);
        // One frame is enough here, where a level of mode 1 needs at least 3 seconds.
        rig.Runner.Frames(1);
        Assert.Equal("GamePlay", rig.Game.Scenes.Active.Name);
        // The one event is from the menu's start-up, so the press added none.
        Assert.Equal(["game_start"], rig.Events.Select(e => e.Name));
    }

    [Fact]
    public void UnlockAllLevel_opens_buttons_up_to_the_clamped_marker_and_never_touches_level_0()
    {
        using var rig = new MenuRig(before: m => m.Mode1Shipped = 10);
        var buttons = rig.Menu.Button_M1.Select(b => b!.GetComponent<Platform.UI.Button>()!).ToList();
        rig.Prefs.SetInt("level_complete_mode1", 0);
        // Set against what start-up gave it, so that any write to level 0 by UnlockAllLevel would
        // show up in the checks below.
        buttons[0].Interactable = false;
        rig.Menu.UnlockAllLevel();
        Assert.False(buttons[0].Interactable);
        Assert.All(buttons.Skip(1), b => Assert.False(b.Interactable));

        // Far above the ten levels: without the clamp it would point past the end of the button
        // list.
        rig.Prefs.SetInt("level_complete_mode1", 400);
        rig.Menu.UnlockAllLevel();
        Assert.All(buttons.Skip(1), b => Assert.True(b.Interactable));
        // With every level done there is no next one, so no button may keep that marker.
        Assert.All(rig.Menu.Button_M1.Skip(1), b => Assert.False(LevelButtons.Marker(b, LevelButtons.NextMarker)!.ActiveSelf));
        Assert.False(buttons[0].Interactable);
    }

    [Fact]
    public void Before_a_world_is_chosen_the_go_on_button_asks_for_one_and_cannot_be_pressed()
    {
        using var rig = new MenuRig();
        rig.Tap("PlayButton");
        // Kept across the panel changes below, so the later checks read the same button after the
        // trip through the garage.
        var go = rig.Menu.ModePannel!.Transform.FindDeep("LevelsButton")!.GameObject;
        Assert.False(go.GetComponent<Platform.UI.Button>()!.Interactable);
        Assert.Equal("Pick a world", go.GetComponentInChildren<Platform.UI.Label>()!.Text);
        // The button cannot be pressed yet, so the tap has to leave the panel as it is.
        rig.Tap("LevelsButton");
        Assert.Equal("ModePannel", rig.Panels);

        // A world card leads to the garage, and choosing the bike there returns to the worlds
        // panel, where the button now names the world.
        rig.Tap("IslandButton");
        rig.Tap("Sel_BikeButton");
        Assert.Equal("ModePannel", rig.Panels);
        Assert.True(go.GetComponent<Platform.UI.Button>()!.Interactable);
        Assert.Equal("Ride Island", go.GetComponentInChildren<Platform.UI.Label>()!.Text);
        rig.Tap("LevelsButton");
        Assert.Equal("Mode1Pannel", rig.Panels);
    }

    [Theory]
    [InlineData("IslandButton", false)]
    [InlineData("DesertButton", true)]
    public void The_backdrop_behind_a_level_panel_is_that_world_and_the_beach_comes_back_on_the_main_panel(string card, bool desert)
    {
        using var rig = new MenuRig();
        var env = rig.Game.Scenes.Active.GetSystem<Platform.Rendering.SceneEnvironment>()!;
        // The sky at start-up, on the main panel, serves as the reference for both the change and
        // the return.
        var islandSky = env.Skybox;
        var backdrop = rig.Menu.MainEnv!;
        // Local functions and not variables, since the same question is asked again after the
        // panels have closed.
        bool Dunes() => backdrop.Transform.Find("Dunes")!.GameObject.ActiveSelf;
        bool Beach() => backdrop.Transform.Find("Beach")!.GameObject.ActiveSelf;

        rig.Tap("PlayButton");
        rig.Tap(card);
        rig.Tap("Sel_BikeButton");
        rig.Tap("LevelsButton");
        Assert.Equal(desert ? "Mode2Pannel" : "Mode1Pannel", rig.Panels);
        Assert.True(backdrop.ActiveInHierarchy);
        Assert.Equal((desert, !desert), (Dunes(), Beach()));
        // The sky has to differ for the desert and stay the same for the island, so one line
        // covers both rows.
        Assert.Equal(desert, env.Skybox != islandSky);

        // Both close handlers are called whichever card was tapped, so the two rows share the same
        // way back.
        rig.Menu.CloseMode1();
        rig.Menu.CloseMode2();
        rig.Menu.CloseGarage();
        rig.Runner.Frames(1);
        Assert.Equal((false, true), (Dunes(), Beach()));
        // The very same sky object has to return, not just one that looks like it.
        Assert.Same(islandSky, env.Skybox);
    }

    [Fact]
    public void A_menu_that_opens_on_the_desert_levels_shows_the_dunes_from_its_first_frame()
    {
        using var rig = new MenuRig(keys => keys.SetInt(Keys.Mode, 2));
        Assert.Equal("Mode2Pannel", rig.Panels);
        // The rig has run a single frame and no handler was called by the test, so start-up itself
        // must have chosen the dunes.
        Assert.True(rig.Menu.MainEnv!.GetComponent<BackdropWorld>()!.ShowsDesert);
    }
}
