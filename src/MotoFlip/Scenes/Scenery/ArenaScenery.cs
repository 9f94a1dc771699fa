using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>
/// The stunt stadium around the arena's track: a concrete floor, a low hoarding of sponsor
/// boards along the near side, tiered stands full of crowd behind the track, floodlight masts
/// above them and a roof of dark sky. Everything is built in chunks along the track so it
/// batches and culls with it.
/// </summary>
internal static class ArenaScenery
{
    // Darker than the floodlit concrete of the track, so the riding line reads against the floor.
    private static readonly Color Concrete = Color.FromHex("#80858F");
    private static readonly Color StandGrey = Color.FromHex("#4A4F5C");
    // The arena's neon accents, along the tier edges and on the boards.
    private static readonly Color StandEdge = Color.FromHex("#00E5FF");
    private static readonly Color[] Crowd =
    [
        Color.FromHex("#D7263D"), Color.FromHex("#FFD23F"), Color.FromHex("#1E6FD9"), Color.FromHex("#F4F4F4"),
        Color.FromHex("#2ECC71"), Color.FromHex("#F08A24"), Color.FromHex("#8E44AD"), Color.FromHex("#1B1B1E"),
    ];
    private static readonly Color[] Boards = [Color.FromHex("#FF3D7F"), Color.FromHex("#2B2D42"), Color.FromHex("#00E5FF"), Color.FromHex("#F4F4F4")];

    // Set well back and low, so that over the riders' heads the floodlit sky still reads.
    private const int Tiers = 6;
    private const float TierHeight = 0.75f, TierDepth = 2.4f, StandFront = 24f, HoardingZ = -7f;
    private const float Chunk = 40f;

    public static void Build(GameObject group, SceneryPlan plan)
    {
        var look = plan.Look;
        var rng = new GameRandom(plan.Seed);
        var from = plan.MinX - 80f;
        var to = plan.MaxX + 80f;

        var floor = new MeshSet();
        floor[look.Plain].CurrentColor = Concrete.ToColor32();
        floor[look.Plain].AddPlane(to - from + 200f, 90f, Matrix4x4.CreateTranslation((from + to) * 0.5f, -0.05f, -10f), (int)((to - from) / 20f), 4);
        floor.Emit(group, isStatic: true, castShadows: false, name: "Arena floor");

        for (var x = from; x < to; x += Chunk)
        {
            var set = new MeshSet();
            Stand(set, look, rng, x, x + Chunk);
            Hoarding(set, look, x, x + Chunk);
            var chunk = new GameObject($"Stands {x:0}");
            chunk.Transform.SetParent(group.Transform, false);
            set.Emit(chunk, isStatic: true);
        }

        var lights = new MeshSet();
        for (var x = from + 20f; x < to; x += 70f) Floodlight(lights, look, x);
        lights.Emit(group, isStatic: true, castShadows: false, name: "Floodlights");
    }

    /// <summary>Tiers stepping up and back behind the track, a red edge on each, and the crowd on them.</summary>
    private static void Stand(MeshSet set, ThemeLook look, GameRandom rng, float x0, float x1)
    {
        var b = set[look.Plain];
        var length = x1 - x0 + 0.1f;
        var mid = (x0 + x1) * 0.5f;
        for (var t = 0; t < Tiers; t++)
        {
            var top = (t + 1) * TierHeight;
            var z = -(StandFront + t * TierDepth + TierDepth * 0.5f);
            b.CurrentColor = StandGrey.Scaled(1f + 0.04f * t).ToColor32();
            b.AddBox(new Vector3(length, top, TierDepth), Matrix4x4.CreateTranslation(mid, top * 0.5f, z));
            b.CurrentColor = StandEdge.ToColor32();
            b.AddBox(new Vector3(length, 0.12f, 0.12f), Matrix4x4.CreateTranslation(mid, top + 0.02f, z + TierDepth * 0.5f));
            // Spectators: a body and a head each, in team colours, some on their feet.
            for (var x = x0 + rng.Range(0.2f, 0.8f); x < x1; x += rng.Range(0.55f, 1.1f))
            {
                if (rng.Value < 0.12f) continue;
                var standing = rng.Value < 0.3f;
                var h = standing ? 0.75f : 0.5f;
                var at = new Vector3(x, top, z + rng.Range(-0.4f, 0.4f));
                b.CurrentColor = Crowd[rng.Range(0, Crowd.Length)].ToColor32();
                b.AddBox(new Vector3(0.38f, h, 0.3f), Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.5f, 0)));
                b.CurrentColor = Color.FromHex(rng.Value < 0.5f ? "#E8B48A" : "#8D5A3B").ToColor32();
                b.AddBox(new Vector3(0.22f, 0.22f, 0.22f), Matrix4x4.CreateTranslation(at + new Vector3(0, h + 0.13f, 0)));
            }
        }
        // The back wall closes the stand against the sky.
        b.CurrentColor = StandGrey.Scaled(0.8f).ToColor32();
        var backZ = -(StandFront + Tiers * TierDepth + 0.3f);
        b.AddBox(new Vector3(length, Tiers * TierHeight + 3f, 0.6f), Matrix4x4.CreateTranslation(mid, (Tiers * TierHeight + 3f) * 0.5f, backZ));
        b.CurrentColor = Color32.White;
    }

    /// <summary>Sponsor boards along the back of the floor, between the track and the stand.</summary>
    private static void Hoarding(MeshSet set, ThemeLook look, float x0, float x1)
    {
        var b = set[look.Glossy];
        var i = (int)MathF.Floor(x0 / 8f);
        for (var x = x0; x < x1; x += 8f, i++)
        {
            b.CurrentColor = Boards[((i % Boards.Length) + Boards.Length) % Boards.Length].ToColor32();
            b.AddBox(new Vector3(7.9f, 1.1f, 0.2f), Matrix4x4.CreateTranslation(x + 4f, 0.55f, HoardingZ));
        }
        b.CurrentColor = Color32.White;
    }

    /// <summary>A lattice mast above the stand with a bank of lamps facing the track.</summary>
    private static void Floodlight(MeshSet set, ThemeLook look, float x)
    {
        var z = -(StandFront + Tiers * TierDepth + 2f);
        const float Height = 26f;
        var steel = set[look.Metal];
        steel.AddCylinder(0.35f, 0.22f, Height, Matrix4x4.CreateTranslation(x, Height * 0.5f, z), 8);
        steel.AddBox(new Vector3(4.4f, 2.4f, 0.4f), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(x, Height + 1.2f, z + 0.3f));
        var glow = set[look.Glow];
        glow.CurrentColor = Color.FromHex("#FFF6D8").ToColor32();
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < 4; c++)
                glow.AddBox(new Vector3(0.9f, 0.9f, 0.12f), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(x - 1.6f + c * 1.07f, Height + 0.6f + r * 1.1f, z + 0.55f));
        glow.CurrentColor = Color32.White;
    }
}
