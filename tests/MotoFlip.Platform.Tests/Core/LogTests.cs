/*
 * Checks that EngineLog writes control characters as visible escapes and turns a line break into
 * one space, so a single message cannot spread over several lines.
 */
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void A_message_from_outside_stays_one_printable_line()
    {
        using var log = new EngineLog(() => 1.5, null, echoToConsole: false, keepInMemory: true);
        log.Warn("key '\u001b[2J' from a file\r\nnext\u0007");
        var line = Assert.Single(log.Lines);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Contains("key '\\u001B[2J' from a file next\\u0007", line, StringComparison.Ordinal);
    }
}
