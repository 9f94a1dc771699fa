using System.Globalization;
using System.Text.Json;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Records;

/// <summary>The medal a run time earns against a level's three target times.</summary>
public enum Medal { None, Bronze, Silver, Gold }

/// <summary>A level's best run: its time and the checkpoint times on the way, in hundredths of a second.</summary>
public sealed record LevelRecord(int BestCentis, Medal Medal, IReadOnlyList<int> Splits);

/// <summary>What one finish did to the records of its level.</summary>
public sealed record FinishResult(int TimeCentis, Medal Medal, bool NewBest, int? PreviousBestCentis);

/// <summary>
/// Best times and medals of the levels of modes 1 and 2, kept in <c>records.json</c> beside the
/// saved keys and written the same safe way (a kill leaves the old or the new records, a broken
/// file is set aside and the backup read):
/// <code>{"version": 1, "levels": {"1-1": {"best": 4212, "medal": "silver", "splits": [1520, 2904]}}}</code>
/// Levels are named by mode and level number ("1-1" the first island level). Times are whole
/// hundredths of a second, so a best is compared exactly and reads back as it was shown. The arena
/// keeps no records. A finish is written at once: finishes are rare, and one lost to a crash of
/// the game a second later would be the one the player remembers.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    public const string BackupName = "records.bak.json";
    private const int Version = 1;

    private readonly Dictionary<string, LevelRecord> _levels = new(StringComparer.Ordinal);
    private readonly BackedUpFile _file;

    public RecordBook(string? dataDir, Action<string> info, Action<string> warn)
    {
        _file = new BackedUpFile(dataDir, FileName, BackupName, "Records", info, warn);
        _file.Load(Parse);
    }

    /// <summary>The records of a game, read from its data folder the first time they are asked for.</summary>
    public static RecordBook Of(Game game) =>
        game.Services.GetOrAdd(() => new RecordBook(game.Settings.DataDir, game.Log.Info, game.Log.Warn));

    /// <summary>The records of the game running now.</summary>
    public static RecordBook Current => Of(Game.Current);

    public static bool KeepsRecords(int mode) => mode is 1 or 2;

    public static string LevelId(int mode, int level) =>
        mode.ToString(CultureInfo.InvariantCulture) + "-" + (level + 1).ToString(CultureInfo.InvariantCulture);

    public LevelRecord? Get(int mode, int level) => _levels.GetValueOrDefault(LevelId(mode, level));

    public int Count => _levels.Count;

    /// <summary>
    /// A finish of level <paramref name="level"/> of <paramref name="mode"/> in <paramref name="centis"/>:
    /// a first or faster finish becomes the best (with its checkpoint times, which the next runs
    /// are measured against); the medal kept is the best ever won. A slower finish changes nothing.
    /// </summary>
    public FinishResult Finish(int mode, int level, int centis, MedalTimes medals, IReadOnlyList<int> splits)
    {
        var medal = MedalFor(centis, medals);
        var id = LevelId(mode, level);
        var old = _levels.GetValueOrDefault(id);
        if (old is not null && old.BestCentis <= centis)
        {
            if (medal > old.Medal) Store(id, old with { Medal = medal });
            return new FinishResult(centis, medal, false, old.BestCentis);
        }
        Store(id, new LevelRecord(centis, (Medal)Math.Max((int)medal, (int)(old?.Medal ?? Medal.None)), [.. splits]));
        return new FinishResult(centis, medal, true, old?.BestCentis);
    }

    private void Store(string id, LevelRecord record)
    {
        _levels[id] = record;
        _file.Write(Serialize());
    }

    public static Medal MedalFor(int centis, MedalTimes medals) =>
        centis <= Centis(medals.Gold) ? Medal.Gold
        : centis <= Centis(medals.Silver) ? Medal.Silver
        : centis <= Centis(medals.Bronze) ? Medal.Bronze
        : Medal.None;

    public static int Centis(float seconds) => (int)MathF.Round(seconds * 100f);

    /// <summary>"42.07", or "1:02.07" past a minute.</summary>
    public static string Format(int centis)
    {
        var neg = centis < 0;
        var c = Math.Abs(centis);
        var s = c / 100;
        var text = s >= 60
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}.{c % 100:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s}.{c % 100:00}");
        return neg ? "-" + text : text;
    }

    /// <summary>A time against another: "+1.20" slower, "-0.35" faster.</summary>
    public static string FormatDelta(int centis) => (centis > 0 ? "+" : centis == 0 ? "±" : "") + Format(centis);

    // ---- targets -----------------------------------------------------------------------------

    /// <summary>
    /// A level's medal times: its file's own, else times from the length of the track, set so that
    /// the autopilot (which averages about 19–20 m/s over the first levels, the start gate and its
    /// flips included) earns silver and a rider who keeps the throttle open, the nitro going and
    /// the landings clean earns gold.
    /// </summary>
    public static MedalTimes MedalsOf(LevelFile? file, float lengthMetres)
    {
        if (file?.Medals is { } own) return own;
        var length = MathF.Max(lengthMetres, 20f);
        // A second apart at least, so a short track still has three medals to win.
        var gold = Round(length / GoldSpeed);
        var silver = MathF.Max(Round(length / SilverSpeed), gold + 1f);
        return new MedalTimes(gold, silver, MathF.Max(Round(length / BronzeSpeed), silver + 1f));
    }

    /// <summary>Average speeds, m/s, over the whole track, at which each medal is just won.</summary>
    public const float GoldSpeed = 23f, SilverSpeed = 16f, BronzeSpeed = 11f;

    private static float Round(float seconds) => MathF.Ceiling(seconds);

    // ---- the file ------------------------------------------------------------------------------

    private string? Parse(byte[] bytes)
    {
        var read = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        try
        {
            using var doc = DataFile.ParseJson(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var v)) return "no version number";
            if (v != Version) return $"version {v} is not one this game reads";
            if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object) return "no \"levels\" object";
            foreach (var p in levels.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("best", out var best) || !best.TryGetInt32(out var b) || b <= 0
                    || !e.TryGetProperty("medal", out var m) || m.ValueKind != JsonValueKind.String || !Enum.TryParse<Medal>(m.GetString(), true, out var medal)
                    || !Enum.IsDefined(medal))
                    return $"the record of level {p.Name} is not a time and a medal";
                var splits = new List<int>();
                if (e.TryGetProperty("splits", out var sp) && sp.ValueKind == JsonValueKind.Array)
                    foreach (var s in sp.EnumerateArray())
                        if (s.TryGetInt32(out var si) && si > 0) splits.Add(si);
                read[p.Name] = new LevelRecord(b, medal, splits);
            }
        }
        catch (Exception ex) when (DataFile.IsBadContent(ex))
        {
            return "not valid JSON: " + ex.Message;
        }
        _levels.Clear();
        foreach (var kv in read) _levels[kv.Key] = kv.Value;
        return null;
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("levels");
            foreach (var kv in _levels.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(kv.Key);
                w.WriteNumber("best", kv.Value.BestCentis);
                w.WriteString("medal", kv.Value.Medal.ToString().ToLowerInvariant());
                w.WriteStartArray("splits");
                foreach (var s in kv.Value.Splits) w.WriteNumberValue(s);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
