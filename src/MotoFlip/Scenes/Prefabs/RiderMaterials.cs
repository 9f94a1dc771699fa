using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Prefabs;

/// <summary>
/// The two materials every rider of a game shares: the helmet (recoloured through "_Color") and
/// the rider's suit (re-skinned through "_MainTex"). The garage changes them and every rider
/// model, in the menu and on the bikes, changes with them, for as long as the game runs. The
/// five helmet colours and the five suit skins of the garage are here too, so the menu and the
/// riders agree on them.
/// </summary>
public sealed class RiderMaterials
{
    /// <summary>Helmet colours 1 to 5: red, yellow, blue, green, white.</summary>
    public static readonly Color[] HelmetColors =
    [
        new(1f, 0f, 0f, 1f),
        new(1f, 235f / 255f, 4f / 255f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(1f, 1f, 1f, 1f),
    ];

    private RiderMaterials()
    {
        Skins =
        [
            Suit(ProceduralTextures.Solid(Color.FromHex("#3D4A7A"), 8), "Racing suit"),
            Suit(ProceduralTextures.Stripes(Color.FromHex("#1E6FD9"), Color.FromHex("#F4F4F4"), count: 6, angleDegrees: 0f, share: 0.35f), "Stripes"),
            Suit(ProceduralTextures.Checks(Color.FromHex("#1B1B1E"), Color.FromHex("#F4F4F4"), cells: 8), "Checks"),
            Suit(ProceduralTextures.Flames(Color.FromHex("#1B1B1E"), Color.FromHex("#FFD23F"), Color.FromHex("#FF5A1F")), "Flames"),
            Suit(ProceduralTextures.Camouflage([Color.FromHex("#4B5D32"), Color.FromHex("#7C8B4F"), Color.FromHex("#3A3324"), Color.FromHex("#A59A6B")]), "Camouflage"),
        ];
        Helmet = Material.CreateLit("Rider Helmet", HelmetColors[0]);
        Helmet.SetFloat("_Glossiness", 0.8f);
        Body = Material.CreateLit("Rider Body", Color.White, Skins[0]);
        Visor = Material.CreateLit("Rider Visor", Color.FromHex("#1B1B2F"));
        Visor.SetFloat("_Glossiness", 0.95f);
        Gear = Material.CreateLit("Rider Gear", Color.FromHex("#202024"));
    }

    /// <summary>The helmet shell of every rider.</summary>
    public Material Helmet { get; }

    /// <summary>The suit of every rider (arms, legs, torso).</summary>
    public Material Body { get; }

    /// <summary>The helmet's visor (not recoloured).</summary>
    public Material Visor { get; }

    /// <summary>Boots and gloves (not recoloured).</summary>
    public Material Gear { get; }

    /// <summary>The five suit textures of the garage, skin 1 first.</summary>
    public IReadOnlyList<Texture> Skins { get; }

    /// <summary>The rider materials of a game (made on first use; they live as long as the game).</summary>
    public static RiderMaterials For(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Services.GetOrAdd(() => new RiderMaterials());
    }

    /// <summary>The rider materials of the game running on this thread.</summary>
    public static RiderMaterials Current => For(Game.Current);

    private static Texture Suit(Texture t, string name)
    {
        t.Name = "Suit: " + name;
        return t;
    }
}
