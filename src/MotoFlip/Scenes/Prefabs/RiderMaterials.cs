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

    /// <summary>Helmet colours and rider skins are numbered 1 to this.</summary>
    public const int Choices = 5;

    // A broken saved choice is reported once per game, not once per rider built.
    private bool _reportedHelmet, _reportedSkin;

    /// <summary>Paints helmet colour 1 to 5 on the shared helmet; any other number changes nothing.</summary>
    public void ApplyHelmet(int colour)
    {
        if (colour is >= 1 and <= Choices) Helmet.SetColor(Shader.ColorProperty, HelmetColors[colour - 1]);
    }

    /// <summary>Puts skin 1 to 5 on the shared suit; any other number changes nothing.</summary>
    public void ApplySkin(int skin)
    {
        if (skin is >= 1 and <= Choices) Body.SetTexture(Shader.MainTexProperty, Skins[skin - 1]);
    }

    /// <summary>Whether helmet colour 1 to 5 is owned (colour 1 always is).</summary>
    public static bool OwnsHelmet(Game game, int colour) =>
        colour == 1 || (Keys.HelmetOwned(colour) is { } key && game.Prefs.GetInt(key) == 1);

    /// <summary>Whether rider skin 1 to 5 is owned (skin 1 always is).</summary>
    public static bool OwnsSkin(Game game, int skin) =>
        skin == 1 || (Keys.BikerSkinOwned(skin) is { } key && game.Prefs.GetInt(key) == 1);

    /// <summary>
    /// The helmet colour the player last applied (1 to 5). A saved number out of range, or one
    /// the player does not own (a hand-edited file), is worn as the free colour 1, with a log line.
    /// </summary>
    public int SavedHelmet(Game game) =>
        Saved(game, Keys.HelmetColor, "helmet colour", OwnsHelmet, ref _reportedHelmet);

    /// <summary>The rider skin the player last applied (1 to 5), checked as <see cref="SavedHelmet"/>.</summary>
    public int SavedSkin(Game game) =>
        Saved(game, Keys.BikerSkin, "rider skin", OwnsSkin, ref _reportedSkin);

    /// <summary>Dresses every rider in the helmet colour and skin the player last applied.</summary>
    public void ApplySaved(Game game)
    {
        ApplyHelmet(SavedHelmet(game));
        ApplySkin(SavedSkin(game));
    }

    private static int Saved(Game game, string key, string what, Func<Game, int, bool> owns, ref bool reported)
    {
        var number = game.Prefs.GetInt(key) + 1;
        string? fault = number is < 1 or > Choices ? "is out of range" : !owns(game, number) ? "is not owned" : null;
        if (fault is null) return number;
        if (!reported) game.Log.Warn($"Rider look: the saved {what} {number} (\"{key}\" = {number - 1}) {fault}; number 1 is worn instead.");
        reported = true;
        return 1;
    }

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
