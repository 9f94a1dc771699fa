using MotoFlip.Platform.Audio;

namespace MotoFlip.Platform.Tests.Audio;

public sealed class StreamSizingTests
{
    // Refills in turn: a frame length (ms) that starved the card, or "ok" for one that found it
    // still playing; and the half each dry refill leaves it with (0: kept as it was).
    [Theory]
    [InlineData("50 50", "0 4096")]                    // just over the 46 ms half: one doubling covers it
    [InlineData("66 66 70", "0 4096 8192")]            // 15 fps: 4096 (93 ms) is not a quarter over 70 ms, so once more
    [InlineData("110 110", "0 8192")]                  // 9 fps: straight to the size that outlasts it
    [InlineData("170 170 180", "0 8192 0")]            // 6 fps gets the most there is, then no more
    [InlineData("300 300", "0 0")]                     // past what any half covers: each is a stall
    [InlineData("490 ok ok 60 ok", "0 0")]             // the scene's load, then one hitch: a fast machine keeps its short delay
    [InlineData("60 ok*30 60", "0 0")]                 // two hitches far apart are hitches
    [InlineData("60 ok*29 60", "0 4096")]              // ...a little nearer, a slow machine
    [InlineData("900 900 40 40", "0 0 0 4096")]        // stalls never grow it, nor count towards it
    public void The_buffer_grows_to_outlast_frames_that_keep_starving_it_up_to_a_bound(string refills, string halves)
    {
        var sizing = new StreamSizing(44100);
        var expected = new Queue<int>(halves.Split(' ').Select(int.Parse));
        foreach (var refill in refills.Split(' '))
        {
            if (refill.StartsWith("ok", StringComparison.Ordinal))
            {
                for (var i = refill == "ok" ? 1 : int.Parse(refill[3..]); i > 0; i--) sizing.Refilled();
                continue;
            }
            var late = int.Parse(refill) / 1000.0;
            var grown = sizing.RanDry(late);
            var want = expected.Dequeue();
            Assert.Equal(want == 0 ? null : want, grown);
            if (grown is not { } frames) continue;
            sizing.Frames = frames;
            Assert.True(sizing.HalfSeconds > late || frames == StreamSizing.MaxFrames);
        }
        Assert.Empty(expected);
    }
}
