using MotoFlip.Platform.Audio;

namespace MotoFlip.Platform.Tests.Audio;

public sealed class StreamSizingTests
{
    // Frame lengths (ms) that starved the card in turn, and the half each should leave it with (0: kept as it was).
    [Theory]
    [InlineData(new[] { 50 }, new[] { 4096 })]               // just over the 46 ms half: one doubling covers it
    [InlineData(new[] { 66, 70 }, new[] { 4096, 8192 })]      // 15 fps: 4096 (93 ms) is not a quarter over 70 ms, so once more
    [InlineData(new[] { 110 }, new[] { 8192 })]              // 9 fps: straight to the size that outlasts it
    [InlineData(new[] { 300, 400 }, new[] { 8192, 0 })]      // a 5 fps machine gets the most there is, then no more
    [InlineData(new[] { 900, 40 }, new[] { 0, 4096 })]       // a scene loading is a stall: nothing grows for it
    public void The_buffer_grows_to_outlast_the_frames_that_starve_it_up_to_a_bound(int[] lateMs, int[] halves)
    {
        var sizing = new StreamSizing(44100);
        Assert.Equal(StreamSizing.StartFrames, sizing.Frames);
        for (var i = 0; i < lateMs.Length; i++)
        {
            var grown = sizing.RanDry(lateMs[i] / 1000.0);
            Assert.Equal(halves[i] == 0 ? null : halves[i], grown);
            if (grown is { } frames)
            {
                sizing.Frames = frames;
                Assert.True(sizing.HalfSeconds > lateMs[i] / 1000.0 || frames == StreamSizing.MaxFrames);
            }
        }
        Assert.InRange(sizing.Frames, StreamSizing.StartFrames, StreamSizing.MaxFrames);
    }
}
