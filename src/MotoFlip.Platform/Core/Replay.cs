using System.Text;

namespace MotoFlip.Platform.Core;

/// <summary>Where the clocks stood when a recorded run began (between two frames), so playback starts from the same instant.</summary>
public readonly record struct ClockStart(double Time, double UnscaledTime, double FixedTime, double Accumulator, int FrameCount, float TimeScale);

/// <summary>
/// A recorded run: what the game fed its frames and nothing it worked out from them. Each frame's
/// real time step and whole input state (run-length encoded: a run of frames with the same step
/// and the same input is one entry), the clocks and the random seed it began from, what the ad
/// networks delivered (and what they still had under way when the run began), each change of the
/// screen's size, and a few numbers per physics step the game checks playback against. The header
/// holds the game's own meaning of the run (names and values it chooses).
///
/// The file: "RPLY", format, body length, body, FNV-1a hash of the body, "YLPR". A file cut short,
/// run on, changed or not one at all is refused whole (<see cref="ReplayException"/>): a replay is
/// never played half.
/// </summary>
public sealed class Replay
{
    /// <summary>2: how the ads stood at the start (answers under way, the last of each kind, the ad on screen) and the screen's size changes are kept.</summary>
    public const ushort Format = 2;
    /// <summary>No window is bigger than this on either side; a size past it is not one of ours.</summary>
    public const int MaxScreenSide = 16384;
    /// <summary>Far more than an hour of frames with input changing every one; a bigger file is not one of ours.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;
    private static ReadOnlySpan<byte> Magic => "RPLY"u8;
    private static ReadOnlySpan<byte> EndMagic => "YLPR"u8;

    public readonly record struct Run(int Frames, double Step, byte[] Input);
    public readonly record struct Event(int Frame, string What);
    /// <summary>From this frame on the screen is this size (a window resized, or turned full screen).</summary>
    public readonly record struct Resize(int Frame, int Width, int Height);

    public Replay(int expectedSteps = 0)
    {
        Runs = new List<Run>(Math.Max(16, expectedSteps));
        Checks = new List<float>(Math.Max(16, expectedSteps * 8));
    }

    public Dictionary<string, string> Header { get; } = new(StringComparer.Ordinal);
    public ClockStart Clock { get; set; }
    public int Seed { get; set; }
    public List<Run> Runs { get; }
    public List<Event> Events { get; } = [];
    /// <summary>The ads' answers that were still to come when the run began, oldest first (a load asked for just before it).</summary>
    public List<string> Pending { get; } = [];
    /// <summary>The last answer of each kind the ads gave before the run began (how the last load of each format went).</summary>
    public List<string> Answered { get; } = [];
    /// <summary>The full-screen ad that was up when the run began ("" for none), as <see cref="Services.AdScreen.Describe"/> writes it.</summary>
    public string ScreenAd { get; set; } = "";
    public List<Resize> Resizes { get; } = [];
    /// <summary>Numbers per physics step (<see cref="CheckWidth"/> of them) for playback to match.</summary>
    public List<float> Checks { get; }
    public int CheckWidth { get; set; }

    public int Frames { get { var n = 0; foreach (var r in Runs) n += r.Frames; return n; } }
    public int CheckedSteps => CheckWidth == 0 ? 0 : Checks.Count / CheckWidth;

    public string? this[string key] => Header.TryGetValue(key, out var v) ? v : null;

    /// <summary>Adds one frame, joining the last run when its step and input are the same.</summary>
    public void AddFrame(double step, byte[] input)
    {
        if (Runs.Count > 0 && Runs[^1] is var last && last.Step == step && (ReferenceEquals(last.Input, input) || last.Input.AsSpan().SequenceEqual(input)))
            Runs[^1] = last with { Frames = last.Frames + 1 };
        else
            Runs.Add(new Run(1, step, input));
    }

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Header.Count);
            foreach (var (k, v) in Header) { w.Write(k); w.Write(v); }
            w.Write(Clock.Time); w.Write(Clock.UnscaledTime); w.Write(Clock.FixedTime); w.Write(Clock.Accumulator);
            w.Write(Clock.FrameCount); w.Write(Clock.TimeScale);
            w.Write(Seed);
            w.Write(Runs.Count);
            byte[]? previous = null;
            foreach (var run in Runs)
            {
                w.Write(run.Frames); w.Write(run.Step);
                // Input that did not change since the last run is written once: the keys held
                // through a straight, the frames while nothing is touched.
                var same = previous is not null && previous.AsSpan().SequenceEqual(run.Input);
                w.Write(same);
                if (!same) { w.Write(run.Input.Length); w.Write(run.Input); }
                previous = run.Input;
            }
            w.Write(Events.Count);
            foreach (var e in Events) { w.Write(e.Frame); w.Write(e.What); }
            WriteList(w, Pending);
            WriteList(w, Answered);
            w.Write(ScreenAd);
            w.Write(Resizes.Count);
            foreach (var z in Resizes) { w.Write(z.Frame); w.Write(z.Width); w.Write(z.Height); }
            w.Write(CheckWidth); w.Write(Checks.Count);
            foreach (var c in Checks) w.Write(c);
        }
        var bytes = body.ToArray();
        using var file = new MemoryStream(bytes.Length + 24);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic); w.Write(Format); w.Write(bytes.Length); w.Write(bytes); w.Write(Hash(bytes)); w.Write(EndMagic);
        }
        return file.ToArray();
    }

    /// <summary>Reads a replay whole, or throws <see cref="ReplayException"/> saying what is wrong with it.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayException("there is no such file");
            if ((info.Attributes & FileAttributes.Directory) != 0) throw new ReplayException("it is a folder");
            if (info.Length > MaxBytes) throw new ReplayException($"it is {info.Length} bytes, more than a replay can be");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException("it cannot be read: " + ex.Message);
        }
        return FromBytes(bytes);
    }

    public static Replay FromBytes(byte[] bytes)
    {
        if (bytes.Length < 18 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new ReplayException("it is not a replay file");
        var format = BitConverter.ToUInt16(bytes, 4);
        if (format != Format) throw new ReplayException($"it is in replay format {format}; this game reads format {Format}");
        var length = BitConverter.ToInt32(bytes, 6);
        if (length < 0 || 10L + length + 12 != bytes.Length)
            throw new ReplayException(10L + length + 12 > bytes.Length ? "it is cut short" : "it runs on past its end");
        var body = bytes.AsSpan(10, length).ToArray();
        if (!bytes.AsSpan(bytes.Length - 4).SequenceEqual(EndMagic) || BitConverter.ToUInt64(bytes, 10 + length) != Hash(body))
            throw new ReplayException("its contents do not match its check (changed or torn)");
        try
        {
            return Parse(body);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or ArgumentException or FormatException or OverflowException)
        {
            throw new ReplayException("its contents are not a replay's: " + ex.Message);
        }
    }

    private static Replay Parse(byte[] body)
    {
        var replay = new Replay();
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        var headers = Count(r, body.Length);
        for (var i = 0; i < headers; i++) replay.Header[r.ReadString()] = r.ReadString();
        replay.Clock = new ClockStart(Finite(r.ReadDouble()), Finite(r.ReadDouble()), Finite(r.ReadDouble()), Finite(r.ReadDouble()), r.ReadInt32(), Finite(r.ReadSingle()));
        replay.Seed = r.ReadInt32();
        var runs = Count(r, body.Length);
        byte[]? previous = null;
        for (var i = 0; i < runs; i++)
        {
            var frames = r.ReadInt32();
            var step = r.ReadDouble();
            if (frames <= 0 || !double.IsFinite(step) || step < 0 || step > 1) throw new InvalidDataException($"run {i} has {frames} frames of {step} s");
            var same = r.ReadBoolean();
            if (same && previous is null) throw new InvalidDataException("the first run repeats nothing");
            var input = same ? previous! : r.ReadBytes(Count(r, body.Length));
            replay.Runs.Add(new Run(frames, step, input));
            previous = input;
        }
        var events = Count(r, body.Length);
        for (var i = 0; i < events; i++) replay.Events.Add(new Event(r.ReadInt32(), r.ReadString()));
        ReadList(r, body.Length, replay.Pending);
        ReadList(r, body.Length, replay.Answered);
        replay.ScreenAd = r.ReadString();
        var resizes = Count(r, body.Length / 12);
        for (var i = 0; i < resizes; i++)
        {
            var z = new Resize(r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            if (z.Frame < 1 || (i > 0 && z.Frame <= replay.Resizes[^1].Frame) || z.Width is < 1 or > MaxScreenSide || z.Height is < 1 or > MaxScreenSide)
                throw new InvalidDataException($"a screen of {z.Width}x{z.Height} at frame {z.Frame}");
            replay.Resizes.Add(z);
        }
        replay.CheckWidth = Count(r, 1024);
        var checks = Count(r, body.Length / 4);
        if (replay.CheckWidth == 0 ? checks != 0 : checks % replay.CheckWidth != 0) throw new InvalidDataException($"{checks} checks do not make whole steps of {replay.CheckWidth}");
        for (var i = 0; i < checks; i++) replay.Checks.Add(r.ReadSingle());
        if (r.BaseStream.Position != body.Length) throw new InvalidDataException("bytes left over after the checks");
        return replay;
    }

    private static void WriteList(BinaryWriter w, List<string> list)
    {
        w.Write(list.Count);
        foreach (var item in list) w.Write(item);
    }

    private static void ReadList(BinaryReader r, int most, List<string> into)
    {
        var n = Count(r, most);
        for (var i = 0; i < n; i++) into.Add(r.ReadString());
    }

    private static int Count(BinaryReader r, int most)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > most) throw new InvalidDataException($"a count of {n}");
        return n;
    }

    private static double Finite(double v) => double.IsFinite(v) ? v : throw new InvalidDataException("a clock that is not a number");
    private static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("a time scale that is not a number");

    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}

/// <summary>A replay file that cannot be played, and why (the message finishes "The replay is not played: ...").</summary>
public sealed class ReplayException(string message) : Exception(message);
