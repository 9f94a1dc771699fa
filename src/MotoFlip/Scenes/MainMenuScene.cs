using System.Collections;
using System.Globalization;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Levels;
using MotoFlip.Menu;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;
using MotoFlip.Scenes.Menu;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Scenes;

/// <summary>
/// The menu scene ("MainMenu"), laid out the way a designer would: the menu's object with
/// <see cref="MainMenu"/>, its rewarded-offer button and button sound; the camera and the 3D
/// backdrop (<see cref="MenuBackdrop"/>); the screen with every panel (all hidden, the menu shows
/// the first one), each control named so input scripts can tap it. The garage's set and panel
/// come from <see cref="GarageSet"/>.
/// </summary>
public static class MainMenuScene
{
    public const int Parts = 4;
    public const int LevelsPerMode = 10;

    /// <summary>Where the menu's links go: the one place to change them.</summary>
    public static class Links
    {
        public const string RateUs = "https://motoflip.example.com/rate";
        public const string PrivacyPolicy = "https://motoflip.example.com/privacy";
        public const string MoreGames = "https://motoflip.example.com/games";
        public const string Facebook = "https://www.facebook.com/motoflipgame";
        public const string Twitter = "https://twitter.com/motoflipgame";
        public const string YouTube = "https://www.youtube.com/@motoflipgame";
    }

    public static IEnumerable Build(Scene scene)
    {
        var menuObject = new GameObject("MainMenu");
        var menu = menuObject.AddComponent<MainMenu>();
        var offers = menuObject.AddComponent<RewardedAdsButton>();
        menuObject.AddComponent<FocusNavigation>();
        var source = menuObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        menu.source = source;
        menu.ButtonSound = ClipLibrary.ButtonClick;
        menu.Rate_Us = Links.RateUs;
        menu.Privacy_Policy = Links.PrivacyPolicy;
        menu.More_Games = Links.MoreGames;
        menu.F_B = Links.Facebook;
        menu.Twitter = Links.Twitter;
        menu.You_Tube = Links.YouTube;
        menu.arr = [.. Enumerable.Range(0, PromoArt.Entries.Count)];
        menu.Mode1Shipped = LevelLibrary.FilesOf(1).Count;
        menu.Mode2Shipped = LevelLibrary.FilesOf(2).Count;
        // The arena always has its test track, whatever level files it gains.
        menu.Mode3Shipped = Math.Max(1, LevelLibrary.FilesOf(3).Count);
        if (AdsManager.Live is null) AdServiceObject.Build();
        yield return null;

        MenuBackdrop.Build(scene, menu);
        yield return null;

        var canvas = Ui.Canvas("MenuCanvas");
        MenuPanels.Build(canvas, menu, offers);
        yield return null;

        GarageSet.Build(menu, canvas);
        MenuPanels.Finish(canvas, menu);
        // Last, so they are drawn over every panel: the free-coins offer tells when no ad can be had.
        // Between the main panel's Privacy button and its social row, so neither is covered.
        offers.NoAdNotice = Notice.Build(canvas, "NoAdNotice", NoticeWidth);
        State.SavesNotice.AddTo(canvas, NoticeWidth);
    }

    /// <summary>The menu's notices, bottom centre: as wide as the room between Privacy and the social row.</summary>
    public const float NoticeWidth = 560;

    /// <summary>"Island · Level 3" and the like.</summary>
    public static string LevelTitle(int mode, int level) =>
        ModeName(mode) + " · Level " + (level + 1).ToString(CultureInfo.InvariantCulture);

    public static string ModeName(int mode) => mode switch { 1 => "Island", 2 => "Desert", 3 => "Arena", 4 => "Records", _ => "MotoFlip" };

    internal static Vector4 ModeAccent(int mode) => mode switch
    {
        1 => UiColor.Hex("#1AA3C8"),
        2 => UiColor.Hex("#E8A95B"),
        3 => UiColor.Hex("#00E5FF"),
        _ => UiTheme.Gold,
    };
}
