namespace MotoFlip.Platform.Audio;

/// <summary>
/// The small synthesiser the game's sounds are made with: oscillators, noise, filters and
/// envelopes over plain sample buffers. Everything is deterministic (seeded noise).
/// </summary>
public static class Synth
{
    public const int Rate = 44100;
    private const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];

    public static float Time(int i) => i / (float)Rate;

    /// <summary>Adds a sine whose frequency and amplitude may change over time (phase-continuous).</summary>
    public static void AddTone(float[] buf, Func<float, float> frequency, Func<float, float> amplitude, int start = 0, int length = -1, float phase = 0f)
    {
        var end = length < 0 ? buf.Length : Math.Min(buf.Length, start + length);
        var p = phase;
        for (var i = Math.Max(0, start); i < end; i++)
        {
            var t = Time(i - start);
            buf[i] += MathF.Sin(p) * amplitude(t);
            p += TwoPi * frequency(t) / Rate;
            if (p > TwoPi) p -= TwoPi;
        }
    }

    /// <summary>
    /// Adds a harmonic tone: partial h (1-based) of <paramref name="frequency"/> weighted by
    /// <paramref name="weights"/>[h - 1], times <paramref name="tilt"/>(t) to the power h - 1 when a
    /// tilt is given (a brightness that changes over the note); partials stop below the Nyquist limit.
    /// The partials come from one sine and one cosine per sample by the Chebyshev recurrence.
    /// </summary>
    public static void AddHarmonics(float[] buf, Func<float, float> frequency, float[] weights, Func<float, float> amplitude, int start = 0, int length = -1, Func<float, float>? tilt = null)
    {
        var end = length < 0 ? buf.Length : Math.Min(buf.Length, start + length);
        var phase = 0.0;
        for (var i = Math.Max(0, start); i < end; i++)
        {
            var t = Time(i - start);
            var f = frequency(t);
            var a = amplitude(t);
            if (a != 0f)
            {
                var r = tilt?.Invoke(t) ?? 1f;
                var c2 = 2.0 * Math.Cos(phase);
                double prev = 0, cur = Math.Sin(phase), rr = 1, sum = 0;
                for (var h = 1; h <= weights.Length && h * f < Rate * 0.45f; h++)
                {
                    sum += weights[h - 1] * rr * cur;
                    var next = c2 * cur - prev;
                    prev = cur;
                    cur = next;
                    rr *= r;
                }
                buf[i] += (float)sum * a;
            }
            phase += 2.0 * Math.PI * f / Rate;
            if (phase > 2.0 * Math.PI) phase -= 2.0 * Math.PI;
        }
    }

    /// <summary>Weights for partials 1..<paramref name="count"/>.</summary>
    public static float[] Weights(int count, Func<int, float> weight)
    {
        var w = new float[count];
        for (var h = 1; h <= count; h++) w[h - 1] = weight(h);
        return w;
    }

    /// <summary>White noise from a seeded generator, -1 to 1.</summary>
    public static float[] Noise(int frames, uint seed)
    {
        var n = new float[frames];
        var x = seed | 1u;
        for (var i = 0; i < frames; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            n[i] = (x & 0xFFFFFF) / 8388608f - 1f;
        }
        return n;
    }

    /// <summary>One-pole low-pass (soft, 6 dB per octave) in place; cutoff may change over time.</summary>
    public static void LowPass(float[] buf, Func<float, float> cutoff, bool circular = false)
    {
        var y = 0f;
        var passes = circular ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < buf.Length; i++)
            {
                var a = 1f - MathF.Exp(-TwoPi * cutoff(Time(i)) / Rate);
                y += a * (buf[i] - y);
                if (pass == passes - 1) buf[i] = y;
            }
        }
    }

    public static void LowPass(float[] buf, float cutoff, bool circular = false) => LowPass(buf, _ => cutoff, circular);

    /// <summary>Two-pole band-pass (RBJ, constant peak gain) in place. A circular pass makes the result loop seamlessly.</summary>
    public static void BandPass(float[] buf, Func<float, float> center, float q, bool circular = false)
    {
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var passes = circular ? 2 : 1;
        var src = circular ? (float[])buf.Clone() : buf;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < buf.Length; i++)
            {
                var w = TwoPi * Math.Clamp(center(Time(i)), 20f, Rate * 0.45f) / Rate;
                var alpha = MathF.Sin(w) / (2f * q);
                var cs = MathF.Cos(w);
                var a0 = 1f + alpha;
                var b0 = alpha / a0;
                var a1 = -2f * cs / a0;
                var a2 = (1f - alpha) / a0;
                var x0 = src[i];
                var y0 = b0 * x0 - b0 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x0;
                y2 = y1; y1 = y0;
                if (pass == passes - 1) buf[i] = y0;
            }
        }
    }

    public static void BandPass(float[] buf, float center, float q, bool circular = false) => BandPass(buf, _ => center, q, circular);

    /// <summary>Multiplies by an envelope of time.</summary>
    public static void Shape(float[] buf, Func<float, float> envelope)
    {
        for (var i = 0; i < buf.Length; i++) buf[i] *= envelope(Time(i));
    }

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> starting at <paramref name="at"/> seconds.</summary>
    public static void Mix(float[] dst, float[] src, float gain = 1f, float at = 0f)
    {
        var o = (int)(at * Rate);
        for (var i = 0; i < src.Length && o + i < dst.Length; i++)
            if (o + i >= 0) dst[o + i] += src[i] * gain;
    }

    /// <summary>Short fades at both ends so a clip starts and stops without a click.</summary>
    public static void FadeEdges(float[] buf, float inSeconds = 0.003f, float outSeconds = 0.01f)
    {
        var fi = Math.Min(buf.Length / 2, (int)(inSeconds * Rate));
        var fo = Math.Min(buf.Length / 2, (int)(outSeconds * Rate));
        for (var i = 0; i < fi; i++) buf[i] *= i / (float)fi;
        for (var i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>Removes any constant offset (it would thump when the sound starts and stops).</summary>
    public static void RemoveDc(float[] buf)
    {
        var mean = 0.0;
        foreach (var s in buf) mean += s;
        mean /= buf.Length;
        for (var i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 1e-9f) return;
        var g = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/>, after a short linear attack.</summary>
    public static float Decay(float t, float tau, float attack = 0.002f) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>A bell-like pluck: partials at the given ratios with their own decays.</summary>
    public static void AddBell(float[] buf, float at, float frequency, float gain, float tau = 0.6f)
    {
        var start = (int)(at * Rate);
        ReadOnlySpan<(float ratio, float amp, float tauScale)> partials = [(1f, 1f, 1f), (2.0f, 0.35f, 0.55f), (3.01f, 0.18f, 0.35f), (4.2f, 0.08f, 0.2f)];
        foreach (var (ratio, amp, ts) in partials)
        {
            var f = frequency * ratio;
            if (f > Rate * 0.45f) continue;
            AddTone(buf, _ => f, t => gain * amp * Decay(t, tau * ts), start);
        }
    }
}
