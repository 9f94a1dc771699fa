using System.Diagnostics;

namespace MotoFlip.Tests.Window;

/// <summary>The game as a player starts it, in its own process (one window per process).</summary>
internal static class WindowedGame
{
    /// <summary>Runs the game with <paramref name="args"/> and returns its exit code (0, or the test fails).</summary>
    public static int Run(params string[] args)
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
