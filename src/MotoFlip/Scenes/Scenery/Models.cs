/*
 * Builds scenery and moving props by appending tinted primitives to the builders a MeshSet keeps
 * per material. Decoration is the way in for placed scenery: it joins scale, turn and placement
 * into one matrix, then hands it to the method for that kind, while prop methods such as
 * TurbineTower or Platform are called directly and shape their part about a local origin. Matrices
 * multiply row-vector style, so the leftmost one acts first and the caller's placement comes last.
 * The builders and their CurrentColor are shared between models, and the random source is shared
 * through a level, so tint resets and the order of draws both matter.
 */
using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>
/// The low-poly models a level is dressed with, each added into a <see cref="MeshSet"/> under a
/// placement: palms, rocks, huts, cacti, mesas and the rest. Variety comes from a seeded random
/// source, so a level looks the same every time it is built.
/// </summary>
internal static class Models
{
    /// <summary>
    /// Base tints for the models; Scaled and Lerp derive the darker and mixed shades from them, so
    /// changing one shifts its shades too.
    /// </summary>
    private static readonly Color Trunk = Color.FromHex("#8B5A2B");
    private static readonly Color Frond = Color.FromHex("#2E9E4F");
    private static readonly Color Grass = Color.FromHex("#58B947");
    private static readonly Color RockGrey = Color.FromHex("#8C8F99");
    private static readonly Color Cactus = Color.FromHex("#5E8C31");
    private static readonly Color Mesa = Color.FromHex("#B5522E");
    private static readonly Color Dune = Color.FromHex("#E8A95B");
    private static readonly Color DuneShade = Color.FromHex("#C7823F");
    private static readonly Color Wood = Color.FromHex("#C98B4B");
    private static readonly Color WoodDark = Color.FromHex("#9A6330");
    private static readonly Color Thatch = Color.FromHex("#B5873F");
    /// <summary>
    /// A slightly grey white used as paint. It is not Color32.White, the neutral value that goes
    /// back into CurrentColor when a model is done.
    /// </summary>
    private static readonly Color White = Color.FromHex("#F4F4F2");
    private static readonly Color Bone = Color.FromHex("#EDE6D6");
    private static readonly Color Steel = Color.FromHex("#9AA5B1");
    private static readonly Color Rubber = Color.FromHex("#2A2A2E");

    /// <summary>Adds a decoration of <paramref name="kind"/> at <paramref name="at"/> (its foot).</summary>
    public static void Decoration(MeshSet set, ThemeLook look, DecorationKind kind, Matrix4x4 at, float scale, GameRandom rng)
    {
        // Signs point along the track; everything else stands at a random turn.
        var yaw = kind is DecorationKind.Sign ? 0f : rng.Range(0f, MathF.Tau);
        // Scale acts first, then the turn, then the placement. With scale 2, no turn and a
        // placement 10 along x, a point at x = 1 lands at 12; placing before scaling would send it
        // to 22. A sign takes no number from rng for its yaw, so swapping a sign for another kind
        // changes what later draws from the same source return. A kind with no case below adds
        // nothing.
        var s = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * at;
        switch (kind)
        {
            // Arguments are evaluated left to right, so height is drawn before lean, and both
            // before anything Palm draws itself. Reordering them gives different palms for the
            // same seed.
            case DecorationKind.Palm: Palm(set, look, s, rng.Range(5.2f, 7.4f), rng.Range(-0.45f, 0.45f), rng); break;
            case DecorationKind.Rock:
                set[look.Rock].CurrentColor = (look.IsDesert ? Color.FromHex("#A8573A") : RockGrey).ToColor32();
                // The lift of 0.25 stands before s, so it grows with the decoration: at scale 2
                // the rock's centre is 0.5 above its foot.
                set[look.Rock].AddRock(rng.Range(0.6f, 1.1f), rng.Range(1, 9999), Matrix4x4.CreateTranslation(0, 0.25f, 0) * s, 0.22f);
                set[look.Rock].CurrentColor = Color32.White;
                break;
            case DecorationKind.Bush: Bush(set, look, s, rng); break;
            case DecorationKind.Cactus: CactusModel(set, look, s, rng); break;
            case DecorationKind.Mesa: MesaModel(set, look, s, rng); break;
            case DecorationKind.Dune: DuneModel(set, look, s, rng); break;
            case DecorationKind.Flag: Flag(set, look, s, rng); break;
            case DecorationKind.Crate: CrateModel(set, look, s); break;
            case DecorationKind.Barrel: Barrel(set, look, s); break;
            // The cloud gets the bare placement and the scale apart, so it is not turned, though
            // its yaw has already been drawn.
            case DecorationKind.Cloud: Cloud(set, look, at, scale, rng); break;
            case DecorationKind.Boat: Boat(set, look, s); break;
            case DecorationKind.Hut: Hut(set, look, s); break;
            case DecorationKind.Umbrella: Umbrella(set, look, s, rng); break;
            case DecorationKind.Sign: Sign(set, look, s); break;
            case DecorationKind.Lighthouse: Lighthouse(set, look, s); break;
            case DecorationKind.Skull: Skull(set, look, s); break;
            // This kind builds the lattice-tower windpump. The Windmill method further down is a
            // different model, a vertical-axis turbine that is not reached from here.
            case DecorationKind.Windmill: Windpump(set, look, s); break;
            case DecorationKind.Tyres: Tyres(set, look, s, rng); break;
        }
    }

    /// <summary>
    /// Samples a curved trunk, skins it segment by segment, then hangs fronds and nuts from its
    /// last point. Lean is a factor on the height, not an angle: the crown shifts sideways by lean
    /// * height * 0.35, about 1.17 for a lean of 0.45 and a height of 7.4.
    /// </summary>
    public static void Palm(MeshSet set, ThemeLook look, Matrix4x4 at, float height, float lean, GameRandom rng)
    {
        var trunk = set[look.Plain];
        var fronds = set[look.Foliage];
        var path = new List<Vector3>();
        var radii = new List<float>();
        const int rings = 12;
        // Runs to rings inclusive, giving 13 points for 12 segments; the skinning loop reads
        // path[i + 1] and needs the extra one.
        for (var i = 0; i <= rings; i++)
        {
            var t = i / (float)rings;
            // Squaring t makes the trunk leave the ground upright and bend more towards the crown:
            // halfway up it has only a quarter of its final offset.
            path.Add(new Vector3(lean * height * 0.35f * t * t, height * t, 0));
            // The trunk narrows from 0.3 to 0.17, and even rings are 0.025 wider, which gives the
            // ridged outline: 0.325 at the foot, about 0.289 at the next ring.
            radii.Add(0.3f - 0.13f * t + (i % 2 == 0 ? 0.025f : 0f));
        }
        for (var i = 0; i < rings; i++)
        {
            trunk.CurrentColor = (i % 2 == 0 ? Trunk : Trunk.Scaled(0.78f)).ToColor32();
            // One tube per segment, because the tint is read from the builder and has to change
            // between segments. Both use the same ring point and radius where they meet, so there
            // is no step. Only the foot segment asks for caps.
            trunk.AddTube([path[i], path[i + 1]], [radii[i], radii[i + 1]], at, 8, caps: i == 0);
        }
        var top = path[^1];
        var count = 8 + rng.Range(0, 2);
        for (var k = 0; k < count; k++)
        {
            // Fronds are spaced evenly and then nudged by up to 0.2 radians. With eight of them
            // the spacing is about 0.785, so two neighbours stay at least 0.385 apart and cannot
            // swap places.
            var yaw = k * MathF.Tau / count + rng.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
            var length = rng.Range(2.3f, 3.1f);
            var rise = rng.Range(0.35f, 0.7f);
            var pts = new List<Vector3>();
            var widths = new List<float>();
            for (var s = 0; s <= 7; s++)
            {
                var t = s / 7f;
                // A sine lifts the frond near the trunk and the squared term pulls the tip down.
                // With a rise of 0.5 the tip ends about 1.35 below the crown: 0.5 * 0.309 - 1.5.
                var y = rise * MathF.Sin(t * MathF.PI * 0.9f) - 1.5f * t * t;
                pts.Add(top + dir * (length * t) + new Vector3(0, y, 0));
                // The width swells from 0.05 and returns to 0.05 at the tip. Min holds the sine's
                // angle at half a turn; without it the last sample would use 1.15 * pi, where the
                // sine is negative, and the width would come out near -0.15.
                widths.Add(0.05f + 0.75f * MathF.Sin(MathF.Min(1f, t * 1.15f) * MathF.PI) * (1f - 0.4f * t));
            }
            fronds.CurrentColor = Color.Lerp(Frond, Grass, rng.Range(0f, 0.45f)).ToColor32();
            fronds.AddRibbon(pts, widths, Vector3.UnitY, at, fold: 0.35f);
        }
        // The nuts go into the trunk's builder, so a palm touches only the Plain and Foliage
        // materials.
        trunk.CurrentColor = Color.FromHex("#5A3A1E").ToColor32();
        for (var k = 0; k < 3; k++)
        {
            var a = k * MathF.Tau / 3f + 0.5f;
            trunk.AddSphere(0.13f, Matrix4x4.CreateTranslation(top + new Vector3(MathF.Cos(a) * 0.2f, -0.22f, MathF.Sin(a) * 0.2f)) * at, 7, 5);
        }
        // Later models draw from these same builders, so a tint left behind would colour any
        // geometry that is added without setting its own.
        trunk.CurrentColor = Color32.White;
        fronds.CurrentColor = Color32.White;
    }

    /// <summary>
    /// Five overlapping flattened spheres make one clump. The loop draws tint, radius, x and z in
    /// that order for each.
    /// </summary>
    private static void Bush(MeshSet set, ThemeLook look, Matrix4x4 at, GameRandom rng)
    {
        var b = set[look.Foliage];
        var green = look.IsDesert ? Color.FromHex("#7A8F3A") : Grass;
        for (var i = 0; i < 5; i++)
        {
            b.CurrentColor = Color.Lerp(green, Frond, rng.Range(0f, 0.6f)).ToColor32();
            var r = rng.Range(0.35f, 0.6f);
            // The squash comes before the move, so it flattens the sphere without lowering its
            // centre. The half-height is 0.75 r and the centre sits at 0.6 r, which sinks the base
            // 0.15 r below the ground and hides the round underside: 0.09 for r = 0.6.
            b.AddSphere(r, Matrix4x4.CreateScale(1f, 0.75f, 1f) * Matrix4x4.CreateTranslation(rng.Range(-0.5f, 0.5f), r * 0.6f, rng.Range(-0.4f, 0.4f)) * at, 7, 5);
        }
        b.CurrentColor = Color32.White;
    }

    private static void CactusModel(MeshSet set, ThemeLook look, Matrix4x4 at, GameRandom rng)
    {
        var b = set[look.Plain];
        b.CurrentColor = Cactus.ToColor32();
        var h = rng.Range(2.2f, 3.6f);
        b.AddCapsule(0.28f, h, Matrix4x4.CreateTranslation(0, h * 0.5f, 0) * at, 10, 6);
        for (var side = -1; side <= 1; side += 2)
        {
            // An arm is dropped when this draw is below 0.25. Its other three draws are then not
            // taken, so the choice also shifts every later draw from the same source.
            if (rng.Value < 0.25f) continue;
            var y0 = rng.Range(0.35f, 0.6f) * h;
            var reach = rng.Range(0.55f, 0.8f);
            var up = rng.Range(0.6f, 1.1f);
            b.CurrentColor = Cactus.Scaled(0.92f).ToColor32();
            // A capsule turned on its side reaches out from the stem, and the next one rises from
            // its far end. The extra 0.34 is twice the 0.17 radius, so the two overlap at the
            // elbow (side * reach, y0) instead of leaving a notch.
            b.AddCapsule(0.17f, reach + 0.34f, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * reach * 0.5f, y0, 0) * at, 8, 5);
            b.AddCapsule(0.17f, up + 0.34f, Matrix4x4.CreateTranslation(side * reach, y0 + up * 0.5f, 0) * at, 8, 5);
        }
        b.CurrentColor = Color.FromHex("#FF6FA8").ToColor32();
        b.AddSphere(0.12f, Matrix4x4.CreateTranslation(0, h + 0.02f, 0) * at, 6, 4);
        b.CurrentColor = Color32.White;
    }

    /// <summary>
    /// A flat-topped red rock butte: a skirt of fallen rock, sheer cliffs banded with strata, and
    /// a paler cap rock on top.
    /// </summary>
    public static void MesaModel(MeshSet set, ThemeLook look, Matrix4x4 at, GameRandom rng)
    {
        // Built apart and flat-shaded: rock reads as facets, not as a smooth tank.
        var b = new MeshBuilder();
        // Full width and depth; shape halves them, since the cylinders below are built with radii
        // near 1.
        var w = rng.Range(12f, 24f);
        var d = w * rng.Range(0.45f, 0.75f);
        var sides = rng.Range(7, 10);
        // Stretches a unit-radius cylinder into an ellipse and then turns it. Turning first would
        // skew the rock along fixed axes. The vertical scale stays 1, so layer heights are not
        // affected by the width.
        var shape = Matrix4x4.CreateScale(w * 0.5f, 1f, d * 0.5f) * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau));
        var talus = rng.Range(2.5f, 4f);
        b.CurrentColor = Color.FromHex("#C7703F").ToColor32();
        // The skirt spreads to 1.4 at the ground and closes to 1.02, just outside the first cliff
        // layer's radius of 1. For a width of 20 that is 14 from the centre at the foot and 10 at
        // the cliff.
        b.AddCylinder(1.4f, 1.02f, talus, Matrix4x4.CreateTranslation(0, talus * 0.5f, 0) * shape * at, sides, false);
        var y = talus;
        Color[] bands = [Mesa, Color.FromHex("#C4613A"), Mesa.Scaled(0.9f), Color.FromHex("#CF7448"), Mesa.Scaled(0.96f), Color.FromHex("#A84A2A")];
        var layers = rng.Range(5, 9);
        var r = 1f;
        for (var k = 0; k < layers; k++)
        {
            var h = rng.Range(0.9f, 2.2f);
            // Each layer starts at the radius where the one below ended, so the cliff has no
            // ledges, and it narrows by at most 0.025 per layer.
            var next = r - rng.Range(0f, 0.025f);
            // The modulo lets there be more layers than the six colours: layer 6 takes the first
            // band again.
            b.CurrentColor = bands[k % bands.Length].ToColor32();
            b.AddCylinder(r, next, h, Matrix4x4.CreateTranslation(0, y + h * 0.5f, 0) * shape * at, sides, false);
            // y is the top of what is stacked so far; the cap rock uses its final value.
            y += h;
            r = next;
        }
        b.CurrentColor = Color.FromHex("#D98A55").ToColor32();
        // The cap overhangs the last layer by 0.04 of the unit radius, which is 0.4 across a width
        // of 20.
        b.AddCylinder(r + 0.04f, r + 0.03f, 0.8f, Matrix4x4.CreateTranslation(0, y + 0.4f, 0) * shape * at, sides, true);
        // Must follow the last primitive and come before the append, as it works on the whole
        // builder. Doing this on the shared Plain builder would facet the other models in it as
        // well.
        b.MakeFlatShaded();
        // The placement is already in the vertices, so the append uses the identity; passing at
        // again would place the butte twice.
        set[look.Plain].Append(b.ToMesh("Mesa"), Matrix4x4.Identity);
    }

    /// <summary>
    /// Extrudes a side profile drawn in the x–y plane. The tints come from the ExtrudeStyle, so
    /// CurrentColor is not touched and needs no reset.
    /// </summary>
    private static void DuneModel(MeshSet set, ThemeLook look, Matrix4x4 at, GameRandom rng)
    {
        var b = set[look.Terrain];
        var w = rng.Range(14f, 24f);
        var h = rng.Range(2.5f, 5f);
        var pts = new List<Vector2>();
        const int steps = 10;
        for (var i = 0; i <= steps; i++)
        {
            // Along the width, the profile is about 0.57 h at t = 0.4, full height at t = 0.8,
            // half at 0.9 and zero at 1.
            var t = i / (float)steps;
            // Wind-blown: a long gentle windward side and a steeper slip face.
            var y = h * MathF.Pow(MathF.Sin(MathF.Min(1f, t * 1.25f) * MathF.PI * 0.5f), 1.6f) * (t < 0.8f ? 1f : (1f - t) / 0.2f);
            pts.Add(new Vector2(-w / 2 + w * t, y));
        }
        // These two points close the outline 0.3 below the foot, right side first to carry on
        // round from the last crest point. They bury the thin edges of the dune in the ground.
        pts.Add(new Vector2(w / 2, -0.3f));
        pts.Add(new Vector2(-w / 2, -0.3f));
        b.AddExtrusion(pts, rng.Range(8f, 14f), at, new ExtrudeStyle { Top = Dune.ToColor32(), Side = DuneShade.ToColor32(), Caps = DuneShade.ToColor32(), UvPerMetre = 1f, SmoothAngle = 40f });
    }

    private static void Flag(MeshSet set, ThemeLook look, Matrix4x4 at, GameRandom rng)
    {
        set[look.Plain].CurrentColor = White.ToColor32();
        Put.Rod(set[look.Plain], Vector3.Zero, new Vector3(0, 4.2f, 0), 0.05f, at: at);
        set[look.Plain].CurrentColor = Color32.White;
        var c = set[look.Cloth];
        Color[] colours = [ThemeLook.Danger, ThemeLook.Warning, Color.FromHex("#1E6FD9"), Color.FromHex("#2ECC71")];
        // Indexing with this draw relies on the whole-number Range leaving out its upper bound; an
        // inclusive one could step past the last colour.
        c.CurrentColor = colours[rng.Range(0, colours.Length)].ToColor32();
        // The middle point dips by 0.1 and comes forward by 0.05, so the cloth hangs in a ripple
        // instead of a flat strip.
        c.AddRibbon([new(0, 3.9f, 0), new(0.7f, 3.8f, 0.05f), new(1.4f, 3.92f, 0)], [0.8f], Vector3.UnitZ, at, 0.05f);
        c.CurrentColor = Color32.White;
    }

    private static void CrateModel(MeshSet set, ThemeLook look, Matrix4x4 at) =>
        TrackMeshes.FramedBox(set[look.Wood], set[look.Plain], new Vector3(1.2f, 1.2f, 1.2f), Matrix4x4.CreateTranslation(0, 0.6f, 0) * at, WoodDark.ToColor32(), 0.8f);

    private static void Barrel(MeshSet set, ThemeLook look, Matrix4x4 at)
    {
        var b = set[look.Glossy];
        b.CurrentColor = (look.IsDesert ? Color.FromHex("#B5522E") : Color.FromHex("#1E6FD9")).ToColor32();
        b.AddCylinder(0.42f, 0.42f, 1.25f, Matrix4x4.CreateTranslation(0, 0.625f, 0) * at, 12);
        b.CurrentColor = Color.FromHex("#4A4E57").ToColor32();
        // The hoops sit at heights 0.25 and 1.0, with a radius 0.025 larger than the barrel's so
        // that they show outside it.
        for (var k = 0; k < 2; k++) b.AddCylinder(0.445f, 0.445f, 0.07f, Matrix4x4.CreateTranslation(0, 0.25f + k * 0.75f, 0) * at, 12, false);
        b.CurrentColor = Color32.White;
    }

    /// <summary>
    /// Expects at without the scale in it: radii and offsets are multiplied by scale here, so a
    /// matrix that already scales would apply it twice.
    /// </summary>
    private static void Cloud(MeshSet set, ThemeLook look, Matrix4x4 at, float scale, GameRandom rng)
    {
        var b = set[look.Plain];
        b.CurrentColor = Color.White.ToColor32();
        for (var i = 0; i < 5; i++)
        {
            var r = rng.Range(1.4f, 2.4f) * scale;
            b.AddSphere(r, Matrix4x4.CreateScale(1.3f, 0.8f, 1f) * Matrix4x4.CreateTranslation(rng.Range(-3f, 3f) * scale, rng.Range(-0.3f, 0.6f) * scale, rng.Range(-1f, 1f) * scale) * at, 8, 5);
        }
        b.CurrentColor = Color32.White;
    }

    private static void Boat(MeshSet set, ThemeLook look, Matrix4x4 at)
    {
        var b = set[look.Plain];
        b.CurrentColor = White.ToColor32();
        Vector2[] hull = [new(-2.2f, 0.5f), new(-1.7f, -0.3f), new(1.6f, -0.3f), new(2.5f, 0.7f)];
        // The hull outline runs along x, and the quarter turn about y lays it along z: the raised
        // end at x = 2.5 goes to z = -2.5. The mast and sail are given directly in the turned
        // space, with the sail reaching towards the other end.
        b.AddExtrusion(hull, 1.4f, Matrix4x4.CreateRotationY(MathF.PI / 2) * at, new ExtrudeStyle { Top = Wood.ToColor32(), Side = White.ToColor32(), Caps = ThemeLook.Danger.ToColor32() });
        b.CurrentColor = WoodDark.ToColor32();
        Put.Rod(b, new Vector3(0, 0.4f, 0), new Vector3(0, 4.2f, 0), 0.06f, at: at);
        b.CurrentColor = Color32.White;
        var c = set[look.Cloth];
        c.CurrentColor = White.ToColor32();
        // The corners are passed without a matrix, so each is moved into place by hand.
        c.AddFlatTriangle(Vector3.Transform(new Vector3(0, 4.1f, 0.05f), at), Vector3.Transform(new Vector3(0, 0.9f, 0.05f), at), Vector3.Transform(new Vector3(0, 0.9f, 1.8f), at));
        c.CurrentColor = Color32.White;
    }

    private static void Hut(MeshSet set, ThemeLook look, Matrix4x4 at)
    {
        var b = set[look.Plain];
        b.CurrentColor = WoodDark.ToColor32();
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                Put.Rod(b, new Vector3(sx * 1.6f, 0, sz * 1.3f), new Vector3(sx * 1.6f, 2.4f, sz * 1.3f), 0.1f, 6, at: at);
        b.CurrentColor = Wood.ToColor32();
        b.AddBox(new Vector3(3.4f, 0.15f, 2.8f), Matrix4x4.CreateTranslation(0, 0.5f, 0) * at);
        // One wall at the back and one on each side; the +z side stays open.
        b.CurrentColor = Wood.Scaled(0.9f).ToColor32();
        b.AddBox(new Vector3(3.2f, 1.9f, 0.1f), Matrix4x4.CreateTranslation(0, 1.5f, -1.3f) * at);
        for (var side = -1; side <= 1; side += 2)
            b.AddBox(new Vector3(0.1f, 1.9f, 2.6f), Matrix4x4.CreateTranslation(side * 1.6f, 1.5f, 0) * at);
        b.CurrentColor = Thatch.ToColor32();
        // The roof spans heights 2.35 to 4.05 and the walls end at 2.45, so they overlap. The eave
        // band below shares the same stretch, which keeps it concentric with the roof's foot.
        b.AddCylinder(2.9f, 0.15f, 1.7f, Matrix4x4.CreateScale(1.1f, 1f, 0.95f) * Matrix4x4.CreateTranslation(0, 3.2f, 0) * at, 8);
        b.CurrentColor = Thatch.Scaled(0.8f).ToColor32();
        b.AddCylinder(2.95f, 2.95f, 0.14f, Matrix4x4.CreateScale(1.1f, 1f, 0.95f) * Matrix4x4.CreateTranslation(0, 2.4f, 0) * at, 8, false);
        b.CurrentColor = Color32.White;
    }

    private static void Umbrella(MeshSet set, ThemeLook look, Matrix4x4 at, GameRandom rng)
    {
        var b = set[look.Plain];
        b.CurrentColor = White.ToColor32();
        Put.Rod(b, Vector3.Zero, new Vector3(0, 2.4f, 0), 0.04f, 6, at: at);
        var c = set[look.Cloth];
        Color[] colours = [ThemeLook.Danger, Color.FromHex("#1E6FD9"), Color.FromHex("#FF7A00")];
        var paint = colours[rng.Range(0, colours.Length)];
        const int n = 8;
        for (var k = 0; k < n; k++)
        {
            var a0 = k * MathF.Tau / n;
            var a1 = (k + 1) * MathF.Tau / n;
            // Panels alternate, so n has to be even: with 8 the last panel is white beside the
            // painted first one. An odd count would put two painted panels together.
            c.CurrentColor = (k % 2 == 0 ? paint : White).ToColor32();
            // The a1 corner comes before a0, so by the right-hand rule the panel's normal points
            // up and outwards; swapping them turns it down.
            c.AddFlatTriangle(Vector3.Transform(new Vector3(0, 2.6f, 0), at), Vector3.Transform(new Vector3(MathF.Cos(a1) * 1.5f, 2.05f, MathF.Sin(a1) * 1.5f), at),
                Vector3.Transform(new Vector3(MathF.Cos(a0) * 1.5f, 2.05f, MathF.Sin(a0) * 1.5f), at));
        }
        c.CurrentColor = Color32.White;
        b.CurrentColor = Color32.White;
    }

    /// <summary>An arrow board on a post, pointing along the track (+x).</summary>
    public static void Sign(MeshSet set, ThemeLook look, Matrix4x4 at)
    {
        var b = set[look.Plain];
        b.CurrentColor = WoodDark.ToColor32();
        b.AddBox(new Vector3(0.14f, 2.2f, 0.14f), Matrix4x4.CreateTranslation(0, 1.1f, 0) * at);
        b.CurrentColor = ThemeLook.Warning.ToColor32();
        b.AddBox(new Vector3(1.5f, 0.8f, 0.08f), Matrix4x4.CreateTranslation(0.2f, 1.9f, 0.1f) * at);
        b.CurrentColor = ThemeLook.Ink.ToColor32();
        for (var k = 0; k < 2; k++)
        {
            // Two chevrons, at x = -0.2 and 0.25, each made of two beams meeting at a tip 0.3
            // further along. The board's face is at z = 0.14 and the beams start at 0.15, so the
            // arrows do not share a plane with it.
            var x = -0.2f + k * 0.45f;
            Put.Beam(b, new Vector3(x, 2.15f, 0.16f), new Vector3(x + 0.3f, 1.9f, 0.16f), 0.09f, 0.02f, at: at);
            Put.Beam(b, new Vector3(x + 0.3f, 1.9f, 0.16f), new Vector3(x, 1.65f, 0.16f), 0.09f, 0.02f, at: at);
        }
        b.CurrentColor = Color32.White;
    }

    private static void Lighthouse(MeshSet set, ThemeLook look, Matrix4x4 at)
    {
        var b = set[look.Plain];
        const int bands = 5;
        for (var i = 0; i < bands; i++)
        {
            var y0 = i * 2.4f;
            // Each band starts at the radius where the one below ended: 2.2 to 1.95, then 1.95 to
            // 1.7, up to 0.95 at height 12. The gallery, lamp and roof use fixed heights stacked
            // from 12, so changing the number or height of bands means moving them too.
            var r0 = 2.2f - i * 0.25f;
            b.CurrentColor = (i % 2 == 0 ? White : ThemeLook.Danger).ToColor32();
            b.AddCylinder(r0, r0 - 0.25f, 2.4f, Matrix4x4.CreateTranslation(0, y0 + 1.2f, 0) * at, 14, false);
        }
        b.CurrentColor = ThemeLook.Ink.ToColor32();
        b.AddCylinder(1.6f, 1.6f, 0.3f, Matrix4x4.CreateTranslation(0, 12.15f, 0) * at, 14);
        set[look.Glow].CurrentColor = ThemeLook.Warning.ToColor32();
        set[look.Glow].AddCylinder(0.9f, 0.9f, 1.4f, Matrix4x4.CreateTranslation(0, 13f, 0) * at, 12);
        set[look.Glow].CurrentColor = Color32.White;
        b.CurrentColor = ThemeLook.Danger.ToColor32();
        b.AddCylinder(1.2f, 0f, 1.2f, Matrix4x4.CreateTranslation(0, 14.3f, 0) * at, 12);
        b.CurrentColor = Color32.White;
    }

    private static void Skull(MeshSet set, ThemeLook look, Matrix4x4 at)
    {
        var b = set[look.Plain];
        b.CurrentColor = Bone.ToColor32();
        b.AddSphere(0.55f, Matrix4x4.CreateScale(1f, 0.85f, 1.3f) * Matrix4x4.CreateTranslation(0, 0.45f, 0) * at, 10, 7);
        for (var side = -1; side <= 1; side += 2)
        {
            // The horns start inside the skull's ellipsoid, which leaves no gap at the root, and
            // curve up and out while thinning from 0.14 to 0.03.
            var horn = new List<Vector3> { new(0, 0.7f, side * 0.5f), new(0, 1.0f, side * 1.1f), new(0.2f, 1.5f, side * 1.4f) };
            b.AddTube(horn, [0.14f, 0.09f, 0.03f], at, 6);
        }
        b.CurrentColor = Color32.White;
    }

    /// <summary>A farm windpump on a lattice tower (scenery; its wheel does not turn).</summary>
    private static void Windpump(MeshSet set, ThemeLook look, Matrix4x4 at)
    {
        var b = set[look.Plain];
        b.CurrentColor = Steel.Scaled(0.85f).ToColor32();
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                Put.Rod(b, new Vector3(sx * 1.2f, 0, sz * 1.2f), new Vector3(sx * 0.25f, 8f, sz * 0.25f), 0.06f, 5, at: at);
        for (var k = 1; k < 4; k++)
        {
            var y = k * 2f;
            // Follows the legs' slope, so the braces end on them: 1.2 at the ground, 0.9625 at
            // height 2, 0.25 at height 8. It must change along with the leg positions above.
            var r = 1.2f - 0.95f * y / 8f;
            Put.Beam(b, new Vector3(-r, y, -r), new Vector3(r, y, -r), 0.06f, at: at);
            Put.Beam(b, new Vector3(-r, y, r), new Vector3(r, y, r), 0.06f, at: at);
        }
        b.CurrentColor = Steel.ToColor32();
        var hub = new Vector3(0, 8.4f, 0.4f);
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.Tau / 12f;
            Put.Beam(b, hub, hub + new Vector3(MathF.Cos(a) * 1.6f, MathF.Sin(a) * 1.6f, 0), 0.22f, 0.03f, at: at);
        }
        b.CurrentColor = ThemeLook.Danger.ToColor32();
        b.AddBox(new Vector3(0.2f, 0.8f, 1.6f), Matrix4x4.CreateTranslation(0, 8.4f, -1f) * at);
        b.CurrentColor = Color32.White;
    }

    private static void Tyres(MeshSet set, ThemeLook look, Matrix4x4 at, GameRandom rng)
    {
        var b = set[look.Plain];
        for (var i = 0; i < 3; i++)
        {
            b.CurrentColor = Rubber.ToColor32();
            // The lowest tyre's centre is one tube radius up, so it rests on the ground. The step
            // of 0.38 is less than the tube's 0.4 thickness, so the tyres stay in contact despite
            // the sideways jitter.
            b.AddTorus(0.45f, 0.2f, Matrix4x4.CreateTranslation(rng.Range(-0.1f, 0.1f), 0.2f + i * 0.38f, rng.Range(-0.1f, 0.1f)) * at, 14, 6);
        }
        b.CurrentColor = Color32.White;
    }

    // ---- prop looks (spinning and moving things) -------------------------------------------------

    /// <summary>A vertical-axis wind turbine: mast and three curved blades turning about it.</summary>
    public static void Windmill(MeshSet set, ThemeLook look, float height)
    {
        var b = set[look.Glossy];
        b.CurrentColor = (look.IsDesert ? Steel : White).ToColor32();
        b.AddCylinder(0.22f, 0.16f, height, Matrix4x4.CreateTranslation(0, height * 0.5f, 0), 10);
        var span = height * 0.45f;
        // Leaves 0.2 of mast above the blades: for a height of 10 they run from 5.3 to 9.8.
        var y0 = height - span - 0.2f;
        for (var k = 0; k < 3; k++)
        {
            var a = k * MathF.Tau / 3f;
            var pts = new List<Vector3>();
            for (var s = 0; s <= 6; s++)
            {
                var t = s / 6f;
                // The blade is 1.2 from the axis at both ends and 2.1 in the middle, while twist
                // winds it 0.9 radians round the mast.
                var bulge = 1.2f + 0.9f * MathF.Sin(t * MathF.PI);
                var twist = a + t * 0.9f;
                pts.Add(new Vector3(MathF.Cos(twist) * bulge, y0 + span * t, MathF.Sin(twist) * bulge));
            }
            b.CurrentColor = (k == 0 ? ThemeLook.Danger : look.IsDesert ? Steel.Scaled(1.1f) : White).ToColor32();
            b.AddTube(pts, [0.12f], Matrix4x4.Identity, 6);
            // pts[3] is the middle of the seven samples, at the same height as the strut's inner
            // end, so the strut lies level. A different sample count needs a different index.
            Put.Rod(b, new Vector3(0, y0 + span * 0.5f, 0), pts[3], 0.05f, 5);
        }
        b.CurrentColor = Color32.White;
    }

    /// <summary>How far behind the riding line a sweeping turbine's tower stands (its nacelle reaches forward over the track).</summary>
    public const float TurbineSetBack = 3.2f;

    /// <summary>
    /// A wind turbine's tower behind the track: a tapered white (on the desert, steel) mast, a
    /// red band at its foot, and the nacelle reaching forward to the hub <paramref name="hub"/>
    /// metres up, over the riding line.
    /// </summary>
    public static void TurbineTower(MeshSet set, ThemeLook look, float hub)
    {
        var b = set[look.Glossy];
        var foot = Matrix4x4.CreateTranslation(0, 0, -TurbineSetBack);
        b.CurrentColor = (look.IsDesert ? Steel.Scaled(1.15f) : White).ToColor32();
        b.AddCylinder(0.75f, 0.4f, hub, Matrix4x4.CreateTranslation(0, hub * 0.5f, 0) * foot, 12);
        // Runs from z = -4 to -0.4: past the tower at the back, and stopping short of the hub's
        // plane at z = 0 in front.
        b.AddBox(new Vector3(1.1f, 1.1f, TurbineSetBack + 0.4f), Matrix4x4.CreateTranslation(0, hub, -TurbineSetBack * 0.5f - 0.6f));
        b.CurrentColor = ThemeLook.Danger.ToColor32();
        b.AddCylinder(0.8f, 0.78f, 1.2f, Matrix4x4.CreateTranslation(0, 0.6f, 0) * foot, 12);
        // Slightly wider and longer than the nacelle, so the stripe stands 0.02 proud on each side
        // instead of sharing its faces.
        b.AddBox(new Vector3(1.14f, 0.3f, TurbineSetBack + 0.44f), Matrix4x4.CreateTranslation(0, hub + 0.3f, -TurbineSetBack * 0.5f - 0.6f));
        b.CurrentColor = Color32.White;
    }

    /// <summary>
    /// A turbine's blades about its hub, the first pointing down: white at the root, red and
    /// yellow hazard stripes on the outer half that sweeps the track, <paramref name="root"/> to
    /// <paramref name="reach"/> from the hub.
    /// </summary>
    public static void TurbineBlades(MeshSet set, ThemeLook look, int blades, float root, float reach, float width, Matrix4x4 at)
    {
        var b = set[look.Glossy];
        b.CurrentColor = White.ToColor32();
        b.AddSphere(0.75f, Matrix4x4.CreateScale(1f, 1f, 1.3f) * Matrix4x4.CreateTranslation(0, 0, 0.35f) * at, 12, 8);
        b.CurrentColor = ThemeLook.Danger.ToColor32();
        // The quarter turn about x takes +y to +z, so the cone's tip points forward.
        b.AddCylinder(0.35f, 0f, 0.7f, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 1.1f) * at, 10);
        // Needs reach greater than root. With root 1 and reach 11, length is 10 and inner 4.5: the
        // white part covers 0 to 5.5 from the hub centre and the striped part 5.5 to 11, so the
        // tip ends exactly at reach.
        var length = reach - root;
        var inner = length * 0.45f;
        for (var k = 0; k < blades; k++)
        {
            // The blade's own turn comes before at, so blades fan about the hub and not about the
            // world origin. Blade 0 has no turn and hangs down.
            var turn = Matrix4x4.CreateRotationZ(k * MathF.Tau / blades) * at;
            b.CurrentColor = White.ToColor32();
            b.AddBox(new Vector3(width, inner + root, 0.22f), Matrix4x4.CreateTranslation(0, -(inner + root) * 0.5f, 0.2f) * turn);
            TrackMeshes.FramedBox(set[look.Explosive], set[look.Plain], new Vector3(width * 0.85f, length - inner, 0.2f),
                Matrix4x4.CreateTranslation(0, -(root + inner + (length - inner) * 0.5f), 0.2f) * turn, ThemeLook.Ink.ToColor32(), 0.7f);
        }
        b.CurrentColor = Color32.White;
    }

    /// <summary>A lamp on a short tower with two beams that sweep as it turns.</summary>
    public static void Beacon(MeshSet set, ThemeLook look, float height)
    {
        var b = set[look.Plain];
        b.CurrentColor = White.ToColor32();
        b.AddCylinder(0.5f, 0.35f, height, Matrix4x4.CreateTranslation(0, height * 0.5f, 0), 10);
        set[look.Glow].CurrentColor = ThemeLook.Warning.ToColor32();
        // The lamp's lower edge dips 0.05 into the tower, and the roof starts 0.1 below the lamp's
        // top, so nothing floats at any height.
        set[look.Glow].AddSphere(0.45f, Matrix4x4.CreateTranslation(0, height + 0.4f, 0), 10, 6);
        set[look.Glow].CurrentColor = Color32.White;
        b.CurrentColor = ThemeLook.Ink.ToColor32();
        for (var side = -1; side <= 1; side += 2)
            b.AddCylinder(0.28f, 0.32f, 0.6f, Matrix4x4.CreateRotationZ(side * MathF.PI / 2) * Matrix4x4.CreateTranslation(side * 0.45f, height + 0.4f, 0), 8);
        b.CurrentColor = ThemeLook.Danger.ToColor32();
        b.AddCylinder(0.6f, 0f, 0.6f, Matrix4x4.CreateTranslation(0, height + 1.05f, 0), 10);
        b.CurrentColor = Color32.White;
    }

    /// <summary>A radar dish on a mast, tipped up to the sky.</summary>
    public static void Radar(MeshSet set, ThemeLook look, float height)
    {
        var b = set[look.Glossy];
        b.CurrentColor = Steel.Scaled(0.8f).ToColor32();
        b.AddCylinder(0.25f, 0.18f, height, Matrix4x4.CreateTranslation(0, height * 0.5f, 0), 10);
        b.CurrentColor = White.ToColor32();
        // Tips the dish's axis about 52 degrees towards +x and lifts it above the mast; everything
        // in the dish is built upright and then put through this.
        var dish = Matrix4x4.CreateRotationZ(-0.9f) * Matrix4x4.CreateTranslation(0.3f, height + 0.6f, 0);
        b.AddCylinder(1.8f, 0.3f, 0.5f, Matrix4x4.CreateTranslation(0, 0.25f, 0) * dish, 16);
        b.CurrentColor = ThemeLook.Danger.ToColor32();
        Put.Rod(b, Vector3.Transform(new Vector3(0, 0.3f, 0), dish), Vector3.Transform(new Vector3(0, 1.6f, 0), dish), 0.05f, 5);
        b.CurrentColor = Color32.White;
    }

    /// <summary>A floating deck: planks on barrels (island) or a slab with hazard trim (desert).</summary>
    public static void Platform(MeshSet set, ThemeLook look, float width, float height)
    {
        if (look.IsDesert)
        {
            set[look.Metal].CurrentColor = Steel.ToColor32();
            set[look.Metal].AddBox(new Vector3(width, height, 4f), Matrix4x4.Identity, 0.5f);
            set[look.Metal].CurrentColor = Color32.White;
            // The strip's centre is just in front of the deck's face at z = 2, so it shows instead
            // of lying in the same plane.
            set[look.HazardTrim].AddBox(new Vector3(width + 0.04f, 0.2f, 0.05f), Matrix4x4.CreateTranslation(0, height * 0.5f - 0.1f, 2.02f), 1f);
            return;
        }
        TrackMeshes.FramedBox(set[look.Wood], set[look.Plain], new Vector3(width, height, 4f), Matrix4x4.Identity, WoodDark.ToColor32(), 0.5f);
        var p = set[look.Glossy];
        for (var k = 0; k < Math.Max(2, (int)(width / 1.6f)); k++)
        {
            var x = -width / 2 + 0.8f + k * 1.6f;
            // Ends the row before a barrel passes the deck's edge, so the minimum of two is only
            // an upper limit on tries. A width of 5 gets three barrels, at -1.7, -0.1 and 1.5; a
            // width of 2 gets one, as the second would be at 1.4, past the limit of 0.5.
            if (x > width / 2 - 0.5f) break;
            p.CurrentColor = (k % 2 == 0 ? ThemeLook.Danger : White).ToColor32();
            // Lies across the deck along z. The axis is 0.3 below the underside and the radius is
            // 0.42, so each barrel overlaps the planks.
            p.AddCylinder(0.42f, 0.42f, 3.4f, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, -height * 0.5f - 0.3f, 0), 10);
        }
        p.CurrentColor = Color32.White;
    }

    /// <summary>A starting gate's board across the track, striped (its posts are <see cref="GatePosts"/>).</summary>
    public static void Gate(MeshSet set, ThemeLook look, float width, float height)
    {
        var b = set[look.Plain];
        for (var k = 0; k < 6; k++)
        {
            b.CurrentColor = (k % 2 == 0 ? ThemeLook.Danger : White).ToColor32();
            var z0 = -3f + k;
            // Fills only the upper half, from y = 0 to height / 2, in six stripes from z = -3 to
            // 3.
            b.AddBox(new Vector3(width, height * 0.5f, 1f), Matrix4x4.CreateTranslation(0, height * 0.25f, z0 + 0.5f));
        }
        b.CurrentColor = Color32.White;
    }

    /// <summary>The two posts either side of a starting gate (origin at the gate's centre).</summary>
    public static void GatePosts(MeshSet set, ThemeLook look, float height)
    {
        // The posts run from -height / 2 to height / 2 + 0.6, so for a height of 2 they go from -1
        // to 1.6. At z = ±3.1 their inner faces just overlap the board's ends.
        var b = set[look.Plain];
        b.CurrentColor = ThemeLook.Ink.ToColor32();
        for (var side = -1; side <= 1; side += 2)
            b.AddBox(new Vector3(0.25f, height + 0.6f, 0.25f), Matrix4x4.CreateTranslation(0, (height + 0.6f) * 0.5f - height * 0.5f, side * 3.1f));
        b.CurrentColor = Color32.White;
    }

    /// <summary>
    /// A plate set into the track (material-swap pads): a dark rim standing proud of the surface,
    /// a lighter deck and three raised chevrons pointing the way, so it reads as a thing with
    /// edges rather than a sticker. One material, shaded by vertex colour, so the swap lights it all.
    /// </summary>
    public static void Pad(MeshBuilder b, float width)
    {
        const float Depth = 3.6f;
        b.CurrentColor = new Color(0.32f, 0.32f, 0.36f).ToColor32();
        b.AddBox(new Vector3(width + 0.24f, 0.16f, Depth + 0.24f), Matrix4x4.CreateTranslation(0, 0.08f, 0));
        b.CurrentColor = new Color(0.72f, 0.72f, 0.75f).ToColor32();
        // Sits directly on the rim's top at 0.16 and ends at 0.22; the chevrons start at 0.21,
        // sunk slightly so they do not hover.
        b.AddBox(new Vector3(width - 0.1f, 0.06f, Depth - 0.1f), Matrix4x4.CreateTranslation(0, 0.19f, 0));
        // This is the chevrons' own colour as well as the reset, so it has to come before the
        // loop.
        b.CurrentColor = Color32.White;
        var step = width / 3.5f;
        for (var k = -1; k <= 1; k++)
        for (var side = -1; side <= 1; side += 2)
        {
            // The two arms turn opposite ways and meet near z = 0 at their +x ends, so each
            // chevron points along +x. Flipping the sign of the turn would reverse the arrow.
            var arm = Matrix4x4.CreateRotationY(-side * 0.7f) * Matrix4x4.CreateTranslation(k * step - 0.35f, 0.26f, side * 0.55f);
            b.AddBox(new Vector3(0.32f, 0.1f, 1.5f), arm);
        }
    }

    /// <summary>A hoop to jump through (round-sound volumes), in the y–z plane turned by <paramref name="at"/>.</summary>
    public static void Hoop(MeshSet set, ThemeLook look, float radius, Matrix4x4 at)
    {
        var b = set[look.Glossy];
        // Colours change every two pieces, so this should stay a multiple of four: 24 gives twelve
        // alternating pairs and the last, white one meets the first, orange one.
        const int pieces = 24;
        for (var k = 0; k < pieces; k++)
        {
            var a0 = k * MathF.Tau / pieces;
            var a1 = (k + 1) * MathF.Tau / pieces;
            var p0 = new Vector3(0, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            var p1 = new Vector3(0, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            b.CurrentColor = (k / 2 % 2 == 0 ? Color.FromHex("#FF7A00") : White).ToColor32();
            b.AddTube([p0, p1], [0.18f], at, 8, caps: true);
        }
        b.CurrentColor = Color32.White;
    }
}
