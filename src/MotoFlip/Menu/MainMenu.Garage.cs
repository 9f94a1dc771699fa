using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;

namespace MotoFlip.Menu;

// The garage: the camera's jump to the showroom and back, browsing the three bikes, buying bike 2
// and 3 with coins and selecting an owned one for the runs, and the camera's touch switch between
// the turntable and the orbit while the garage is open.
public sealed partial class MainMenu
{
    // ---- garage settings (the scene sets them) ------------------------------------------------

    /// <summary>The showroom set, shown and hidden with the garage.</summary>
    public GameObject? GarageEnv;
    /// <summary>Markers whose world pose the camera takes in the menu and in the garage.</summary>
    public GameObject? MenuCamPos, GarageCamPos;
    public GameObject? Sel_BikeButton;
    /// <summary>The pop-up telling that the coins do not cover a bike.</summary>
    public GameObject? NoMoney;
    /// <summary>The showroom's bike models and information panels, index 0 to 2.</summary>
    public GameObject?[] Bikes = [], BikesInfo = [];
    /// <summary>The buy buttons of bikes 1 and 2 (element 0 is never read).</summary>
    public GameObject?[] BuyBikeButton = [];
    /// <summary>Prices of bike 1 and bike 2 in coins.</summary>
    public int Bike1Price, Bike2Price;
    /// <summary>The bike on show, 0 to 2; kept while the menu scene lasts, not reset by opening the garage.</summary>
    public int num;

    /// <summary>Per bike, the tag that shows its price (hidden once the bike is owned).</summary>
    public GameObject?[] BikePriceTags = [];
    /// <summary>Per bike, the tag that says it is owned.</summary>
    public GameObject?[] BikeOwnedTags = [];
    /// <summary>Per bike, the tag that says it is the one the runs ride.</summary>
    public GameObject?[] BikeRiddenTags = [];

    private CameraTurntable? Turntable => MainCamera?.GetComponent<CameraTurntable>();
    private OrbitCam? Orbit => MainCamera?.GetComponent<OrbitCam>();

    /// <summary>Whether bike <paramref name="index"/> (0 to 2) is owned: bike 0 always, the others by their key.</summary>
    public static bool OwnsBike(int index) => index switch
    {
        0 => true,
        1 => Prefs.GetInt(Keys.Car2) == 1,
        2 => Prefs.GetInt(Keys.Car3) == 1,
        _ => false,
    };

    /// <summary>
    /// The bike the runs ride: the saved "bike", or bike 0 when the saved number is none of the
    /// three (a hand-edited file), as the run and the backdrop's plinth take it.
    /// </summary>
    public static int RiddenBike()
    {
        var saved = Prefs.GetInt(Keys.Bike);
        return saved is >= 0 and <= 2 ? saved : 0;
    }

    // ---- handlers -----------------------------------------------------------------------------

    public void OpenGarage()
    {
        ShowInterstitialCountdown();
        SetShown(MainPannel, false);
        SetShown(MainEnv, false);
        SetCameraAnimation(false);
        if (Turntable is { } turntable) turntable.Enabled = true;
        PlaceCamera(GarageCamPos);
        SetShown(GaragePannel, true);
        SetShown(GarageEnv, true);
        ShowBike();
    }

    /// <summary>
    /// The studio and its camera without the rest of the opening, for the garage panel shown by
    /// another handler (the mode panels'). The menu's backdrop is left as that handler left it: the
    /// studio's walls hide it from the garage camera.
    /// </summary>
    private void EnterStudio()
    {
        SetCameraAnimation(false);
        if (Orbit is { } orbit) orbit.Enabled = false;
        if (Turntable is { } turntable) turntable.Enabled = true;
        PlaceCamera(GarageCamPos);
        SetShown(GarageEnv, true);
        ShowBike();
    }

    public void CloseGarage()
    {
        CameraToMenu();
        SetShown(MainPannel, true);
        SetShown(MainEnv, true);
        SetShown(GaragePannel, false);
        SetShown(GarageEnv, false);
        SetShown(NoMoney, false);
    }

    public void gar() => Prefs.SetInt(Keys.Mode, 1);

    public void NextBike()
    {
        if (num + 1 > 2) return;
        num++;
        ShowBike();
    }

    public void PreviousBike()
    {
        if (num - 1 < 0) return;
        num--;
        ShowBike();
    }

    public void BikeSelect()
    {
        // The select button shows for owned bikes alone, but a key or a stale control can still
        // get here: an unowned bike is never ridden for free.
        if (!OwnsBike(num))
        {
            Log.Warn($"Garage: bike {num + 1} is not owned; it is not selected.");
            return;
        }
        Prefs.SetInt(Keys.Bike, num);
        ShowSelectedBike();
        CameraToMenu();
        SetShown(ModePannel, true);
        SetShown(GaragePannel, false);
        SetShown(GarageEnv, false);
    }

    public void Buy_Bike1() => BuyBike(1, Bike1Price, Keys.Car2, "Buy_Bike1");

    public void Buy_Bike2() => BuyBike(2, Bike2Price, Keys.Car3, "Buy_Bike2");

    /// <summary>The display for a showroom in which bikes 2 and 3 are both owned (no handler calls it).</summary>
    public void UpdateCarLock()
    {
        SetShown(At(BuyBikeButton, 2), false);
        SetShown(At(BuyBikeButton, 1), false);
        SetShown(Sel_BikeButton, true);
    }

    /// <summary>Closes the too-few-coins pop-up of the bikes.</summary>
    public void CloseNoMoney() => SetShown(NoMoney, false);

    /// <summary>Enter or A in the garage: selects the bike on show if it is owned, else tries to buy it.</summary>
    public void SelectOrBuy()
    {
        if (OwnsBike(num)) BikeSelect();
        else if (num == 1) Buy_Bike1();
        else if (num == 2) Buy_Bike2();
    }

    /// <summary>Keys and pad in the garage: the pop-up first takes Enter; otherwise browse, select or buy (Esc comes through <see cref="GarageBack"/>).</summary>
    internal void GarageKeys(bool left, bool right, bool confirm)
    {
        if (AdsOverMenu()) return;
        if (NoMoney.ActiveInHierarchy())
        {
            if (confirm) CloseNoMoney();
            return;
        }
        if (confirm) SelectOrBuy();
        else if (left) PreviousBike();
        else if (right) NextBike();
    }

    /// <summary>Esc or the pad's B with the garage up: closes the pop-up, else leaves the garage.</summary>
    partial void GarageBack()
    {
        // The customisation's own Esc may have brought the garage back up in this very frame.
        if (_customisationBackFrame == Time.FrameCount) return;
        if (NoMoney.ActiveInHierarchy()) CloseNoMoney();
        else CloseGarage();
    }

    private int _customisationBackFrame = -1;
    private int _garageScreens;

    /// <summary>
    /// The garage or the customisation screen came up (or went): while either is up the arrows
    /// and Enter act on the showroom, so the menu's focus navigation is off. However the garage
    /// panel came up (the mode panels show it too), the studio and its camera come with it.
    /// </summary>
    internal void GarageScreenShown(bool shown)
    {
        _garageScreens = Math.Max(0, _garageScreens + (shown ? 1 : -1));
        if (GetComponent<FocusNavigation>() is { } focus) focus.Enabled = _garageScreens == 0;
        if (shown && GaragePannel.ActiveInHierarchy() && !GarageEnv.ActiveInHierarchy()) EnterStudio();
    }

    // ---- the camera's touch switch, every frame -------------------------------------------------

    /// <summary>
    /// While the garage is open, a finger going down hands the camera to the orbit and lifting it
    /// hands it back to the turntable, which carries on from wherever the orbit left it. A touch
    /// the system cancels ends the orbit as a lift does, and so does leaving the garage with the
    /// finger still down (a tap on a garage button that hides the garage): the turntable takes
    /// over again if the studio is still on screen (the rider customisation).
    /// </summary>
    internal void GarageTouchSwitch()
    {
        if (!GaragePannel.ActiveInHierarchy())
        {
            if (Orbit is { Enabled: true } orbit)
            {
                orbit.Enabled = false;
                if (GarageEnv.ActiveInHierarchy() && Turntable is { } t) t.Enabled = true;
            }
            return;
        }
        if (Input.TouchCount == 0) return;
        switch (Input.GetTouch(0).Phase)
        {
            case TouchPhase.Began:
                if (Orbit is { } on) on.Enabled = true;
                if (Turntable is { } off) off.Enabled = false;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                if (Orbit is { } orbitOff) orbitOff.Enabled = false;
                if (Turntable is { } turntableOn) turntableOn.Enabled = true;
                break;
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>
    /// The showroom's whole display rule for the bike on show, applied on every change: its model
    /// and panel alone shown; the select button if it is owned, else its own buy button, and never
    /// another bike's buy button.
    /// </summary>
    private void ShowBike()
    {
        var owned = OwnsBike(num);
        var ridden = RiddenBike();
        for (var i = 0; i < 3; i++)
        {
            SetShown(At(BikeRiddenTags, i), i == ridden);
            var onShow = i == num;
            SetShown(At(Bikes, i), onShow);
            SetShown(At(BikesInfo, i), onShow);
            if (i > 0) SetShown(At(BuyBikeButton, i), onShow && !owned);
            SetShown(At(BikePriceTags, i), !OwnsBike(i));
            SetShown(At(BikeOwnedTags, i), OwnsBike(i));
        }
        SetShown(Sel_BikeButton, owned);
    }

    private void BuyBike(int index, int price, string key, string analyticsEvent)
    {
        if (Prefs.GetInt(Keys.TotalCoins) < price)
        {
            SetShown(NoMoney, true);
            return;
        }
        Prefs.SetInt(key, 1);
        SetShown(At(BuyBikeButton, index), false);
        SetShown(Sel_BikeButton, true);
        Prefs.SetInt(Keys.TotalCoins, Prefs.GetInt(Keys.TotalCoins) - price);
        Update_CoinText();
        Analytics.LogEvent(analyticsEvent, "car", index + 1);
        // Bought from another bike's screen (by a key), the rest of the display follows too.
        ShowBike();
    }

    private void ShowSelectedBike()
    {
        if (Bike_SelIn is not null) Bike_SelIn.Text = SelectedBikeText(RiddenBike());
    }

    private void SetCameraAnimation(bool on)
    {
        if (MainCamera?.GetComponent<MenuCameraAnimation>() is { } drift) drift.Enabled = on;
    }

    private void CameraToMenu()
    {
        SetCameraAnimation(true);
        if (Orbit is { } orbit) orbit.Enabled = false;
        if (Turntable is { } turntable) turntable.Enabled = false;
        PlaceCamera(MenuCamPos);
    }

    private void PlaceCamera(GameObject? marker)
    {
        if (MainCamera is null || marker is null) return;
        MainCamera.Transform.Position = marker.Transform.Position;
        MainCamera.Transform.Rotation = marker.Transform.Rotation;
    }

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (obj.IsAlive() && obj!.ActiveSelf != shown) obj.SetActive(shown);
    }
}

internal static class ShownExtensions
{
    public static bool ActiveInHierarchy(this GameObject? obj) => obj.IsAlive() && obj!.ActiveInHierarchy;
}
