using System.Globalization;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Hosting;

/// <summary>Which draw layers the window draws: the 3D world (layers below 100), the UI and overlays (100 and up).</summary>
public enum DrawLayers { All, World, Ui }

/// <summary>A command-line switch of the game's own (it takes no value), listed by --help.</summary>
public sealed record GameSwitch(string Name, string Help);

/// <summary>The command line, the same for the windowed and the headless host.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Scene { get; init; }
    public string? InputFile { get; init; }
    /// <summary>The option that plays a recorded run back (the game starts itself with it to show one).</summary>
    public const string ReplayOption = "--replay";
    /// <summary>A recorded run to play back instead of playing.</summary>
    public string? ReplayFile { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Seed { get; init; } = 1;
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Uncapped { get; init; }
    /// <summary>Frames a second: the window's frame cap (without vsync) or the headless host's frame step; null keeps the host's own.</summary>
    public int? Fps { get; init; }
    /// <summary>The window does not wait for the display: uncapped, or paced at a frame rate of its own.</summary>
    public bool NoVSync => Uncapped || Fps is not null;
    /// <summary>--size was given: this run's window size is the command line's, not the one kept from the last run.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>--windowed or --fullscreen was given: likewise for the window's mode.</summary>
    public bool ModeGiven { get; init; }
    /// <summary>The game's own switches that were given (see <see cref="GameSwitch"/>).</summary>
    public IReadOnlyList<string> Switches { get; init; } = [];
    public bool ShowHelp { get; init; }
    /// <summary>This run's graphics quality; null keeps the saved choice (or the renderer's suggestion).</summary>
    public GraphicsQuality? Quality { get; init; }
    /// <summary>Which draw layers the window draws; anything but all is for measuring what each costs.</summary>
    public DrawLayers Draw { get; init; } = DrawLayers.All;

    public const string Usage = """
        Usage: MotoFlip [options]
          --data-dir DIR     where saved keys, the log and analytics live (default: the per-user data folder)
          --headless         no window, no sound; fixed 1/60 s frames (1/N s with --fps N) as fast as the machine runs
          --frames N         stop after N frames
          --seconds S        stop after S seconds of game time
          --scene NAME|INDEX start in this scene instead of the splash
          --input FILE       play a scripted input file (TIME EVENT ARGS per line)
          --replay FILE      play a recorded run back (in a folder of its own: nothing of the player's is written)
          --screenshot PATH  save a PNG of the last frame (windowed host)
          --seed N           seed of the random source (default 1)
          --windowed         start in a window (the default)
          --fullscreen       start in full screen
          --size WxH         window (or headless screen) size, default 1280x720
          --uncapped         no vsync and no frame cap; frame-time statistics go to the log at exit
          --fps N            N frames a second (1 to 1000): the window's cap, without vsync (statistics to the log at exit), or the headless frame step
          --quality Q        graphics quality for this run: low, medium, high or auto (default: the saved choice, else chosen from the renderer)
          --draw LAYERS      draw only the 3D world (world) or only the UI (ui), for measuring; default all
          --help             this text
        """;

    /// <summary>The help text with the game's own switches after the platform's options.</summary>
    public static string UsageWith(IEnumerable<GameSwitch> switches) =>
        Usage + string.Concat(switches.Select(s => $"\n  {s.Name,-18} {s.Help}"));

    /// <summary>
    /// Parses the command line; a switch of <paramref name="gameSwitches"/> is collected in
    /// <see cref="Switches"/>. Throws <see cref="ArgumentException"/> with a clear message on bad options.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<GameSwitch>? gameSwitches = null)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {a} needs a value.");
                var value = args[++i];
                // An empty path or name (an unset shell variable) is no value: it would name the working folder or nothing.
                if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"Option {a} needs a value, not an empty one.");
                return value;
            }
            switch (a)
            {
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    var fv = Value();
                    if (!int.TryParse(fv, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException($"--frames takes a whole number of frames above 0, not '{fv}'.");
                    o = o with { Frames = frames };
                    break;
                case "--seconds":
                    var sv = Value();
                    if (!double.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !double.IsFinite(secs) || secs <= 0)
                        throw new ArgumentException($"--seconds takes a number of seconds above 0, not '{sv}'.");
                    o = o with { Seconds = secs };
                    break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--input": o = o with { InputFile = Value() }; break;
                case ReplayOption: o = o with { ReplayFile = Value() }; break;
                case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                case "--seed":
                    var seedText = Value();
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException($"--seed takes a whole number, not '{seedText}'.");
                    o = o with { Seed = seed };
                    break;
                case "--windowed": o = o with { Fullscreen = false, Headless = false, ModeGiven = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true, ModeGiven = true }; break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT in pixels (64 to 16384), not '{size}'.");
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--fps":
                    var rv = Value();
                    if (!int.TryParse(rv, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps < 1 || fps > 1000)
                        throw new ArgumentException($"--fps takes a whole number of frames a second from 1 to 1000, not '{rv}'.");
                    o = o with { Fps = fps };
                    break;
                case "--quality":
                    var qv = Value();
                    if (!GraphicsSettings.TryParse(qv, out var quality))
                        throw new ArgumentException($"--quality takes low, medium, high or auto, not '{qv}'.");
                    o = o with { Quality = quality };
                    break;
                case "--draw":
                    var dv = Value();
                    o = o with
                    {
                        Draw = dv switch
                        {
                            "all" => DrawLayers.All,
                            "world" => DrawLayers.World,
                            "ui" => DrawLayers.Ui,
                            _ => throw new ArgumentException($"--draw takes all, world or ui, not '{dv}'."),
                        },
                    };
                    break;
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                default:
                    if (gameSwitches?.Any(s => s.Name == a) != true) throw new ArgumentException($"Unknown option '{a}'. Try --help.");
                    if (!o.Switches.Contains(a)) o = o with { Switches = [.. o.Switches, a] };
                    break;
            }
        }
        if (o.Uncapped && o.Fps is not null) throw new ArgumentException("--uncapped and --fps both set the frame rate; give one.");
        return o;
    }

    /// <summary>The folder for saved keys when --data-dir is not given.</summary>
    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "MotoFlip");
    }
}
