using MotoFlip.Ads;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Tests.Menu;

/// <summary>
/// The real menu scene, headless, as the build registers it: saved keys are set before it starts
/// (and <paramref name="before"/> may change the menu's scene values before its first frame, the
/// way a designer sets them), then the first frame runs its start-up.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(Action<PreferenceStore>? keys = null, Action<MainMenu>? before = null, string? dataDir = null)
    {
        Runner = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = dataDir });
        Game = Runner.Game;
        new MotoFlipGame().Setup(Game, new HostOptions());
        keys?.Invoke(Game.Prefs);
        Runner.Start("MainMenu");
        Menu = Game.Scenes.Active.FindByName("MainMenu")!.GetComponent<MainMenu>()!;
        before?.Invoke(Menu);
        Runner.Frames(1);
    }

    public GameRunner Runner { get; }
    public Game Game { get; }
    public MainMenu Menu { get; }
    public PreferenceStore Prefs => Game.Prefs;
    public AdScreen Screen => Game.Services.Get<AdScreen>()!;
    public RecordingLinkOpener Links => (RecordingLinkOpener)Game.App.LinkOpener;
    public IReadOnlyList<AnalyticsEvent> Events => Game.Services.Get<AnalyticsService>()!.Recent;

    /// <summary>Log lines without their time stamps.</summary>
    public IEnumerable<string> Said => Game.Log.Lines.Select(l => l[(l.IndexOf(']', StringComparison.Ordinal) + 2)..]);

    /// <summary>Where the banners are now, sorted ("Top", "BottomLeft", ...).</summary>
    public string Banners => string.Join(",", Screen.Banners.Where(b => b.IsOnScreen).Select(b => b.Position.ToString()).Order());

    /// <summary>The panels up now, by name, in draw order.</summary>
    public string Panels
    {
        get
        {
            var m = Menu;
            var all = new[] { m.MainPannel, m.ModePannel, m.Mode1Pannel, m.Mode2Pannel, m.Mode3Pannel, m.Mode4Pannel, m.GaragePannel, m.SettingPannel, m.QuitPanel, m.LoadingPannel };
            return string.Join(",", all.Where(p => p is { ActiveSelf: true }).Select(p => p!.Name));
        }
    }

    public bool CountdownUp => AdsManager.Live?.interstialcanvas?.ActiveSelf == true;

    /// <summary>Plays script lines whose times count from now.</summary>
    public void Play(params string[] lines)
    {
        var now = (double)Game.Time.UnscaledTime;
        var shifted = lines.Select(l =>
        {
            var cut = l.IndexOf(' ', StringComparison.Ordinal);
            var t = double.Parse(l[..cut], System.Globalization.CultureInfo.InvariantCulture) + now;
            return t.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) + l[cut..];
        });
        Game.InputSources.Insert(0, InputScript.Parse(shifted)); // first, as the host puts a script
    }

    /// <summary>Taps a control by name now and lets the frame after run.</summary>
    public void Tap(string name)
    {
        Play("0.001 tap " + name);
        Runner.Frames(3);
    }

    /// <summary>Presses and lets go of a key over two frames.</summary>
    public void Key(string key)
    {
        Play("0.001 key down " + key, "0.02 key up " + key);
        Runner.Frames(3);
    }

    /// <summary>Waits out the ad countdown if one is up.</summary>
    public void CountdownDone() => Runner.Until(() => !CountdownUp, 5);

    public void Dispose() => Runner.Dispose();
}
