/*
 * Plays scripted keys, pad buttons and taps into a headless game and checks the bindings, hints,
 * sound and bike movement that follow. Game() builds a runner on the test's own data folder,
 * Ride() starts a level in it, and Play() queues input that takes effect only as the test then
 * advances frames or seconds. The rebinding test builds two runners in turn on one folder, so what
 * the first saves is what the second rides with.
 */
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Scenes;

namespace MotoFlip.Tests.State;

/// <summary>The player's controls where they meet them: changed in the menu's settings, then ridden; and a window sent to the background.</summary>
public sealed class ControlsAndFocusTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; Game() creates the folder. xUnit builds a new instance for each
    /// test, so tests do not see each other's settings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-ride-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is dropped so that
        // cleaning up does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private GameRunner Game()
    {
        Directory.CreateDirectory(_dir);
        // Written before the game is set up, so that the ad networks fill nothing during these
        // tests.
        File.WriteAllText(Path.Combine(_dir, "ads.json"), "{\"fillRate\": 0}");
        var run = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = _dir });
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        return run;
    }

    /// <summary>
    /// Times in the lines count from the moment of the call and are shifted to the game's unscaled
    /// clock: at 2.0 s, "0.3 tap SettingsButton" becomes "2.300 tap SettingsButton". Each line
    /// needs a space after its time, since the cut is made there.
    /// </summary>
    private static void Play(GameRunner run, params string[] lines)
    {
        var now = run.Game.Time.UnscaledTime;
        run.Game.InputSources.Add(InputScript.Parse(lines.Select(l =>
        {
            var cut = l.IndexOf(' ', StringComparison.Ordinal);
            return (now + double.Parse(l[..cut], System.Globalization.CultureInfo.InvariantCulture)).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + l[cut..];
        })));
    }

    /// <summary>The first Island level, past its start.</summary>
    private static void Ride(GameRunner run)
    {
        run.Game.Prefs.SetInt(Keys.Mode, 1);
        run.Start(SceneList.GamePlay1);
        run.Seconds(1.5);
    }

    private static float BikeX => BikeController.Instance!.body.Position.X;

    [Fact]
    public void Throttle_rebound_to_K_in_the_settings_panel_rides_the_bike_and_the_old_key_is_free()
    {
        using (var run = Game())
        {
            run.Start(SceneList.MainMenu);
            // The first three taps open the throttle's first key slot for K. The jump's slot is
            // then opened and left with Escape, which must cancel without being bound itself.
            Play(run, "0.3 tap SettingsButton", "0.6 tap ControlsTab", "0.9 tap Bind_throttle_Key1", "1.2 key down K", "1.3 key up K",
                "1.6 tap Bind_jump_Key1", "1.9 key down Escape", "2.0 key up Escape");
            run.Seconds(2.3);
            var b = ActionBindings.For(run.Game);
            Assert.Equal(Key.K, b.GetKey(Actions.Throttle, 0));
            Assert.Equal(Key.Space, b.GetKey(Actions.Jump, 0));
            // Esc ended the "press a key…", not the settings panel.
            Assert.True(run.Game.Scenes.Active.FindByName("SettingPannel")!.ActiveSelf);

            // Boost's Shift for the jump: the two swap, and the line under the table says so.
            Play(run, "0.1 tap Bind_jump_Key1", "0.4 key down LeftShift", "0.5 key up LeftShift");
            run.Seconds(0.7);
            Assert.Equal((Key.LeftShift, Key.Space), (b.GetKey(Actions.Jump, 0), b.GetKey(Actions.Boost, 0)));
            var status = run.Game.Scenes.Active.FindByName("ControlsStatus")!.GetComponent<Platform.UI.Label>()!;
            Assert.Equal("Shift was Boost's: Jump has it now, Boost has Space", status.Text);
        }
        // A new game on the same folder, started once the first is disposed, so the new keys must
        // come from what was saved.
        using (var run = Game())
        {
            Ride(run);
            var start = BikeX;
            Play(run, "0 key down Right", "1.5 key up Right");
            run.Seconds(1.6);
            Assert.True(BikeX - start < 0.5f, $"the old key no longer drives: {BikeX - start} m");
            Play(run, "0 key down K", "2 key up K");
            run.Seconds(2);
            // The start is still the one taken before the old key was tried. That try moved the
            // bike less than 0.5 m, so at least 2.5 m of these 3 came while K was in use.
            Assert.True(BikeX - start > 3f, $"K drives the bike: {BikeX - start} m");
            Assert.Equal(Key.LeftShift, ActionBindings.For(run.Game).GetKey(Actions.Jump, 0));
            var hint = run.Game.Scenes.Active.FindByName("ThrottleButton")!.Transform.Find("Hint")!.GameObject.GetComponent<Platform.UI.Label>()!;
            Assert.Equal("K", hint.Text);
        }
    }

    [Fact]
    public void A_window_in_the_background_holds_the_ride_and_it_goes_on_when_back()
    {
        using var run = Game();
        Ride(run);
        // The key is never released, so the ride must pick up again later without a new press.
        Play(run, "0 key down Right");
        run.Seconds(1);
        var (x, time) = (BikeX, run.Game.Time.Time);
        run.Game.App.InForeground = false;
        run.Frames(120);
        // Exact equality is meant: in 120 frames neither the bike nor the game clock may advance
        // at all.
        Assert.Equal(x, BikeX);
        Assert.Equal(time, run.Game.Time.Time);
        run.Game.App.InForeground = true;
        run.Frames(30);
        Assert.True(BikeX > x + 0.3f, "the ride goes on once the window is back");
    }

    [Fact]
    public void On_the_track_the_hints_follow_the_pad_M_mutes_and_R_restarts_as_the_restart_button_does()
    {
        using var run = Game();
        Ride(run);
        var scene = run.Game.Scenes.Active;
        // Looks the label up at each call, so it gives the text shown at that moment.
        string Hint(string control) => scene.FindByName(control)!.Transform.Find("Hint")!.GameObject.GetComponent<Platform.UI.Label>()!.Text;
        Assert.Equal(("→", "Space"), (Hint("ThrottleButton"), Hint("JumpButton")));
        Play(run, "0 pad down RightTrigger", "0.5 pad up RightTrigger");
        run.Seconds(0.6);
        Assert.Equal(("RT", "A"), (Hint("ThrottleButton"), Hint("JumpButton")));
        Play(run, "0 key down M", "0.1 key up M");
        run.Seconds(0.2);
        Assert.True(Platform.Audio.AudioSystem.Of(run.Game).Muted);
        Assert.Equal(1, run.Game.Prefs.GetInt(Keys.Muted));
        // M has no hint among these, yet pressing it is enough to bring the keyboard's names back
        // after the pad's.
        Assert.Equal(("→", "Space"), (Hint("ThrottleButton"), Hint("JumpButton")));

        Play(run, "0 key down R", "0.1 key up R");
        run.Seconds(0.2);
        Assert.True(MotoFlip.Gameplay.GamePlay.instance!.LoadingPannel!.ActiveSelf, "the restart's loading panel comes up");
        // The restarted level has the same scene name, so only comparing with the scene object
        // held from before tells the new one from the old.
        Assert.True(run.Until(() => run.Game.Scenes.Active != scene && run.Game.Scenes.Active.Name == SceneList.GamePlay1, 10), "the level starts again");
    }
}
