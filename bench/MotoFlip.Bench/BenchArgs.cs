using System.Globalization;

namespace MotoFlip.Bench;

/// <summary>
/// A benchmark's arguments: numbers in order (seconds, a bike, a mode ...), switches
/// (<c>--profile</c>) and options with a value (<c>--repeat 5</c>), in any order, so
/// <c>ride --allocations</c> and <c>ride 30 --repeat 5 1</c> both mean what they say. An option
/// takes a value only when the benchmark names it as one.
/// </summary>
internal sealed class BenchArgs
{
    private readonly List<string> _positional = [];
    private readonly HashSet<string> _switches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public BenchArgs(IReadOnlyList<string> args, params string[] valued)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { _positional.Add(a); continue; }
            if (Array.IndexOf(valued, a) < 0) { _switches.Add(a); continue; }
            if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
            _values[a] = args[++i];
        }
    }

    public IReadOnlyList<string> Positional => _positional;

    public bool Has(string option) => _switches.Contains(option) || _values.ContainsKey(option);

    public string? Value(string option) => _values.GetValueOrDefault(option);

    public string Text(string option, string fallback) => _values.GetValueOrDefault(option) ?? fallback;

    public double Number(int position, double fallback) =>
        position < _positional.Count ? Parse(_positional[position], $"argument {position + 1}") : fallback;

    public int Whole(int position, int fallback) => position < _positional.Count ? (int)Whole(_positional[position], $"argument {position + 1}") : fallback;

    public double Number(string option, double fallback) => _values.TryGetValue(option, out var v) ? Parse(v, option) : fallback;

    public int Whole(string option, int fallback) => _values.TryGetValue(option, out var v) ? (int)Whole(v, option) : fallback;

    private static double Parse(string text, string what) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new ArgumentException($"{what} should be a number, not '{text}'.");

    private static long Whole(string text, string what) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ArgumentException($"{what} should be a whole number, not '{text}'.");
}
