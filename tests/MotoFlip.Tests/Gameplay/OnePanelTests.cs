using MotoFlip.Gameplay;
using MotoFlip.Platform.Services;

namespace MotoFlip.Tests.Gameplay;

/// <summary>
/// What the player reads, frame by frame, on the way from riding to each of the run's panels,
/// with the ads as they behave in the window (loads take a moment, the interstitial may be closed
/// at once, and the player closes it as soon as its cross shows).
/// </summary>
public sealed class OnePanelTests
{
    public static TheoryData<string, string[], double> Ways => new()
    {
        // how the panel is reached, what reads in turn, by when the last panel reads (seconds)
        { "pause", ["riding", "loading", "countdown", "ad", "paused"], 1.6 },
        { "crash", ["riding", "loading", "countdown", "ad", "failed"], 3.1 },
        { "crash after a checkpoint", ["riding", "revive", "loading", "countdown", "ad", "failed"], 7.6 },
        { "finish", ["riding", "loading", "countdown", "ad", "complete"], 3.6 },
        // The run goes on behind the pause panel; a crash there takes the screen from it (a second
        // interstitial is not loaded yet 2 s after the pause's, so that failure comes without one).
        { "crash while paused", ["riding", "loading", "countdown", "ad", "paused", "loading", "failed"], 4.0 },
        { "crash after a checkpoint while paused", ["riding", "loading", "countdown", "ad", "paused", "revive", "loading", "countdown", "ad", "failed"], 9.5 },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Exactly_one_panel_reads_at_a_time_and_the_last_one_comes_soon(string way, string[] expected, double within)
    {
        var ads = AdBehaviour.Windowed();
        using var rig = new RunRig(new RunWorldOptions { RevivePointX = way.StartsWith("crash after a checkpoint", StringComparison.Ordinal) ? 40f : null }, ads);
        var run = rig.Run;
        var screen = rig.Game.Services.Get<AdScreen>()!;
        var start = rig.Now;
        switch (way)
        {
            case "pause" or "crash while paused" or "crash after a checkpoint while paused": run.Pause(); break;
            case "finish": run.Compelete(); break;
            default: run.Fail(1f); break;
        }

        var seen = new List<(double At, string What)> { (0, "riding") };
        while (rig.Now - start < 11)
        {
            rig.Frames(1);
            var what = Reading(rig, screen);
            if (what != seen[^1].What) seen.Add((rig.Now - start, what));
            if (what == "paused" && way.EndsWith("while paused", StringComparison.Ordinal)) run.Fail(1f);
            if (screen.Current is { CanClose: true }) screen.CloseCurrent(); // the player presses the cross
        }
        var story = string.Join(", ", seen.Select(s => $"{s.What} at {s.At:F2}"));
        Assert.True(expected.SequenceEqual(seen.Select(s => s.What)), story);
        Assert.True(seen[^1].At <= within, story);
    }

    /// <summary>The one thing the player reads now; fails when two panels are open together.</summary>
    private static string Reading(RunRig rig, AdScreen screen)
    {
        if (screen.Current is not null) return "ad";
        var list = new AdDrawList();
        screen.Paint(list, 1280, 720);
        if (list.Texts.Contains("Advertisement"))
        {
            // The count covers everything beneath it.
            var backdrop = list.Shapes[0];
            Assert.True(backdrop.Rect is { X: 0, Y: 0, Width: 1280, Height: 720 } && backdrop.Color.A == 255 && backdrop.Color2.A == 255, "the countdown is opaque");
            return "countdown";
        }
        GamePlay run = rig.Run;
        var open = new[]
            {
                ("loading", run.LoadingPannel), ("revive", run.RetrivePannel), ("paused", run.LevelPausePannel),
                ("failed", run.LevelFailPannel), ("complete", run.LevelCompletePannel),
            }
            .Where(p => p.Item2!.ActiveInHierarchy).Select(p => p.Item1).ToList();
        Assert.True(open.Count <= 1, $"open together: {string.Join(", ", open)}");
        return open.Count == 0 ? "riding" : open[0];
    }
}
