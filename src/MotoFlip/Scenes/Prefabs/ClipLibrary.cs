using MotoFlip.Platform.Audio;

namespace MotoFlip.Scenes.Prefabs;

/// <summary>
/// The game's sounds, synthesised once per run the first time any is asked for (about a tenth
/// of a second) and shared by every game in the process: the engine loop (its pitch follows
/// the revs), the nitro roar (a loop), the crash's bone crack, thud and crowd "ooh", the
/// checkpoint chime, the finish fanfare, the round cheer, the button click, the coin ping and an
/// explosion. All are soft at the edges and peak well below full scale, so several together do
/// not clip.
/// </summary>
public static class ClipLibrary
{
    public const string Engine = "engine";
    public const string Nitro = "nitro";
    public const string BonesCrack = "bones_crack";
    public const string Hit = "hit";
    public const string CrowdOoh = "crowd_ooh";
    public const string Checkpoint = "checkpoint";
    public const string Finish = "finish";
    public const string Round = "round";
    public const string Click = "click";
    public const string Coin = "coin";
    public const string Explosion = "explosion";

    private static readonly Lazy<Dictionary<string, AudioClip>> All = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyCollection<string> Names => All.Value.Keys;

    /// <summary>The clip of that name; null (and nothing else) for a name that is not one of ours.</summary>
    public static AudioClip? Get(string name) => name is not null && All.Value.TryGetValue(name, out var c) ? c : null;

    public static AudioClip EngineLoop => All.Value[Engine];
    public static AudioClip NitroLoop => All.Value[Nitro];
    public static AudioClip BonesCrackClip => All.Value[BonesCrack];
    public static AudioClip HitClip => All.Value[Hit];
    public static AudioClip CrowdOohClip => All.Value[CrowdOoh];
    public static AudioClip CheckpointChime => All.Value[Checkpoint];
    public static AudioClip FinishFanfare => All.Value[Finish];
    public static AudioClip RoundCheer => All.Value[Round];
    public static AudioClip ButtonClick => All.Value[Click];
    public static AudioClip CoinPing => All.Value[Coin];
    public static AudioClip ExplosionBoom => All.Value[Explosion];

    /// <summary>Makes the clips now rather than at the first sound (the game does it at start-up in a window).</summary>
    public static void Warm() => _ = All.Value;

    private static Dictionary<string, AudioClip> Build()
    {
        var list = new (string, Func<float[]>)[]
        {
            (Engine, MakeEngine), (Nitro, MakeNitro), (BonesCrack, MakeBonesCrack), (Hit, MakeHit),
            (CrowdOoh, MakeCrowdOoh), (Checkpoint, MakeChime), (Finish, MakeFanfare), (Round, MakeRound),
            (Click, MakeClick), (Coin, MakeCoin), (Explosion, MakeExplosion),
        };
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The clips are independent: make them side by side.
        var made = new float[list.Length][];
        Parallel.For(0, list.Length, i => made[i] = list[i].Item2());
        for (var i = 0; i < list.Length; i++) d[list[i].Item1] = new AudioClip(list[i].Item1, Synth.Rate, made[i]);
        return d;
    }

    // ---- the sounds ------------------------------------------------------------------------

    /// <summary>
    /// One second that loops seamlessly: every partial is a whole number of hertz and the noise is
    /// filtered round the loop. A 55 Hz firing pulse with an exhaust resonance and a little grit;
    /// pitch 0.8 to 2 moves it from a low idle to a keen rev.
    /// </summary>
    private static float[] MakeEngine()
    {
        const float f0 = 55f;
        var buf = Synth.Buffer(1f);
        var cycles = (int)f0;
        // Per-cycle jitter (periodic over the loop) so it sounds like pistons, not an organ.
        var jitter = Synth.Noise(cycles, 77);
        float Firing(float t)
        {
            var c = t * f0;
            var k = (int)c % cycles;
            var ph = c - MathF.Floor(c);
            return (0.75f + 0.25f * jitter[k]) * MathF.Exp(-ph * 4.5f);
        }
        // Harmonics with a body resonance near 350 Hz and a soft top.
        Synth.AddHarmonics(buf, _ => f0,
            Synth.Weights(40, h =>
            {
                var f = h * f0;
                var res = MathF.Exp(-MathF.Pow((f - 350f) / 220f, 2f));
                return (0.9f / MathF.Pow(h, 0.9f) + 0.6f * res) * (h % 2 == 1 ? 1f : 0.7f);
            }),
            Firing);
        var grit = Synth.Noise(buf.Length, 4242);
        Synth.BandPass(grit, 900f, 0.8f, circular: true);
        for (var i = 0; i < buf.Length; i++) buf[i] += grit[i] * 0.35f * Firing(Synth.Time(i));
        Synth.LowPass(buf, 2600f, circular: true);
        Synth.RemoveDc(buf);
        Synth.Normalize(buf, 0.6f);
        return buf;
    }

    /// <summary>A seamless one-second roar of rushing air with a slow swell, for the boost.</summary>
    private static float[] MakeNitro()
    {
        var buf = Synth.Noise(Synth.Rate, 9001);
        var low = (float[])buf.Clone();
        // Sweeps of whole hertz keep the loop seamless.
        Synth.BandPass(buf, t => 1100f + 500f * MathF.Sin(MathF.PI * 2f * 2f * t), 1.2f, circular: true);
        Synth.LowPass(low, 180f, circular: true);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = Synth.Time(i);
            buf[i] = buf[i] * (0.8f + 0.2f * MathF.Sin(MathF.PI * 2f * 3f * t)) + low[i] * 2.2f;
        }
        Synth.LowPass(buf, 5000f, circular: true);
        Synth.RemoveDc(buf);
        Synth.Normalize(buf, 0.5f);
        return buf;
    }

    /// <summary>A few dry snaps in quick succession, low-passed so they crack without stabbing.</summary>
    private static float[] MakeBonesCrack()
    {
        var buf = Synth.Buffer(0.45f);
        float[] at = [0f, 0.035f, 0.085f, 0.14f, 0.21f];
        float[] gain = [1f, 0.7f, 0.85f, 0.5f, 0.35f];
        for (var k = 0; k < at.Length; k++)
        {
            var snap = Synth.Noise((int)(0.03f * Synth.Rate), (uint)(31 + k));
            Synth.BandPass(snap, 1500f + 400f * k, 2.5f);
            Synth.Shape(snap, t => Synth.Decay(t, 0.006f, 0.0008f));
            var knock = Synth.Buffer(0.04f);
            Synth.AddTone(knock, t => 420f - 2000f * t, t => Synth.Decay(t, 0.008f, 0.001f) * 0.6f);
            Synth.Mix(buf, snap, gain[k], at[k]);
            Synth.Mix(buf, knock, gain[k] * 0.8f, at[k]);
        }
        Synth.LowPass(buf, 5500f);
        Synth.FadeEdges(buf, 0.0005f, 0.02f);
        Synth.Normalize(buf, 0.7f);
        return buf;
    }

    /// <summary>A heavy body thud (a falling sine) under a gritty crunch.</summary>
    private static float[] MakeHit()
    {
        var buf = Synth.Buffer(0.65f);
        Synth.AddTone(buf, t => 45f + 75f * MathF.Exp(-t / 0.05f), t => Synth.Decay(t, 0.16f, 0.003f));
        var thump = Synth.Noise(buf.Length, 555);
        Synth.LowPass(thump, 260f);
        Synth.Shape(thump, t => Synth.Decay(t, 0.06f, 0.002f) * 2.5f);
        var crunch = Synth.Noise(buf.Length, 556);
        Synth.BandPass(crunch, t => 1300f - 600f * t, 1.4f);
        var grains = Synth.Noise(buf.Length / 220 + 2, 557);
        for (var i = 0; i < crunch.Length; i++)
        {
            var t = Synth.Time(i);
            var grain = 0.5f + 0.5f * grains[i / 220];
            crunch[i] *= grain * Synth.Decay(t, 0.12f, 0.004f);
        }
        for (var i = 0; i < buf.Length; i++) buf[i] += thump[i] + crunch[i] * 0.9f;
        Synth.LowPass(buf, 6000f);
        Synth.FadeEdges(buf, 0.001f, 0.05f);
        Synth.Normalize(buf, 0.8f);
        return buf;
    }

    /// <summary>A crowd's sympathetic "oooh": a dozen voices on an "oo" vowel, rising a touch and falling away.</summary>
    private static float[] MakeCrowdOoh()
    {
        var buf = Synth.Buffer(1.9f);
        var rng = Synth.Noise(64, 123);
        const int voices = 14;
        for (var v = 0; v < voices; v++)
        {
            var baseF = 130f + 150f * (0.5f + 0.5f * rng[v]);
            var vibRate = 4.5f + 1.5f * (0.5f + 0.5f * rng[v + 20]);
            var delay = 0.06f * (0.5f + 0.5f * rng[v + 40]);
            var f = baseF;
            Synth.AddHarmonics(buf,
                t => f * (1f + 0.06f * MathF.Min(1f, t / 0.25f) - 0.16f * MathF.Max(0f, t - 0.25f) / 1.6f) * (1f + 0.012f * MathF.Sin(MathF.PI * 2f * vibRate * t)),
                Synth.Weights(14, h =>
                {
                    // The "oo" vowel: energy round 320 Hz and 800 Hz.
                    var hz = h * f;
                    return MathF.Exp(-MathF.Pow((hz - 320f) / 140f, 2f)) + 0.45f * MathF.Exp(-MathF.Pow((hz - 800f) / 220f, 2f)) + 0.05f / h;
                }),
                t =>
                {
                    var tt = t - delay;
                    if (tt <= 0) return 0f;
                    var attack = MathF.Min(1f, tt / 0.2f);
                    var release = tt < 0.6f ? 1f : MathF.Exp(-(tt - 0.6f) / 0.45f);
                    return attack * attack * release / voices;
                });
        }
        var breath = Synth.Noise(buf.Length, 321);
        Synth.BandPass(breath, 600f, 0.7f);
        Synth.Shape(breath, t => 0.12f * MathF.Min(1f, t / 0.25f) * (t < 0.7f ? 1f : MathF.Exp(-(t - 0.7f) / 0.4f)));
        for (var i = 0; i < buf.Length; i++) buf[i] += breath[i];
        Synth.LowPass(buf, 3500f);
        Synth.RemoveDc(buf);
        Synth.FadeEdges(buf, 0.01f, 0.08f);
        Synth.Normalize(buf, 0.6f);
        return buf;
    }

    /// <summary>Two bright bell notes a fourth apart.</summary>
    private static float[] MakeChime()
    {
        var buf = Synth.Buffer(1.1f);
        Synth.AddBell(buf, 0f, 1318.5f, 0.6f, 0.45f);
        Synth.AddBell(buf, 0.09f, 1760f, 0.8f, 0.55f);
        Synth.LowPass(buf, 9000f);
        Synth.FadeEdges(buf, 0.001f, 0.1f);
        Synth.Normalize(buf, 0.6f);
        return buf;
    }

    /// <summary>A short brass flourish: three quick notes up the major chord, then the chord held.</summary>
    private static float[] MakeFanfare()
    {
        var buf = Synth.Buffer(2.1f);
        void Brass(float at, float freq, float dur, float gain)
        {
            var start = (int)(at * Synth.Rate);
            var len = (int)((dur + 0.25f) * Synth.Rate);
            Synth.AddHarmonics(buf,
                t => freq * (1f + (t > 0.25f ? 0.006f * MathF.Sin(MathF.PI * 2f * 5.5f * t) : 0f)),
                Synth.Weights(16, h => MathF.Exp(-1f / 2f) / MathF.Sqrt(h)),
                t =>
                {
                    var a = MathF.Min(1f, t / 0.025f);
                    var r = t < dur ? 1f : MathF.Max(0f, 1f - (t - dur) / 0.2f);
                    return gain * a * r;
                },
                start, len,
                // Brighter as the note swells, as a real horn does: partial h falls off as exp(-h / brightness).
                t => MathF.Exp(-1f / (2f + 5f * MathF.Min(1f, t / 0.06f))));
        }
        Brass(0f, 523.25f, 0.12f, 0.5f);
        Brass(0.15f, 659.25f, 0.12f, 0.5f);
        Brass(0.30f, 783.99f, 0.12f, 0.5f);
        Brass(0.47f, 1046.5f, 1.2f, 0.45f);
        Brass(0.47f, 783.99f, 1.2f, 0.3f);
        Brass(0.47f, 659.25f, 1.2f, 0.3f);
        Brass(0.47f, 523.25f, 1.2f, 0.35f);
        Synth.LowPass(buf, 7000f);
        Synth.FadeEdges(buf, 0.002f, 0.15f);
        Synth.Normalize(buf, 0.7f);
        return buf;
    }

    /// <summary>A cheerful rising whoop with three sparkling plucks on top.</summary>
    private static float[] MakeRound()
    {
        var buf = Synth.Buffer(0.95f);
        Synth.AddHarmonics(buf, t => 380f + 900f * MathF.Pow(MathF.Min(1f, t / 0.35f), 1.5f),
            Synth.Weights(4, h => 1f / (h * h)), t => 0.5f * MathF.Min(1f, t / 0.03f) * (t < 0.3f ? 1f : MathF.Exp(-(t - 0.3f) / 0.08f)));
        Synth.AddBell(buf, 0.3f, 1568f, 0.35f, 0.25f);
        Synth.AddBell(buf, 0.38f, 1976f, 0.35f, 0.25f);
        Synth.AddBell(buf, 0.46f, 2349f, 0.4f, 0.35f);
        Synth.LowPass(buf, 9000f);
        Synth.FadeEdges(buf, 0.002f, 0.1f);
        Synth.Normalize(buf, 0.6f);
        return buf;
    }

    /// <summary>A soft, short tick.</summary>
    private static float[] MakeClick()
    {
        var buf = Synth.Buffer(0.07f);
        Synth.AddTone(buf, t => 1500f - 4000f * t, t => Synth.Decay(t, 0.008f, 0.0008f));
        var tick = Synth.Noise(buf.Length, 99);
        Synth.LowPass(tick, 3000f);
        Synth.Shape(tick, t => Synth.Decay(t, 0.002f, 0.0003f) * 0.8f);
        for (var i = 0; i < buf.Length; i++) buf[i] += tick[i];
        Synth.FadeEdges(buf, 0.0005f, 0.01f);
        Synth.Normalize(buf, 0.45f);
        return buf;
    }

    /// <summary>The classic two-note coin: a short B, then a ringing E above it.</summary>
    private static float[] MakeCoin()
    {
        var buf = Synth.Buffer(0.55f);
        Synth.AddTone(buf, _ => 987.77f, t => t < 0.07f ? 0.6f * MathF.Min(1f, t / 0.002f) : 0f);
        Synth.AddTone(buf, _ => 1318.5f, t => t < 0.07f ? 0f : 0.7f * Synth.Decay(t - 0.07f, 0.16f, 0.002f));
        Synth.AddTone(buf, _ => 2637f, t => t < 0.07f ? 0f : 0.12f * Synth.Decay(t - 0.07f, 0.08f, 0.002f));
        Synth.LowPass(buf, 8000f);
        Synth.FadeEdges(buf, 0.001f, 0.05f);
        Synth.Normalize(buf, 0.55f);
        return buf;
    }

    /// <summary>A deep boom: a falling thump under rumbling noise that darkens as it fades, with a crackling tail.</summary>
    private static float[] MakeExplosion()
    {
        var buf = Synth.Buffer(1.5f);
        Synth.AddTone(buf, t => 30f + 60f * MathF.Exp(-t / 0.08f), t => Synth.Decay(t, 0.3f, 0.004f));
        var rumble = Synth.Noise(buf.Length, 2024);
        Synth.LowPass(rumble, t => 150f + 1200f * MathF.Exp(-t / 0.12f));
        Synth.Shape(rumble, t => 3f * Synth.Decay(t, 0.35f, 0.004f));
        var crackle = Synth.Noise(buf.Length, 2025);
        Synth.BandPass(crackle, 2200f, 1.5f);
        var pops = Synth.Noise(buf.Length / 400 + 2, 2026);
        for (var i = 0; i < crackle.Length; i++)
        {
            var t = Synth.Time(i);
            crackle[i] *= (pops[i / 400] > 0.55f ? 1f : 0.1f) * Synth.Decay(t, 0.4f, 0.05f) * 0.4f;
        }
        for (var i = 0; i < buf.Length; i++) buf[i] += rumble[i] + crackle[i];
        Synth.LowPass(buf, 7000f);
        Synth.RemoveDc(buf);
        Synth.FadeEdges(buf, 0.001f, 0.2f);
        Synth.Normalize(buf, 0.85f);
        return buf;
    }
}
