/*
 * Runs the analytics service inside a headless game and checks what reaches the log, the in-memory
 * list and the file on disk. Most tests start a runner, send events through the static Analytics
 * calls, then read the service's recent events or its file of JSON lines; the rotation test builds
 * the service directly. A runner must be started before an event is sent, because the static calls
 * go to the service of the started game.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;

namespace MotoFlip.Platform.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// folder. Only the path is chosen here; nothing is created yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs without a data folder never create this one, and deleting a missing folder would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A null folder makes a run that keeps its events in memory. The log is kept in memory too,
    /// because the tests read its lines and warning count.
    /// </summary>
    private GameRunner Runner(string? dataDir) =>
        new(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = dataDir });

    [Fact]
    public void Custom_events_land_in_the_data_folder_as_json_lines_with_one_log_line_each()
    {
        using (var runner = Runner(_dir))
        {
            runner.Start(_ => { });
            var analytics = runner.Game.Services.Get<AnalyticsService>()!;
            // Fixing the clock lets whole lines be compared: noon UTC is written as 12:00:00.000Z.
            analytics.Clock = () => new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);
            Analytics.LogGameStart();
            Analytics.LogEvent("LevelStartIsland3", "level", 3);
            Analytics.LogEvent("Buy_Bike1", new Dictionary<string, int> { ["car"] = 2 });
            Assert.Contains(runner.Game.Log.Lines, l => l.EndsWith("Analytics event LevelStartIsland3 (level = 3)", StringComparison.Ordinal));
            Assert.Equal(3, runner.Game.Log.Lines.Count(l => l.Contains("Analytics event ", StringComparison.Ordinal)));
        }

        var path = Path.Combine(_dir, AnalyticsService.FileName);
        var lines = File.ReadAllLines(path);
        Assert.Equal("""{"time":"2025-03-01T12:00:00.000Z","name":"game_start","parameters":{}}""", lines[0]);
        Assert.Equal("""{"time":"2025-03-01T12:00:00.000Z","name":"LevelStartIsland3","parameters":{"level":3}}""", lines[1]);
        var events = AnalyticsService.ReadFile(path);
        Assert.Equal(["game_start", "LevelStartIsland3", "Buy_Bike1"], events.Select(e => e.Name));
        Assert.Equal(2, events[2].Parameters["car"]);
    }

    [Fact]
    public void A_second_run_appends_and_a_torn_last_line_is_skipped_by_the_reader()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, AnalyticsService.FileName);
        using (var runner = Runner(_dir)) { runner.Start(_ => { }); Analytics.LogEvent("first"); }
        // The fragment stops inside the "name" key, like a write cut short. The newline added next
        // keeps the second run's event on a line of its own, so only the fragment is lost.
        File.AppendAllText(path, "{\"time\":\"2025-01-01T00:00:00.000Z\",\"na");
        File.AppendAllText(path, "\n");
        using (var runner = Runner(_dir)) { runner.Start(_ => { }); Analytics.LogEvent("second", "level", 1); }
        Assert.Equal(["first", "second"], AnalyticsService.ReadFile(path).Select(e => e.Name));
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        using var runner = Runner(null);
        runner.Start(_ => { });
        Analytics.LogEvent("LevelFailDesert", "level", 4);
        var analytics = runner.Game.Services.Get<AnalyticsService>()!;
        Assert.Null(analytics.FilePath);
        Assert.Equal("LevelFailDesert", Assert.Single(analytics.Recent).Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bad\nname")]
    public void A_bad_event_name_is_refused_with_a_warning(string name)
    {
        using var runner = Runner(_dir);
        runner.Start(_ => { });
        Analytics.LogEvent(name, "level", 1);
        Assert.Empty(runner.Game.Services.Get<AnalyticsService>()!.Recent);
        Assert.Equal(1, runner.Game.Log.WarningCount);
        // The folder was given, so a missing file shows that the refusal came before anything was
        // written.
        Assert.False(File.Exists(Path.Combine(_dir, AnalyticsService.FileName)));
    }

    [Fact]
    public void A_bad_parameter_name_is_dropped_and_the_event_still_goes()
    {
        using var runner = Runner(null);
        runner.Start(_ => { });
        Analytics.LogEvent("LevelCompleteIsland", new Dictionary<string, int> { ["level"] = 2, [""] = 9 });
        var ev = Assert.Single(runner.Game.Services.Get<AnalyticsService>()!.Recent);
        Assert.Equal(["level"], ev.Parameters.Keys);
        Assert.Equal(1, runner.Game.Log.WarningCount);
    }

    [Fact]
    public void A_full_file_is_rotated_keeping_one_older_file()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, AnalyticsService.FileName);
        var older = Path.Combine(_dir, AnalyticsService.OlderFileName);
        File.WriteAllText(older, "oldest\n");
        // Ten bytes below the limit leaves too little room for an event line, so the first event
        // forces the rotation.
        File.WriteAllBytes(path, new byte[AnalyticsService.RotateAtBytes - 10]);
        using var log = new EngineLog(() => 0, null, echoToConsole: false, keepInMemory: true);
        var analytics = new AnalyticsService(_dir, log);
        analytics.LogEvent("first_after");
        analytics.LogEvent("second_after");
        // The older file now has the length of the full one, so "oldest" was replaced and
        // first_after went into a new file.
        Assert.Equal(AnalyticsService.RotateAtBytes - 10, new FileInfo(older).Length);
        Assert.Equal(["first_after", "second_after"], AnalyticsService.ReadFile(path).Select(e => e.Name));
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }
}
