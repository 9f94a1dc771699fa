using System.Numerics;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>
/// The paints and materials of one theme, made once and shared by every level of that theme
/// (so the whole track of a level batches into a few draws). Most scenery is drawn in
/// <see cref="Plain"/> or <see cref="Foliage"/> with vertex colours, which is what keeps a level
/// full of palms, huts and rocks down to a handful of materials.
/// </summary>
internal sealed class ThemeLook
{
    private static readonly Lazy<ThemeLook> IslandLook = new(() => new ThemeLook("island"));
    private static readonly Lazy<ThemeLook> DesertLook = new(() => new ThemeLook("desert"));
    private static readonly Lazy<ThemeLook> ArenaLook = new(() => new ThemeLook("arena"));

    public static ThemeLook For(string theme) => theme switch
    {
        "desert" => DesertLook.Value,
        "arena" => ArenaLook.Value,
        _ => IslandLook.Value,
    };

    // Shared hazard and marker paints (the same in every theme, so they always read the same).
    public static readonly Color Danger = Color.FromHex("#D7263D");
    public static readonly Color Warning = Color.FromHex("#FFD23F");
    public static readonly Color Passed = Color.FromHex("#2ECC71");
    public static readonly Color Ink = Color.FromHex("#1B1B1E");

    private ThemeLook(string theme)
    {
        Theme = theme;
        var desert = theme == "desert";
        IsDesert = desert;

        Sky = theme switch
        {
            "desert" => ThemeSkies.Desert(),
            "arena" => ThemeSkies.Arena(),
            _ => ThemeSkies.Island(),
        };
        if (desert)
        {
            Sky.SetFloat("_SunSize", 5f);
            Sky.SetColor("_GroundColor", Color.FromHex("#E8A95B"));
            // A rosier band low in the sunset than the dunes' orange: the haze the far mesas melt
            // into (the fog takes the horizon's colour) no longer reads as more sand.
            Sky.SetColor("_HorizonColor", Color.FromHex("#F49A86"));
        }

        // Terrain off the track: soft speckled sand, coloured per vertex (sand, wet sand, grass, dune shade).
        Terrain = Material.CreateLit(desert ? "Desert sand" : "Beach sand", Color.White,
            ProceduralTextures.Speckle(Color.White, new Color(0.8f, 0.74f, 0.64f), 0.05f, 5));
        Terrain.TextureScale = new Vector2(0.25f, 0.25f);
        Terrain.SetFloat("_Glossiness", 0.04f);

        // The riding surface: firmer and darker than the scenery, with its own grain, so the
        // line a rider must follow never melts into the beach or the dunes.
        Track = Material.CreateLit("Track", Color.White, TrackTexture(desert ? 13 : 7));
        // Along the track the grain repeats every few metres; across it the texture spans the strip once.
        Track.TextureScale = new Vector2(0.2f, 1f);
        Track.SetFloat("_Glossiness", 0.06f);

        // Layered rock for the faces of the track (sea cliffs of packed sand, desert strata).
        Strata = Material.CreateLit("Strata", Color.White,
            ProceduralTextures.Stripes(Color.White, new Color(0.88f, 0.86f, 0.84f), 6, 90f, 0.45f));
        Strata.TextureScale = new Vector2(0.08f, 0.35f);
        Strata.SetFloat("_Glossiness", 0.03f);

        Wood = Material.CreateLit("Wood", Color.FromHex("#C98B4B"), ProceduralTextures.Planks(Color.White, Color.FromHex("#9A6330").Scaled(1.1f), 6, 4));
        Wood.SetFloat("_Glossiness", 0.1f);

        Metal = Material.CreateLit("Metal", Color.White,
            ProceduralTextures.Noise(Color.White, new Color(0.86f, 0.88f, 0.9f), 16, 2, 23, 128, 0.7f));
        Metal.TextureScale = new Vector2(0.5f, 0.5f);
        Metal.SetFloat("_Glossiness", 0.55f);

        HazardTrim = Material.CreateLit("Hazard trim", Color.White, ProceduralTextures.Stripes(Color.FromHex("#E0B422"), Ink, 4, 45f, 0.45f));
        HazardTrim.TextureScale = new Vector2(1f, 1f);
        HazardTrim.SetFloat("_Glossiness", 0.3f);

        Explosive = Material.CreateLit("Explosive", Color.White, ProceduralTextures.Stripes(Danger, Warning, 3, 45f, 0.3f));
        Explosive.SetFloat("_Glossiness", 0.3f);

        Rock = Material.CreateLit("Rock", Color.White, ProceduralTextures.Noise(Color.White, new Color(0.8f, 0.8f, 0.82f), 4, 3, 17));
        Rock.SetFloat("_Glossiness", 0.08f);

        Plain = Material.CreateLit("Painted", Color.White);
        Plain.SetFloat("_Glossiness", 0.12f);
        Glossy = Material.CreateLit("Glossy", Color.White);
        Glossy.SetFloat("_Glossiness", 0.6f);
        Foliage = Material.CreateLit("Foliage", Color.White);
        Foliage.DoubleSided = true;
        Foliage.SetFloat("_Glossiness", 0.15f);
        Cloth = Material.CreateLit("Cloth", Color.White);
        Cloth.DoubleSided = true;
        Cloth.SetFloat("_Glossiness", 0.05f);

        CheckpointPaint = Material.CreateLit("Checkpoint", Warning);
        CheckpointPaint.SetFloat("_Glossiness", 0.4f);
        CheckpointPassed = Material.CreateLit("Checkpoint passed", Passed);
        CheckpointPassed.SetFloat("_Glossiness", 0.4f);
        CheckpointFlag = Material.CreateLit("Checkpoint flag", Warning);
        CheckpointFlag.DoubleSided = true;
        CheckpointFlagPassed = Material.CreateLit("Checkpoint flag passed", Passed);
        CheckpointFlagPassed.DoubleSided = true;

        Chequer = Material.CreateLit("Chequered", Color.White, ProceduralTextures.Checks(Color.White, Ink, 8));
        Chequer.DoubleSided = true;
        Chequer.SetFloat("_Glossiness", 0.2f);

        Glow = new Material(Shader.Unlit, "Glow") { Color = Color.White };
        PadIdle = Material.CreateLit("Pad", Color.FromHex("#2E86DE"));
        PadIdle.SetFloat("_Glossiness", 0.5f);
        PadLit = new Material(Shader.Unlit, "Pad lit") { Color = Warning };

        Sea = new Material(Shader.Water, desert ? "Oasis" : "Sea");
        Sea.Color = Color.FromHex("#1AA3C8").WithAlpha(0.78f);
        Sea.MainTexture = ProceduralTextures.Noise(Color.Black, Color.White, 5, 4, 33, 128, 1.6f);
        Sea.TextureScale = new Vector2(40, 40);
        Pool = new Material(Shader.Water, "Water");
        Pool.Color = Color.FromHex("#1AA3C8").WithAlpha(0.7f);
        Pool.MainTexture = Sea.MainTexture;
        Pool.TextureScale = new Vector2(3, 3);
        Seabed = Material.CreateLit("Seabed", Color.FromHex("#2F86A6"), ProceduralTextures.Noise(Color.White, new Color(0.85f, 0.85f, 0.8f), 6, 3, 21));
        Seabed.TextureScale = new Vector2(20, 20);
        Foam = new Material(Shader.Unlit, "Foam") { Blend = BlendMode.Transparent };
        Foam.Color = Color.Lerp(Color.FromHex("#7FDBEA"), Color.White, 0.6f);
        Foam.MainTexture = FoamTexture();
        Foam.TextureScale = new Vector2(0.12f, 1f);
    }

    public string Theme { get; }
    public bool IsDesert { get; }

    public Material Sky { get; }
    public Material Terrain { get; }
    public Material Track { get; }
    public Material Strata { get; }
    public Material Wood { get; }
    public Material Metal { get; }
    public Material HazardTrim { get; }
    public Material Explosive { get; }
    public Material Rock { get; }
    public Material Plain { get; }
    public Material Glossy { get; }
    public Material Foliage { get; }
    public Material Cloth { get; }
    public Material CheckpointPaint { get; }
    public Material CheckpointPassed { get; }
    public Material CheckpointFlag { get; }
    public Material CheckpointFlagPassed { get; }
    public Material Chequer { get; }
    public Material Glow { get; }
    public Material PadIdle { get; }
    public Material PadLit { get; }
    public Material Sea { get; }
    public Material Pool { get; }
    public Material Seabed { get; }
    public Material Foam { get; }

    /// <summary>The height of the sea (island) or of the canyon floors (desert) the scenery is laid on.</summary>
    public float BaseLevel => IsDesert ? DesertScenery.FloorLevel : IslandScenery.SeaLevel;

    /// <summary>The colours of a riding surface: top, the lip along its front edge, the face below.</summary>
    public (Color Top, Color Lip, Color Face, Color Deep) SurfaceColors(string surface) => surface switch
    {
        "grass" => (Color.FromHex("#58B947"), Color.FromHex("#3F9A3A"), Color.FromHex("#C9A46A"), Color.FromHex("#9C7A4C")),
        "wetsand" => (Color.FromHex("#D9B77A"), Color.FromHex("#B8955E"), Color.FromHex("#C9A46A"), Color.FromHex("#A98552")),
        "rock" => (Color.FromHex("#9A9CA5"), Color.FromHex("#7B7E88"), Color.FromHex("#8C8F99"), Color.FromHex("#6C6F78")),
        // Desert riding surfaces are pale and cool against the orange dunes and red rock, so the
        // line reads at a glance and the red bike stands out on it.
        "dune" => (Color.FromHex("#E6D2B8"), Color.FromHex("#C4AE92"), Color.FromHex("#B5522E"), Color.FromHex("#8E3E22")),
        "metal" => (Color.FromHex("#9AA5B1"), Color.FromHex("#E0B422"), Color.FromHex("#6F7A86"), Color.FromHex("#56606B")),
        "concrete" => (Color.FromHex("#BFC4CC"), Color.FromHex("#9EA4AE"), Color.FromHex("#A8AEB8"), Color.FromHex("#8A909A")),
        "hazard" => (Danger, Warning, Danger.Scaled(0.8f), Danger.Scaled(0.6f)),
        // Wood tops are drawn in the wood material, which carries the colour: white keeps it as it is.
        "wood" => (Color.White, new Color(0.78f, 0.78f, 0.78f), Color.FromHex("#9A6330"), Color.FromHex("#7C4E25")),
        // "sand": the packed sand of a causeway (island) or a dirt road over red rock (desert).
        _ when IsDesert => (Color.FromHex("#D2C7BE"), Color.FromHex("#ADA197"), Color.FromHex("#B5522E"), Color.FromHex("#8E3E22")),
        _ => (Color.FromHex("#D9B77A"), Color.FromHex("#B8955E"), Color.FromHex("#C9A46A"), Color.FromHex("#A98552")),
    };

    /// <summary>
    /// Packed ground with the worn line of the riding line down its middle and fainter ruts either
    /// side (v runs across the strip, 0.5 is the riding line).
    /// </summary>
    private static Texture TrackTexture(int seed)
    {
        return new Texture(128, 128, "Track", p =>
        {
            var noise = ProceduralTextures.Noise(Color.White, new Color(0.84f, 0.8f, 0.72f), 8, 4, seed);
            for (var y = 0; y < 128; y++)
            {
                var v = (y + 0.5f) / 128f;
                var rut = Band(v, 0.5f, 0.07f) * 0.2f + Band(v, 0.36f, 0.025f) * 0.08f + Band(v, 0.64f, 0.025f) * 0.08f;
                for (var x = 0; x < 128; x++)
                {
                    var c = noise.GetPixel(x, y).ToColor();
                    // Tyre marks break up along the rut so it reads as ridden, not painted.
                    var wear = 0.75f + 0.25f * MathF.Sin(x * 0.31f + y * 0.05f) * MathF.Sin(x * 0.07f);
                    p[y * 128 + x] = c.Scaled(1f - rut * wear).ToColor32();
                }
            }
        });

        static float Band(float v, float centre, float half) => Math.Clamp(1f - MathF.Abs(v - centre) / half, 0f, 1f);
    }

    /// <summary>Broken white foam: noise cut into patches, fading at both edges of the band.</summary>
    private static Texture FoamTexture()
    {
        return new Texture(128, 32, "Foam", p =>
        {
            var noise = ProceduralTextures.Noise(Color.Black, Color.White, 10, 3, 41, 128, 2f);
            for (var y = 0; y < 32; y++)
            {
                var edge = MathF.Sin((y + 0.5f) / 32f * MathF.PI);
                for (var x = 0; x < 128; x++)
                {
                    var n = noise.GetPixel(x, y * 4).R / 255f;
                    var a = Math.Clamp((n * edge - 0.25f) * 3f, 0f, 1f);
                    p[y * 128 + x] = new Color32(255, 255, 255, (byte)(a * 255));
                }
            }
        }) { Wrap = TextureWrap.Repeat };
    }
}
