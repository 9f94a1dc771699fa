using MotoFlip.Levels;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;
using MotoFlip.Records;

namespace MotoFlip.Tests.Menu;

/// <summary>The records the player has set, where the menu shows them: on the level tiles and on the records panel.</summary>
public sealed class MenuRecordsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("motoflip-menu-records-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_finished_level_shows_its_medal_and_best_on_its_tile_and_in_the_records_panel_and_others_show_none()
    {
        var book = new RecordBook(_dir, _ => { }, _ => { });
        book.Finish(1, 0, 3412, new MedalTimes(26, 36, 50), [1010, 1700]);
        book.Finish(2, 1, 9000, new MedalTimes(26, 36, 50), []); // no medal, but a time
        Directory.CreateDirectory(Path.Combine(_dir, RunReplays.Folder));
        File.WriteAllBytes(RunReplays.BestPath(_dir, "1-1"), [1]); // only island 1 kept its best run's replay
        using var rig = new MenuRig(keys => keys.SetInt("level_complete_mode2", 2), dataDir: _dir);
        var menu = rig.Menu;

        var tile = menu.Button_M1[0]!.Transform.Find("Record")!.GameObject;
        Assert.True(tile.ActiveSelf);
        Assert.Equal("34.12", tile.Transform.Find("BestTime")!.GameObject.GetComponent<Label>()!.Text);
        var medal = tile.Transform.Find("Medal")!.GameObject;
        Assert.True(medal.ActiveSelf);
        Assert.Equal(MotoFlip.Scenes.GameUi.MedalColor(Medal.Silver), medal.GetComponent<Image>()!.Color);
        Assert.False(menu.Button_M1[1]!.Transform.Find("Record")!.GameObject.ActiveSelf, "an unfinished level has no record to show");
        var desert2 = menu.Button_M2[1]!.Transform.Find("Record")!.GameObject;
        Assert.True(desert2.ActiveSelf);
        Assert.False(desert2.Transform.Find("Medal")!.GameObject.ActiveSelf, "a time outside the medals shows no medal");

        menu.Mode4Pannel!.SetActive(true);
        var view = menu.Mode4Pannel.GetComponentInChildren<RecordsView>()!;
        Assert.Equal("34.12", view.Island[0].Best.Text);
        Assert.True(view.Island[0].Medal.GameObject.ActiveSelf);
        Assert.Equal("—", view.Island[1].Best.Text);
        Assert.Equal("1:30.00", view.Desert[1].Best.Text);
        Assert.Equal(10, view.Island.Count);

        // A level whose best run was kept can be watched: it plays in a window of its own.
        Assert.True(view.IslandWatch[0].ActiveSelf);
        Assert.False(view.IslandWatch[1].ActiveSelf, "a level with no kept best run has nothing to watch");
        Assert.False(view.DesertWatch[1].ActiveSelf, "a best time without its replay has nothing to watch");
        var watch = view.IslandWatch[0].GetComponent<Button>()!;
        var launcher = (RecordingSelfLauncher)rig.Game.App.SelfLauncher;
        watch.Click();
        rig.Runner.Frames(6);
        watch.Click(); // a double click opens one window
        var started = Assert.Single(launcher.Started);
        Assert.Equal(["--replay", RunReplays.BestPath(_dir, "1-1")], started);
        rig.Runner.Seconds(RecordsView.WatchAgainAfter);
        watch.Click();
        Assert.Equal(2, launcher.Started.Count);
    }
    /// <summary>
    /// The records card goes the way every card goes (through the garage, then back to the worlds
    /// panel with the choice made), and the worlds panel's go-on button then names that choice:
    /// it used to look for its label while the panel was still switched off and always read
    /// "Choose a level". Back from the records panel goes to the garage, as from any level panel.
    /// </summary>
    [Fact]
    public void The_records_card_goes_through_the_garage_and_the_worlds_panel_then_offers_the_records()
    {
        using var rig = new MenuRig(dataDir: _dir);
        void Press(Action press)
        {
            press();
            rig.Runner.Frames(30);
        }

        Press(() => rig.Tap("PlayButton"));
        Press(() => rig.Tap("RecordsButton"));
        Assert.Equal("GaragePannel", rig.Panels);
        Press(() => rig.Tap("Sel_BikeButton"));
        Assert.Equal("ModePannel", rig.Panels);
        Assert.Equal("See records", rig.Menu.ModePannel!.Transform.FindDeep("LevelsButton")!.GameObject.GetComponentInChildren<Label>()!.Text);
        Press(() => rig.Tap("LevelsButton"));
        Assert.Equal("Mode4Pannel", rig.Panels);
        Press(() => rig.Tap("BackButton"));
        Assert.Equal("GaragePannel", rig.Panels);
    }
}
