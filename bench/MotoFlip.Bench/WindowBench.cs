using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace MotoFlip.Bench;

/// <summary>
/// What a frame costs in the real window: the game run as a child process (uncapped, no vsync)
/// in each asked-for scene, on one software-GL thread (<c>LP_NUM_THREADS=1</c>) and on the
/// default threads, reading the median frame time the game logs at exit; the HUD's own cost as
/// the whole frame less the world drawn alone (<c>--draw world</c>); and the peak resident memory
/// of an autopilot ride. With <c>--before REV</c> the same runs are made, interleaved, with the
/// game built from another commit, so a change is measured as a ratio on the same machine in the
/// same minutes. Run it under a display, e.g.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/MotoFlip.Bench -- window --before HEAD~1</c>.
/// </summary>
internal sealed partial class WindowBench : IBench
{
    public string Name => "window";
    public string About => "windowed frames under a display: ms a frame and fps per scene on 1 and default GL threads, HUD cost, peak RSS in a ride (--before REV, --scenes A,B:BUTTON, --seconds S, --repeat N, --size WxH, --quality Q, --ride S, --threads 1,default)";

    private sealed record Build(string Label, string Exe, bool KnowsDrawOption);

    /// <summary>
    /// One run: its median frame; the mean, 95th percentile and slowest frame (a hitch every few
    /// frames shows there, not in the median); and the processor time a frame. 0 where the build
    /// does not log it.
    /// </summary>
    private sealed record RunResult(double MedianMs, int Frames, double PeakRssMb, bool Ok, double CpuMs = 0, double MeanMs = 0, double P95Ms = 0, double MaxMs = 0);

    public int Run(string[] args)
    {
        var a = new BenchArgs(args, "--before", "--scenes", "--seconds", "--repeat", "--size", "--quality", "--ride", "--threads");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\" ...");
            return 2;
        }
        var scenes = a.Text("--scenes", "GamePlay1,GamePlay2,MainMenu,MainMenu:GarageButton").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var seconds = a.Number("--seconds", 4.0);
        var repeats = Math.Max(1, a.Whole("--repeat", 3));
        var size = a.Text("--size", "1280x720");
        var rideSeconds = a.Number("--ride", 30.0);
        var threadSets = a.Text("--threads", "1,default").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var quality = a.Value("--quality");

        var builds = new List<Build>();
        if (a.Value("--before") is { } rev)
        {
            var exe = BuildRevision(rev);
            if (exe is null) return 1;
            builds.Add(new Build($"before ({rev})", exe, KnowsDraw(exe)));
        }
        var self = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "MotoFlip.exe" : "MotoFlip");
        builds.Add(new Build(quality is null ? "after" : $"after ({quality})", self, true));
        var afterArgs = quality is null ? Array.Empty<string>() : ["--quality", quality];

        Console.WriteLine($"window: {size}, {seconds:F0} s of game time a run (frames after the first five), median of {repeats}; renderer from the display's GL ({Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "default driver"})");
        // Runs are interleaved build by build, so a busy minute on the machine hits both alike.
        var results = new Dictionary<(string Scene, string Threads, string Draw, Build Build), List<RunResult>>();
        for (var rep = 0; rep < repeats; rep++)
        {
            foreach (var scene in scenes)
                foreach (var threads in threadSets)
                    foreach (var draw in new[] { "all", "world" })
                    {
                        if (draw == "world" && threads != "1") continue;
                        foreach (var b in builds)
                        {
                            if (draw != "all" && !b.KnowsDrawOption) continue;
                            List<string> gameArgs = [.. SceneArgs(scene), "--seconds", Fmt(seconds), "--uncapped", "--size", size];
                            if (draw != "all") gameArgs.AddRange(["--draw", draw]);
                            if (b.Exe == self) gameArgs.AddRange(afterArgs);
                            var r = RunGame(b.Exe, gameArgs, threads);
                            var key = (scene, threads, draw, b);
                            if (!results.TryGetValue(key, out var list)) results[key] = list = [];
                            list.Add(r);
                        }
                    }
        }

        Console.WriteLine();
        Console.WriteLine($"| scene | GL threads | {string.Join(" | ", builds.Select(b => b.Label))} |");
        Console.WriteLine($"|---|---|{string.Concat(builds.Select(_ => "---|"))}");
        foreach (var scene in scenes)
        {
            foreach (var threads in threadSets)
                Console.WriteLine($"| {scene} | {threads} | {string.Join(" | ", builds.Select(b => Cell(results, (scene, threads, "all", b))))} |");
            if (threadSets.Contains("1"))
            {
                // The HUD's own cost: the whole frame less the world drawn alone, medians of each.
                Console.WriteLine($"| {scene} HUD (all − world) | 1 | {string.Join(" | ", builds.Select(b => HudCell(results, scene, b)))} |");
            }
        }

        if (rideSeconds > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"peak resident memory in a {rideSeconds:F0} s autopilot ride of GamePlay1 (default GL threads), median of {repeats}:");
            // Interleaved too: a single ride wanders by a few megabytes (a crash and its panels, or not).
            var peaks = builds.ToDictionary(b => b, _ => new List<RunResult>());
            for (var rep = 0; rep < repeats; rep++)
                foreach (var b in builds)
                {
                    List<string> gameArgs = ["--scene", "GamePlay1", "--seconds", Fmt(rideSeconds), "--autopilot", "--size", size];
                    if (b.Exe == self) gameArgs.AddRange(afterArgs);
                    peaks[b].Add(RunGame(b.Exe, gameArgs, "default"));
                }
            foreach (var b in builds)
            {
                var mb = peaks[b].Where(r => r.PeakRssMb > 0).Select(r => r.PeakRssMb).Order().ToList();
                var failed = peaks[b].Any(r => !r.Ok) ? " (a run failed)" : "";
                Console.WriteLine(mb.Count == 0 ? $"  {b.Label}: n/a{failed}" : $"  {b.Label}: {mb[mb.Count / 2]:F0} MB (runs {string.Join(", ", mb.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}){failed}");
            }
        }
        return 0;
    }

    private static string Cell(Dictionary<(string, string, string, Build), List<RunResult>> results, (string, string, string, Build) key)
    {
        if (!results.TryGetValue(key, out var runs)) return "n/a";
        var ok = runs.Where(r => r.Ok).Select(r => r.MedianMs).Order().ToList();
        if (ok.Count == 0) return "failed";
        var ms = ok[ok.Count / 2];
        // Each figure is the median over the runs of that figure.
        string Figure(Func<RunResult, double> of, string format)
        {
            var v = runs.Where(r => r.Ok && of(r) > 0).Select(of).Order().ToList();
            return v.Count > 0 ? string.Format(CultureInfo.InvariantCulture, format, v[v.Count / 2]) : "";
        }
        // Processor time hardly moves when other programs share the machine; the wall clock does.
        return $"{ms:F1} ms, {1000 / ms:F1} fps" + Figure(r => r.MeanMs, "; mean {0:F1}") + Figure(r => r.P95Ms, ", p95 {0:F1}") + Figure(r => r.MaxMs, ", max {0:F1} ms")
            + Figure(r => r.CpuMs, " (processor {0:F1} ms)");
    }

    private static string HudCell(Dictionary<(string, string, string, Build), List<RunResult>> results, string scene, Build b)
    {
        if (!results.TryGetValue((scene, "1", "all", b), out var all) || !results.TryGetValue((scene, "1", "world", b), out var world)) return "n/a";
        double Median(List<RunResult> runs) => runs.Where(r => r.Ok).Select(r => r.MedianMs).Order().ElementAtOrDefault(runs.Count(r => r.Ok) / 2);
        return $"{Median(all) - Median(world):F1} ms";
    }

    private static string Fmt(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A scene by name, or a scene and a button tapped in it a moment after it opens
    /// (<c>MainMenu:GarageButton</c> is the garage), through a one-line input script.
    /// </summary>
    private static string[] SceneArgs(string entry)
    {
        var colon = entry.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return ["--scene", entry];
        var script = Path.Combine(Path.GetTempPath(), $"motoflip-window-bench-{Environment.ProcessId}-{entry[(colon + 1)..]}.txt");
        File.WriteAllText(script, $"0.3 tap {entry[(colon + 1)..]}\n");
        return ["--scene", entry[..colon], "--input", script];
    }

    /// <summary>Whether a build knows <c>--draw</c> (older ones stop with exit code 2 on an unknown option).</summary>
    private static bool KnowsDraw(string exe)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, ["--help"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var help = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return help.Contains("--draw", StringComparison.Ordinal);
    }

    /// <summary>
    /// One run of the game in its own data folder. The median frame time comes from the line the
    /// game logs at exit (every build since frame statistics existed writes it); the peak resident
    /// memory is read from /proc while it runs (the kernel's high-water mark only grows).
    /// </summary>
    private static RunResult RunGame(string exe, List<string> args, string threads)
    {
        var data = Path.Combine(Path.GetTempPath(), $"motoflip-window-bench-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        // A tapped-into screen (the garage) is measured itself, not the full-screen ad that may open over it.
        if (args.Contains("--input")) File.WriteAllText(Path.Combine(data, "ads.json"), """{"fillRate": 0}""");
        var psi = new ProcessStartInfo(exe, ["--data-dir", data, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        if (threads != "default") psi.Environment["LP_NUM_THREADS"] = threads;
        else psi.Environment.Remove("LP_NUM_THREADS");
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var peakKb = 0L;
        var deadline = Stopwatch.StartNew();
        while (!p.WaitForExit(50))
        {
            peakKb = Math.Max(peakKb, PeakRssKb(p.Id));
            if (deadline.Elapsed.TotalMinutes > 5)
            {
                p.Kill(true);
                break;
            }
        }
        var log = Path.Combine(data, "log.txt");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        var m = FrameStats().Match(text);
        var ok = p.ExitCode == 0 && m.Success;
        var median = m.Success ? double.Parse(m.Groups["median"].Value, CultureInfo.InvariantCulture) : 0;
        var frames = m.Success ? int.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture) : 0;
        // Older builds log no mean (and the oldest no processor time): a figure not in the line reads 0.
        double Group(string name)
        {
            if (!m.Success) return 0;
            if (name == "cpu") return m.Groups["cpu"].Success ? double.Parse(m.Groups["cpu"].Value, CultureInfo.InvariantCulture) : 0;
            var f = Regex.Match(m.Value, $@"\b{name} (?<v>[0-9.]+) ms");
            return f.Success ? double.Parse(f.Groups["v"].Value, CultureInfo.InvariantCulture) : 0;
        }
        var cpu = Group("cpu");
        if (!ok && !args.Contains("--autopilot")) Console.Error.WriteLine($"  a run failed (exit {p.ExitCode}): {string.Join(' ', args)}");
        Console.Error.WriteLine($"  {Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(exe)))}/{string.Join(' ', args)} threads={threads}: {median:F1} ms (mean {Group("mean"):F1}, p95 {Group("p95"):F1}, max {Group("max"):F1}) over {frames} frames, peak {peakKb / 1024.0:F0} MB");
        return new RunResult(median, frames, peakKb / 1024.0, ok || (args.Contains("--autopilot") && p.ExitCode == 0), cpu, Group("mean"), Group("p95"), Group("max"));
    }

    private static long PeakRssKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// The game built from another commit, taken out with <c>git archive</c> (the repository's
    /// worktrees are left alone) into a temporary folder named by the commit, built once and
    /// kept for the next run.
    /// </summary>
    private static string? BuildRevision(string rev)
    {
        var sha = Git("rev-parse", "--short=12", rev + "^{commit}")?.Trim();
        if (string.IsNullOrEmpty(sha))
        {
            Console.Error.WriteLine($"window: '{rev}' is not a commit of this repository.");
            return null;
        }
        var root = Path.Combine(Path.GetTempPath(), $"motoflip-build-{sha}");
        var exe = Path.Combine(root, "out", OperatingSystem.IsWindows() ? "MotoFlip.exe" : "MotoFlip");
        if (File.Exists(exe)) return exe;
        Directory.CreateDirectory(root);
        Console.WriteLine($"window: building {rev} ({sha}) in {root} ...");
        var top = Git("rev-parse", "--show-toplevel")!.Trim();
        var tar = Path.Combine(root, "src.tar");
        if (Git("-C", top, "archive", "--format=tar", "-o", tar, sha) is null) return null;
        if (!RunTool("tar", ["-xf", tar, "-C", root])) return null;
        if (!RunTool("dotnet", ["build", Path.Combine(root, "src", "MotoFlip", "MotoFlip.csproj"), "-c", "Release", "-o", Path.Combine(root, "out"), "-nologo", "-v", "q"]))
        {
            Console.Error.WriteLine($"window: {rev} did not build.");
            return null;
        }
        return exe;
    }

    private static string? Git(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("git", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : null;
    }

    private static bool RunTool(string tool, string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [GeneratedRegex(@"Frame times over (?<frames>\d+) frames: median (?<median>[0-9.]+) ms[^\n]*?(processor (?<cpu>[0-9.]+) ms a frame)?\.?\r?$", RegexOptions.Multiline)]
    private static partial Regex FrameStats();
}
