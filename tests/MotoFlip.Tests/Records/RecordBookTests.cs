/*
 * Checks the record book against real files in a temporary folder of its own for each test.
 * Opening a new book on that folder stands for a restart, so what it returns has come from disk.
 * Finishes go in as hundredths of a second, and the book answers with the medal, whether it is a
 * new best and the best before it. Messages from the book land in one list, which a clean run must
 * leave empty. The remaining tests need no file: they check medal limits, derived medal times and
 * how times are written.
 */
using MotoFlip.Levels;
using MotoFlip.Records;

namespace MotoFlip.Tests.Records;

/// <summary>Best times and medals in records.json: kept, improved only by a faster run, and never lost to a broken file.</summary>
public sealed class RecordBookTests : IDisposable
{
    /// <summary>
    /// Gold, silver and bronze in seconds, while runs are counted in hundredths: the gold limit of
    /// 30 is met by a run of 3000.
    /// </summary>
    private static readonly MedalTimes Targets = new(30f, 40f, 55f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-records-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    /// <summary>
    /// Both message callbacks write to the same list, so the tests see a message whichever of the
    /// two it came through.
    /// </summary>
    private RecordBook Open() => new(_dir, _log.Add, _log.Add);

    private string MainFile => Path.Combine(_dir, RecordBook.FileName);

    public void Dispose()
    {
        // Tests that only calculate never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_first_finish_is_the_best_a_slower_one_changes_nothing_and_a_faster_one_takes_its_place_across_restarts()
    {
        // With no earlier run the previous best is null, not zero; 45.00 s misses silver at 40 and
        // wins bronze under 55.
        var first = Open().Finish(1, 2, 4500, Targets, [1500, 3000]);
        Assert.Equal(new FinishResult(4500, Medal.Bronze, true, null), first);

        var book = Open(); // a restart of the game
        Assert.Equal(4500, book.Get(1, 2)!.BestCentis);
        // The bytes are compared, not just the best time, so a slower run that replaced the splits
        // or rewrote the file differently would be caught too.
        var before = File.ReadAllBytes(MainFile);
        var slower = book.Finish(1, 2, 5000, Targets, [1400, 3100]);
        Assert.Equal(new FinishResult(5000, Medal.Bronze, false, 4500), slower);
        Assert.Equal(before, File.ReadAllBytes(MainFile));

        // 39.99 s is just under the silver limit of 40, so time, medal and splits all change with
        // this run.
        var faster = Open().Finish(1, 2, 3999, Targets, [1300, 2600]);
        Assert.Equal(new FinishResult(3999, Medal.Silver, true, 4500), faster);

        var after = Open().Get(1, 2)!;
        Assert.Equal(3999, after.BestCentis);
        Assert.Equal(Medal.Silver, after.Medal);
        Assert.Equal([1300, 2600], after.Splits);
        Assert.Null(Open().Get(2, 2)); // the other world's level of the same number is its own
        Assert.Empty(_log);
    }

    [Fact]
    public void The_medal_kept_is_the_best_won_even_when_the_targets_have_been_made_harder_since()
    {
        var book = Open();
        // 29.00 s wins gold under the first targets. The next run, 28.00 s, is faster but over the
        // harder bronze limit of 26, so it earns no medal itself while the record takes its time
        // and keeps the gold.
        book.Finish(2, 0, 2900, Targets, []);
        var harder = new MedalTimes(20f, 22f, 26f);
        Assert.Equal(Medal.None, book.Finish(2, 0, 2800, harder, []).Medal);
        Assert.Equal(Medal.Gold, Open().Get(2, 0)!.Medal);
        Assert.Equal(2800, Open().Get(2, 0)!.BestCentis);
    }

    [Theory]
    [InlineData(2999, Medal.Gold)]
    [InlineData(3000, Medal.Gold)]
    [InlineData(3001, Medal.Silver)]
    [InlineData(4000, Medal.Silver)]
    [InlineData(5500, Medal.Bronze)]
    [InlineData(5501, Medal.None)]
    public void A_medal_is_won_at_or_under_its_target(int centis, Medal medal) => Assert.Equal(medal, RecordBook.MedalFor(centis, Targets));

    /// <summary>
    /// Each row is a file's content and the start of the reason that must be logged: torn or
    /// foreign text, an unknown version, then readable JSON with a negative time or an unknown
    /// medal.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{"version": 1, "levels": {"1-1": {"best": 4000, "med""", "not valid JSON" },
        { "\u0000\u0000\u0000\u0000", "not valid JSON" },
        { """{"version": 7, "levels": {}}""", "version 7 is not one this game reads" },
        { """{"version": 1, "levels": {"1-1": {"best": -5, "medal": "gold"}}}""", "the record of level 1-1 is not a time and a medal" },
        { """{"version": 1, "levels": {"1-1": {"best": 4000, "medal": "platinum"}}}""", "the record of level 1-1 is not a time and a medal" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_torn_file_is_set_aside_and_logged_and_the_backup_is_read(string content, string problem)
    {
        var book = Open();
        book.Finish(1, 0, 4000, Targets, []);
        book.Finish(1, 0, 3500, Targets, []); // the backup now holds the 40.00 run
        File.WriteAllText(MainFile, content);

        var reopened = Open();
        // The backup is one save behind the main file, so the 35.00 run is gone and the 40.00 one
        // before it comes back.
        Assert.Equal(4000, reopened.Get(1, 0)!.BestCentis);
        Assert.Contains(_log, l => l.Contains("Records file records.json is unusable (" + problem, StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Contains("Records restored from records.bak.json", StringComparison.Ordinal));
        Assert.True(File.Exists(MainFile + ".bad-1"), "the broken file is kept for a look");

        // Without a backup the records start afresh, and the next finish writes a good file.
        File.Delete(Path.Combine(_dir, RecordBook.BackupName));
        // The main file has to be broken again, and the backup deleted first, or the reopened book
        // would still find a record to read.
        File.WriteAllText(MainFile, content);
        var fresh = Open();
        Assert.Equal(0, fresh.Count);
        fresh.Finish(1, 0, 5000, Targets, []);
        // Reading it through yet another book proves that the finish reached the disk.
        Assert.Equal(5000, Open().Get(1, 0)!.BestCentis);
    }

    /// <summary>
    /// The second row is a very short level: its times still come out above zero and in rising
    /// order, so the three medals stay apart.
    /// </summary>
    [Theory]
    [InlineData(610f, 27f, 39f, 56f)]
    [InlineData(5f, 1f, 2f, 3f)]
    public void A_level_without_medal_times_gets_them_from_its_length(float length, float gold, float silver, float bronze)
    {
        var derived = RecordBook.MedalsOf(null, length);
        Assert.Equal(gold, derived.Gold);
        Assert.Equal(silver, derived.Silver);
        Assert.Equal(bronze, derived.Bronze);
    }

    /// <summary>
    /// From a minute up the seconds are padded to two digits: 6207 is 62.07 s and reads 1:02.07. A
    /// delta always carries a sign, with ± for zero, while a plain time shows only a minus.
    /// </summary>
    [Theory]
    [InlineData(4207, "42.07", "+42.07")]
    [InlineData(6207, "1:02.07", "+1:02.07")]
    [InlineData(-35, "-0.35", "-0.35")]
    [InlineData(0, "0.00", "±0.00")]
    public void Times_read_in_seconds_and_hundredths(int centis, string time, string delta)
    {
        Assert.Equal(time, RecordBook.Format(centis));
        Assert.Equal(delta, RecordBook.FormatDelta(centis));
    }
}
