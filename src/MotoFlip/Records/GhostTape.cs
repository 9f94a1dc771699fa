using System.Buffers.Binary;
using System.Numerics;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Records;

/// <summary>
/// The poses of a run's bike and rider at every physics step: every body of the bike (frame,
/// forks, wheels, the rider's limbs), in hierarchy order, as position and rotation. The best run
/// of each level keeps its tape in <c>ghosts/</c> beside the records, and the ghost rides it.
/// The file is small and binary: "MFGHOST" and a version byte, the body count, the step count,
/// seven floats per body per step (little-endian), and the step count again at the end, so a
/// file cut short anywhere is refused whole rather than ridden half.
/// </summary>
public sealed class GhostTape
{
    private static ReadOnlySpan<byte> Magic => "MFGHOST"u8;
    private const byte Version = 1;
    private const int HeaderBytes = 8 + 4 + 4, TrailerBytes = 4, FloatsPerPart = 7;

    /// <summary>The most bodies and steps a tape may hold: a bike with a rider is under twenty, a run of ten minutes 30,000 steps.</summary>
    public const int MaxParts = 64, MaxSteps = 30_000;

    private float[] _data;

    public GhostTape(int parts, int capacitySteps = 50 * 60)
    {
        Parts = Math.Clamp(parts, 1, MaxParts);
        _data = new float[Parts * FloatsPerPart * Math.Max(capacitySteps, 1)];
    }

    private GhostTape(int parts, int steps, float[] data)
    {
        Parts = parts;
        Steps = steps;
        _data = data;
    }

    public int Parts { get; }
    public int Steps { get; private set; }

    /// <summary>Adds one step's pose of body <paramref name="part"/>; a step's bodies come in order 0, 1, ... and a full step advances <see cref="Steps"/>.</summary>
    public void Add(int part, Vector3 position, Quaternion rotation)
    {
        if (Steps >= MaxSteps || (uint)part >= (uint)Parts) return;
        var i = (Steps * Parts + part) * FloatsPerPart;
        if (i + FloatsPerPart > _data.Length) Array.Resize(ref _data, _data.Length * 2);
        _data[i] = position.X; _data[i + 1] = position.Y; _data[i + 2] = position.Z;
        _data[i + 3] = rotation.X; _data[i + 4] = rotation.Y; _data[i + 5] = rotation.Z; _data[i + 6] = rotation.W;
        if (part == Parts - 1) Steps++;
    }

    public Vector3 Position(int step, int part)
    {
        var i = (step * Parts + part) * FloatsPerPart;
        return new Vector3(_data[i], _data[i + 1], _data[i + 2]);
    }

    public Quaternion Rotation(int step, int part)
    {
        var i = (step * Parts + part) * FloatsPerPart + 3;
        return new Quaternion(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]);
    }

    public byte[] Serialize()
    {
        var floats = Steps * Parts * FloatsPerPart;
        var bytes = new byte[HeaderBytes + floats * 4 + TrailerBytes];
        Magic.CopyTo(bytes);
        bytes[7] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), Parts);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), Steps);
        for (var k = 0; k < floats; k++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(HeaderBytes + k * 4), _data[k]);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(bytes.Length - TrailerBytes), Steps);
        return bytes;
    }

    /// <summary>A tape from a file's bytes, or null with the reason it cannot be ridden.</summary>
    public static GhostTape? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length < HeaderBytes + TrailerBytes || !bytes[..7].SequenceEqual(Magic)) { problem = "not a ghost file"; return null; }
        if (bytes[7] != Version) { problem = $"a ghost of format {bytes[7]}, which this game does not ride"; return null; }
        var parts = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var steps = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (parts is < 1 or > MaxParts || steps is < 1 or > MaxSteps) { problem = $"{parts} bodies over {steps} steps is not a run"; return null; }
        var floats = steps * parts * FloatsPerPart;
        if (bytes.Length != HeaderBytes + floats * 4 + TrailerBytes || BinaryPrimitives.ReadInt32LittleEndian(bytes[^TrailerBytes..]) != steps)
        { problem = "cut short or run on (its length is not its steps')"; return null; }
        var data = new float[floats];
        for (var k = 0; k < floats; k++)
        {
            data[k] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(HeaderBytes + k * 4)..]);
            if (!float.IsFinite(data[k])) { problem = "a pose that is not a number"; return null; }
        }
        return new GhostTape(parts, steps, data);
    }

    /// <summary>The best run's tape of a level, or null (a missing one quietly, a bad one with a log line).</summary>
    public static GhostTape? Load(string path, Action<string> warn)
    {
        if (!DataFile.TryReadBytes(path, MaxFileBytes, out var bytes, out var problem))
        {
            if (problem is not null) warn($"Ghost {Path.GetFileName(path)} is not ridden: {problem}.");
            return null;
        }
        var tape = Parse(bytes, out problem);
        if (tape is null) warn($"Ghost {Path.GetFileName(path)} is not ridden: {problem}.");
        return tape;
    }

    private const int MaxFileBytes = HeaderBytes + MaxSteps * MaxParts * FloatsPerPart * 4 + TrailerBytes;

    /// <summary>Where the best run's tape of a level is kept.</summary>
    public static string PathOf(string dataDir, string levelId) => Path.Combine(dataDir, "ghosts", levelId + ".ghost");

    /// <summary>Writes the tape the safe way (temporary file, sync, rename); false with a log line when the disk refuses.</summary>
    public bool Save(string path, Action<string> warn)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.WriteAtomically(path, Serialize());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"Ghost {Path.GetFileName(path)} could not be written ({ex.Message}); the next run has none to race.");
            return false;
        }
    }
}
