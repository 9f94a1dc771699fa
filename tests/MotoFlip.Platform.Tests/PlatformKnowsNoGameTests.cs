using System.Text.RegularExpressions;

namespace MotoFlip.Platform.Tests;

/// <summary>
/// The platform stands in for an engine that knows no game: the game hands it its layer names,
/// house ads, icons, skies and sounds at start-up. A game word in the platform's sources, code or
/// comment, means game content (or a game's assumption) has crept back in.
/// </summary>
public sealed partial class PlatformKnowsNoGameTests
{
    [GeneratedRegex(@"\b(bikes?|bikers?|riders?|motorcycles?|ragdolls?|levels?|coins?|themes?|island|desert|arena|garage|helmets?|nitro|autopilot|crowd|flips?|checkpoints?|gameplay|wheelie)\b",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex GameWord();

    [Fact]
    public void No_source_of_the_platform_names_a_game_thing()
    {
        var platform = Path.Combine(RepositoryRoot(), "src", "MotoFlip.Platform");
        var sources = Directory.EnumerateFiles(platform, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();
        Assert.True(sources.Count > 50, $"found only {sources.Count} sources under {platform}");
        var hits = new List<string>();
        foreach (var file in sources)
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (GameWord().Match(lines[i]) is { Success: true } m)
                    hits.Add($"{Path.GetRelativePath(platform, file)}:{i + 1}: '{m.Value}' in {lines[i].Trim()}");
        }
        Assert.True(hits.Count == 0, "game words in the platform:\n" + string.Join('\n', hits));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MotoFlip.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (MotoFlip.slnx) is not above " + AppContext.BaseDirectory);
    }
}
