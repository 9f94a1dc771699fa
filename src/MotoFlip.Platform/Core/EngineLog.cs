using System.Globalization;
using System.Text;

namespace MotoFlip.Platform.Core;

/// <summary>
/// The engine log: one line per message, stamped with the unscaled game time, written to standard
/// output and to <c>log.txt</c> in the data folder (the previous run's log is kept as
/// <c>log.prev.txt</c>). Line breaks inside a message are folded so every entry stays one line,
/// and other control characters are written as escapes.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly Func<double> _clock;
    private StreamWriter? _file;
    private readonly List<string>? _memory;

    public EngineLog(Func<double> clock, string? dataDir, bool echoToConsole = true, bool keepInMemory = false)
    {
        _clock = clock;
        EchoToConsole = echoToConsole;
        if (keepInMemory) _memory = [];
        if (dataDir is null) return;
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "log.txt");
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, "log.prev.txt"), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Write("WARN", $"Log file unavailable in '{dataDir}': {ex.Message}. Logging to standard output only.");
        }
    }

    public bool EchoToConsole { get; set; }
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>Every line of this run, when the log was made with <c>keepInMemory</c> (tests).</summary>
    public IReadOnlyList<string> Lines => _memory ?? (IReadOnlyList<string>)[];

    public event Action<string>? LineWritten;

    public void Info(string message) => Write(null, message);

    public void Warn(string message)
    {
        WarningCount++;
        Write("WARN", message);
    }

    public void Error(string message)
    {
        ErrorCount++;
        Write("ERROR", message);
    }

    private void Write(string? severity, string message)
    {
        var text = Printable(message.Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' '));
        var line = string.Create(CultureInfo.InvariantCulture, $"[{_clock(),9:F3}] {(severity is null ? "" : severity + ": ")}{text}");
        lock (this)
        {
            _memory?.Add(line);
            if (EchoToConsole) Console.Out.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>
    /// Control characters from outside (a file's key, a script's line) are written as escapes: an
    /// ESC sequence in the log would move a terminal's cursor or clear its screen.
    /// </summary>
    private static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>The current game's log, for components.</summary>
public static class Log
{
    public static void Info(string message) => Game.Current.Log.Info(message);
    public static void Warn(string message) => Game.Current.Log.Warn(message);
    public static void Error(string message) => Game.Current.Log.Error(message);
}
