using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>What the scenery of a level is laid out from.</summary>
internal sealed record SceneryPlan(ThemeLook Look, LevelFile Level, float MinX, float MaxX, int Seed)
{
    /// <summary>The stretches of x where solid ground strips run (not ramps or crates), with their profiles.</summary>
    public IEnumerable<LevelFile.Ground> Grounds => Level.Pieces.OfType<LevelFile.Ground>();

    /// <summary>The level's scenery set ("" the theme's own mix).</summary>
    public string Set => Level.Scenery;
}

/// <summary>
/// The island around a level: a lagoon the track runs through as a causeway, a beach with palms
/// and huts behind it, foam where the water meets the sand, a sea that reaches the horizon and
/// far islands fading into the haze.
/// </summary>
internal static class IslandScenery
{
    /// <summary>The height of the sea: water pieces below it are drawn by the sea itself.</summary>
    public const float SeaLevel = -0.9f;

    private static readonly Color Sand = Color.FromHex("#F2D49B");
    private static readonly Color WetSand = Color.FromHex("#D9B77A");
    private static readonly Color Grass = Color.FromHex("#58B947");

    public static void Build(GameObject group, SceneryPlan plan)
    {
        var look = plan.Look;
        var rng = new GameRandom(plan.Seed);
        var mid = (plan.MinX + plan.MaxX) * 0.5f;
        var span = plan.MaxX - plan.MinX;

        Sea(group, look.Sea, mid, span + 1400f, GraphicsSettings.Of(Game.Current).Profile.ThinFarSea);
        var bed = new MeshSet();
        bed[look.Seabed].AddPlane(span + 1400f, 1400f, Matrix4x4.CreateTranslation(mid, SeaLevel - 3.2f, -200f), 1, 1, 0f);
        bed.Emit(group, isStatic: true, castShadows: false, name: "Seabed");

        Beach(group, plan, rng);
        Foam(group, plan);
        FarIslands(group, plan, rng);
    }

    private const float SeaDepth = 1400f;
    private const float SeaCentreZ = -200f;
    private const int SeaRows = 120;
    private const float SeaCell = 9f;
    private const int SeaChunkColumns = 24;

    /// <summary>
    /// The sea, running to the horizon behind the track and well out in front of the camera: a
    /// grid whose vertices ride the waves, in strips about 200 m long so any length of level fits
    /// the meshes and the strips out of view are not drawn. Rows lie a cell apart near the track
    /// and further apart out where a swell is smaller than a pixel (always on the lines of the
    /// full grid, so the water and its ripples lie exactly where the full grid puts them). With
    /// <paramref name="thinColumns"/> (low quality) the columns thin out with the rows, and each
    /// band between two rows is zipped from both rows' vertices, so the rows still meet.
    /// </summary>
    internal static void Sea(GameObject group, Material material, float centreX, float width, bool thinColumns = false)
    {
        var columns = Math.Max(1, (int)(width / SeaCell));
        var x0 = centreX - width * 0.5f;
        var z0 = SeaCentreZ - SeaDepth * 0.5f;
        var rows = new List<int>();
        var steps = new List<int>();
        for (var k = 0; k <= SeaRows; k++)
        {
            var z = MathF.Abs(z0 + SeaDepth * k / SeaRows);
            var step = z < 80f ? 1 : z < 200f ? 2 : z < 400f ? 4 : 8;
            if (k % step == 0 || k == SeaRows)
            {
                rows.Add(k);
                steps.Add(thinColumns ? step : 1);
            }
        }
        for (var first = 0; first < columns; first += SeaChunkColumns)
        {
            var last = Math.Min(columns, first + SeaChunkColumns);
            var set = new MeshSet();
            var b = set[material];
            // Each row's columns (always the strip's two edges, so strips meet without a gap).
            var rowColumns = new List<int>[rows.Count];
            var starts = new int[rows.Count];
            for (var r = 0; r < rows.Count; r++)
            {
                starts[r] = b.VertexCount;
                rowColumns[r] = [];
                for (var i = first; i <= last; i++)
                {
                    if ((i - first) % steps[r] != 0 && i != last) continue;
                    rowColumns[r].Add(i);
                    var u = i / (float)columns;
                    var v = rows[r] / (float)SeaRows;
                    b.AddVertex(new Vector3(x0 + u * width, SeaLevel, z0 + v * SeaDepth), Vector3.UnitY, new Vector2(u, v));
                }
            }
            for (var r = 0; r < rows.Count - 1; r++)
            {
                // Zipped along the row: each triangle takes the next vertex of whichever row is
                // behind, so rows of different spacing meet without a gap.
                var ca = rowColumns[r];
                var cb = rowColumns[r + 1];
                int ia = 0, ib = 0;
                while (ia < ca.Count - 1 || ib < cb.Count - 1)
                {
                    if (ib == cb.Count - 1 || (ia < ca.Count - 1 && ca[ia + 1] < cb[ib + 1]))
                    {
                        b.AddTriangle(starts[r] + ia, starts[r + 1] + ib, starts[r] + ia + 1);
                        ia++;
                    }
                    else
                    {
                        b.AddTriangle(starts[r] + ia, starts[r + 1] + ib, starts[r + 1] + ib + 1);
                        ib++;
                    }
                }
            }
            set.Emit(group, isStatic: true, castShadows: false, name: "Sea");
        }
    }

    private static void Beach(GameObject group, SceneryPlan plan, GameRandom rng)
    {
        var look = plan.Look;
        // Cross-section: z behind the track (positive numbers are further back), height.
        Vector2[] section =
        [
            new(7f, SeaLevel - 1.5f), new(9.5f, SeaLevel + 0.15f), new(12f, 0.2f), new(16f, 0.75f), new(21f, 1.6f),
            new(27f, 1.9f), new(33f, 1.2f), new(40f, SeaLevel - 0.2f), new(46f, SeaLevel - 3f),
        ];
        var outline = new List<Vector2>(section) { new(46f, SeaLevel - 3.2f), new(7f, SeaLevel - 3.2f) };
        var style = new ExtrudeStyle { Top = Color32.White, Side = Color.FromHex("#E4C287").ToColor32(), Caps = WetSand.ToColor32(), UvPerMetre = 1f, SmoothAngle = 40f, FrontCap = false, BackCap = false };
        var from = plan.MinX - 160f;
        var to = plan.MaxX + 160f;
        const float Chunk = 40f;
        for (var x = from; x < to; x += Chunk)
        {
            var set = new MeshSet();
            // Profile x is depth behind the track: turned a quarter about y it becomes -z.
            var place = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x + Chunk * 0.5f, 0, 0);
            set[look.Terrain].Painted(t => t.AddExtrusion(outline, Chunk + 0.2f, place, style),
                p => p.Y < SeaLevel + 0.45f ? WetSand : p.Y > 1.35f ? Color.Lerp(Sand, Grass, Math.Clamp((p.Y - 1.35f) * 2.2f, 0f, 1f)) : Sand);
            Dress(set, plan, rng, x, x + Chunk);
            var chunk = new GameObject($"Beach {x:0}");
            chunk.Transform.SetParent(group.Transform, false);
            set.Emit(chunk, isStatic: true);
        }
    }

    /// <summary>Palms, grass, huts, umbrellas and rocks along one stretch of beach.</summary>
    private static void Dress(MeshSet set, SceneryPlan plan, GameRandom rng, float x0, float x1)
    {
        var look = plan.Look;
        // The set decides the mix: a palm grove, a fishing village of huts, a rocky shore, a
        // harbour of boats and cargo.
        var (palmMin, palmMax) = plan.Set switch { "rocks" => (15f, 26f), "village" => (9f, 16f), "harbour" => (12f, 20f), _ => (7f, 13f) };
        var (propMin, propMax) = plan.Set switch { "village" => (9f, 20f), "harbour" => (10f, 22f), "rocks" => (50f, 90f), _ => (28f, 60f) };
        var (rockMin, rockMax, rockSize) = plan.Set == "rocks" ? (3f, 7f, 2f) : (10f, 22f, 1.2f);
        for (var x = x0 + rng.Range(2f, 8f); x < x1; x += rng.Range(palmMin, palmMax))
        {
            var z = -rng.Range(15f, 30f);
            Models.Palm(set, look, Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(x, BeachHeight(-z) - 0.1f, z), rng.Range(5.5f, 8f), rng.Range(-0.5f, 0.5f), rng);
        }
        for (var x = x0 + rng.Range(0f, 30f); x < x1; x += rng.Range(propMin, propMax))
        {
            var z = -rng.Range(12.5f, 15f);
            var kind = plan.Set switch
            {
                "village" => rng.Value < 0.6f ? DecorationKind.Hut : rng.Value < 0.6f ? DecorationKind.Umbrella : DecorationKind.Boat,
                "harbour" => rng.Value < 0.55f ? DecorationKind.Boat : rng.Value < 0.5f ? DecorationKind.Crate : DecorationKind.Barrel,
                _ => rng.Value < 0.5f ? DecorationKind.Umbrella : rng.Value < 0.5f ? DecorationKind.Hut : DecorationKind.Boat,
            };
            if (kind == DecorationKind.Boat) z = -rng.Range(5.5f, 6.5f);
            if (kind == DecorationKind.Hut) z -= 5f;
            var y = kind == DecorationKind.Boat ? SeaLevel + 0.1f : BeachHeight(-z) - 0.1f;
            Models.Decoration(set, look, kind, Matrix4x4.CreateTranslation(x, y, z), 1f, rng);
        }
        var grass = set[look.Foliage];
        // Fewer tufts at a lower graphics quality; the random draws stay the same, so everything
        // else on the beach stands where it always does.
        var density = GraphicsSettings.Of(Game.Current).Profile.SceneryDensity;
        for (var i = 0; i < (int)((x1 - x0) * 0.5f); i++)
        {
            var at = new Vector3(rng.Range(x0, x1), 0, -rng.Range(17f, 31f));
            at.Y = BeachHeight(-at.Z) - 0.05f;
            var kept = (int)((i + 1) * density) != (int)(i * density);
            for (var j = 0; j < 4; j++)
            {
                var h = rng.Range(0.3f, 0.65f);
                grass.CurrentColor = Color.Lerp(Grass, Color.FromHex("#2E9E4F"), rng.Value * 0.6f).ToColor32();
                var tilt = Matrix4x4.CreateRotationZ(rng.Range(-0.35f, 0.35f)) * Matrix4x4.CreateRotationX(rng.Range(-0.35f, 0.35f));
                var offset = new Vector3(rng.Range(-0.2f, 0.2f), 0, rng.Range(-0.2f, 0.2f));
                if (!kept) continue;
                grass.AddCylinder(0.045f, 0f, h, Matrix4x4.CreateTranslation(0, h * 0.5f, 0) * tilt * Matrix4x4.CreateTranslation(at + offset), 4, false);
            }
        }
        grass.CurrentColor = Color32.White;
        var rock = set[look.Rock];
        for (var x = x0 + rng.Range(0f, 15f); x < x1; x += rng.Range(rockMin, rockMax))
        {
            rock.CurrentColor = Color.FromHex("#8C8F99").Scaled(rng.Range(0.9f, 1.1f)).ToColor32();
            var z = -rng.Range(8.5f, 10.5f);
            rock.AddRock(rng.Range(0.5f, rockSize), rng.Range(1, 9999), Matrix4x4.CreateTranslation(x, SeaLevel + 0.1f, z), 0.25f);
        }
        rock.CurrentColor = Color32.White;
    }

    /// <summary>The beach's height at a depth behind the track.</summary>
    private static float BeachHeight(float back)
    {
        ReadOnlySpan<Vector2> s = [new(9.5f, SeaLevel + 0.15f), new(12f, 0.2f), new(16f, 0.75f), new(21f, 1.6f), new(27f, 1.9f), new(33f, 1.2f), new(40f, SeaLevel - 0.2f)];
        if (back <= s[0].X) return s[0].Y;
        for (var i = 1; i < s.Length; i++)
            if (back <= s[i].X) return s[i - 1].Y + (s[i].Y - s[i - 1].Y) * (back - s[i - 1].X) / (s[i].X - s[i - 1].X);
        return s[^1].Y;
    }

    /// <summary>Foam where the lagoon meets the beach, and along both sides of every stretch of causeway.</summary>
    private static void Foam(GameObject group, SceneryPlan plan)
    {
        var look = plan.Look;
        var set = new MeshSet();
        var b = set[look.Foam];
        FoamLine(b, plan.MinX - 160f, plan.MaxX + 160f, -9.7f, 0.7f, 1f);
        foreach (var g in plan.Grounds)
        {
            if (g.Profile.Min(p => p.Y) < SeaLevel - 0.5f || g.Bottom > SeaLevel) continue;
            var h = g.Depth * 0.5f;
            FoamLine(b, g.Profile[0].X, g.Profile[^1].X, h + 0.25f, 0.45f, 0.9f);
            FoamLine(b, g.Profile[0].X, g.Profile[^1].X, -h - 0.25f, 0.4f, 0.7f);
        }
        set.Emit(group, isStatic: true, castShadows: false, name: "Foam");
    }

    /// <summary>A wavy band of foam on the water along x at depth <paramref name="z"/>: solid in the middle, fading to both sides.</summary>
    private static void FoamLine(MeshBuilder b, float x0, float x1, float z, float width, float strength)
    {
        var start = b.VertexCount;
        var steps = 0;
        var y = SeaLevel + 0.11f;
        for (var x = x0; x <= x1; x += 0.8f, steps++)
        {
            var wobble = 0.16f * MathF.Sin(x * 0.37f) + 0.09f * MathF.Sin(x * 1.13f + 1.7f);
            var w = width * (0.75f + 0.35f * MathF.Sin(x * 0.61f + 0.4f));
            var c = z + wobble;
            var alpha = (byte)(255 * strength);
            b.AddVertex(new Vector3(x, y, c - w), Vector3.UnitY, new Vector2(x, 0f), new Color32(255, 255, 255, 0));
            b.AddVertex(new Vector3(x, y, c), Vector3.UnitY, new Vector2(x, 0.5f), new Color32(255, 255, 255, alpha));
            b.AddVertex(new Vector3(x, y, c + w), Vector3.UnitY, new Vector2(x, 1f), new Color32(255, 255, 255, 0));
        }
        for (var i = 0; i < steps - 1; i++)
        {
            var a = start + i * 3;
            var n = a + 3;
            b.AddTriangle(a, n + 1, n);
            b.AddTriangle(a, a + 1, n + 1);
            b.AddTriangle(a + 1, n + 2, n + 1);
            b.AddTriangle(a + 1, a + 2, n + 2);
        }
    }

    private static void FarIslands(GameObject group, SceneryPlan plan, GameRandom rng)
    {
        var look = plan.Look;
        var set = new MeshSet();
        var b = set[look.Terrain];
        var count = (int)((plan.MaxX - plan.MinX + 600f) / 130f) + 2;
        for (var i = 0; i < count; i++)
        {
            var x = plan.MinX - 300f + i * 130f + rng.Range(-30f, 30f);
            var z = -rng.Range(190f, 420f);
            var w = rng.Range(70f, 150f);
            var h = rng.Range(8f, 26f);
            Vector2[] hill = [new(-w / 2, SeaLevel - 2), new(-w * 0.3f, h * 0.45f), new(-w * 0.08f, h), new(w * 0.15f, h * 0.8f), new(w * 0.32f, h * 0.35f), new(w / 2, SeaLevel - 2)];
            var top = h;
            var depth = rng.Range(30f, 60f);
            b.Painted(t => t.AddExtrusion(hill, depth, Matrix4x4.CreateTranslation(x, 0, z), new ExtrudeStyle { SmoothAngle = 50f, UvPerMetre = 0.2f }),
                p => p.Y < SeaLevel + 1.2f ? Sand : Color.Lerp(Color.FromHex("#6FBF5A"), Color.FromHex("#3E8F48"), Math.Clamp(p.Y / top, 0f, 1f)));
        }
        set.Emit(group, isStatic: true, castShadows: false, name: "Far islands");
    }

}

/// <summary>Terrain painted by position: a shape made on its own, copied in with each vertex's colour picked by where it lies.</summary>
internal static class Painting
{
    /// <summary>Adds <paramref name="make"/>'s geometry to <paramref name="target"/>, each vertex's own colour times <paramref name="paint"/> at its position.</summary>
    public static void Painted(this MeshBuilder target, Action<MeshBuilder> make, Func<Vector3, Color> paint)
    {
        var temp = new MeshBuilder();
        make(temp);
        if (temp.VertexCount == 0) return;
        var mesh = temp.ToMesh("painted");
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var first = target.VertexCount;
        for (var i = 0; i < pos.Length; i++)
        {
            var own = col.Length > 0 ? col[i].ToColor() : Color.White;
            target.AddVertex(pos[i], nor[i], uv[i], (own * paint(pos[i])).ToColor32());
        }
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3) target.AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
    }
}
