using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using MotoFlip.Scenes;
using MotoFlip.Soak;

namespace MotoFlip.Bench;

/// <summary>
/// The test suite's monkey for the hours a test cannot take: every seed from the splash, the
/// menu and each gameplay scene, each for SECONDS of game time, on as many threads as the
/// machine has, each with a real data folder. Any problem is printed with its seed, start and
/// time, its data folder is kept, and the exit code is 1.
/// </summary>
internal sealed class MonkeyBench : IBench
{
    public string Name => "monkey";
    public string About => "soak: a random player from every start scene; args SECONDS SEEDS (default 600 4)";

    private static readonly string[] Starts = [SceneList.Splash, SceneList.MainMenu, SceneList.GamePlay1, SceneList.GamePlay2, SceneList.GamePlay3];

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        var seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        var jobs = Enumerable.Range(1, seeds).SelectMany(seed => Starts.Select(start => (seed, start))).ToList();
        Console.WriteLine($"Monkey soak: {jobs.Count} runs ({seeds} seeds × {Starts.Length} start scenes) of {seconds:F0} s game time each.");
        var problems = new ConcurrentBag<string>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            var dir = Directory.CreateTempSubdirectory($"motoflip-monkey-{job.seed}-").FullName;
            var watch = Stopwatch.StartNew();
            string? problem;
            string seen;
            int presses;
            using (var run = new MonkeyRun(job.seed, job.start, dir))
            {
                problem = run.Play(seconds);
                seen = string.Join(", ", run.ScenesSeen);
                presses = run.Monkey.KeyPresses + run.Monkey.Taps + run.Monkey.Drags + run.Monkey.NamedTaps;
            }
            var speed = seconds / Math.Max(1e-3, watch.Elapsed.TotalSeconds);
            if (problem is null)
            {
                Directory.Delete(dir, recursive: true);
                Console.WriteLine($"  seed {job.seed,3} from {job.start,-10} ok    {presses,6} presses, {speed,5:F1}× real time, scenes: {seen}");
            }
            else
            {
                problems.Add(problem);
                Console.WriteLine($"  PROBLEM {problem} (data kept in {dir})");
            }
        });
        Console.WriteLine($"{jobs.Count - problems.Count} of {jobs.Count} runs clean in {clock.Elapsed.TotalMinutes:F1} min.");
        return problems.IsEmpty ? 0 : 1;
    }
}
