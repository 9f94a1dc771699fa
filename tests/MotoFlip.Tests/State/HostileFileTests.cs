/*
 * Puts malformed bytes in front of the readers of the ad options, level files and input scripts.
 * The shared table writes each row to a file: the ad options must keep their defaults and log a
 * warning, while the other two must throw their own exception type with a message fit to show.
 * xUnit builds a new instance for each row, so a row works in its own temporary folder, which
 * Dispose removes. Two further tests need no file: one for oversized and unprintable script lines,
 * one for a track at coordinates where float runs out of precision.
 */
using System.Text;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;
using MotoFlip.Scenes.Scenery;

namespace MotoFlip.Tests.State;

/// <summary>
/// Every file the game reads from the data folder or beside itself, fed bytes a broken editor, a
/// bad copy or a hostile hand could leave there: each gives its clear error or log line, never a
/// crash. (The saved keys have their own table in the platform's store tests.)
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("motoflip-hostile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);
    /// <summary>
    /// The bytes go raw between the quotes of a key, so the JSON around them stays well formed and
    /// the key's encoding is the only thing wrong.
    /// </summary>
    private static byte[] Json(byte[] insideAKey) => [.. Ascii("{\""), .. insideAKey, .. Ascii("\": 1}")];

    public static TheoryData<string, byte[]> Bytes => new()
    {
        { "lone continuation byte", Json([0x80]) },
        { "overlong sequence", Json([0xC0, 0xAF]) },
        { "Latin-1 byte", Json([0xE9]) },
        { "truncated sequence", Json([0xE2, 0x82]) },
        { "encoded lone surrogate", Json([0xED, 0xB0, 0x80]) },
        { "escaped lone surrogate", Ascii("{\"\\uDFAA\": 1}") },
        { "zeros", new byte[64] },
        { "deep nesting", Ascii(new string('[', 5000)) },
        { "control characters", [0x01, 0x1B, (byte)'[', (byte)'2', (byte)'J', 0x0A, 0x07] },
    };

    [Theory]
    [MemberData(nameof(Bytes))]
    public void The_ad_options_are_ignored_with_a_line_in_the_log(string what, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(_dir, AdBehaviourFile.FileName), bytes);
        using var log = new EngineLog(() => 0, null, echoToConsole: false, keepInMemory: true);
        var behaviour = AdBehaviour.Instant();
        AdBehaviourFile.ApplyFrom(_dir, behaviour, log);
        Assert.True(log.WarningCount >= 1, what);
        // Compared with a fresh Instant(), since the object passed in is the one ApplyFrom may
        // change.
        Assert.Equal(AdBehaviour.Instant().FillRate, behaviour.FillRate);
    }

    [Theory]
    [MemberData(nameof(Bytes))]
    public void A_level_file_is_refused_naming_the_file(string what, byte[] bytes)
    {
        var path = Path.Combine(_dir, "hostile.json");
        File.WriteAllBytes(path, bytes);
        // Assert.Throws wants this exact type, so a JSON or decoding exception that escapes the
        // loader fails the row.
        var ex = Assert.Throws<LevelFormatException>(() => LevelFile.Load(path));
        Assert.True(ex.Message.StartsWith("Level file hostile.json:", StringComparison.Ordinal), what);
    }

    [Theory]
    [MemberData(nameof(Bytes))]
    public void An_input_script_is_refused_with_a_short_printable_message(string what, byte[] bytes)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllBytes(path, bytes);
        var ex = Assert.Throws<FormatException>(() => InputScript.Load(path));
        Assert.DoesNotContain(ex.Message, char.IsControl);
        Assert.True(ex.Message.Length < 400, what);
    }

    [Fact]
    public void A_huge_line_of_an_input_script_is_quoted_cut_short()
    {
        var line = "1 key down " + new string('x', 10_000_000);
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse([line, "2 \u001b[2J bad"]));
        Assert.True(ex.Message.Length < 400);
        // Parsed by itself, so the message checked is about the escape character whatever the long
        // line before it did.
        var second = Assert.Throws<FormatException>(() => InputScript.Parse(["2 \u001b[2J bad"]));
        Assert.Contains("\\u001B", second.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(second.Message, char.IsControl);
    }

    [Fact]
    public void A_level_track_far_out_is_cut_into_chunks_that_end()
    {
        // Out there one chunk's length rounds to nothing in float: the cutter counts its cuts instead.
        var chunks = TrackMeshes.Chunks([new(5e8f, 0), new(5e8f + 100, 0), new(5e8f + 200, 1)]);
        // Near 5e8 neighbouring floats are 32 apart, so the points really lie 96 and 192 past the
        // first, and adding a short length to a position gives the same position back.
        Assert.InRange(chunks.Count, 1, 20);
    }
}
