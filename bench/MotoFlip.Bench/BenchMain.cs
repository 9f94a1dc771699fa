/*
 * Finds the IBench classes of this assembly by reflection, so a new benchmark needs no
 * registration, and hands the chosen one the remaining arguments. Its exit code becomes the
 * program's.
 */
namespace MotoFlip.Bench;

/// <summary>One benchmark; every implementation in this assembly is found by name.</summary>
internal interface IBench
{
    string Name { get; }
    string About { get; }
    int Run(string[] args);
}

/// <summary>Picks a benchmark by name: <c>dotnet run -c Release --project bench/MotoFlip.Bench -- NAME</c>.</summary>
internal static class BenchMain
{
    public static int Run(string[] args)
    {
        // Each implementation needs a public parameterless constructor, and all are built even to
        // run one, so constructors should stay cheap.
        var benches = typeof(BenchMain).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var bench = args.Length > 0 ? benches.Find(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase)) : null;
        if (bench is null)
        {
            Console.WriteLine("Benchmarks (dotnet run -c Release --project bench/MotoFlip.Bench -- NAME):");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-16} {b.About}");
            // Listing without a name is success; an unknown name is a usage error, 2.
            return args.Length == 0 ? 0 : 2;
        }
        try
        {
            return bench.Run(args[1..]);
        }
        catch (ArgumentException ex)
        {
            // Bad arguments, such as those BenchArgs rejects, end in a one-line message.
            Console.Error.WriteLine($"{bench.Name}: {ex.Message}");
            return 2;
        }
    }
}
