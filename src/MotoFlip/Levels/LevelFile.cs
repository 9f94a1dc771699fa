using System.Globalization;
using System.Numerics;
using System.Text.Json;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Levels;

/// <summary>What a prop does: spins, moves once when its anim volume fires, hides itself, hides another piece, or sweeps its sails across the riding line on a clock.</summary>
public enum PropKind { Rotate, Tween, Disable, OnOff, Sweep }

/// <summary>The model a prop is drawn with.</summary>
public enum PropLook { Platform, Crate, Windmill, Beacon, Radar, Sign, Gate, Pad, Turbine }

/// <summary>The kinds of scenery off the track.</summary>
public enum DecorationKind { Palm, Rock, Bush, Cactus, Mesa, Dune, Flag, Crate, Barrel, Cloud, Boat, Hut, Umbrella, Sign, Lighthouse, Skull, Windmill, Tyres }

/// <summary>
/// A level as its file describes it: the track and everything on it, in the x–y plane the bike
/// rides (x along the track, y up; z is depth, 0 on the track's centre line). One JSON file per
/// level under <c>Levels/</c>; the format is written up in docs/levels.md. Parsing checks every
/// field and says which file and field is wrong, so a designer's typo never reaches the game.
/// </summary>
public sealed record LevelFile
{
    public required string Name { get; init; }
    public required string Theme { get; init; }
    public required Vector2 Start { get; init; }
    public required IReadOnlyList<Piece> Pieces { get; init; }
    public string SourceName { get; init; } = "";

    /// <summary>
    /// The run times, seconds, that earn the gold, silver and bronze medals (optional field
    /// "medals": {"gold": 30, "silver": 40, "bronze": 55}); null when the file sets none and the
    /// records derive them from the track's length.
    /// </summary>
    public MedalTimes? Medals { get; init; }

    /// <summary>The time of day the level is ridden at (its sky and light); "" is the theme's own.</summary>
    public string Sky { get; init; } = "";

    /// <summary>The set of scenery the level's surroundings are dressed with; "" is the theme's own mix.</summary>
    public string Scenery { get; init; } = "";

    /// <summary>The times of day each theme has a sky and a light for.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> SkiesOf = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["island"] = ["morning", "noon", "afternoon", "golden", "sunset", "dusk", "storm", "evening", "night"],
        ["desert"] = ["dawn", "noon", "haze", "afternoon", "sunset", "dusk", "dust", "evening", "night"],
        ["arena"] = ["floodlit"],
    };

    /// <summary>The scenery sets of each theme.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> SceneriesOf = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["island"] = ["palms", "village", "rocks", "harbour"],
        ["desert"] = ["dunes", "cacti", "mesas", "wrecks", "canyon"],
        ["arena"] = ["stadium"],
    };

    public static readonly string[] Themes = ["island", "desert", "arena"];
    public static readonly string[] TriggerTags = [Tags.Round, Tags.Container, Tags.Anim, Tags.Bomb, Tags.BikePath, Tags.Water];
    public static readonly string[] Surfaces = ["sand", "wetsand", "grass", "wood", "rock", "dune", "metal", "concrete", "hazard"];

    /// <summary>How an enum value is written in a level file: its name in lower case ("onoff", "lighthouse").</summary>
    public static string InFile<T>(T value) where T : struct, Enum => FileNames<T>.Of[Convert.ToInt32(value, CultureInfo.InvariantCulture)];

    /// <summary>The file texts of an enum's values, by value (the enums here run 0, 1, 2 ...).</summary>
    private static class FileNames<T> where T : struct, Enum
    {
        public static readonly string[] Of = Enum.GetValues<T>().Select(v => v.ToString().ToLowerInvariant()).ToArray();
    }

    public abstract record Piece(string Id);

    /// <summary>A strip of solid track: the top surface as a polyline, filled down to <see cref="Bottom"/>.</summary>
    public sealed record Ground(string Id, IReadOnlyList<Vector2> Profile, float Bottom, float Depth, string Surface) : Piece(Id);

    /// <summary>
    /// A ramp from (X, Y) rising by Height over Length (negative Height goes down). Curve 0 is a
    /// straight wedge; above 0 the surface starts flat and bends up towards the lip (a kicker),
    /// or, going down, leaves the top steeply and runs out flat (a landing).
    /// </summary>
    public sealed record Ramp(string Id, float X, float Y, float Length, float Height, float Depth, string Surface, float Curve = 0f) : Piece(Id)
    {
        /// <summary>The riding surface from the foot (or top) at x to the other end, left to right.</summary>
        public Vector2[] Surface2D()
        {
            if (Curve <= 0f) return [new(X, Y), new(X + Length, Y + Height)];
            const int Steps = 8;
            var pts = new Vector2[Steps + 1];
            for (var i = 0; i <= Steps; i++)
            {
                var t = i / (float)Steps;
                // Rising: flat at the foot, steepest at the lip. Falling: steepest at the top, flat at the run-out.
                var f = Height > 0 ? MathF.Pow(t, 1f + Curve) : 1f - MathF.Pow(1f - t, 1f + Curve);
                pts[i] = new Vector2(X + Length * t, Y + Height * f);
            }
            return pts;
        }
    }

    /// <summary>A box centred at (X, Y), turned Angle degrees about z. Kinematic boxes can be exploded by a bomb volume.</summary>
    public sealed record Box(string Id, float X, float Y, float Width, float Height, float Depth, float Angle, string Surface, bool Explodes) : Piece(Id);

    /// <summary>Water: a fail volume with a sea surface drawn over it.</summary>
    public sealed record Water(string Id, float X, float Y, float Width, float Height) : Piece(Id);

    /// <summary>
    /// A checkpoint arch standing on the track at (X, Y), its volume Width × Height. Marker 0 or 1
    /// places one of the two progress markers; -1 none. Y left out of the file is the track's
    /// surface at X (see <see cref="TrackSurface"/>).
    /// </summary>
    public sealed record Checkpoint(string Id, float X, float Y, int Marker, float Width, float Height) : Piece(Id);

    /// <summary>The finish line standing on the track at (X, Y), its volume Width × Height.</summary>
    public sealed record Finish(string Id, float X, float Y, float Width, float Height) : Piece(Id);

    /// <summary>A tagged trigger volume centred at (X, Y); what it does depends on the tag (and its target).</summary>
    public sealed record Trigger(string Id, string Tag, float X, float Y, float Width, float Height, string? Target, string? Path) : Piece(Id);

    /// <summary>
    /// A scripted ride: waypoints (x, y) the bike's body is carried along once its BikePath volume
    /// is entered, as a smooth curve through them unless Curved is false. How fast is the bike's
    /// own path mover's business, not the level's.
    /// </summary>
    public sealed record PathRide(string Id, IReadOnlyList<Vector2> Points, bool Curved) : Piece(Id);

    /// <summary>
    /// A prop centred at (X, Y): rotate (spins about the vertical), tween (moves by Offset over
    /// Time seconds when its anim volume fires), disable (hides itself Time seconds after it is
    /// shown), onoff (hides Target Time seconds after it is shown), sweep (turns a turbine's blades about a hub
    /// Height above (X, Y), one turn every Time seconds, through the riding line). Look picks its
    /// model; a Solid prop is track the bike rides on or runs into.
    /// </summary>
    public sealed record Prop(string Id, PropKind Kind, float X, float Y, float Width, float Height, Vector2 Offset, float Time, string? Target, string Surface, PropLook Look, bool Solid, float Z = 0f) : Piece(Id);

    /// <summary>Scenery off the track (z away from the riding line), no collision. Y left out is the track's surface at X.</summary>
    public sealed record Decoration(string Id, DecorationKind Kind, float X, float Y, float Z, float Scale) : Piece(Id);

    // ---- parsing ---------------------------------------------------------------------------

    /// <summary>The largest level file read: the shipped ones are a few kilobytes.</summary>
    public const int MaxFileBytes = 4 << 20;

    public static LevelFile Load(string path)
    {
        var name = Path.GetFileName(path);
        if (!DataFile.TryReadBytes(path, MaxFileBytes, out var bytes, out var problem))
            throw new LevelFormatException(name, "", "the file cannot be read: " + (problem ?? "it does not exist"));
        var text = DataFile.DecodeUtf8(bytes, out problem) ?? throw new LevelFormatException(name, "", "the file is " + problem);
        return Parse(text, name);
    }

    public static LevelFile Parse(string json, string source)
    {
        try
        {
            return ParseDocument(json, source);
        }
        catch (InvalidOperationException ex)
        {
            // A text written as an escape that names no character ("\uDFAA") cannot be read as a string.
            throw new LevelFormatException(source, "", "holds a text that is not valid: " + ex.Message);
        }
    }

    private static LevelFile ParseDocument(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new LevelFormatException(source, "", "not valid JSON: " + ex.Message); }
        using (doc)
        {
            var r = new Reader(source);
            var root = doc.RootElement;
            r.Object(root, "");
            var pieces = new List<Piece>();
            var piecesEl = r.Required(root, "", "pieces", JsonValueKind.Array);
            var i = 0;
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var el in piecesEl.EnumerateArray())
            {
                var at = $"pieces[{i}]";
                var piece = ParsePiece(r, el, at);
                if (!ids.Add(piece.Id)) throw r.Fail(at + ".id", $"'{piece.Id}' is used twice");
                pieces.Add(piece);
                i++;
            }
            var theme = r.OneOf(root, "", "theme", Themes);
            var level = new LevelFile
            {
                Name = r.String(root, "", "name"),
                Theme = theme,
                Start = r.Point(root, "", "start"),
                Pieces = pieces,
                SourceName = source,
                Sky = r.OneOf(root, "", "sky", SkiesOf[theme], ""),
                Scenery = r.OneOf(root, "", "scenery", SceneriesOf[theme], ""),
                Medals = ParseMedals(r, root),
            };
            return level with { Pieces = Validate(r, level) };
        }
    }

    private static MedalTimes? ParseMedals(Reader r, JsonElement root)
    {
        if (!root.TryGetProperty("medals", out _)) return null;
        var el = r.Required(root, "", "medals", JsonValueKind.Object);
        var times = new MedalTimes(r.Positive(el, "medals", "gold"), r.Positive(el, "medals", "silver"), r.Positive(el, "medals", "bronze"));
        if (times.Gold >= times.Silver) throw r.Fail("medals.silver", "must be slower than gold (more seconds)");
        if (times.Silver >= times.Bronze) throw r.Fail("medals.bronze", "must be slower than silver (more seconds)");
        return times;
    }

    private static Piece ParsePiece(Reader r, JsonElement el, string at)
    {
        r.Object(el, at);
        var type = r.String(el, at, "type");
        var id = r.OptionalString(el, at, "id") ?? at;
        // Heights left out are filled in from the track's surface once every piece is read.
        const float OnTrack = float.NaN;
        return type switch
        {
            "ground" => new Ground(id, r.Points(el, at, "profile", 2), r.Float(el, at, "bottom", -12f), r.Positive(el, at, "depth", 5f), r.OneOf(el, at, "surface", Surfaces, "sand")),
            "ramp" => new Ramp(id, r.Float(el, at, "x"), r.Float(el, at, "y"), r.Positive(el, at, "length"), r.NonZero(el, at, "height"), r.Positive(el, at, "depth", 4f), r.OneOf(el, at, "surface", Surfaces, "wood"),
                r.NonNegative(el, at, "curve", 0f)),
            "box" => new Box(id, r.Float(el, at, "x"), r.Float(el, at, "y"), r.Positive(el, at, "width"), r.Positive(el, at, "height"), r.Positive(el, at, "depth", 4f),
                r.Float(el, at, "angle", 0f), r.OneOf(el, at, "surface", Surfaces, "wood"), r.Bool(el, at, "explodes", false)),
            "water" => new Water(id, r.Float(el, at, "x"), r.Float(el, at, "y"), r.Positive(el, at, "width"), r.Positive(el, at, "height")),
            "checkpoint" => new Checkpoint(id, r.Float(el, at, "x"), r.Float(el, at, "y", OnTrack), r.IntIn(el, at, "marker", -1, 1, -1),
                r.Positive(el, at, "width", 1.5f), r.Positive(el, at, "height", 6f)),
            "finish" => new Finish(id, r.Float(el, at, "x"), r.Float(el, at, "y", OnTrack), r.Positive(el, at, "width", 2f), r.Positive(el, at, "height", 60f)),
            "trigger" => new Trigger(id, r.OneOf(el, at, "tag", TriggerTags), r.Float(el, at, "x"), r.Float(el, at, "y"), r.Positive(el, at, "width"), r.Positive(el, at, "height"),
                r.OptionalString(el, at, "target"), r.OptionalString(el, at, "path")),
            "path" => new PathRide(id, r.Points(el, at, "points", 2), r.Bool(el, at, "curved", true)),
            "prop" => ParseProp(r, el, at, id),
            "decoration" => new Decoration(id, r.OneOf<DecorationKind>(el, at, "kind"), r.Float(el, at, "x"), r.Float(el, at, "y", OnTrack), r.Float(el, at, "z", -6f), r.Positive(el, at, "scale", 1f)),
            _ => throw r.Fail(at + ".type", $"unknown piece type '{type}' (known: ground, ramp, box, water, checkpoint, finish, trigger, path, prop, decoration)"),
        };
    }

    /// <summary>The lowest hub a sweep prop may have: lower, its sails would be stubs.</summary>
    public const float MinSweepHeight = 3f;

    private static Prop ParseProp(Reader r, JsonElement el, string at, string id)
    {
        var kind = r.OneOf<PropKind>(el, at, "kind");
        var look = r.OneOf<PropLook>(el, at, "look", kind switch { PropKind.Rotate => PropLook.Windmill, PropKind.Tween => PropLook.Platform, PropKind.Sweep => PropLook.Turbine, _ => PropLook.Sign });
        var time = r.NonNegative(el, at, "time", kind switch { PropKind.Tween => 1.5f, PropKind.Sweep => 9f, _ => 0f });
        if (kind == PropKind.Tween && time <= 0f) throw r.Fail(at + ".time", "a tween prop needs a time above 0 (seconds its move takes)");
        if (kind == PropKind.Sweep && time <= 0f) throw r.Fail(at + ".time", "a sweep prop needs a time above 0 (seconds its blades take for a turn)");
        if (kind == PropKind.Sweep && r.Positive(el, at, "height", 1f) < MinSweepHeight)
            throw r.Fail(at + ".height", $"a sweep prop's hub must stand at least {MinSweepHeight} m above its foot (its blades reach down to the rider on the track)");
        return new Prop(id, kind, r.Float(el, at, "x"), r.Float(el, at, "y"),
            r.Positive(el, at, "width", 1f), r.Positive(el, at, "height", 1f), r.OptionalPoint(el, at, "offset") ?? Vector2.Zero,
            time, r.OptionalString(el, at, "target"), r.OneOf(el, at, "surface", Surfaces, "wood"), look, r.Bool(el, at, "solid", kind is PropKind.Tween or PropKind.Sweep),
            r.Float(el, at, "z", 0f));
    }

    /// <summary>
    /// Rules across pieces: one finish, references that resolve, a profile that runs forward;
    /// then the heights left out are set on the track's surface. Returns the pieces as built.
    /// </summary>
    private static List<Piece> Validate(Reader r, LevelFile level)
    {
        var finishes = level.Pieces.OfType<Finish>().Count();
        if (finishes != 1) throw r.Fail("pieces", $"a level needs exactly one finish, this one has {finishes}");
        if (!level.Pieces.OfType<Ground>().Any()) throw r.Fail("pieces", "a level needs at least one ground strip");
        var byId = level.Pieces.ToDictionary(p => p.Id, StringComparer.Ordinal);
        var bombOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var markerAt = new int[] { -1, -1 };
        for (var i = 0; i < level.Pieces.Count; i++)
        {
            var at = $"pieces[{i}]";
            switch (level.Pieces[i])
            {
                case Ground g:
                    for (var k = 1; k < g.Profile.Count; k++)
                        if (g.Profile[k].X <= g.Profile[k - 1].X) throw r.Fail($"{at}.profile[{k}]", "x must grow along the profile");
                    if (g.Profile.Any(p => p.Y <= g.Bottom)) throw r.Fail(at + ".bottom", "the bottom must lie below every profile point");
                    break;
                case Checkpoint { Marker: >= 0 } c:
                    if (markerAt[c.Marker] >= 0) throw r.Fail(at + ".marker", $"marker {c.Marker} is already placed by pieces[{markerAt[c.Marker]}]");
                    markerAt[c.Marker] = i;
                    break;
                case Trigger { Tag: Tags.BikePath } t:
                    if (t.Path is null || !byId.TryGetValue(t.Path, out var p) || p is not PathRide)
                        throw r.Fail(at + ".path", $"a BikePath trigger needs the id of a path piece, not '{t.Path ?? "(none)"}'");
                    break;
                case Trigger { Tag: Tags.Bomb } t:
                    if (t.Target is null || !byId.TryGetValue(t.Target, out var b) || b is not Box { Explodes: true })
                        throw r.Fail(at + ".target", $"a bomb trigger needs the id of a box with \"explodes\": true, not '{t.Target ?? "(none)"}'");
                    if (bombOf.TryGetValue(t.Target, out var first))
                        throw r.Fail(at + ".target", $"box '{t.Target}' is already dropped by the bomb trigger pieces[{first}]");
                    bombOf[t.Target] = i;
                    break;
                case Trigger { Tag: Tags.Anim } t when t.Target is not null:
                    if (!byId.TryGetValue(t.Target, out var a) || a is not Prop { Kind: PropKind.Tween })
                        throw r.Fail(at + ".target", $"an anim trigger's target must be a tween prop, not '{t.Target}'");
                    break;
                case Trigger { Tag: Tags.Container } t when t.Target is not null:
                    if (!byId.TryGetValue(t.Target, out var m) || m is not (Box or Prop))
                        throw r.Fail(at + ".target", $"a container trigger's target must be a box or a prop whose look it swaps, not '{t.Target}'");
                    break;
                case Trigger t when t.Target is not null && t.Tag is not (Tags.Bomb or Tags.Anim or Tags.Container):
                    throw r.Fail(at + ".target", $"a {t.Tag} trigger has no target");
                case Prop { Kind: PropKind.OnOff } o:
                    if (o.Target is null || !byId.ContainsKey(o.Target)) throw r.Fail(at + ".target", $"an onoff prop needs the id of the piece it hides, not '{o.Target ?? "(none)"}'");
                    if (o.Target == o.Id) throw r.Fail(at + ".target", "an onoff prop hides another piece, not itself (use the disable kind for that)");
                    break;
                case Prop { Kind: PropKind.Tween } w:
                    if (w.Offset == Vector2.Zero) throw r.Fail(at + ".offset", "a tween prop needs an offset other than [0, 0] (where its move takes it)");
                    break;
            }
        }

        var surface = new TrackSurface(level.Pieces);
        if (surface.HeightAt(level.Start.X) is null) throw r.Fail("start", $"no track lies under x = {F(level.Start.X)}");
        var resolved = new List<Piece>(level.Pieces.Count);
        for (var i = 0; i < level.Pieces.Count; i++)
        {
            var piece = level.Pieces[i];
            resolved.Add(piece switch
            {
                Checkpoint { Y: float.NaN } c => c with { Y = OnSurface(r, surface, c.X, $"pieces[{i}]") },
                Finish { Y: float.NaN } f => f with { Y = OnSurface(r, surface, f.X, $"pieces[{i}]") },
                Decoration { Y: float.NaN } d => d with { Y = surface.HeightAt(d.X) ?? surface.Lowest },
                _ => piece,
            });
        }
        return resolved;
    }

    private static float OnSurface(Reader r, TrackSurface surface, float x, string at) =>
        surface.HeightAt(x) ?? throw r.Fail(at + ".y", $"is left out, but no track lies under x = {F(x)} to stand on");

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Field readers that name the file and the field of any problem.</summary>
    private sealed class Reader(string source)
    {
        /// <summary>How far from the origin any number of a level may lie, in metres.</summary>
        public const float Limit = 100_000f;

        public LevelFormatException Fail(string field, string why) => new(source, field, why);

        private static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;

        public void Object(JsonElement el, string at)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(at.Length == 0 ? "(top level)" : at, "must be a JSON object");
        }

        public JsonElement Required(JsonElement el, string at, string name, JsonValueKind kind)
        {
            if (!el.TryGetProperty(name, out var v)) throw Fail(Join(at, name), "is missing");
            if (v.ValueKind != kind) throw Fail(Join(at, name), $"must be {Describe(kind)}");
            return v;
        }

        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.Number => "a number",
            JsonValueKind.String => "a text",
            _ => kind.ToString(),
        };

        public string String(JsonElement el, string at, string name)
        {
            var s = Required(el, at, name, JsonValueKind.String).GetString()!;
            if (s.Length == 0) throw Fail(Join(at, name), "must not be empty");
            return s;
        }

        public string? OptionalString(JsonElement el, string at, string name) =>
            el.TryGetProperty(name, out _) ? String(el, at, name) : null;

        public string OneOf(JsonElement el, string at, string name, string[] allowed, string? fallback = null)
        {
            if (fallback is not null && !el.TryGetProperty(name, out _)) return fallback;
            var s = String(el, at, name);
            if (!allowed.Contains(s, StringComparer.Ordinal)) throw Fail(Join(at, name), $"'{s}' is not one of {string.Join(", ", allowed)}");
            return s;
        }

        /// <summary>One of an enum's values, written as its <see cref="InFile"/> text.</summary>
        public T OneOf<T>(JsonElement el, string at, string name, T? fallback = null) where T : struct, Enum
        {
            if (fallback is { } f && !el.TryGetProperty(name, out _)) return f;
            var s = String(el, at, name);
            var i = Array.IndexOf(FileNames<T>.Of, s);
            if (i < 0) throw Fail(Join(at, name), $"'{s}' is not one of {string.Join(", ", FileNames<T>.Of)}");
            return Enum.GetValues<T>()[i];
        }

        public float Float(JsonElement el, string at, string name, float? fallback = null)
        {
            if (fallback is { } f && !el.TryGetProperty(name, out _)) return f;
            var v = Required(el, at, name, JsonValueKind.Number);
            if (!v.TryGetSingle(out var x)) throw OutOfBounds(Join(at, name));
            return Bounded(x, Join(at, name));
        }

        /// <summary>Every number of a level file, coordinates of points included, passes here: a level
        /// a billion metres long would be built in float steps that no longer advance.</summary>
        private float Bounded(float x, string field) =>
            float.IsFinite(x) && MathF.Abs(x) <= Limit ? x : throw OutOfBounds(field);

        private LevelFormatException OutOfBounds(string field) => Fail(field, "must be a finite number within ±100000");

        public float Positive(JsonElement el, string at, string name, float? fallback = null)
        {
            var x = Float(el, at, name, fallback);
            if (x <= 0) throw Fail(Join(at, name), "must be above 0");
            return x;
        }

        public float NonZero(JsonElement el, string at, string name)
        {
            var x = Float(el, at, name);
            if (x == 0f) throw Fail(Join(at, name), "must not be 0");
            return x;
        }

        public float NonNegative(JsonElement el, string at, string name, float fallback)
        {
            var x = Float(el, at, name, fallback);
            if (x < 0) throw Fail(Join(at, name), "must not be negative");
            return x;
        }

        public int IntIn(JsonElement el, string at, string name, int min, int max, int fallback)
        {
            if (!el.TryGetProperty(name, out _)) return fallback;
            var v = Required(el, at, name, JsonValueKind.Number);
            if (!v.TryGetInt32(out var x) || x < min || x > max) throw Fail(Join(at, name), $"must be a whole number from {min} to {max}");
            return x;
        }

        public bool Bool(JsonElement el, string at, string name, bool fallback)
        {
            if (!el.TryGetProperty(name, out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(Join(at, name), "must be true or false"),
            };
        }

        public Vector2 Point(JsonElement el, string at, string name)
        {
            var v = Required(el, at, name, JsonValueKind.Array);
            return ToPoint(v, Join(at, name));
        }

        public Vector2? OptionalPoint(JsonElement el, string at, string name) =>
            el.TryGetProperty(name, out _) ? Point(el, at, name) : null;

        private Vector2 ToPoint(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail(field, "must be a point [x, y]");
            var x = v[0];
            var y = v[1];
            if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number ||
                !x.TryGetSingle(out var fx) || !y.TryGetSingle(out var fy) || !float.IsFinite(fx) || !float.IsFinite(fy))
                throw Fail(field, "must be a point [x, y] of finite numbers");
            return new Vector2(Bounded(fx, field), Bounded(fy, field));
        }

        public IReadOnlyList<Vector2> Points(JsonElement el, string at, string name, int min)
        {
            var v = Required(el, at, name, JsonValueKind.Array);
            if (v.GetArrayLength() < min) throw Fail(Join(at, name), $"needs at least {min} points");
            var list = new List<Vector2>();
            var k = 0;
            foreach (var p in v.EnumerateArray()) list.Add(ToPoint(p, $"{Join(at, name)}[{k++}]"));
            return list;
        }
    }
}

/// <summary>The run times, seconds, at or under which each medal is won; gold is the fastest.</summary>
public sealed record MedalTimes(float Gold, float Silver, float Bronze);

/// <summary>A level file that cannot be used: which file, which field, and why.</summary>
public sealed class LevelFormatException(string file, string field, string why)
    : FormatException(string.Create(CultureInfo.InvariantCulture, $"Level file {file}: {(field.Length == 0 ? "" : field + " ")}{why}."))
{
    public string File { get; } = file;
    public string Field { get; } = field;
}
