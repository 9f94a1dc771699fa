using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>
/// The desert around a level: the track runs along the edge of a plateau of red rock above a
/// wide canyon floor; the plateau behind it breaks where the track does, so every gap reads as a
/// canyon; dunes and cacti on top, mesas and ridges far off in the sunset haze.
/// </summary>
internal static class DesertScenery
{
    /// <summary>The canyon floor: desert tracks fill their faces down to here.</summary>
    public const float FloorLevel = -10f;

    private static readonly Color Dune = Color.FromHex("#E8A95B");
    private static readonly Color DuneShade = Color.FromHex("#C7823F");
    private static readonly Color Mesa = Color.FromHex("#B5522E");
    // The far ridges cool towards the violet of the evening sky, one step per row.
    private static readonly Color FarDune = Color.FromHex("#B0707A");

    private const float PlateauBack = 26f;

    public static void Build(GameObject group, SceneryPlan plan)
    {
        var look = plan.Look;
        var rng = new GameRandom(plan.Seed);
        var mid = (plan.MinX + plan.MaxX) * 0.5f;
        var span = plan.MaxX - plan.MinX;

        var floor = new MeshSet();
        floor[look.Terrain].Painted(t => t.AddPlane(span + 1600f, 1400f, Matrix4x4.CreateTranslation(mid, FloorLevel - 0.15f, -200f), 60, 40, 0.05f),
            p => Color.Lerp(Dune, DuneShade, 0.35f + 0.3f * MathF.Sin(p.X * 0.013f) * MathF.Sin(p.Z * 0.02f)));
        floor.Emit(group, isStatic: true, castShadows: false, name: "Canyon floor");

        foreach (var g in plan.Grounds)
            if (g.Profile.Min(p => p.Y) > FloorLevel + 1.5f) Plateau(group, plan, g, rng);
        FloorDressing(group, plan, rng);
        Distance(group, plan, rng);
    }

    /// <summary>The plateau behind one stretch of track: its top follows the track (smoothed), then a cliff down to the floor.</summary>
    private static void Plateau(GameObject group, SceneryPlan plan, LevelFile.Ground g, GameRandom rng)
    {
        var look = plan.Look;
        var front = g.Depth * 0.5f + 0.1f;
        var top = Smooth(g.Profile, 5f);
        foreach (var chunk in TrackMeshes.Chunks(top, 40f))
        {
            var set = new MeshSet();
            var terrain = set[look.Terrain];
            var cliff = set[look.Strata];
            for (var i = 0; i + 1 < chunk.Length; i++)
            {
                var a = chunk[i] - new Vector2(0, 0.25f);
                var c = chunk[i + 1] - new Vector2(0, 0.25f);
                TrackMeshes.Quad(terrain, new(a.X, a.Y, -front), new(c.X, c.Y, -front), new(c.X, c.Y + 0.4f, -PlateauBack), new(a.X, a.Y + 0.4f, -PlateauBack),
                    Vector3.UnitY, Dune.ToColor32(), new(a.X, 0), new(c.X, 0), new(c.X, PlateauBack));
                TrackMeshes.Quad(cliff, new(a.X, a.Y + 0.4f, -PlateauBack), new(c.X, c.Y + 0.4f, -PlateauBack), new(c.X, FloorLevel, -PlateauBack - 3f), new(a.X, FloorLevel, -PlateauBack - 3f),
                    new Vector3(0, 0.3f, -1), Mesa.ToColor32(), new(a.X, a.Y), new(c.X, c.Y), new(c.X, FloorLevel));
            }
            var first = chunk[0] - new Vector2(0, 0.25f);
            var last = chunk[^1] - new Vector2(0, 0.25f);
            if (chunk[0].X <= top[0].X + 0.01f) EndCliff(cliff, first, front, -Vector3.UnitX);
            if (chunk[^1].X >= top[^1].X - 0.01f) EndCliff(cliff, last, front, Vector3.UnitX);

            // Dunes, cacti, rocks and the odd skull on top.
            var x0 = chunk[0].X;
            var x1 = chunk[^1].X;
            for (var x = x0 + rng.Range(2f, 10f); x < x1 - 3f; x += rng.Range(9f, 18f))
            {
                var y = HeightOn(chunk, x) - 0.3f;
                var z = -rng.Range(8f, 20f);
                var kind = PlateauKind(plan.Set, rng.Value);
                Models.Decoration(set, look, kind, Matrix4x4.CreateTranslation(x, y + (z < -front ? 0.2f : 0f), z), rng.Range(0.8f, 1.25f), rng);
            }
            var o = new GameObject($"Plateau {x0:0}");
            o.Transform.SetParent(group.Transform, false);
            set.Emit(o, isStatic: true);
        }
    }

    /// <summary>What stands on a plateau, by the level's set: cacti, dunes, rocks, or the wrecks of earlier riders.</summary>
    private static DecorationKind PlateauKind(string set, float roll) => set switch
    {
        "cacti" => roll < 0.75f ? DecorationKind.Cactus : roll < 0.9f ? DecorationKind.Rock : DecorationKind.Skull,
        "dunes" => roll < 0.5f ? DecorationKind.Dune : roll < 0.8f ? DecorationKind.Cactus : DecorationKind.Rock,
        "wrecks" => roll < 0.3f ? DecorationKind.Tyres : roll < 0.5f ? DecorationKind.Barrel : roll < 0.65f ? DecorationKind.Crate : roll < 0.8f ? DecorationKind.Skull : DecorationKind.Cactus,
        "canyon" => roll < 0.6f ? DecorationKind.Rock : roll < 0.85f ? DecorationKind.Cactus : DecorationKind.Skull,
        _ => roll < 0.45f ? DecorationKind.Cactus : roll < 0.75f ? DecorationKind.Rock : roll < 0.9f ? DecorationKind.Dune : DecorationKind.Skull,
    };

    private static void EndCliff(MeshBuilder b, Vector2 p, float front, Vector3 facing) =>
        TrackMeshes.Quad(b, new(p.X, p.Y, -front), new(p.X, p.Y + 0.4f, -PlateauBack), new(p.X, FloorLevel, -PlateauBack - 3f), new(p.X, FloorLevel, -front), facing,
            Mesa.Scaled(0.92f).ToColor32(), new(-front, p.Y), new(-PlateauBack, p.Y), new(-PlateauBack, FloorLevel));

    private static float HeightOn(Vector2[] pts, float x)
    {
        for (var i = 1; i < pts.Length; i++)
            if (x <= pts[i].X) return pts[i - 1].Y + (pts[i].Y - pts[i - 1].Y) * (x - pts[i - 1].X) / MathF.Max(1e-4f, pts[i].X - pts[i - 1].X);
        return pts[^1].Y;
    }

    /// <summary>The profile resampled every two metres and averaged over <paramref name="radius"/>: a plateau, not a copy of every bump.</summary>
    private static Vector2[] Smooth(IReadOnlyList<Vector2> profile, float radius)
    {
        var pts = profile.ToArray();
        var result = new List<Vector2>();
        for (var x = pts[0].X; ; x += 2f)
        {
            if (x > pts[^1].X) x = pts[^1].X;
            float sum = 0, n = 0;
            for (var d = -radius; d <= radius; d += 1f)
            {
                sum += HeightOn(pts, Math.Clamp(x + d, pts[0].X, pts[^1].X));
                n++;
            }
            result.Add(new Vector2(x, sum / n));
            if (x >= pts[^1].X) break;
        }
        return [.. result];
    }

    /// <summary>Rocks, cacti and dunes on the canyon floor in front of the track.</summary>
    private static void FloorDressing(GameObject group, SceneryPlan plan, GameRandom rng)
    {
        var look = plan.Look;
        var set = new MeshSet();
        for (var x = plan.MinX - 80f; x < plan.MaxX + 80f; x += rng.Range(8f, 16f))
        {
            var kind = rng.Value switch { < 0.4f => DecorationKind.Rock, < 0.75f => DecorationKind.Cactus, _ => DecorationKind.Dune };
            var z = kind == DecorationKind.Dune ? -rng.Range(40f, 70f) : rng.Range(7f, 22f) * (rng.Value < 0.75f ? 1f : -3f);
            Models.Decoration(set, look, kind, Matrix4x4.CreateTranslation(x, FloorLevel, z), rng.Range(0.9f, 1.6f), rng);
        }
        set.Emit(group, isStatic: true, name: "Canyon floor dressing");
    }

    /// <summary>Mesas and long dune ridges far behind, melting into the sunset haze.</summary>
    private static void Distance(GameObject group, SceneryPlan plan, GameRandom rng)
    {
        var look = plan.Look;
        var set = new MeshSet();
        // A mesa set stands them twice as thick and nearer.
        var every = plan.Set == "mesas" ? 35f : 70f;
        var count = (int)((plan.MaxX - plan.MinX + 700f) / every) + 2;
        for (var i = 0; i < count; i++)
        {
            var x = plan.MinX - 350f + i * every + rng.Range(-20f, 20f);
            var z = -rng.Range(plan.Set == "mesas" ? 80f : 110f, 380f);
            var scale = rng.Range(1.4f, 3.2f) * (-z / 220f);
            // Broad and low: they stand a few degrees over the horizon and leave the sunset above them.
            Models.MesaModel(set, look, Matrix4x4.CreateScale(scale, scale * 0.55f, scale) * Matrix4x4.CreateTranslation(x, FloorLevel - 0.5f, z), rng);
        }
        var ridge = set[look.Terrain];
        for (var k = 0; k < 3; k++)
        {
            var z = -70f - k * 55f;
            var pts = new List<Vector2>();
            for (var x = plan.MinX - 500f; x <= plan.MaxX + 500f; x += 12f)
                pts.Add(new Vector2(x, FloorLevel + 3f + k * 2f + 3.5f * MathF.Sin(x * 0.011f + k) + 2f * MathF.Sin(x * 0.031f + 2f * k)));
            var outline = new List<Vector2>(pts) { new(pts[^1].X, FloorLevel - 1f), new(pts[0].X, FloorLevel - 1f) };
            var shade = k;
            ridge.Painted(t => t.AddExtrusion(outline, 30f, Matrix4x4.CreateTranslation(0, 0, z), new ExtrudeStyle { SmoothAngle = 50f, UvPerMetre = 0.1f }),
                p => Color.Lerp(Color.Lerp(Dune, DuneShade, 0.3f + 0.3f * Math.Clamp((FloorLevel + 6f - p.Y) / 6f, 0f, 1f)), FarDune, 0.3f + 0.3f * shade));
        }
        set.Emit(group, isStatic: true, castShadows: false, name: "Desert distance");
    }
}
