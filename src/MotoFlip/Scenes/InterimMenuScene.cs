using System.Collections;
using System.Globalization;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes;

/// <summary>
/// The menu until the full one (level panels, garage, rider) is built: the coin balance and one
/// button per mode that chooses its first level and starts it, the way a level button does.
/// </summary>
public static class InterimMenuScene
{
    public const int Parts = 3;

    public static IEnumerable Build(Scene scene)
    {
        var root = Ui.Canvas(SceneList.MainMenu);
        root.AddComponent<InterimMenu>();
        var sky = root.AddComponent<Image>();
        sky.Color = UiColor.Hex("#1E6FD9");
        sky.GradientColor = UiColor.Hex("#5BC0F8");
        yield return null;

        var title = Ui.Label(root, "Title", "MotoFlip", Place.Center(800, 110, 0, -200), 96, Anchor.Center, bold: true);
        title.ShadowColor = UiTheme.TextShadow;
        Ui.Label(root, "Tagline", "Pick a track. Flip for coins.", Place.Center(800, 36, 0, -125), UiTheme.BodySize, Anchor.Center, color: UiTheme.Text);
        var coins = Ui.CoinLabel(root, "TotalCoins", "0", Place.At(Anchor.TopRight, UiTheme.Margin, UiTheme.Margin, 220, 56));
        root.GetComponent<InterimMenu>()!.Coins = coins;
        yield return null;

        Ui.Button(root, "IslandButton", "Island", ButtonStyle.Primary, () => InterimMenu.Ride(1), Place.Center(320, 96, -180, 40), UiIcon.Play);
        Ui.Button(root, "DesertButton", "Desert", ButtonStyle.Secondary, () => InterimMenu.Ride(2), Place.Center(320, 96, 180, 40), UiIcon.Play);
        Ui.Button(root, "QuitButton", "Quit", ButtonStyle.Dark, App.Quit, Place.Center(220, 64, 0, 190));
        Ui.Label(root, "Hint", "→ throttle   ← brake   ↑ lean back   ↓ lean forward", Place.Center(900, 30, 0, 290), UiTheme.SmallSize, Anchor.Center, color: new System.Numerics.Vector4(1f, 1f, 1f, 0.9f));
    }
}

/// <summary>The interim menu's behaviour: normal speed, the balance, and starting a mode's first level.</summary>
public sealed class InterimMenu : Component
{
    public Label? Coins;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (Coins is not null) Coins.Text = Prefs.GetInt(Keys.TotalCoins).ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Chooses level 1 of mode 1 (Island) or 2 (Desert), reports it, and loads its scene.</summary>
    public static void Ride(int mode)
    {
        Prefs.SetInt(Keys.Mode, mode);
        Prefs.SetInt(mode == 1 ? Keys.LevelMode1 : Keys.LevelMode2, 0);
        Analytics.LogEvent(mode == 1 ? "LevelStartIsland1" : "LevelStartDesert1", "level", 1);
        SceneFlow.LoadAsync(mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2);
    }
}
