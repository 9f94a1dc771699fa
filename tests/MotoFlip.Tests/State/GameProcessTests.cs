using System.Diagnostics;

namespace MotoFlip.Tests.State;

/// <summary>The game as a process, the way a player's system starts and stops it.</summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("motoflip-process-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (InterruptIgnored())
        {
            // A suite started as a background job runs with Ctrl+C ignored, and the game inherits
            // that (as a game started with nohup should): set it back for the game, so the row
            // tests what a player's Ctrl+C does.
            psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MotoFlip.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Whether this process ignores SIGINT (the mask of ignored signals in /proc, bit 1 for signal 2).</summary>
    private static bool InterruptIgnored()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        foreach (var line in File.ReadLines(status))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 2) != 0;
        return false;
    }

    [Theory]
    [InlineData("TERM", "SIGTERM received")]
    [InlineData("INT", "Ctrl+C (SIGINT) received")]
    public async Task A_stop_signal_is_logged_and_the_game_ends_cleanly(string signal, string logged)
    {
        if (OperatingSystem.IsWindows()) return;
        using var game = StartGame("--headless", "--data-dir", _dir, "--scene", "MainMenu");
        string? line;
        while ((line = game.StandardOutput.ReadLine()) is not null && !line.Contains("is now active", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        // Drained meanwhile, so a full pipe cannot hold the game up; a game that never stops is ended
        // and named rather than holding the whole suite up.
        var rest = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(20_000))
        {
            game.Kill();
            Assert.Fail($"The game did not stop within 20 s of SIG{signal} (SIGINT ignored by the tests: {InterruptIgnored()}); it was ended.");
        }
        await rest.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(0, game.ExitCode);
        var log = File.ReadAllText(Path.Combine(_dir, "log.txt"));
        Assert.Contains("Stopping: " + logged, log, StringComparison.Ordinal);
        Assert.Contains("Headless run ended after", log, StringComparison.Ordinal); // the loop ended; the game was disposed after it
    }

    [Theory]
    [InlineData("file")]
    [InlineData("/dev/null")]
    [InlineData("")]
    public void A_data_folder_that_is_no_folder_is_a_bad_command_line(string dataDir)
    {
        if (dataDir == "file")
        {
            dataDir = Path.Combine(_dir, "a-file");
            File.WriteAllText(dataDir, "");
        }
        using var game = StartGame("--headless", "--frames", "1", "--data-dir", dataDir);
        var error = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(20_000));
        Assert.Equal(2, game.ExitCode);
        Assert.StartsWith("MotoFlip: ", error, StringComparison.Ordinal);
    }
}
