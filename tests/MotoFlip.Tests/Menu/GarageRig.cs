using MotoFlip.Menu;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Tests.Menu;

/// <summary>What the garage's tests ask of the menu rig.</summary>
internal static class GarageRig
{
    /// <summary>Saved keys to set before the menu starts.</summary>
    public static Action<PreferenceStore> Keys(IReadOnlyDictionary<string, int> keys) => prefs =>
    {
        foreach (var (key, value) in keys) prefs.SetInt(key, value);
    };

    public static MenuRig With(IReadOnlyDictionary<string, int>? keys = null, string? dataDir = null) =>
        new(keys is null ? null : Keys(keys), dataDir: dataDir);

    public static int Coins(this MenuRig rig) => rig.Prefs.GetInt(MotoFlip.Keys.TotalCoins);

    public static OrbitCam Orbit(this MenuRig rig) => rig.Menu.MainCamera!.GetComponent<OrbitCam>()!;

    public static CameraTurntable Turntable(this MenuRig rig) => rig.Menu.MainCamera!.GetComponent<CameraTurntable>()!;

    /// <summary>Every coin label of the menu shows <paramref name="coins"/>.</summary>
    public static void AssertCoinLabels(this MenuRig rig, int coins)
    {
        Assert.NotEmpty(rig.Menu.TotalCoinsText);
        foreach (var label in rig.Menu.TotalCoinsText)
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), label!.Text.Replace(",", "", StringComparison.Ordinal));
    }
}
