namespace MotoFlip.Bench;

/// <summary>Picks a benchmark by name: <c>dotnet run -c Release --project bench/MotoFlip.Bench -- NAME</c>.</summary>
internal static class BenchMain
{
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
    };

    public static void Add(string name, string about, Func<string[], int> run) => Benches[name] = (about, run);

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("Benchmarks:");
            foreach (var (name, (about, _)) in Benches.OrderBy(b => b.Key)) Console.WriteLine($"  {name,-16} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        return bench.Run(args[1..]);
    }
}
