namespace MotoFlip.Tests;

/// <summary>
/// Tests that open a real window run in this collection, one at a time and after the parallel
/// ones, so their frame times are the window's own and not a machine busy with the suite's rides.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindow
{
    public const string Name = "Real window";
}
