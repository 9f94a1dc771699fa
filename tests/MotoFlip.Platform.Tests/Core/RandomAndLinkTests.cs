/*
 * Checks GameRandom's integer range and the filter that App.OpenUrl applies before it hands a link
 * on. The link cases install a RecordingLinkOpener, so no browser is launched and the opened links
 * can be counted.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Core;

public sealed class RandomAndLinkTests
{
    [Fact]
    public void Integer_range_excludes_its_upper_bound_covers_the_rest_and_replays_by_seed()
    {
        var a = new GameRandom(7);
        var seen = new HashSet<int>();
        // With three possible values, 2000 draws make a missing one practically impossible, and a
        // 3 would break the comparison below.
        for (var i = 0; i < 2000; i++) seen.Add(a.Range(0, 3));
        Assert.Equal([0, 1, 2], seen.Order());
        // An empty range gives back its bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
        var x = new GameRandom(42);
        var y = new GameRandom(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => x.Range(0, 100)), Enumerable.Range(0, 20).Select(_ => y.Range(0, 100)));
    }

    /// <summary>
    /// Invisible characters are refused, while a printable non-ASCII letter in the host passes. A
    /// name before '@' is refused because the real host is what follows it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("--help", false)]
    [InlineData("https://shop.example@evil.example/", false)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData("https://exa\u200Bmple.com/", false)]
    [InlineData("https://example.com\u202E/moc.live", false)]
    [InlineData("https://ex\u00ADample.com/", false)]
    [InlineData("https://b\u00FCcher.example/", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_web_links_are_handed_to_the_opener(string? url, bool opened)
    {
        using var run = new GameRunner();
        run.Start(_ => { });
        var recorder = new RecordingLinkOpener();
        run.Game.App.LinkOpener = recorder;
        Assert.Equal(opened, run.Game.App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, recorder.Opened.Count);
        if (!opened) Assert.Contains(run.Game.Log.Lines, l => l.Contains("Link refused", StringComparison.Ordinal));
    }
}
