/*
 * Checks how the benchmark's command line is split into positional numbers, an option with a value
 * and plain switches, and how a bad argument is reported.
 */
using MotoFlip.Bench;

namespace MotoFlip.Tests.Bench;

public sealed class BenchArgsTests
{
    /// <summary>The ride benchmark's arguments in any order: seconds, bike, repeats, and the two switches.</summary>
    [Theory]
    [InlineData("", 60.0, 0, 3, false, false)]
    [InlineData("--allocations", 60.0, 0, 3, true, false)]
    [InlineData("30 --allocations", 30.0, 0, 3, true, false)]
    [InlineData("--allocations 30 2", 30.0, 2, 3, true, false)]
    [InlineData("--profile 45 --allocations 1", 45.0, 1, 3, true, true)]
    [InlineData("--repeat 5 20", 20.0, 0, 5, false, false)]
    [InlineData("20 --repeat 5 1 --profile", 20.0, 1, 5, false, true)]
    public void Options_are_read_wherever_they_stand(string line, double seconds, int bike, int repeats, bool allocations, bool profile)
    {
        // Naming "--repeat" tells the parser that it takes the next word: in "--repeat 5 20" the 5
        // is its value and 20 becomes position 0. Missing arguments give the fallbacks 60, 0 and
        // 3.
        var a = new BenchArgs(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--repeat");
        Assert.Equal((seconds, bike, repeats, allocations, profile),
            (a.Number(0, 60.0), a.Whole(1, 0), a.Whole("--repeat", 3), a.Has("--allocations"), a.Has("--profile")));
    }

    [Theory]
    [InlineData("--repeat", "--repeat needs a value")]
    [InlineData("fast", "argument 1 should be a number, not 'fast'")]
    [InlineData("--repeat many", "--repeat should be a whole number, not 'many'")]
    public void A_bad_argument_is_named(string line, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() =>
        {
            var a = new BenchArgs(line.Split(' '), "--repeat");
            // Positions are counted from 0 in code but from 1 in messages, so a bad Number(0) is
            // reported as argument 1.
            _ = a.Number(0, 1.0) + a.Whole("--repeat", 1);
        });
        Assert.Equal(message + ".", ex.Message);
    }
}
