using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MotoFlip.Platform.Core;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4 }

/// <summary>Facts about the machine, as the ad service and input read them. Settable for tests.</summary>
public sealed class DeviceInfo
{
    public int SystemMemoryMb { get; set; } = ReadSystemMemoryMb();
    public int GraphicsMemoryMb { get; set; } = 1024;
    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    private static int ReadSystemMemoryMb()
    {
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }
}

/// <summary>How links leave the game. The desktop hands them to the system opener; tests record them.</summary>
public interface ILinkOpener
{
    void Open(Uri uri);
}

/// <summary>Starts the desktop's URL handler with the link as one argument (no shell involved).</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void Open(Uri uri)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo("explorer.exe")
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        psi.ArgumentList.Add(uri.AbsoluteUri);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var _ = Process.Start(psi);
    }
}

/// <summary>Keeps opened links in a list instead of launching anything (headless runs, tests).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<Uri> Opened { get; } = [];
    public void Open(Uri uri) => Opened.Add(uri);
}

/// <summary>How the game starts another copy of itself (to play something back in a window of its own). Tests record the requests.</summary>
public interface ISelfLauncher
{
    void Start(IReadOnlyList<string> arguments);
}

/// <summary>Starts this program again with the arguments (through the runtime's host when it runs as a library of it).</summary>
public sealed class SystemSelfLauncher : ISelfLauncher
{
    public void Start(IReadOnlyList<string> arguments)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("this process has no path to start again");
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            psi.ArgumentList.Add(entry);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var _ = Process.Start(psi);
    }
}

/// <summary>Keeps the requests instead of starting anything (headless runs, tests).</summary>
public sealed class RecordingSelfLauncher : ISelfLauncher
{
    public List<IReadOnlyList<string>> Started { get; } = [];
    public void Start(IReadOnlyList<string> arguments) => Started.Add(arguments);
}

/// <summary>Quitting, links and device facts.</summary>
public sealed class AppServices(Game game)
{
    public DeviceInfo Device { get; } = new();
    public ILinkOpener LinkOpener { get; set; } = new RecordingLinkOpener();
    public ISelfLauncher SelfLauncher { get; set; } = new RecordingSelfLauncher();
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// False while the window is in the background (it lost the focus or was minimised), as a
    /// phone's app sent away: the game's clocks hold (no time passes, nothing moves, no sequence
    /// runs on) and its sound is silent, until the window is back. The windowed host sets it.
    /// </summary>
    public bool InForeground
    {
        get => _inForeground;
        set
        {
            if (_inForeground == value) return;
            _inForeground = value;
            game.Log.Info(value ? "Window back in the foreground: the game goes on." : "Window in the background: the game's time is held.");
        }
    }

    private bool _inForeground = true;

    private volatile string? _stopSignal;
    private bool _stopLogged;

    /// <summary>Asks the frame loop to end after the current frame. Safe from any thread (signal handlers run on their own).</summary>
    public void RequestStop(string why) => _stopSignal ??= why;

    /// <summary>True once a stop was asked for; the first call on the game's thread logs why.</summary>
    public bool TakeStopRequest()
    {
        var why = _stopSignal;
        if (why is null) return false;
        if (!_stopLogged) game.Log.Info($"Stopping: {why}. The saved keys are written and the game ends.");
        _stopLogged = true;
        return true;
    }

    public void Quit()
    {
        game.Log.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>Opens an http or https link; anything else is refused and logged. Returns whether it was handed on.</summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebLink(url, out var uri))
        {
            game.Log.Warn($"Link refused (only http and https links open): '{Sanitize(url)}'.");
            return false;
        }
        try
        {
            LinkOpener.Open(uri);
            game.Log.Info($"Opening link {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            game.Log.Warn($"Link could not be opened ({ex.Message}): {uri.AbsoluteUri}");
            return false;
        }
    }

    public static bool TryParseWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (var ch in url)
            if (!IsVisible(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        // "https://shop.example@evil.example/" leads somewhere other than it reads: the part
        // before '@' is a user name, and the host is what follows.
        if (parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// A character a player can see in a link. Zero-width spaces, direction marks and other
    /// format characters (and unassigned or private ones) make a host look like one it is not.
    /// </summary>
    private static bool IsVisible(char ch)
    {
        if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        return char.GetUnicodeCategory(ch) is not (System.Globalization.UnicodeCategory.Format or
            System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned);
    }

    private static string Sanitize(string? s)
    {
        if (s is null) return "(none)";
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());
        return clean;
    }
}

/// <summary>Quitting, links and device facts for components.</summary>
public static class App
{
    public static void Quit() => Game.Current.App.Quit();
    public static bool OpenUrl(string url) => Game.Current.App.OpenUrl(url);
    public static DeviceInfo Device => Game.Current.App.Device;
}
