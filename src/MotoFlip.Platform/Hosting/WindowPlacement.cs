using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using Raylib_cs;

namespace MotoFlip.Platform.Hosting;

/// <summary>
/// The window as the player left it and as the settings ask: the size, position and mode it had
/// when it closed (unless the command line names them), made to fit a smaller display; full
/// screen from the settings, F11 or Alt+Enter; vsync; the frame-rate counter; and the focus,
/// which holds the game's time while the window is in the background.
/// </summary>
internal sealed class WindowPlacement
{
    private readonly Game _game;
    private readonly HostOptions _options;
    private readonly DisplaySettings _display;
    private int _applied;
    private bool _hadFocus;
    private (int X, int Y)? _lastPosition;
    private (int, int) _lastSeen;
    private bool _wasFullscreen;

    public WindowPlacement(Game game, HostOptions options)
    {
        _game = game;
        _options = options;
        _display = DisplaySettings.Of(game);
    }

    /// <summary>The size to open the window at and whether it starts full screen.</summary>
    public (int Width, int Height, bool Fullscreen) Opening() =>
        (_options.SizeGiven || !_display.HasSavedSize ? _options.Width : _display.Width,
         _options.SizeGiven || !_display.HasSavedSize ? _options.Height : _display.Height,
         _options.ModeGiven ? _options.Fullscreen : _display.Fullscreen || _options.Fullscreen);

    /// <summary>Right after the window opened: fit it to its display, put it back where it was, set vsync and the mode.</summary>
    public void Opened(bool fullscreen)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (fw, fh) = Fit(w, h);
        if ((fw, fh) != (w, h)) Raylib.SetWindowSize(fw, fh);
        if (!_options.SizeGiven && _display.X is { } x && _display.Y is { } y && mw > 0 && mh > 0)
        {
            // Only a place where the window is wholly on a display: a display taken away since
            // would otherwise leave it out of sight.
            var origin = Raylib.GetMonitorPosition(monitor);
            var px = Math.Clamp(x, (int)origin.X, (int)origin.X + Math.Max(0, mw - fw));
            var py = Math.Clamp(y, (int)origin.Y, (int)origin.Y + Math.Max(0, mh - fh));
            Raylib.SetWindowPosition(px, py);
        }
        if (!_options.NoVSync) ApplyVSync();
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        _display.NoteFullscreen(fullscreen);
        _applied = _display.Revision;
        _lastSeen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _wasFullscreen = fullscreen;
    }

    /// <summary>Before each frame: the focus decides whether the game's time runs.</summary>
    public void BeforeFrame()
    {
        var focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        // A window manager that never hands the window the focus must not freeze the game: only
        // a focus once had and lost (or a minimised window) holds the time.
        _game.App.InForeground = !Raylib.IsWindowMinimized() && (focused || !_hadFocus);
    }

    /// <summary>After each frame: the full-screen keys, then whatever the settings changed.</summary>
    public void AfterFrame()
    {
        if (FullScreenKeyPressed())
        {
            Raylib.ToggleBorderlessWindowed();
            _display.NoteFullscreen(IsFullscreen);
        }
        var changed = _display.Revision != _applied;
        if (changed)
        {
            _applied = _display.Revision;
            if (_display.Fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
            if (!_options.NoVSync) ApplyVSync();
        }
        var fullscreen = IsFullscreen;
        // A size chosen while in full screen is taken when the window leaves it.
        if (!fullscreen && (changed || _wasFullscreen)) ApplySize();
        if (!fullscreen)
        {
            var p = Raylib.GetWindowPosition();
            _lastPosition = ((int)p.X, (int)p.Y);
            var seen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A size seen for the first time is the window's own (a drag, or an asked size arriving).
            // (Not in a run whose size the command line chose: that size is for the one run.)
            if (seen != _lastSeen && !_wasFullscreen && !_options.SizeGiven) _display.NoteSize(seen.Item1, seen.Item2);
            _lastSeen = seen;
        }
        _wasFullscreen = fullscreen;
    }

    /// <summary>
    /// F11 or Alt+Enter this frame. A replay's input is the recording's: a full-screen key pressed
    /// while it was recorded is not the watcher's, so while one plays only the real keyboard works
    /// the window.
    /// </summary>
    private bool FullScreenKeyPressed()
    {
        if (_game.Replays.Playing)
            return Raylib.IsKeyPressed(KeyboardKey.F11)
                || ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter));
        var input = _game.Input;
        return input.GetKeyDown(Key.F11) || ((input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)) && input.GetKeyDown(Key.Enter));
    }

    private void ApplySize()
    {
        if ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) == (_display.Width, _display.Height)) return;
        var (w, h) = Fit(_display.Width, _display.Height);
        Raylib.SetWindowSize(w, h);
        _lastSeen = (w, h);
    }

    /// <summary>A window size made to fit the window's display, saying so when it had to shrink.</summary>
    private (int Width, int Height) Fit(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var fit = DisplaySettings.FitTo(width, height, mw, mh);
        if (fit != (width, height)) _game.Log.Info($"The display is {mw}x{mh}: a {width}x{height} window is made {fit.Width}x{fit.Height} to fit it.");
        return fit;
    }

    /// <summary>Drawn last: the frame-rate counter, bottom centre, where no control or banner sits.</summary>
    public void DrawOverlay()
    {
        if (!_display.ShowFrameRate) return;
        var text = Raylib.GetFPS() + " fps";
        var size = Math.Max(16, Raylib.GetScreenHeight() / 40);
        var width = Raylib.MeasureText(text, size);
        var x = (Raylib.GetScreenWidth() - width) / 2;
        var y = Raylib.GetScreenHeight() - size - 8;
        Raylib.DrawRectangle(x - 6, y - 3, width + 12, size + 6, new Color(0, 0, 0, 150));
        Raylib.DrawText(text, x, y, size, Color.RayWhite);
    }

    /// <summary>At close: where the window stood is kept for the next start (not when the command line chose its size).</summary>
    public void Closing()
    {
        if (_options.SizeGiven || _lastPosition is not { } p) return;
        _display.Record(p.X, p.Y);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void ApplyVSync()
    {
        if (_display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }
}
