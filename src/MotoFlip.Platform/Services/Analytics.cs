using System.Globalization;
using System.Text;
using System.Text.Json;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Services;

/// <summary>
/// The analytics service: the standard game-start event and named custom events with integer
/// parameters. Each event is one JSON line <c>{"time":..., "name":..., "parameters":{...}}</c>
/// appended to <c>analytics.jsonl</c> in the data folder (kept in memory when there is none) and
/// one line in the log. A bad name is refused with a warning; a file that cannot be written is
/// reported once and the events stay in memory. A file past 4 MB becomes <c>analytics.prev.jsonl</c>
/// (replacing the older one) and a new file is started, so the folder does not grow without bound.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The file before the last rotation; only one older file is kept.</summary>
    public const string OlderFileName = "analytics.prev.jsonl";
    /// <summary>Above this size the file is rotated before the next event (a year of play is far less).</summary>
    public const long RotateAtBytes = 4 << 20;
    public const string GameStartEvent = "game_start";
    public const int MaxNameLength = 100;
    private const int KeptInMemory = 1000;

    private readonly EngineLog _log;
    private readonly string? _path;
    private readonly List<AnalyticsEvent> _recent = [];
    private bool _fileBroken;
    private long _fileBytes = -1;

    public AnalyticsService(string? dataDir, EngineLog log)
    {
        _log = log;
        if (dataDir is not null) _path = Path.Combine(dataDir, FileName);
    }

    /// <summary>The wall clock events are stamped with (tests fix it).</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Where the events go, or null when they stay in memory.</summary>
    public string? FilePath => _path;

    /// <summary>The last events of this run (up to 1000), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Recent => _recent;

    /// <summary>The standard event a game sends when it starts ("game_start", no parameters).</summary>
    public void LogGameStart() => LogEvent(GameStartEvent);

    public void LogEvent(string name, string parameter, int value) => LogEvent(name, new Dictionary<string, int> { [parameter] = value });

    /// <summary>Sends a custom event. Parameters with a bad name are dropped (with a warning); the event still goes.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, int>? parameters = null)
    {
        if (!IsValidName(name))
        {
            _log.Warn($"Analytics event refused: the name '{Printable(name)}' is empty, too long or has control characters.");
            return;
        }
        var kept = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (parameters is not null)
        {
            foreach (var (key, value) in parameters)
            {
                if (IsValidName(key)) kept[key] = value;
                else _log.Warn($"Analytics event '{name}': parameter '{Printable(key)}' dropped (bad name).");
            }
        }
        var ev = new AnalyticsEvent(Clock(), name, kept);
        _recent.Add(ev);
        if (_recent.Count > KeptInMemory) _recent.RemoveAt(0);
        _log.Info("Analytics event " + ev.Describe());
        Append(ev.ToJsonLine());
    }

    private void Append(string line)
    {
        if (_path is null || _fileBroken) return;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            if (_fileBytes < 0) _fileBytes = File.Exists(_path) ? new FileInfo(_path).Length : 0;
            if (_fileBytes + bytes.Length > RotateAtBytes)
            {
                // The events are for looking back over recent play, not an archive: one older file is kept.
                File.Move(_path, Path.Combine(Path.GetDirectoryName(_path)!, OlderFileName), overwrite: true);
                _fileBytes = 0;
                _log.Info($"Analytics events: {FileName} was full and is now {OlderFileName}; a new one is started.");
            }
            using var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            _fileBytes += bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileBroken = true;
            _log.Warn($"Analytics events cannot be written to '{_path}' ({ex.Message}); they are kept in memory from now on.");
        }
    }

    public static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxNameLength && !name.Any(char.IsControl);

    private static string Printable(string? s) =>
        s is null ? "(none)" : new string(s.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>Reads the events of a file written by this service; lines that do not parse (a torn last line) are skipped.</summary>
    public static List<AnalyticsEvent> ReadFile(string path)
    {
        var list = new List<AnalyticsEvent>();
        foreach (var line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var parameters = new SortedDictionary<string, int>(StringComparer.Ordinal);
                foreach (var p in root.GetProperty("parameters").EnumerateObject()) parameters[p.Name] = p.Value.GetInt32();
                list.Add(new AnalyticsEvent(root.GetProperty("time").GetDateTimeOffset(), root.GetProperty("name").GetString() ?? "", parameters));
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                // A line cut short by a kill; the rest of the file is still good.
            }
        }
        return list;
    }
}

/// <summary>One analytics event as it was sent.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Name, IReadOnlyDictionary<string, int> Parameters)
{
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", Name);
            w.WriteStartObject("parameters");
            foreach (var (k, v) in Parameters) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public string Describe() =>
        Parameters.Count == 0 ? Name : Name + " (" + string.Join(", ", Parameters.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} = {p.Value}"))) + ")";
}

/// <summary>The current game's analytics, for components. Without the service installed, events are dropped.</summary>
public static class Analytics
{
    private static AnalyticsService? Service => Game.CurrentOrNull?.Services.Get<AnalyticsService>();

    public static void LogGameStart() => Service?.LogGameStart();
    public static void LogEvent(string name, string parameter, int value) => Service?.LogEvent(name, parameter, value);
    public static void LogEvent(string name, IReadOnlyDictionary<string, int>? parameters = null) => Service?.LogEvent(name, parameters);
}
