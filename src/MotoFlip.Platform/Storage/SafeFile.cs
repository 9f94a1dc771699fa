using System.Globalization;
using System.Text.Json;

namespace MotoFlip.Platform.Storage;

/// <summary>
/// Writing and setting aside the player's own files so that a kill at any moment leaves the old
/// or the new contents, never a torn file: the saved keys, the settings and every backed-up file share these.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes a temporary file beside <paramref name="path"/>, syncs it to disk and renames it over the old one.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        // Whatever stands at the temporary name goes first, and the file is made new: a link left
        // there (by anyone) is removed, never followed, so its target is not overwritten.
        if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget is not null) File.Delete(tmp);
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves an unusable file out of the way as NAME.bad-N (the first free N), so the player can still look at it.</summary>
    public static void SetAside(string path, Action<string> info, Action<string> warn)
    {
        try
        {
            for (var n = 1; n < 1000; n++)
            {
                var target = path + ".bad-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(target)) continue;
                File.Move(path, target);
                info($"The unusable file was kept as {Path.GetFileName(target)}.");
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"Could not set {Path.GetFileName(path)} aside: {ex.Message}");
        }
    }

    /// <summary>A JSON file's bytes: one indented object (its start and end written here) and a final newline, as the player's files are kept.</summary>
    public static byte[] JsonObject(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}

/// <summary>
/// One small file of the data folder with a backup beside it, kept the way the saved keys are:
/// each write first saves the previous good contents as the backup, then the new contents, both
/// through <see cref="SafeFile.WriteAtomically"/>. Reading takes the main file, else the backup;
/// a file the caller's parser refuses is set aside and said in the log under
/// <see cref="What"/> ("Records"), and nothing is ever thrown at the caller.
/// </summary>
public sealed class BackedUpFile
{
    private readonly string? _dir;
    private readonly Action<string> _info;
    private readonly Action<string> _warn;
    private byte[]? _lastGood;
    private bool _writeFailedLogged;

    public BackedUpFile(string? dataDir, string fileName, string backupName, string what, Action<string> info, Action<string> warn)
    {
        _dir = dataDir;
        FileName = fileName;
        BackupName = backupName;
        What = what;
        _info = info;
        _warn = warn;
    }

    public string FileName { get; }
    public string BackupName { get; }
    public string What { get; }
    public string? PathOnDisk => _dir is null ? null : Path.Combine(_dir, FileName);

    /// <summary>
    /// Reads the file (else its backup) through <paramref name="parse"/>, which returns null when
    /// it took the bytes and the reason when it refuses them. False when neither could be used.
    /// </summary>
    public bool Load(Func<byte[], string?> parse)
    {
        if (_dir is null) return false;
        var main = Path.Combine(_dir, FileName);
        if (TryRead(main, parse, out var bytes, out var problem)) { _lastGood = bytes; return true; }
        if (problem is not null)
        {
            _warn($"{What} file {FileName} is unusable ({problem}); it is set aside.");
            SetAsideIfThere(main);
        }
        if (TryRead(Path.Combine(_dir, BackupName), parse, out bytes, out var backupProblem))
        {
            _warn($"{What} restored from {BackupName}.");
            _lastGood = bytes;
            return true;
        }
        if (problem is not null || backupProblem is not null)
            _warn(backupProblem is null ? $"No backup of the {What.ToLowerInvariant()} exists; starting afresh." : $"The backup {BackupName} is unusable too ({backupProblem}); starting afresh.");
        return false;
    }

    private void SetAsideIfThere(string path)
    {
        if (File.Exists(path)) SafeFile.SetAside(path, _info, _warn);
    }

    private static bool TryRead(string path, Func<byte[], string?> parse, out byte[] bytes, out string? problem)
    {
        if (!DataFile.TryReadBytes(path, DataFile.SmallFileCap, out bytes, out problem)) return false;
        if (DataFile.DecodeUtf8(bytes, out problem) is null) return false;
        problem = parse(bytes);
        return problem is null;
    }

    /// <summary>Writes new contents; false (said once until a write succeeds again) when the disk refuses.</summary>
    public bool Write(byte[] bytes)
    {
        if (_dir is null) return true;
        try
        {
            Directory.CreateDirectory(_dir);
            if (_lastGood is not null)
            {
                try { SafeFile.WriteAtomically(Path.Combine(_dir, BackupName), _lastGood); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _warn($"The backup {BackupName} could not be written ({ex.Message})."); }
            }
            SafeFile.WriteAtomically(Path.Combine(_dir, FileName), bytes);
            _lastGood = bytes;
            _writeFailedLogged = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedLogged) _warn($"{What} could not be written to '{_dir}' ({ex.Message}); they are kept for this run only.");
            _writeFailedLogged = true;
            return false;
        }
    }
}
