namespace MotoFlip.Platform.Audio;

/// <summary>
/// How long each half of the sound card's double buffer is. It starts short, so a machine that
/// keeps up hears the game with little delay, and grows when the frame loop has let the card run
/// dry: a half must outlast the longest frame, or the card plays silence until the next refill.
/// A one-off stall (a scene loading, the window dragged) is longer than any buffer should be and
/// leaves the size alone.
/// </summary>
internal sealed class StreamSizing(int sampleRate)
{
    public const int StartFrames = 2048;
    /// <summary>The most a half may hold (186 ms at 44.1 kHz): past this the delay is worse than the gaps.</summary>
    public const int MaxFrames = 8192;
    /// <summary>A refill this late is a stall, not the frame rate.</summary>
    public const double StallSeconds = 0.5;

    public int Frames { get; set; } = StartFrames;

    public double HalfSeconds => (double)Frames / sampleRate;

    /// <summary>The card ran dry this long after the last refill: the size a half should grow to, or null to keep the one it has.</summary>
    public int? RanDry(double secondsSinceLastRefill)
    {
        if (Frames >= MaxFrames || secondsSinceLastRefill > StallSeconds) return null;
        // A quarter over the frame that starved it, and at least double, so jittery frames settle in a step or two.
        var wanted = Math.Max(Frames * 2, (int)(secondsSinceLastRefill * 1.25 * sampleRate));
        var frames = Frames;
        while (frames < wanted && frames < MaxFrames) frames *= 2;
        return Math.Min(frames, MaxFrames);
    }
}
