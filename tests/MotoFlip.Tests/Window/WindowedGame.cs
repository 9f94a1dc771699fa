using System.Diagnostics;

namespace MotoFlip.Tests.Window;

/// <summary>The game as a player starts it, in its own process (one window per process), with a folder of its own for data and screenshots.</summary>
internal sealed class WindowedGame : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "motoflip-window-" + Guid.NewGuid().ToString("N"));

    public WindowedGame() => Directory.CreateDirectory(Dir);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    public static void AssertDisplay() =>
        Assert.False(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a real window: run the tests under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test");

    /// <summary>Runs the game with <paramref name="args"/> and returns its exit code (0, or the test fails).</summary>
    public int Run(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "MotoFlip.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within a minute");
        }
        Assert.True(p.ExitCode == 0, $"the game exited {p.ExitCode}: {output.Result} {errors.Result}");
        return p.ExitCode;
    }
}
