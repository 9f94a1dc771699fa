namespace MotoFlip.Platform.Audio;

/// <summary>
/// Mixes every audible voice of a game into interleaved stereo: resampled by pitch (linear
/// interpolation), looped without a seam, panned at equal power, with gains eased over a few
/// milliseconds (so volume fades and stops never click) and a soft limiter on the sum (so a
/// crash over the engine never crackles). Runs on the game's thread; has no device of its own.
/// </summary>
internal sealed class AudioMixer(int sampleRate = 44100)
{
    private const float Ramp = 1f / 256f;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right ...) with the next stretch of sound.</summary>
    public void Mix(AudioSystem system, Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        var sources = system.Sources;
        for (var s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            var gain = src.Mute ? 0f : src.Volume * src.DistanceGain * system.GainOf(src.Channel);
            var pan = src.Pan;
            MixVoice(src.Main, src.Pitch, gain, pan, stereo, frames);
            foreach (var v in src.OneShots) MixVoice(v, src.Pitch, gain * v.VolumeScale, pan, stereo, frames);
        }
        for (var i = 0; i < stereo.Length; i++) stereo[i] = SoftLimit(stereo[i]);
    }

    private void MixVoice(Voice v, float pitch, float gain, float pan, Span<float> stereo, int frames)
    {
        if (v.MixDone && !v.Active) return;
        if (v.MixGeneration != v.Generation)
        {
            v.MixGeneration = v.Generation;
            v.MixPosition = 0;
            v.MixLeft = v.MixRight = 0f;
            v.MixDone = false;
        }
        var data = v.Clip.Data;
        var n = data.Length;
        var step = v.Clip.SampleRate / (double)SampleRate * pitch;
        // Equal-power pan: -1 left, 0 centre, 1 right.
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        var target = v.Active ? gain : 0f;
        var tl = target * MathF.Cos(angle) * MathF.Sqrt(2f);
        var tr = target * MathF.Sin(angle) * MathF.Sqrt(2f);
        var l = v.MixLeft;
        var r = v.MixRight;
        var pos = v.MixPosition;
        for (var i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (v.Loop && !v.OneShot) pos %= n;
                else { v.MixDone = true; break; }
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= n) i1 = v.Loop && !v.OneShot ? 0 : i0;
            var sample = data[i0] + (data[i1] - data[i0]) * frac;
            l += Math.Clamp(tl - l, -Ramp, Ramp);
            r += Math.Clamp(tr - r, -Ramp, Ramp);
            stereo[2 * i] += sample * l;
            stereo[2 * i + 1] += sample * r;
            pos += step;
            if (!v.Active && l == 0f && r == 0f) { v.MixDone = true; break; }
        }
        v.MixPosition = pos;
        v.MixLeft = l;
        v.MixRight = r;
    }

    /// <summary>Straight through up to 0.8, then a smooth knee that never passes 1.</summary>
    internal static float SoftLimit(float x)
    {
        const float knee = 0.8f;
        var a = MathF.Abs(x);
        if (a <= knee) return x;
        var over = (a - knee) / (1f - knee);
        var y = knee + (1f - knee) * MathF.Tanh(over);
        return MathF.CopySign(y, x);
    }
}
