using System.Globalization;
using System.Text;
using System.Text.Json;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Storage;

/// <summary>
/// The saved keys: integers and floats by case-sensitive key, a missing key reading 0. Kept in
/// <c>prefs.json</c> in the data folder:
/// <code>{"version": 1, "ints": {"totalcoins": 120}, "floats": {"volume": 1.0}}</code>
/// Writes of a frame are flushed at its end. A flush writes a temporary file, syncs it to disk and
/// renames it over <c>prefs.json</c>, after first saving the previous good contents as
/// <c>prefs.bak.json</c> the same way, so a kill at any moment leaves the old or the new state.
/// A file that cannot be read is moved aside (<c>prefs.json.bad-N</c>), the backup (else nothing)
/// is loaded, and the log says so. Single values of the wrong type are skipped and logged; every
/// other key is kept. Only small regular files are read (<see cref="DataFile"/>), and a UTF-8
/// byte-order mark is accepted.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupName = "prefs.bak.json";
    private const int Version = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly string? _dir;
    private readonly Action<string> _info;
    private readonly Action<string> _warn;
    private byte[]? _lastGood;
    private bool _dirty;
    private bool _writeFailedLogged;
    private bool _backupFailedLogged;

    /// <summary>An in-memory store (nothing on disk).</summary>
    public PreferenceStore() : this(null, _ => { }, _ => { }) { }

    public PreferenceStore(string? dataDir, Action<string> info, Action<string> warn)
    {
        _dir = dataDir;
        _info = info;
        _warn = warn;
        if (_dir is null) return;
        Load();
        IsSaving = CanWriteHere();
    }

    /// <summary>
    /// False while the keys cannot reach the disk (a read-only folder, a full disk): the game goes
    /// on with them in memory, and the menu tells the player once. Checked at start by making and
    /// removing the flush's own temporary file, then kept true or false by each flush.
    /// </summary>
    public bool IsSaving { get; private set; } = true;

    private bool CanWriteHere()
    {
        var tmp = Path.Combine(_dir!, FileName + ".tmp");
        try
        {
            Directory.CreateDirectory(_dir!);
            if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget is not null) File.Delete(tmp);
            using (new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"Saved keys cannot be written to '{_dir}' ({ex.Message}); progress is kept for this run only.");
            _writeFailedLogged = true;
            return false;
        }
    }

    public string? PathOnDisk => _dir is null ? null : Path.Combine(_dir, FileName);
    public bool IsDirty => _dirty;
    public int FlushCount { get; private set; }

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value && !_floats.ContainsKey(key)) return;
        _ints[key] = value;
        _floats.Remove(key);
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            _warn($"Saved key '{key}' not written: {value} is not a number that can be stored.");
            return;
        }
        if (_floats.TryGetValue(key, out var old) && old.Equals(value) && !_ints.ContainsKey(key)) return;
        _floats[key] = value;
        _ints.Remove(key);
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    // ---- disk ------------------------------------------------------------------------------

    private void Load()
    {
        var main = Path.Combine(_dir!, FileName);
        var backup = Path.Combine(_dir!, BackupName);
        if (TryRead(main, out var bytes, out var problem))
        {
            _lastGood = bytes;
            return;
        }
        if (problem is null)
        {
            // No main file. A kill between the two renames of a flush can leave only the backup.
            if (TryRead(backup, out bytes, out var onlyBackupProblem))
            {
                _info($"Saved keys restored from {BackupName} ({_ints.Count + _floats.Count} keys).");
                _lastGood = bytes;
                _dirty = true;
            }
            else if (onlyBackupProblem is not null)
            {
                _warn($"Saved keys file {FileName} is missing and the backup {BackupName} is unusable ({onlyBackupProblem}); starting from fresh keys.");
            }
            return;
        }
        _warn($"Saved keys file {FileName} is unusable ({problem}); it is set aside.");
        SetAside(main);
        _ints.Clear();
        _floats.Clear();
        if (TryRead(backup, out bytes, out var backupProblem))
        {
            _warn($"Saved keys restored from {BackupName} ({_ints.Count + _floats.Count} keys).");
            _lastGood = bytes;
            _dirty = true;
        }
        else
        {
            _warn(backupProblem is null
                ? "No backup of the saved keys exists; starting from fresh keys."
                : $"The backup {BackupName} is unusable too ({backupProblem}); starting from fresh keys.");
        }
    }

    /// <summary>Reads and parses a file into the maps. problem is null when the file does not exist.</summary>
    private bool TryRead(string path, out byte[] bytes, out string? problem)
    {
        if (!DataFile.TryReadBytes(path, DataFile.SmallFileCap, out bytes, out problem)) return false;
        if (DataFile.DecodeUtf8(bytes, out problem) is null) return false;
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        try
        {
            using var doc = DataFile.ParseJson(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out var v))
            { problem = "no version number"; return false; }
            if (v != Version) { problem = $"version {v} is not one this game reads"; return false; }
            if (root.TryGetProperty("ints", out var ie))
            {
                if (ie.ValueKind != JsonValueKind.Object) { problem = "\"ints\" is not an object"; return false; }
                foreach (var p in ie.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var iv)) ints[p.Name] = iv;
                    else _warn($"Saved key '{p.Name}' skipped: {Describe(p.Value)} is not a whole number.");
                }
            }
            if (root.TryGetProperty("floats", out var fe))
            {
                if (fe.ValueKind != JsonValueKind.Object) { problem = "\"floats\" is not an object"; return false; }
                foreach (var p in fe.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var fv) && float.IsFinite(fv)) floats[p.Name] = fv;
                    else _warn($"Saved key '{p.Name}' skipped: {Describe(p.Value)} is not a number.");
                }
            }
        }
        catch (Exception ex) when (DataFile.IsBadContent(ex))
        {
            // A key written as an escape that names no character ("\uDFAA") cannot become a string.
            problem = "not valid JSON: " + ex.Message;
            return false;
        }
        _ints.Clear();
        _floats.Clear();
        foreach (var kv in ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in floats) _floats[kv.Key] = kv.Value;
        return true;
    }

    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private void SetAside(string path) => SafeFile.SetAside(path, _info, _warn);

    /// <summary>Serialises the keys (sorted, so the file is stable and diffable).</summary>
    public byte[] Serialize() => SafeFile.JsonObject(w =>
    {
        w.WriteNumber("version", Version);
        w.WriteStartObject("ints");
        foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var kv in _floats.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // Keep a decimal point so readers see a float even for whole values.
            var text = kv.Value.ToString("R", CultureInfo.InvariantCulture);
            if (!text.Contains('.', StringComparison.Ordinal) && !text.Contains('E', StringComparison.Ordinal)) text += ".0";
            w.WritePropertyName(kv.Key);
            w.WriteRawValue(text, skipInputValidation: true);
        }
        w.WriteEndObject();
    });

    /// <summary>Writes pending changes to disk. Returns false (and keeps them pending) if the disk refused.</summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        if (_dir is null) { _dirty = false; return true; }
        var bytes = Serialize();
        try
        {
            Directory.CreateDirectory(_dir);
            if (_lastGood is not null) WriteBackup(_lastGood);
            WriteAtomically(Path.Combine(_dir, FileName), bytes);
            _lastGood = bytes;
            _dirty = false;
            IsSaving = true;
            FlushCount++;
            if (_writeFailedLogged) _info("Saved keys are being written again.");
            _writeFailedLogged = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedLogged) _warn($"Saved keys could not be written to '{_dir}' ({ex.Message}); they are kept in memory and retried.");
            _writeFailedLogged = true;
            IsSaving = false;
            return false;
        }
    }

    /// <summary>
    /// The backup is a second copy, not the saved keys themselves: one that cannot be written (a
    /// folder or a locked file in its place) is said once and the keys are still saved.
    /// </summary>
    private void WriteBackup(byte[] lastGood)
    {
        try
        {
            WriteAtomically(Path.Combine(_dir!, BackupName), lastGood);
            _backupFailedLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_backupFailedLogged) _warn($"The backup {BackupName} could not be written ({ex.Message}); the saved keys are still written.");
            _backupFailedLogged = true;
        }
    }

    private static void WriteAtomically(string path, byte[] bytes) => SafeFile.WriteAtomically(path, bytes);

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}

/// <summary>The saved keys of the current game, for components.</summary>
public static class Prefs
{
    public static int GetInt(string key) => Game.Current.Prefs.GetInt(key);
    public static float GetFloat(string key) => Game.Current.Prefs.GetFloat(key);
    public static void SetInt(string key, int value) => Game.Current.Prefs.SetInt(key, value);
    public static void SetFloat(string key, float value) => Game.Current.Prefs.SetFloat(key, value);
}
