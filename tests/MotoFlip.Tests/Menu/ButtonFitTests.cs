/*
 * Lays out the menu screens and the run's panels and compares the screen rectangles of their
 * parts, so that text, chips, notices and ad banners cannot cover what the player must read or
 * press. Each test builds its own rig, brings a screen up, steps frames and forces a layout pass
 * before it reads any rectangle, since a rectangle read earlier would describe an older layout.
 * Menu cases reach their screen through one shared helper, and both icon-and-label tests end in
 * the same assertion. Y grows downward in these rectangles, so Top is the smaller number.
 */
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Menu;

/// <summary>
/// The screens fit together: an icon and its label (one row that grows with the text) stay inside
/// their button, and the coin chip lies clear of the panels.
/// </summary>
public sealed class ButtonFitTests
{
    /// <summary>
    /// These names are the keys Open compares against. "rider" has no branch of its own: it is
    /// where the helper ends up when no other name matches, so a new name needs its own branch or
    /// it will test the rider panel again.
    /// </summary>
    public static TheoryData<string> Screens => ["main", "garage", "rider", "helmet colour", "suit", "controls", "worlds", "too few coins"];

    /// <summary>
    /// Walks the menu by its own methods, in the order the screens nest. "suit", for example, opens
    /// the garage, then the rider panel, then the suit settings, while "garage" returns after the
    /// first step.
    /// </summary>
    private static void Open(MainMenu m, string screen)
    {
        if (screen == "main") return;
        if (screen == "controls")
        {
            m.OpenSettingPannel();
            // The tab is picked explicitly, so the case does not depend on which one the settings
            // open with.
            m.SettingPannel!.GetComponentInChildren<SettingsTabs>()!.Show(0);
            return;
        }
        if (screen == "worlds") { m.OpenModePannel(); return; }
        m.OpenGarage();
        if (screen == "garage") return;
        if (screen == "too few coins") { m.Buy_Bike2(); return; }
        m.OpenBikerSkinPanel();
        if (screen == "helmet colour") m.OpenHelmetSetting();
        if (screen == "suit") m.OpenBikerSetting();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_icon_and_label_sits_inside_its_button(string screen)
    {
        using var rig = new MenuRig();
        Open(rig.Menu, screen);
        rig.Runner.Frames(2);
        AssertRowsInside(rig.Game, "MenuCanvas", screen);
    }

    /// <summary>The window shapes the screens are laid out at: the usual two, a 4:3 and an ultra-wide.</summary>
    public static TheoryData<int, int> WindowShapes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    /// <summary>
    /// Each name needs an arm in the switch of the test below; one without an arm throws instead of
    /// passing with no panel open.
    /// </summary>
    public static TheoryData<string> RunPanels => ["paused", "revive", "failed", "complete"];

    [Theory]
    [MemberData(nameof(RunPanels))]
    public void Every_icon_and_label_of_the_run_sits_inside_its_button(string panel)
    {
        using var rig = new Gameplay.RunRig();
        var run = rig.Run;
        var open = panel switch
        {
            "paused" => run.LevelPausePannel,
            "revive" => run.RetrivePannel,
            "failed" => run.LevelFailPannel,
            "complete" => run.LevelCompletePannel,
            _ => throw new ArgumentOutOfRangeException(nameof(panel)),
        };
        // Panels are switched directly, so no ride has to be paused, crashed or finished to
        // measure them.
        run.PlayPannel!.SetActive(false);
        open!.SetActive(true);
        // Every reward multiplier, though the completion offers one at a time.
        if (panel == "complete") foreach (var offer in run.IncreaseRewardButtons) offer?.SetActive(true);
        rig.Frames(1);
        AssertRowsInside(rig.Game, "GameplayCanvas", panel);
    }

    /// <summary>
    /// A flip landed just after a checkpoint shows its banner while the checkpoint's split is still
    /// up: neither may cover the other, nor the chips across the top, at any window shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_flip_banner_and_the_split_time_stand_clear_of_each_other_and_the_top_chips(int w, int h)
    {
        using var rig = new Gameplay.RunRig();
        (rig.Game.Input.ScreenWidth, rig.Game.Input.ScreenHeight) = (w, h);
        var run = rig.Run;
        // Both are forced on together, which gives the overlap in time without riding to a
        // checkpoint and landing a flip there.
        run.SplitChip!.SetActive(true);
        run.B_flip!.SetActive(true);
        rig.Frames(1);
        UiSystem.For(rig.Game).Layout();
        UiBox Of(GameObject go) => go.GetComponent<UiRect>()!.ScreenRect;
        var play = run.PlayPannel!.Transform;
        var shown = new (string Name, UiBox Box)[]
        {
            ("split time", Of(run.SplitChip)), ("pause button", Of(play.Find("PauseButton")!.GameObject)),
            ("level chip", Of(play.Find("LevelChip")!.GameObject)), ("distance", Of(play.Find("DistanceGroup")!.GameObject)),
        };
        var banner = Of(run.B_flip);
        // Boxes overlap only when their ranges cross on both axes, and touching edges do not
        // count: a banner from y 100 to 160 is clear of a chip from y 60 to 100, even with the
        // same x range.
        foreach (var (name, box) in shown)
            Assert.False(banner.Left < box.Right && box.Left < banner.Right && banner.Top < box.Bottom && box.Top < banner.Bottom,
                $"{w}x{h}: the flip banner {banner} covers the {name} {box}");
    }

    [Theory]
    [InlineData("records")]
    [InlineData("worlds")]
    [InlineData("garage")]
    [InlineData("helmet colour")]
    public void The_coin_chip_lies_clear_of_every_panel_on_screen(string screen)
    {
        using var rig = new MenuRig();
        // Open has no branch for "records" and would go on to the rider panel, so this panel is
        // activated by hand.
        if (screen == "records") rig.Menu.Mode4Pannel!.SetActive(true);
        else Open(rig.Menu, screen);
        rig.Runner.Frames(2);
        UiSystem.For(rig.Game).Layout();
        var canvas = rig.Game.Scenes.Active.FindByName("MenuCanvas")!;
        var chips = canvas.GetComponentsInChildren<UiRect>().Where(r => r.GameObject.Name is "TotalCoins Chip" or "Coins Chip").ToList();
        // Without a chip the loops below would compare nothing and pass, so a renamed chip has to
        // fail here.
        Assert.NotEmpty(chips);
        foreach (var panel in canvas.GetComponentsInChildren<UiRect>().Where(r => r.GameObject.Name is "Panel" or "RiderPanel" or "BikesInfo"))
            foreach (var chip in chips)
            {
                var (a, b) = (chip.ScreenRect, panel.ScreenRect);
                var overlap = a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;
                Assert.False(overlap, $"{screen}: the coin chip {a} lies over {panel.GameObject.Name} {b}");
            }
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_settings_stand_clear_of_the_rectangle_banner_they_bring(int w, int h)
    {
        using var rig = new MenuRig();
        (rig.Game.Input.ScreenWidth, rig.Game.Input.ScreenHeight) = (w, h);
        rig.Menu.OpenSettingPannel();
        // The banner need not be up as soon as the settings open, so frames run until it is.
        // Single below then also demands that exactly one is showing in that corner.
        rig.Runner.Until(() => rig.Screen.Banners.Any(b => b.IsOnScreen && b.Position == MotoFlip.Platform.Services.AdPosition.BottomLeft), 5);
        UiSystem.For(rig.Game).Layout();
        var banner = rig.Screen.Banners.Single(b => b.IsOnScreen && b.Position == MotoFlip.Platform.Services.AdPosition.BottomLeft);
        var ad = MotoFlip.Platform.Services.AdScreen.BannerRect(banner.Size, banner.Position, w, h);
        var panel = rig.Menu.SettingPannel!.Transform.Find("Panel")!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        // Standing clear on one axis is enough: the panel starts right of the ad, or ends above
        // it. The next check stops a panel from passing by being pushed out past the window's
        // right edge.
        Assert.True(panel.Left >= ad.Right || panel.Bottom <= ad.Y, $"{w}x{h}: the settings panel {panel} lies under the banner {ad}");
        Assert.True(panel.Right <= w, $"{w}x{h}: the settings panel {panel} runs off the window");
    }

    /// <summary>The banner the menu keeps across its top takes the taps on it: no button of a screen may lie more than a sliver under it.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_button_lies_under_the_banner_across_the_top(string screen)
    {
        using var rig = new MenuRig();
        Open(rig.Menu, screen);
        rig.Runner.Until(() => rig.Screen.Banners.Any(b => b.IsOnScreen && b.Position == MotoFlip.Platform.Services.AdPosition.Top), 5);
        rig.Runner.Frames(2);
        UiSystem.For(rig.Game).Layout();
        var (w, h) = (rig.Game.Input.ScreenWidth, rig.Game.Input.ScreenHeight);
        var banner = rig.Screen.Banners.Single(b => b.IsOnScreen && b.Position == MotoFlip.Platform.Services.AdPosition.Top);
        var ad = MotoFlip.Platform.Services.AdScreen.BannerRect(banner.Size, banner.Position, w, h);
        var canvas = rig.Game.Scenes.Active.FindByName("MenuCanvas")!;
        // Buttons that take no pointer are left out, as a banner over them would swallow no tap.
        var buttons = canvas.GetComponentsInChildren<Button>().Where(b => b.ReceivesPointer).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.GetComponent<UiRect>()!.ScreenRect;
            // Height of the button hidden by the ad, or zero when they do not meet sideways; Max
            // turns the negative value of a button wholly below the ad into zero. With an ad from
            // y 0 to 90, a button from 80 to 140 is covered by 10, within its limit of 15, but one
            // from 60 to 120 is covered by 30 and fails.
            var covered = r.Left < ad.Right && ad.X < r.Right ? Math.Max(0f, Math.Min(r.Bottom, ad.Bottom) - Math.Max(r.Top, ad.Y)) : 0f;
            Assert.True(covered <= r.H * 0.25f, $"{screen}: {b.GameObject.Name} {r} lies under the top banner {ad}");
        }
    }

    [Fact]
    public void The_menus_notices_cover_no_button_of_the_main_panel()
    {
        using var rig = new MenuRig();
        var canvas = rig.Game.Scenes.Active.FindByName("MenuCanvas")!;
        var notices = new[] { "NoAdNotice", "SavesNotice" }.Select(n => canvas.Transform.FindDeep(n)!.GameObject.GetComponent<MotoFlip.Scenes.Notice>()!).ToList();
        // Shown directly and both at once, so neither a missing ad nor a failed save has to be
        // staged.
        foreach (var n in notices) n.Show("Progress is not being saved: the game's data folder cannot be written.");
        rig.Runner.Frames(2);
        UiSystem.For(rig.Game).Layout();
        // Only the main panel's buttons are gathered, so buttons elsewhere on the canvas do not
        // count.
        var buttons = rig.Menu.MainPannel!.GetComponentsInChildren<Button>().Select(b => b.GetComponent<UiRect>()!).ToList();
        Assert.NotEmpty(buttons);
        foreach (var notice in notices)
        {
            var a = notice.GetComponent<UiRect>()!.ScreenRect;
            foreach (var b in buttons)
            {
                var r = b.ScreenRect;
                Assert.False(a.Left < r.Right && r.Left < a.Right && a.Top < r.Bottom && r.Top < a.Bottom,
                    $"{notice.GameObject.Name} {a} covers {b.GameObject.Name} {r}");
            }
        }
    }

    /// <summary>
    /// Checks the sideways fit only; heights are not compared. The layout pass comes first because
    /// the callers have only stepped frames.
    /// </summary>
    private static void AssertRowsInside(Game game, string canvas, string screen)
    {
        UiSystem.For(game).Layout();
        var checkedAny = false;
        foreach (var b in game.Scenes.Active.FindByName(canvas)!.GetComponentsInChildren<Button>())
        {
            // A button without a "Content" child holding a rectangle has no icon-and-label row to
            // measure and is skipped.
            if (b.Transform.Find("Content")?.GameObject.GetComponent<UiRect>() is not { } row) continue;
            var box = b.GetComponent<UiRect>()!.ScreenRect;
            var content = row.ScreenRect;
            checkedAny = true;
            // Half a unit of slack on each side: in a button from 100 to 300, a row starting at
            // 99.6 passes and one at 99.4 fails.
            Assert.True(content.Left >= box.Left - 0.5f && content.Right <= box.Right + 0.5f,
                $"{screen}: {b.GameObject.Name}'s icon and label span {content.Left:0}..{content.Right:0}, the button {box.Left:0}..{box.Right:0}");
        }
        // Fails when every button was skipped, which would otherwise look like a screen where all
        // rows fit.
        Assert.True(checkedAny, $"{screen}: no button with an icon and a label is up");
    }
}
