namespace MotoFlip.Platform.Services;

/// <summary>
/// The house ads both simulated networks serve, in turn. They promote things a player of a bike
/// stunt game would click: the modes, the bikes, the garage. No ad ever comes from outside.
/// </summary>
public static class HouseAds
{
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("MotoFlip", "Island Rush", "Flip over palms and wooden ramps", "PLAY NOW", AdTheme.Island, 0),
        new("MotoFlip", "Desert Canyons", "Ten sunset tracks over the dunes", "RIDE NOW", AdTheme.Desert, 1),
        new("MotoFlip", "Arena Nights", "Neon, floodlights and the gold bike", "GET IT", AdTheme.Arena, 2),
        new("MotoFlip", "Flip for Coins", "Every flip pays 30 coins", "PLAY", AdTheme.Coins, 0),
        new("MotoFlip Garage", "New Helmets", "Five colours, five rider suits", "OPEN", AdTheme.Garage, 1),
    ];
}
