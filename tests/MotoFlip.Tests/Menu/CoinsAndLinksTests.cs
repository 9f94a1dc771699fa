/*
 * Checks everything in the main menu that pays coins or opens a link, and the saving of the
 * volume. Tests drive a MenuRig, which starts the menu with chosen saved keys and records opened
 * links and log lines. Where a test needs a restart, it disposes one rig and builds a second on
 * the same data directory, so only what was really saved carries over. Time passes only through
 * the rig's runner, which lets the two-second marker delay be tested from both sides.
 */
using MotoFlip.Ads;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Tests.Menu;

/// <summary>Coin labels, the social links' one-time rewards, the plain links, and the 100-coin rewarded offer.</summary>
public sealed class CoinsAndLinksTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case gets its own
    /// directory and saved coins cannot leak from one to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never uses the directory leaves nothing to delete. The
        // DirectoryNotFoundException this raises is an IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each row holds the handler's method name, the saved key that marks the reward as paid, and
    /// the link it opens. Share has a null link because no opened link is expected from it.
    /// </summary>
    public static TheoryData<string, string, string?> Social => new()
    {
        { "FaceBook", "fb", "https://www.facebook.com/motoflipgame" },
        { "Twiter", "tw", "https://twitter.com/motoflipgame" },
        { "YouTube", "yt", "https://www.youtube.com/@motoflipgame" },
        { "Share", "shar", null },
    };

    /// <summary>
    /// The last arm catches every flag not listed, which for the rows above is only "shar".
    /// </summary>
    private static GameObject Marker(MotoFlip.Menu.MainMenu m, string flag) => flag switch
    {
        "fb" => m.B_Fb!, "tw" => m.B_twitter!, "yt" => m.B_Youtube!, _ => m.B_Share!,
    };

    [Theory]
    [MemberData(nameof(Social))]
    public void Each_social_action_pays_100_once_and_shows_its_marker_two_seconds_later(string handler, string flag, string? link)
    {
        using (var rig = new MenuRig(k => k.SetInt("totalcoins", 40), dataDir: _dir))
        {
            // The handler is found by name through reflection, so renaming a menu method breaks
            // this at run time and not at compile time. It has to stay public and take no
            // parameters.
            var press = () => typeof(MotoFlip.Menu.MainMenu).GetMethod(handler)!.Invoke(rig.Menu, null);
            press();
            Assert.Equal(1, rig.Prefs.GetInt(flag));
            Assert.Equal(140, rig.Prefs.GetInt("totalcoins"));
            Assert.All(rig.Menu.TotalCoinsText, l => Assert.Equal("140", l!.Text));
            press(); // a second press within the two seconds pays nothing more
            // Together with the 0.2 seconds below this steps from 1.9 to 2.1, one look on each
            // side of the two-second delay.
            rig.Runner.Seconds(1.9);
            Assert.False(Marker(rig.Menu, flag).ActiveSelf);
            rig.Runner.Seconds(0.2);
            Assert.True(Marker(rig.Menu, flag).ActiveSelf);
            Assert.Equal(140, rig.Prefs.GetInt("totalcoins"));
            // Both presses open the link although only the first one pays, hence the same address
            // twice.
            Assert.Equal(link is null ? [] : new[] { link, link }, rig.Links.Opened.Select(u => u.OriginalString.TrimEnd('/')));
        }
        // After a restart of the game: the link still opens, the marker is back, nothing is paid.
        using (var again = new MenuRig(dataDir: _dir))
        {
            Assert.True(Marker(again.Menu, flag).ActiveSelf);
            typeof(MotoFlip.Menu.MainMenu).GetMethod(handler)!.Invoke(again.Menu, null);
            again.Runner.Seconds(2.5);
            Assert.Equal(140, again.Prefs.GetInt("totalcoins"));
            // The new rig starts with an empty list of opened links, so the single press made
            // after the restart accounts for the one entry.
            Assert.Equal(link is null ? 0 : 1, again.Links.Opened.Count);
        }
    }

    [Fact]
    public void Leaving_the_menu_during_the_wait_keeps_the_coins_and_the_marker_comes_back_at_the_next_start()
    {
        using (var rig = new MenuRig(dataDir: _dir))
        {
            rig.Menu.FaceBook();
            rig.Menu.SelectMode3Level(0); // the menu ends at once
            rig.Runner.Frames(1);
            Assert.Equal("GamePlay", rig.Game.Scenes.Active.Name);
            // Three seconds outlast the marker's delay, so the moment it was due passes while the
            // menu's scene is gone. The coins are there regardless because they are paid at the
            // press, not when the marker shows.
            rig.Runner.Seconds(3);
            Assert.Equal(100, rig.Prefs.GetInt("totalcoins"));
        }
        using var again = new MenuRig(dataDir: _dir);
        Assert.True(again.Menu.B_Fb!.ActiveSelf);
        Assert.Equal(100, again.Prefs.GetInt("totalcoins"));
    }

    [Fact]
    public void The_plain_links_open_through_the_safe_opener_and_a_bad_link_is_refused()
    {
        using var rig = new MenuRig();
        rig.Menu.RateUs();
        rig.Menu.PrivacyPolicy();
        rig.Menu.MoreGames();
        rig.Menu.OpenCrossLink("https://motoflip.example.com/games/hill-rush");
        rig.Menu.OpenCrossLink("file:///etc/passwd");
        // Five links were asked for and four opened: the file: address is the one refused, and it
        // leaves a warning in the log.
        Assert.Equal(4, rig.Links.Opened.Count);
        Assert.All(rig.Links.Opened, u => Assert.Equal("https", u.Scheme));
        Assert.Contains(rig.Said, l => l.StartsWith("WARN: Link refused", StringComparison.Ordinal));
        Assert.Equal(0, rig.Prefs.GetInt("totalcoins"));
    }

    [Fact]
    public void The_free_coins_offer_pays_100_through_an_earned_rewarded_ad_each_time()
    {
        using var rig = new MenuRig(k => k.SetInt("totalcoins", 5));
        rig.Runner.Frames(5); // the ads load
        for (var i = 1; i <= 2; i++)
        {
            rig.Tap("FreeCoinsButton");
            // The balance climbs from 5 to 105 and then 205. Waiting for the exact sum would time
            // out if an ad paid twice or not at all.
            Assert.True(rig.Runner.Until(() => rig.Prefs.GetInt("totalcoins") == 5 + 100 * i, 5), $"reward {i} paid");
            // The full-screen ad has to be gone before the next round taps the menu's button
            // again.
            rig.Runner.Until(() => !rig.Screen.IsShowingFullScreen, 5);
            rig.Runner.Frames(3);
        }
        Assert.All(rig.Menu.TotalCoinsText, l => Assert.Equal("205", l!.Text));
        Assert.Equal(RewardedAdsButton.Coin100Code, RewardedAdsButton.instance!.CarNo);
    }

    [Fact]
    public void The_volume_slider_moves_the_listener_at_once_and_is_saved_within_0_to_1_when_let_go()
    {
        using var rig = new MenuRig(dataDir: _dir);
        rig.Menu.OpenSettingPannel();
        rig.Runner.Frames(2);
        var slider = rig.Menu.vloume!;
        var box = slider.GetComponent<Platform.UI.UiRect>()!.ScreenRect;
        // Taken before the drag, so that the later comparisons count only the writes the slider
        // itself causes.
        var flushes = rig.Prefs.FlushCount;
        var y = box.Center.Y;
        // The last move ends 200 to the left of the slider, which must give 0 and not a negative
        // volume. No touch up is played yet, so the drag is still open when the first assertions
        // run.
        rig.Play($"0.01 touch down {box.X + box.W * 0.8f} {y}", $"0.1 touch move {box.X + box.W * 0.5f} {y}",
            $"0.2 touch move {box.X + box.W * 0.3f} {y}", $"0.3 touch move {box.X - 200} {y}");
        rig.Runner.Seconds(0.35);
        Assert.Equal(0f, AudioListener.Volume);
        // The listener is already at 0 while the saved value is still 1: the saved key changes
        // only on release, with exactly one flush.
        Assert.Equal(1f, rig.Prefs.GetFloat("volume"));
        Assert.Equal(flushes, rig.Prefs.FlushCount); // nothing written during the drag
        rig.Play("0.01 touch up");
        rig.Runner.Frames(3);
        Assert.Equal(0f, rig.Prefs.GetFloat("volume"));
        Assert.Equal(flushes + 1, rig.Prefs.FlushCount);

        rig.Menu.Sound(7f);
        rig.Runner.Frames(1);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, rig.Prefs.GetFloat("volume"));
        // NaN passes through ordinary range comparisons unnoticed, since each of them is false, so
        // it is tried apart from the merely too large 7.
        rig.Menu.Sound(float.NaN);
        rig.Runner.Frames(1);
        Assert.Equal(1f, rig.Prefs.GetFloat("volume"));
    }

    [Fact]
    public void A_saved_volume_out_of_range_is_read_within_0_to_1()
    {
        using var rig = new MenuRig(k => { k.SetInt("start", 1); k.SetFloat("volume", 3.5f); });
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, rig.Menu.vloume!.Value);
    }

    [Theory]
    [InlineData("ad offer")]
    [InlineData("social link")]
    public void A_balance_at_the_top_stops_there_instead_of_wrapping_round_to_a_debt(string how)
    {
        // Adding 100 to a balance 40 short of the maximum overshoots by 60. Plain int arithmetic
        // would wrap that to -2147483589, and the expected result is int.MaxValue with a warning
        // logged.
        using var rig = new MenuRig(k => k.SetInt("totalcoins", int.MaxValue - 40));
        if (how == "ad offer") rig.Menu.UpdtaeCoinsTex(100);
        else rig.Menu.FaceBook();
        Assert.Equal(int.MaxValue, rig.Prefs.GetInt("totalcoins"));
        Assert.All(rig.Menu.TotalCoinsText, l => Assert.Equal("2147483647", l!.Text));
        Assert.Contains(rig.Said, l => l.StartsWith("WARN: Coins:", StringComparison.Ordinal));
    }
}
