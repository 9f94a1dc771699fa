/*
 * Checks what LevelFile.Parse makes of JSON text: the values it reads, the defaults it fills in
 * and the message it gives when it refuses a file. The texts are built in memory from one small
 * valid level, and the file name passed to Parse serves here as the label expected in messages.
 * Two helpers splice extra text into that level, one after its last piece and one among its
 * top-level fields, so that a row of bad input need show only its own fault. The table of bad
 * files feeds a single theory, which compares the exception's message with the row's text.
 */
using MotoFlip.Levels;

namespace MotoFlip.Tests.Levels;

public sealed class LevelFileTests
{
    /// <summary>
    /// The smallest level these tests treat as valid: one ground and exactly one finish. WithTop
    /// searches this text for its start field, so the spelling and spacing there must stay in step
    /// with the search string.
    /// </summary>
    private const string Minimal = """
        {
          "name": "Test", "theme": "island", "start": [0, 1],
          "pieces": [
            { "type": "ground", "profile": [[-10, 0], [50, 0]] },
            { "type": "finish", "x": 45, "y": 0 }
          ]
        }
        """;

    /// <summary>
    /// The argument goes straight after the finish, so it must bring its own leading comma. The
    /// ground is pieces[0] and the finish pieces[1], so the first added piece is reported as
    /// pieces[2] and a second one as pieces[3].
    /// </summary>
    private static string With(string pieces) => $$"""
        { "name": "Test", "theme": "island", "start": [0, 1], "pieces": [
            { "type": "ground", "profile": [[-10, 0], [50, 0]] },
            { "type": "finish", "x": 45, "y": 0 }{{pieces}} ] }
        """;

    /// <summary>
    /// Adds the comma after the field itself, so callers pass the field without one. Replace
    /// returns the text unchanged when it finds no match, so a reworded start field in Minimal
    /// would quietly drop the added field.
    /// </summary>
    private static string WithTop(string field) => Minimal.Replace("\"start\": [0, 1],", "\"start\": [0, 1], " + field + ",", StringComparison.Ordinal);

    [Fact]
    public void Medal_times_are_optional_and_read_when_set()
    {
        Assert.Null(LevelFile.Parse(Minimal, "test.json").Medals);
        // The indented raw string yields only the field, without a line break at its end. The
        // values 30.5, 40 and 55 are exact as floats, which lets the comparison below do without a
        // tolerance.
        var level = LevelFile.Parse(WithTop("""
            "medals": { "gold": 30.5, "silver": 40, "bronze": 55 }
            """), "test.json");
        Assert.Equal(new MedalTimes(30.5f, 40f, 55f), level.Medals);
    }

    [Fact]
    public void A_minimal_level_reads_with_defaults_filled_in()
    {
        var level = LevelFile.Parse(Minimal, "test.json");
        // Pieces keep the order of the file here, so index 0 is the ground. IsType also hands back
        // the piece as a Ground, which gives access to its own fields.
        var ground = Assert.IsType<LevelFile.Ground>(level.Pieces[0]);
        Assert.Equal("sand", ground.Surface);
        Assert.Equal(-12f, ground.Bottom);
        // A piece without an id is named after its position, in the same form the error messages
        // use.
        Assert.Equal("pieces[0]", ground.Id);
    }

    /// <summary>
    /// Each row pairs a text with a fragment its message must contain. Limits are tried at the
    /// edge: equal x values in a profile, or silver and bronze both at 40, are refused, so both
    /// must strictly grow. Some rows hold a second fault, and the expected text fixes which one is
    /// reported: the 'moon' level also lacks a finish, and the row with the repeated id also has
    /// two finishes. Names are matched by case, as 'Windmill' shows.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ nope", "Level file bad.json: not valid JSON" },
        { "[]", "(top level) must be a JSON object" },
        { """{ "theme": "island", "start": [0,1], "pieces": [] }""", "name is missing" },
        { """{ "name": "x", "theme": "island", "start": [0,1], "pieces": [] }""", "pieces a level needs exactly one finish" },
        { """{ "name": "x", "theme": "moon", "start": [0,1], "pieces": [] }""", "theme 'moon' is not one of island, desert, arena" },
        // A time of day or a scenery set of the other theme is a typo, not a look.
        { """{ "name": "x", "theme": "island", "sky": "dust", "start": [0,1], "pieces": [] }""", "Level file bad.json: sky 'dust' is not one of morning, noon" },
        { """{ "name": "x", "theme": "desert", "scenery": "harbour", "start": [0,1], "pieces": [] }""", "Level file bad.json: scenery 'harbour' is not one of dunes" },
        { """{ "name": "x", "theme": "desert", "sky": 3, "start": [0,1], "pieces": [] }""", "sky must be a text" },
        { With(""", { "type": "spaceship", "x": 1 }"""), "pieces[2].type unknown piece type 'spaceship'" },
        { With(""", { "type": "box", "x": 1, "y": 2, "width": -1, "height": 1 }"""), "pieces[2].width must be above 0" },
        { With(""", { "type": "box", "x": "one", "y": 2, "width": 1, "height": 1 }"""), "pieces[2].x must be a number" },
        { With(""", { "type": "water", "x": 1, "y": 2, "width": 3 }"""), "pieces[2].height is missing" },
        { With(""", { "type": "checkpoint", "x": 1, "y": 2, "marker": 4 }"""), "pieces[2].marker must be a whole number from -1 to 1" },
        { With(""", { "type": "trigger", "tag": "CP", "x": 1, "y": 2, "width": 1, "height": 1 }"""), "pieces[2].tag 'CP' is not one of" },
        { With(""", { "type": "trigger", "tag": "BikePath", "x": 1, "y": 2, "width": 1, "height": 1, "path": "nowhere" }"""), "pieces[2].path a BikePath trigger needs the id of a path piece" },
        { With(""", { "type": "trigger", "tag": "bomb", "x": 1, "y": 2, "width": 1, "height": 1 }"""), "pieces[2].target a bomb trigger needs" },
        { With(""", { "type": "ground", "profile": [[0, 0], [0, 1]] }"""), "pieces[2].profile[1] x must grow" },
        { With(""", { "type": "ground", "profile": [[0, 0], [5, 1]], "bottom": 0.5 }"""), "pieces[2].bottom the bottom must lie below" },
        { With(""", { "type": "finish", "x": 2, "y": 0 }"""), "a level needs exactly one finish, this one has 2" },
        // Every coordinate is bounded, points of a profile and the start included: a point a
        // billion metres out once left the track builder cutting chunks for ever.
        { With(""", { "type": "ground", "profile": [[0, 0], [1e9, 0]] }"""), "pieces[2].profile[1] must be a finite number within ±100000" },
        { With(""", { "type": "path", "points": [[0, 0], [5, -1e7]] }"""), "pieces[2].points[1] must be a finite number within ±100000" },
        { """{ "name": "x", "theme": "island", "start": [0, 1e30], "pieces": [] }""", "start must be a finite number within ±100000" },
        { With(""", { "type": "box", "x": 1, "y": 2, "width": 1e6, "height": 1 }"""), "pieces[2].width must be a finite number within ±100000" },
        { With(""", { "id": "a", "type": "finish", "x": 2, "y": 0 }, { "id": "a", "type": "water", "x": 1, "y": 1, "width": 1, "height": 1 }"""), "pieces[3].id 'a' is used twice" },
        { With(""", { "type": "ramp", "x": 1, "y": 0, "length": 5, "height": 1e9 }"""), "pieces[2].height must be a finite number" },
        { With(""", { "type": "decoration", "kind": "palm", "x": 1, "y": 0, "scale": 0 }"""), "pieces[2].scale must be above 0" },
        { With(""", { "type": "decoration", "kind": "statue", "x": 1 }"""), "pieces[2].kind 'statue' is not one of palm, rock, bush, cactus, mesa, dune, flag, crate, barrel, cloud, boat, hut, umbrella, sign, lighthouse, skull, windmill, tyres" },
        { With(""", { "type": "prop", "kind": "bounce", "x": 1, "y": 1 }"""), "pieces[2].kind 'bounce' is not one of rotate, tween, disable, onoff, sweep" },
        { With(""", { "type": "prop", "kind": "rotate", "look": "rocket", "x": 1, "y": 1 }"""), "pieces[2].look 'rocket' is not one of platform, crate, windmill, beacon, radar, sign, gate, pad, turbine" },
        { With(""", { "type": "prop", "kind": "sweep", "x": 1, "y": 0, "height": 2 }"""), "pieces[2].height a sweep prop's hub must stand at least 3 m above its foot" },
        { With(""", { "type": "prop", "kind": "sweep", "x": 1, "y": 0, "height": 6, "time": 0 }"""), "pieces[2].time a sweep prop needs a time above 0" },
        { With(""", { "type": "prop", "kind": "rotate", "look": "Windmill", "x": 1, "y": 1 }"""), "pieces[2].look 'Windmill' is not one of" },
        { WithTop(""" "medals": [30, 40, 55] """), "medals must be an object" },
        { WithTop(""" "medals": { "gold": 30, "silver": 40 } """), "medals.bronze is missing" },
        { WithTop(""" "medals": { "gold": 0, "silver": 40, "bronze": 50 } """), "medals.gold must be above 0" },
        { WithTop(""" "medals": { "gold": 45, "silver": 40, "bronze": 50 } """), "medals.silver must be slower than gold" },
        { WithTop(""" "medals": { "gold": 30, "silver": 40, "bronze": 40 } """), "medals.bronze must be slower than silver" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_the_file_and_the_field(string json, string expected)
    {
        // Throws accepts exactly LevelFormatException, so a JSON parser's own exception escaping
        // from Parse on "{ nope" would fail the test.
        var ex = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, "bad.json"));
        Assert.StartsWith("Level file bad.json:", ex.Message, StringComparison.Ordinal);
        // A fragment is enough, which lets a row stop before a long list of allowed names, as the
        // one for the tag 'CP' does.
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }
}
