using System.Text.Json;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Storage;

/// <summary>
/// The player's settings, beside the saved keys in <c>settings.json</c>, one JSON object per part
/// of the platform that keeps some (the controls, the window):
/// <code>{"version": 1, "bindings": {"jump": {"keys": ["Space"], "pads": ["South"]}}, "display": {"vsync": true}}</code>
/// Each part registers its section with a reader and a writer; the reader gets the section as
/// found (or nothing), so a part decides itself what an unknown name in it means. A change marks
/// the file and it is written at the end of that frame as the saved keys are: temporary file, sync,
/// rename. A file that cannot be read at all is set aside (<c>settings.json.bad-N</c>) and every
/// part starts from its defaults; a section nobody reads (a newer game's) is kept as it was.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    private const int Version = 1;

    private readonly string? _dir;
    private readonly Action<string> _info;
    private readonly Action<string> _warn;
    private readonly Dictionary<string, JsonElement> _found = new(StringComparer.Ordinal);
    private readonly List<(string Name, Action<Utf8JsonWriter> Write)> _sections = [];
    private bool _dirty;
    private bool _writeFailedLogged;
    private int _retryFrame;

    public SettingsFile(string? dataDir, Action<string> info, Action<string> warn)
    {
        _dir = dataDir;
        _info = info;
        _warn = warn;
        if (_dir is not null) Load();
    }

    /// <summary>The file of a game (made on first use, written at the end of every frame that changed it).</summary>
    public static SettingsFile Of(Game game) => game.Services.Get<SettingsFile>() ?? Make(game);

    private static SettingsFile Make(Game game) => game.Services.GetOrAdd(() =>
    {
        var file = new SettingsFile(game.Settings.DataDir, game.Log.Info, game.Log.Warn);
        game.FrameEnding += g => file.FlushAtFrameEnd(g.Time.FrameCount);
        return file;
    });

    public string? PathOnDisk => _dir is null ? null : Path.Combine(_dir, FileName);
    public bool IsDirty => _dirty;

    /// <summary>
    /// Takes a section: <paramref name="read"/> is called at once with what the file holds for it
    /// (null when nothing), and <paramref name="write"/> whenever the file is written.
    /// </summary>
    public void Register(string section, Action<JsonElement?> read, Action<Utf8JsonWriter> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(section);
        _sections.RemoveAll(s => s.Name == section);
        _sections.Add((section, write));
        read(_found.TryGetValue(section, out var e) ? e : null);
    }

    /// <summary>A registered section changed: the file is written at the end of the frame.</summary>
    public void MarkDirty() => _dirty = true;

    private void Load()
    {
        var path = Path.Combine(_dir!, FileName);
        if (!DataFile.TryReadBytes(path, DataFile.SmallFileCap, out var bytes, out var problem))
        {
            if (problem is not null) SetAsideBroken(path, problem);
            return;
        }
        if (DataFile.DecodeUtf8(bytes, out problem) is null) { SetAsideBroken(path, problem!); return; }
        try
        {
            using var doc = DataFile.ParseJson(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { SetAsideBroken(path, "not a JSON object"); return; }
            if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var v)) { SetAsideBroken(path, "no version number"); return; }
            if (v != Version) { SetAsideBroken(path, $"version {v} is not one this game reads"); return; }
            foreach (var p in root.EnumerateObject())
                if (p.Name != "version") _found[p.Name] = p.Value.Clone();
        }
        catch (Exception ex) when (DataFile.IsBadContent(ex))
        {
            _found.Clear();
            SetAsideBroken(path, "not valid JSON: " + ex.Message);
        }
    }

    private void SetAsideBroken(string path, string problem)
    {
        _warn($"Settings file {FileName} is unusable ({problem}); the settings start from their defaults.");
        SafeFile.SetAside(path, _info, _warn);
    }

    public byte[] Serialize() => SafeFile.JsonObject(w =>
    {
        w.WriteNumber("version", Version);
        foreach (var (name, write) in _sections)
        {
            w.WritePropertyName(name);
            write(w);
        }
        foreach (var (name, element) in _found)
        {
            if (_sections.Exists(s => s.Name == name)) continue;
            w.WritePropertyName(name);
            element.WriteTo(w);
        }
    });

    /// <summary>Writes pending changes; false (and still pending) when the disk refused.</summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        if (_dir is null) { _dirty = false; return true; }
        try
        {
            Directory.CreateDirectory(_dir);
            SafeFile.WriteAtomically(Path.Combine(_dir, FileName), Serialize());
            _dirty = false;
            if (_writeFailedLogged) _info("Settings are being written again.");
            _writeFailedLogged = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedLogged) _warn($"Settings could not be written to '{_dir}' ({ex.Message}); they are kept for this run and retried.");
            _writeFailedLogged = true;
            return false;
        }
    }

    private void FlushAtFrameEnd(int frame)
    {
        // A disk that refuses is asked again about once a second, not every frame.
        if (!_dirty || frame < _retryFrame) return;
        if (!Flush()) _retryFrame = frame + 60;
    }
}
