/*
 * Checks that saved keys survive restarts, damaged files, odd file types, failed writes and a
 * killed writer. Tests put bytes or special files in a temporary folder, open a store over it, and
 * check the values read, the log lines and the files left behind. Opening a second store on the
 * same folder plays the part of a restart, since it can know only what is on disk. The last test
 * runs a separate writer process and also checks a backed-up file that it writes beside the keys.
 */
using System.Text.Json;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    /// <summary>
    /// The folder is made up front because several tests place files in it before a store is
    /// opened.
    /// </summary>
    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A failed clean-up of the temporary folder should not turn a passing test into a failing
        // one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call builds a new store that reads the folder again. All of them write to the same
    /// list, with warnings marked by "WARN ", so log counts cover every store opened in a test.
    /// </summary>
    private PreferenceStore Open() => new(_dir, m => _log.Add(m), m => _log.Add("WARN " + m));
    private string MainFile => Path.Combine(_dir, PreferenceStore.FileName);
    private string BackupFile => Path.Combine(_dir, PreferenceStore.BackupName);

    [Fact]
    public void Keys_survive_a_restart_missing_keys_read_zero_and_the_file_is_the_documented_shape()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("totalcoins"));
        Assert.Equal(0f, store.GetFloat("volume"));
        store.SetInt("totalcoins", 190);
        store.SetInt("Car2", 1);
        store.SetFloat("volume", 1f);
        Assert.True(store.Flush());

        var text = File.ReadAllText(MainFile);
        Assert.Contains("\"version\": 1", text, StringComparison.Ordinal);
        // A whole float keeps its decimal point in the file, so 1f is written as 1.0.
        Assert.Contains("\"volume\": 1.0", text, StringComparison.Ordinal);

        var again = Open();
        Assert.Equal(190, again.GetInt("totalcoins"));
        Assert.Equal(1, again.GetInt("Car2"));
        Assert.Equal(0, again.GetInt("car2")); // keys are case-sensitive
        Assert.Equal(1f, again.GetFloat("volume"));
    }

    [Fact]
    public void A_file_written_by_hand_before_a_run_is_read()
    {
        File.WriteAllText(MainFile, """{"version": 1, "ints": {"mode": 1, "levelmode1": 0}, "floats": {"volume": 0.5}}""");
        var store = Open();
        Assert.Equal(1, store.GetInt("mode"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
    }

    /// <summary>
    /// Each row is a name and the raw bytes put in place of the main file. Some are not JSON at
    /// all, some are valid JSON of the wrong shape, and some hold text that cannot be decoded. The
    /// "too big" row is well formed and carries a known version, but is padded with 2 &lt;&lt; 20,
    /// or 2,097,152, spaces.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("""{"version": 1, "ints": {"totalcoins": 5""") },
        { "zero-filled", new byte[512] },
        { "garbage", [0xFF, 0xFE, 0x41, 0x00, 0x13, 0x37, 0x99] },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "no version", Encoding.UTF8.GetBytes("""{"ints": {"totalcoins": 5}}""") },
        { "future version", Encoding.UTF8.GetBytes("""{"version": 9, "ints": {}}""") },
        { "ints not an object", Encoding.UTF8.GetBytes("""{"version": 1, "ints": 5}""") },
        // Bytes that are not UTF-8 inside a key's name, and an escape that names no character.
        { "lone continuation byte", Utf8Key([0x80]) },
        { "overlong sequence", Utf8Key([0xC0, 0xAF]) },
        { "Latin-1 byte", Utf8Key([0xE9]) },
        { "truncated sequence", Utf8Key([0xE2, 0x82]) },
        { "encoded lone surrogate", Utf8Key([0xED, 0xA0, 0x80]) },
        { "escaped lone surrogate", Encoding.ASCII.GetBytes("""{"version": 1, "ints": {"\uDFAA": 5}}""") },
        { "bad bytes in a value", [.. Encoding.ASCII.GetBytes("{\"version\": 1, \"ints\": {\"coins\": \""), 0xC3, 0x28, .. Encoding.ASCII.GetBytes("\"}}")] },
        { "too big", Encoding.ASCII.GetBytes("{\"version\": 1, \"ints\": {}, \"pad\": \"" + new string(' ', 2 << 20) + "\"}") },
    };

    /// <summary>
    /// Puts the bad bytes right after "coins" inside a key's name. The JSON around them is well
    /// formed, so the bytes themselves are the only thing wrong with the file.
    /// </summary>
    private static byte[] Utf8Key(byte[] bad) =>
        [.. Encoding.ASCII.GetBytes("{\"version\": 1, \"ints\": {\"coins"), .. bad, .. Encoding.ASCII.GetBytes("\": 5}}")];

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_set_aside_and_the_backup_is_loaded_without_being_overwritten(string what, byte[] content)
    {
        var good = Open();
        // Two flushes are needed: the first saves 500, and the second moves that to the backup
        // while saving 600. Reading 500 later therefore proves that the backup was used.
        good.SetInt("totalcoins", 500);
        good.Flush();
        good.SetInt("totalcoins", 600);
        good.Flush(); // now the backup holds 500 and the main file 600
        var backupBefore = File.ReadAllBytes(BackupFile);

        File.WriteAllBytes(MainFile, content);
        var store = Open();
        Assert.Equal(500, store.GetInt("totalcoins"));
        Assert.Contains(_log, l => l.StartsWith("WARN Saved keys file prefs.json is unusable", StringComparison.Ordinal));
        Assert.True(File.Exists(MainFile + ".bad-1"), what + ": the broken file is kept for a look");
        // At this point the backup is the only good copy. Copying the broken main file over it
        // during recovery would lose the keys.
        Assert.Equal(backupBefore, File.ReadAllBytes(BackupFile));

        // The first flush after recovery writes the recovered keys; the backup still holds a good file.
        store.Flush();
        Assert.Equal(500, Open().GetInt("totalcoins"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read()
    {
        File.WriteAllBytes(MainFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"version": 1, "ints": {"totalcoins": 42}}""")]);
        Assert.Equal(42, Open().GetInt("totalcoins"));
        // The mark is accepted as part of a normal file, so reading it must not fall back to the
        // backup or warn.
        Assert.DoesNotContain(_log, l => l.StartsWith("WARN", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain read could block on a fifo that has no writer, and would never reach the end of
    /// /dev/zero. The third kind is a link whose target does not exist.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to nothing")]
    public async Task A_special_file_in_place_of_the_saved_keys_is_set_aside_at_once(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var good = Open();
        good.SetInt("totalcoins", 500);
        good.Flush();
        good.SetInt("totalcoins", 600);
        good.Flush();
        // The name has to be free before a fifo or a link can be made there.
        File.Delete(MainFile);
        switch (kind)
        {
            case "fifo": Process.Start("mkfifo", MainFile).WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(MainFile, "/dev/zero"); break;
            default: File.CreateSymbolicLink(MainFile, Path.Combine(_dir, "gone")); break;
        }
        // Opening is synchronous, so it runs on another thread; otherwise a blocked open would
        // hold up the test itself and the time limit could not fire.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here
        Assert.Equal(500, store.GetInt("totalcoins"));
        // File.Exists follows links and says false for one with no target, so the link itself is
        // checked through LinkTarget.
        Assert.True(File.Exists(MainFile + ".bad-1") || new FileInfo(MainFile + ".bad-1").LinkTarget is not null, kind + " is kept aside");
    }

    [Fact]
    public void A_link_at_the_temporary_name_is_replaced_not_followed()
    {
        if (OperatingSystem.IsWindows()) return;
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The store writes to this temporary name first. If it wrote through the link, the new
        // keys would land in victim.txt and destroy its text.
        File.CreateSymbolicLink(MainFile + ".tmp", victim);
        var store = Open();
        store.SetInt("totalcoins", 9);
        Assert.True(store.Flush());
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(9, Open().GetInt("totalcoins"));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_is_said_once_and_the_keys_are_still_saved()
    {
        Directory.CreateDirectory(BackupFile); // a folder where the backup goes: no write there can work, even as root
        var store = Open();
        for (var coins = 1; coins <= 3; coins++)
        {
            store.SetInt("totalcoins", coins);
            Assert.True(store.Flush());
            // A new store reads the value back, which shows that the main file was replaced
            // although its backup failed.
            Assert.Equal(coins, Open().GetInt("totalcoins"));
        }
        // Three flushes met the same failure, yet the log holds one line about it.
        Assert.Single(_log, l => l.Contains("backup prefs.bak.json could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_with_a_broken_backup_is_said()
    {
        // No main file is written, so the broken backup is the only source and the key falls back
        // to zero. The log must still tell this apart from a first run.
        File.WriteAllText(BackupFile, "}}}");
        Assert.Equal(0, Open().GetInt("totalcoins"));
        Assert.Contains(_log, l => l.Contains("prefs.json is missing and the backup prefs.bak.json is unusable", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_of_the_wrong_type_are_skipped_one_by_one_and_the_rest_is_kept()
    {
        // Three values have the wrong type: the text "two", the fraction 1.5 among the ints, and
        // the text "loud" among the floats. Each gives one warning and reads as zero, while 120, 1
        // and 0.25 are kept.
        File.WriteAllText(MainFile, """{"version": 1, "ints": {"totalcoins": 120, "bike": "two", "mode": 1.5, "Car2": 1}, "floats": {"volume": "loud", "x": 0.25}}""");
        var store = Open();
        Assert.Equal(120, store.GetInt("totalcoins"));
        Assert.Equal(1, store.GetInt("Car2"));
        Assert.Equal(0, store.GetInt("bike"));
        Assert.Equal(0, store.GetInt("mode"));
        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal(0.25f, store.GetFloat("x"));
        Assert.Equal(3, _log.Count(l => l.StartsWith("WARN Saved key '", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_both_files_broken_the_game_starts_fresh_and_says_so()
    {
        File.WriteAllText(MainFile, "{{{");
        File.WriteAllText(BackupFile, "}}}");
        var store = Open();
        Assert.Equal(0, store.GetInt("totalcoins"));
        // The log names the backup as well, since a start from zero here means that both copies
        // were lost.
        Assert.Contains(_log, l => l.Contains("backup prefs.bak.json is unusable too", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_only_data_folder_keeps_keys_in_memory_and_logs_once()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes anywhere
        var store = Open();
        // Removing the write permission stops new files from being made in the folder, while
        // reading and entering it still work.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            store.SetInt("totalcoins", 7);
            Assert.False(store.Flush());
            Assert.False(store.Flush());
            Assert.Equal(7, store.GetInt("totalcoins"));
            // Both flushes report failure to the caller, but only the first adds a line to the
            // log.
            Assert.Single(_log, l => l.Contains("could not be written", StringComparison.Ordinal));
        }
        finally
        {
            // Permissions are restored even when an assertion fails, so that Dispose can remove
            // the folder.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_non_finite_float_is_refused()
    {
        var store = Open();
        store.SetFloat("volume", 0.5f);
        store.SetFloat("volume", float.NaN);
        // NaN is dropped without touching the earlier value; it neither replaces 0.5 nor resets
        // the key to zero.
        Assert.Equal(0.5f, store.GetFloat("volume"));
    }

    /// <summary>
    /// Starts a writer process 40 times on the same folder and kills it in the middle of its work.
    /// The writer prints "flushed N" after a save, and the test compares the last N it heard with
    /// what a new store finds on disk. A kill may lose the save in progress, but must not leave a
    /// mixture of two saves or an unreadable file.
    /// </summary>
    [Fact]
    public void Killing_a_writer_at_random_moments_always_leaves_the_old_or_the_new_keys_and_files()
    {
        // The writer is built by its own project (a build dependency of this one) next door.
        var helper = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory.Replace("MotoFlip.Platform.Tests", "MotoFlip.PrefsKillHelper", StringComparison.Ordinal), "MotoFlip.PrefsKillHelper.dll"));
        Assert.True(File.Exists(helper), "the writer process is built beside the tests");
        // The fixed seed repeats the same series of sleeps, although the exact point of each kill
        // still depends on the machine.
        var random = new Random(1234);
        // The reader thread writes this while the test thread polls it, hence the Volatile calls
        // around it.
        var acknowledged = 0;
        for (var round = 0; round < 40; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(helper);
            psi.ArgumentList.Add(_dir);
            using var child = Process.Start(psi)!;
            // Waits for the writer's first line. A null means that it ended without printing
            // anything.
            var ready = child.StandardOutput.ReadLine();
            Assert.NotNull(ready);
            var readAck = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null)
                    if (line.StartsWith("flushed ", StringComparison.Ordinal))
                        Volatile.Write(ref acknowledged, int.Parse(line[8..], CultureInfo.InvariantCulture));
            }) { IsBackground = true };
            // The thread keeps taking lines until the killed process closes its output. It cuts
            // off the eight characters of "flushed ", so "flushed 57" stores 57.
            readAck.Start();
            // Kill only once this writer has flushed at least once more, then at a random moment
            // of its flushing: on a busy machine its start-up alone can outlast a fixed sleep.
            var before = Volatile.Read(ref acknowledged);
            // The 20 second limit only ends the wait, so a stuck writer cannot hang the test here.
            var waited = Stopwatch.StartNew();
            while (Volatile.Read(ref acknowledged) <= before && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
            Thread.Sleep(random.Next(0, 40));
            child.Kill(); // SIGKILL: no chance to tidy up
            child.WaitForExit();
            // Lines printed just before the kill may still be in the pipe. Joining lets the reader
            // take them all, so the last acknowledged number is final before it is compared.
            readAck.Join();

            var store = new PreferenceStore(_dir, _ => { }, _ => { });
            var k0 = store.GetInt("k0");
            var ack = Volatile.Read(ref acknowledged);
            // The kill can fall after a save reached the disk but before its line was printed.
            // With 57 as the last line heard, both 57 and 58 are right; 56 would be a lost save
            // and 59 an impossible one.
            Assert.True(k0 == ack || k0 == ack + 1, $"round {round}: stored {k0}, last acknowledged {ack}");
            // The writer gives k0 to k9 the same number in a save, so a differing key would mean
            // that parts of two saves were mixed.
            for (var k = 1; k < 10; k++) Assert.Equal(k0, store.GetInt("k" + k.ToString(CultureInfo.InvariantCulture)));
            // The float follows the same number, 57.5 beside 57. It is not checked at zero, where
            // nothing may have been saved yet.
            if (k0 > 0) Assert.Equal(k0 + 0.5f, store.GetFloat("f"));
            // The backed-up file is written before the keys each round: the same value, or the one after.
            var n = -1;
            var warnings = new List<string>();
            // The callback records the number held in the file. If no content is ever handed to
            // it, n stays -1, which cannot match a stored value.
            var loaded = new BackedUpFile(_dir, "counter.json", "counter.bak.json", "Counter", _ => { }, warnings.Add)
                .Load(bytes =>
                {
                    using var doc = JsonDocument.Parse(bytes);
                    n = doc.RootElement.GetProperty("n").GetInt32();
                    return null;
                });
            // Finding no file is accepted only while the keys are still at zero. After that the
            // file must load, and it may be one ahead because the kill can fall between the two
            // writes.
            if (loaded || k0 > 0) Assert.True(loaded && (n == k0 || n == k0 + 1), $"round {round}: file holds {n}, keys {k0}");
            // Any warning would mean that the kill left a damaged file behind, even if the backup
            // then covered for it.
            Assert.Empty(warnings);
            // The number on disk may be one above the last line heard. Taking it as the new base
            // makes the next round wait for a flush beyond it.
            acknowledged = k0;
        }
        // One new flush in each of the 40 rounds would only reach 40, so a higher number shows
        // that writers were often killed after several saves.
        Assert.True(acknowledged > 40, "the writer got through many flushes");
    }
}
