using System.Text.Json;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Platform.Hosting;

/// <summary>
/// How the window is shown, as the player set it (full screen, size, vsync, the frame-rate
/// counter) and where it was when it closed. Kept in the settings file's "display" section; the
/// windowed host opens the window that way unless the command line says otherwise, applies a
/// change the frame after it is made, and keeps <see cref="Fullscreen"/> true to F11 and
/// Alt+Enter. Headless runs keep the values and show nothing.
/// </summary>
public sealed class DisplaySettings
{
    public const string Section = "display";
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;

    /// <summary>The window sizes the settings offer, smallest first.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    private readonly Game _game;
    private bool _fullscreen;
    private int _width = 1280, _height = 720;
    private bool _vsync = true;
    private bool _showFrameRate;

    private DisplaySettings(Game game)
    {
        _game = game;
        SettingsFile.Of(game).Register(Section, Read, Write);
    }

    public static DisplaySettings Of(Game game) => game.Services.Get<DisplaySettings>() ?? Make(game);

    private static DisplaySettings Make(Game game) => game.Services.GetOrAdd(game, static g => new DisplaySettings(g));

    /// <summary>Goes up on every change, so the host can tell there is something to apply.</summary>
    public int Revision { get; private set; }

    /// <summary>True once the settings file held a window size (a first start takes the command line's default).</summary>
    public bool HasSavedSize { get; private set; }

    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public int Width => _width;
    public int Height => _height;
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    public bool ShowFrameRate { get => _showFrameRate; set => Set(ref _showFrameRate, value); }

    /// <summary>Where the window's top-left corner was when it was last closed (null: never recorded).</summary>
    public int? X { get; private set; }
    public int? Y { get; private set; }

    /// <summary>The size the window takes when it is not full screen (kept at least <see cref="MinWidth"/>×<see cref="MinHeight"/>).</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        HasSavedSize = true;
        Changed();
    }

    /// <summary>
    /// The window was resized by hand (or took a size the settings asked for): the size is kept
    /// as the player's, without a change for the host to apply and without a write on every step
    /// of a drag (the file is written when the window closes, or with the next change).
    /// </summary>
    internal void NoteSize(int width, int height)
    {
        if (width < MinWidth || height < MinHeight || (width == _width && height == _height)) return;
        (_width, _height, HasSavedSize) = (width, height, true);
    }

    /// <summary>The host records where the window stood when it closed.</summary>
    public void Record(int x, int y)
    {
        X = x;
        Y = y;
        SettingsFile.Of(_game).MarkDirty();
    }

    /// <summary>The host's own change (F11): kept, but no change for it to apply again.</summary>
    internal void NoteFullscreen(bool on)
    {
        if (_fullscreen == on) return;
        _fullscreen = on;
        SettingsFile.Of(_game).MarkDirty();
    }

    /// <summary>
    /// A window of <paramref name="width"/>×<paramref name="height"/> made to fit a display of
    /// <paramref name="displayWidth"/>×<paramref name="displayHeight"/>: one bigger than the display
    /// keeps its shape and shrinks to the display less a margin for its panels and the window's frame.
    /// </summary>
    public static (int Width, int Height) FitTo(int width, int height, int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return (width, height);
        // A window that fits stays as it is (a 1280×720 window on a 1280×720 display included).
        if (width <= displayWidth && height <= displayHeight) return (width, height);
        var maxW = Math.Max(320, displayWidth - 40);
        var maxH = Math.Max(180, displayHeight - 80);
        var scale = Math.Min(maxW / (double)width, maxH / (double)height);
        return (Math.Max(320, (int)(width * scale)), Math.Max(180, (int)(height * scale)));
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        Revision++;
        SettingsFile.Of(_game).MarkDirty();
    }

    private void Read(JsonElement? section)
    {
        if (section is not { } s) return;
        if (s.ValueKind != JsonValueKind.Object)
        {
            _game.Log.Warn($"Settings: \"{Section}\" is not an object; the window keeps its defaults.");
            return;
        }
        foreach (var p in s.EnumerateObject())
        {
            var ok = p.Name switch
            {
                "fullscreen" => ReadBool(p.Value, ref _fullscreen),
                "vsync" => ReadBool(p.Value, ref _vsync),
                "frameRateCounter" => ReadBool(p.Value, ref _showFrameRate),
                "width" or "height" or "x" or "y" => p.Value.TryGetInt32(out _),
                _ => false,
            };
            if (!ok) _game.Log.Warn($"Settings: \"{Section}\" has {(p.Name is "fullscreen" or "vsync" or "frameRateCounter" or "width" or "height" or "x" or "y" ? "a bad value for" : "no setting named")} \"{p.Name}\"; it is skipped.");
        }
        if (s.TryGetProperty("width", out var w) && w.TryGetInt32(out var wi) && s.TryGetProperty("height", out var h) && h.TryGetInt32(out var hi))
        {
            if (wi >= MinWidth && hi >= MinHeight && wi <= MaxSide && hi <= MaxSide) (_width, _height, HasSavedSize) = (wi, hi, true);
            else _game.Log.Warn($"Settings: the window size {wi}x{hi} is not one a window can have ({MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}); the window opens at its usual size.");
        }
        if (s.TryGetProperty("x", out var x) && x.TryGetInt32(out var xi) && s.TryGetProperty("y", out var y) && y.TryGetInt32(out var yi))
            (X, Y) = (xi, yi);
    }

    private static bool ReadBool(JsonElement e, ref bool field)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = e.GetBoolean();
        return true;
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("fullscreen", _fullscreen);
        w.WriteNumber("width", _width);
        w.WriteNumber("height", _height);
        if (X is { } x && Y is { } y)
        {
            w.WriteNumber("x", x);
            w.WriteNumber("y", y);
        }
        w.WriteBoolean("vsync", _vsync);
        w.WriteBoolean("frameRateCounter", _showFrameRate);
        w.WriteEndObject();
    }
}
