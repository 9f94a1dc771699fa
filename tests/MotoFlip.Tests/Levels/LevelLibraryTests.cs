/*
 * Checks how level files on disk become game objects, and what is reported when a file or a built
 * level is faulty. Each test runs with LevelLibrary.Folder pointed at a temporary folder of its
 * own, so it decides which files exist. The library tests then build by file name or by mode and
 * look at the returned objects and the game's log. The last test needs no file: it builds a level
 * from text, adds faulty objects by hand and passes the root to LevelCheck.
 */
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;
using MotoFlip.Track;

namespace MotoFlip.Tests.Levels;

public sealed class LevelLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives every case its own
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motoflip-levels-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder in use before
    /// the swap. Dispose puts it back, and one test copies a real level from it.
    /// </summary>
    private readonly string _shipped = LevelLibrary.Folder;

    public LevelLibraryTests()
    {
        Directory.CreateDirectory(_folder);
        LevelLibrary.Folder = _folder;
    }

    public void Dispose()
    {
        // Restored before the delete, so the library has its own folder back even if the delete
        // throws.
        LevelLibrary.Folder = _shipped;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The second text is the full complaint, with the piece's index counted from 0. A finish may
    /// leave out y, which then comes from the track below: x = 40 lies on the ground from -5 to 50,
    /// while x = 90 has nothing under it and is refused.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "name": "B", "theme": "island", "start": [0, 0], "pieces": [ { "type": "ground", "profile": [[-5, 0], [50, 0]] }, { "type": "finish", "x": 40 }, { "type": "rocket", "x": 3 } ] }""",
          "Level file broken.json: pieces[2].type unknown piece type 'rocket'" },
        { """{ "name": "B", "theme": "island", "start": [0, 0], "pieces": [ { "type": "ground", "profile": [[-5, 0], [50, 0]] }, { "type": "finish" } ] }""",
          "Level file broken.json: pieces[1].x is missing." },
        { """{ "name": "B", "theme": "island", "start": [0, 0], "pieces": [ { "type": "ground", "profile": [[-5, 0], [50, 0]] }, { "type": "finish", "x": 40 }, { "type": "checkpoint", "x": 20, "height": 0 } ] }""",
          "Level file broken.json: pieces[2].height must be above 0." },
        { """{ "name": "B", "theme": "island", "start": [0, 0], "pieces": [ { "type": "ground", "profile": [[-5, 0], [50, 0]] }, { "type": "finish", "x": 90 } ] }""",
          "Level file broken.json: pieces[1].y is left out, but no track lies under x = 90 to stand on." },
        { """{ "name": "B", "theme": "island", "start": [0, 0], "pieces": [ { "type": "ground", "profile": [[-5, 0], [50, 0]] }, { "type": "finish", "x": 40 }, { "type": "checkpoint", "x": 10, "marker": 0 }, { "type": "checkpoint", "x": 20, "marker": 0 } ] }""",
          "Level file broken.json: pieces[3].marker marker 0 is already placed by pieces[2]." },
    };

    /// <summary>A broken level file is skipped with one line naming the file, the field and why; nothing is built and nothing throws.</summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_file_is_logged_and_skipped(string json, string line)
    {
        File.WriteAllText(Path.Combine(_folder, "broken.json"), json);
        using var run = new GameRunner();
        run.Start(_ => { });
        Assert.Null(LevelLibrary.TryBuild("broken.json"));
        Assert.Contains(run.Game.Log.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_leaves_a_gap_in_its_modes_list_and_the_others_still_build()
    {
        // Copied from the saved path, because LevelLibrary.Folder already names the temporary
        // folder. The other levels of both modes stay missing.
        File.Copy(Path.Combine(_shipped, "island1.json"), Path.Combine(_folder, "island1.json"));
        using var run = new GameRunner();
        // Filled inside the Start callback, which has to run before Start returns for the
        // assertions below to see the lists.
        List<GameObject?> island = null!, desert = null!;
        run.Start(_ =>
        {
            island = LevelLibrary.BuildMode(1);
            desert = LevelLibrary.BuildMode(2);
        });
        // The list keeps a slot for a level that failed to build, so an index still means the same
        // level: slot 0 is built and the other nine are null.
        Assert.Equal(10, island.Count);
        Assert.NotNull(island[0]);
        Assert.All(island.Skip(1), Assert.Null);
        Assert.Equal(10, desert.Count);
        Assert.All(desert, Assert.Null);
        Assert.Contains(run.Game.Log.Lines, l => l.Contains("Level file desert1.json: the file cannot be read", StringComparison.Ordinal));
        Assert.Empty(LevelLibrary.BuildMode(3));
    }

    [Fact]
    public void A_level_whose_volumes_lack_what_their_tags_call_for_is_reported_by_object()
    {
        using var run = new GameRunner();
        GameObject root = null!;
        run.Start(_ =>
        {
            // The checkpoint built from this text is sound and must add no problem, which the
            // exact list at the end confirms.
            root = LevelBuilder.Build(LevelRig.With("""{ "id": "cp", "type": "checkpoint", "x": 50 }"""));
            // A checkpoint volume someone built by hand, without its box.
            var bare = new GameObject("bare checkpoint") { Tag = "CP" };
            bare.Transform.SetParent(root.Transform, false);
            // Gets its obj set, so the missing box is the one thing left to report.
            bare.AddComponent<M_Change>().obj = bare;
            var ride = new GameObject("ride without a path") { Tag = "BikePath" };
            ride.Transform.SetParent(root.Transform, false);
            // Has its trigger box and an AnimateObj, but no waypoints are given, so the complaint
            // is about the path alone.
            ride.AddComponent<BoxCollider>().IsTrigger = true;
            ride.AddComponent<AnimateObj>();
        });
        var problems = LevelCheck.Problems(root);
        // Compares the whole list, so an extra message or a different order fails too.
        Assert.Equal(
        [
            "Level file rig.json: the CP object 'bare checkpoint' has no trigger box collider.",
            "Level file rig.json: the BikePath object 'ride without a path' has no AnimateObj with a path of two or more waypoints.",
        ], problems);
    }
}
