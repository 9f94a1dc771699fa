namespace MotoFlip.Platform.Audio;

/// <summary>
/// How long each half of the sound card's double buffer is. It starts short, so a machine that
/// keeps up hears the game with little delay, and grows when the frame loop keeps letting the card
/// run dry: a half must outlast the longest frame, or the card plays silence until the next refill.
/// One dry refill alone grows nothing (a scene loading, the window dragged: a fast machine would
/// keep a long delay for one stall); a second within <see cref="ConfirmRefills"/> refills says the
/// frames themselves are too slow. A refill later than the longest half could cover is a stall,
/// and neither grows it nor counts towards it.
/// </summary>
internal sealed class StreamSizing(int sampleRate)
{
    public const int StartFrames = 2048;
    /// <summary>The most a half may hold (186 ms at 44.1 kHz): past this the delay is worse than the gaps.</summary>
    public const int MaxFrames = 8192;
    public const int ConfirmRefills = 30;

    private int _sinceDry = int.MaxValue;

    public int Frames { get; set; } = StartFrames;

    public double HalfSeconds => (double)Frames / sampleRate;

    /// <summary>A refill that found the card still playing.</summary>
    public void Refilled()
    {
        if (_sinceDry < int.MaxValue) _sinceDry++;
    }

    /// <summary>The card ran dry this long after the last refill: the size a half should grow to, or null to keep the one it has.</summary>
    public int? RanDry(double secondsSinceLastRefill)
    {
        if (secondsSinceLastRefill > (double)MaxFrames / sampleRate) return null;
        var confirmed = _sinceDry < ConfirmRefills;
        _sinceDry = 0;
        if (!confirmed || Frames >= MaxFrames) return null;
        // A quarter over the frame that starved it, and at least double, so jittery frames settle in a step or two.
        var wanted = Math.Max(Frames * 2, (int)(secondsSinceLastRefill * 1.25 * sampleRate));
        var frames = Frames;
        while (frames < wanted && frames < MaxFrames) frames *= 2;
        return Math.Min(frames, MaxFrames);
    }
}
