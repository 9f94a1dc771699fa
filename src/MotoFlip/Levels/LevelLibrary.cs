using MotoFlip.Platform.Core;

namespace MotoFlip.Levels;

/// <summary>
/// Where the shipped level files are and which level of a mode each one is. The files are copied
/// beside the game into <c>Levels/</c>; a broken one is reported in the log (file, field, why)
/// and stands as a gap (null) in its mode's list, so the run can fall back as it sees fit.
/// </summary>
public static class LevelLibrary
{
    /// <summary>Level files of mode 1 (Island), by level index.</summary>
    public static readonly IReadOnlyList<string> Island = [.. Enumerable.Range(1, 10).Select(n => $"island{n}.json")];

    /// <summary>Level files of mode 2 (Desert), by level index.</summary>
    public static readonly IReadOnlyList<string> Desert = [.. Enumerable.Range(1, 10).Select(n => $"desert{n}.json")];

    /// <summary>The level file of the arena (mode 3, scene "GamePlay").</summary>
    public const string Arena = "arena.json";

    private static readonly string ShippedFolder = Path.Combine(AppContext.BaseDirectory, "Levels");
    [ThreadStatic] private static string? _folder;

    /// <summary>
    /// The folder the level files are read from (beside the game unless a test points elsewhere).
    /// Per thread, like the running game, so a test pointing it elsewhere leaves games on other threads alone.
    /// </summary>
    public static string Folder { get => _folder ?? ShippedFolder; set => _folder = value; }

    /// <summary>The files of mode 1 or 2; none for any other mode.</summary>
    public static IReadOnlyList<string> FilesOf(int mode) => mode switch
    {
        1 => Island,
        2 => Desert,
        _ => [],
    };

    /// <summary>Reads a level file of <see cref="Folder"/>, or logs what is wrong with it and returns null.</summary>
    public static LevelFile? TryLoad(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        try
        {
            return LevelFile.Load(Path.Combine(Folder, fileName));
        }
        catch (LevelFormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>Reads and builds one level (inactive), or logs why it cannot and returns null.</summary>
    public static GameObject? TryBuild(string fileName, Transform? parent = null)
    {
        var level = TryLoad(fileName);
        return level is null ? null : LevelBuilder.TryBuild(level, parent);
    }

    /// <summary>Every level of a mode, built inactive, by level index; a broken file leaves a null in its place.</summary>
    public static List<GameObject?> BuildMode(int mode, Transform? parent = null) =>
        [.. FilesOf(mode).Select(f => TryBuild(f, parent))];
}
