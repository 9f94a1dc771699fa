using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Storage;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Menu;

// The rider customisation: five helmet colours and five suit skins, the first of each free, the
// others bought with coins. A choice is worn at once by every rider (the two materials are shared);
// an owned choice is kept in the saved keys so the runs and the next start wear it too, while a
// colour or skin tried on but not bought is taken off again on every way out of the customisation.
public sealed partial class MainMenu
{
    /// <summary>The customisation screen, its helmet colour and skin sub-panels and its menu of the two.</summary>
    public GameObject? BikerSkinPannel, HelmetPannel, B_S, M_S;
    /// <summary>The rider model shown during the customisation, and the showroom's bikes, hidden meanwhile.</summary>
    public GameObject? Biker, Bike;
    /// <summary>The pop-up telling that the coins do not cover a colour or skin.</summary>
    public GameObject? NoMoney2;
    /// <summary>The helmet colour and the skin last worn, 1 to 5.</summary>
    public int H_Color = 1, H_Skin = 1;
    /// <summary>The helmet's and the rider suit's materials, shared by every rider.</summary>
    public Material? Helmet_Mat, Player_Mat;
    /// <summary>The five suit skins, skin 1 first.</summary>
    public Texture?[] MainTex = [];

    /// <summary>Per helmet colour 1 to 5, the mark that shows it is the one worn.</summary>
    public GameObject?[] HelmetMarks = [];
    /// <summary>Per skin 1 to 5, the mark that shows it is the one worn.</summary>
    public GameObject?[] SkinMarks = [];

    // ---- panels -------------------------------------------------------------------------------

    public void OpenBikerSkinPanel()
    {
        SetShown(GaragePannel, false);
        SetShown(BikerSkinPannel, true);
        SetShown(Biker, true);
        SetShown(Bike, false);
        ShowWornMarks();
    }

    public void CloseBikerSkinPanel()
    {
        SetShown(GaragePannel, true);
        SetShown(BikerSkinPannel, false);
        SetShown(Biker, false);
        SetShown(Bike, true);
        SetShown(HelmetPannel, false);
        SetShown(B_S, false);
        SetShown(M_S, true);
        SetShown(NoMoney2, false);
        // Leaving straight from a sub-panel must not keep a colour or skin that was only tried on.
        TakeOffHelmetPreview();
        TakeOffSkinPreview();
    }

    public void OpenHelmetSetting()
    {
        SetShown(M_S, false);
        SetShown(HelmetPannel, true);
    }

    public void CloseHelmetSetting()
    {
        SetShown(M_S, true);
        SetShown(HelmetPannel, false);
        SetShown(NoMoney2, false);
        TakeOffHelmetPreview();
        ShowInterstitialCountdown();
    }

    public void OpenBikerSetting()
    {
        SetShown(M_S, false);
        SetShown(B_S, true);
    }

    public void CloseBikerSetting()
    {
        SetShown(M_S, true);
        SetShown(B_S, false);
        SetShown(NoMoney2, false);
        TakeOffSkinPreview();
        ShowInterstitialCountdown();
    }

    /// <summary>Closes the too-few-coins pop-up of the colours and skins.</summary>
    public void CloseNoMoney2() => SetShown(NoMoney2, false);

    /// <summary>
    /// Keys and pad in the customisation. On its menu, ← opens the helmet colours and → the suits.
    /// In a sub-panel ← → step through the five (an owned one is worn, a locked one tried on),
    /// Enter buys the one tried on, Esc goes back a step; a pop-up first takes Enter and Esc.
    /// </summary>
    internal void RiderKeys(bool left, bool right, bool confirm, bool back)
    {
        // Like the rest of the menu: no keys while an ad or its countdown is up.
        if (AdsOverMenu()) return;
        if (back) _customisationBackFrame = Time.FrameCount;
        if (NoMoney2.ActiveInHierarchy())
        {
            if (confirm || back) CloseNoMoney2();
            return;
        }
        var helmet = HelmetPannel.ActiveInHierarchy();
        var suit = B_S.ActiveInHierarchy();
        if (back)
        {
            if (helmet) CloseHelmetSetting();
            else if (suit) CloseBikerSetting();
            else CloseBikerSkinPanel();
            return;
        }
        var step = left ? -1 : right ? 1 : 0;
        if (helmet)
        {
            if (step != 0) Set_HelmetColor(Cycle(H_Color, step));
            else if (confirm && !RiderMaterials.OwnsHelmet(GameObject.Game, H_Color)) BuyHelmet_Color(H_Color - 2);
        }
        else if (suit)
        {
            if (step != 0) Set_SkinBiker(Cycle(H_Skin, step));
            else if (confirm && !RiderMaterials.OwnsSkin(GameObject.Game, H_Skin)) BuyBiker_Color(H_Skin - 2);
        }
        else if (left) OpenHelmetSetting();
        else if (right) OpenBikerSetting();
    }

    private static int Cycle(int number, int step)
    {
        var n = Math.Clamp(number, 1, RiderMaterials.Choices) - 1 + step;
        return (n % RiderMaterials.Choices + RiderMaterials.Choices) % RiderMaterials.Choices + 1;
    }

    // ---- wearing and buying -------------------------------------------------------------------

    /// <summary>Wears helmet colour <paramref name="a"/> (1 to 5); an owned one is kept for the runs and the next start.</summary>
    public void Set_HelmetColor(int a)
    {
        H_Color = a;
        if (a is < 1 or > RiderMaterials.Choices) return;
        Helmet_Mat?.SetColor(Shader.ColorProperty, RiderMaterials.HelmetColors[a - 1]);
        if (RiderMaterials.OwnsHelmet(GameObject.Game, a)) Prefs.SetInt(Keys.HelmetColor, a - 1);
        ShowWornMarks();
    }

    /// <summary>Wears skin <paramref name="a"/> (1 to 5); an owned one is kept for the runs and the next start.</summary>
    public void Set_SkinBiker(int a)
    {
        H_Skin = a;
        if (a is < 1 or > RiderMaterials.Choices) return;
        if (Element(MainTex, a - 1) is { } skin) Player_Mat?.SetTexture(Shader.MainTexProperty, skin);
        if (RiderMaterials.OwnsSkin(GameObject.Game, a)) Prefs.SetInt(Keys.BikerSkin, a - 1);
        ShowWornMarks();
    }

    /// <summary>Tries on helmet colour <paramref name="a"/> + 2 and buys it if the coins suffice (a = 0 to 3).</summary>
    public void BuyHelmet_Color(int a) => BuyLook(a, "helmet colour", GarageOffer.HelmetPrice, Set_HelmetColor, Keys.HelmetOwned, At(BuyHelmetColor, a));

    /// <summary>Tries on skin <paramref name="a"/> + 2 and buys it if the coins suffice (a = 0 to 3).</summary>
    public void BuyBiker_Color(int a) => BuyLook(a, "rider skin", GarageOffer.SkinPrice, Set_SkinBiker, Keys.BikerSkinOwned, At(BuyBikerSkin, a));

    private void BuyLook(int a, string what, int price, Action<int> wear, Func<int, string?> ownedKey, GameObject? control)
    {
        // The index first: an unbound number has no key and no control, and must cost nothing.
        if (a is < 0 or > 3)
        {
            Log.Warn($"Garage: there is no {what} to buy at index {a} (0 to 3); nothing is bought.");
            return;
        }
        var number = a + 2;
        wear(number);
        if (Prefs.GetInt(Keys.TotalCoins) < price)
        {
            SetShown(NoMoney2, true);
            return;
        }
        Prefs.SetInt(Keys.TotalCoins, Prefs.GetInt(Keys.TotalCoins) - price);
        Update_CoinText();
        Prefs.SetInt(ownedKey(number)!, 1);
        SetShown(control, false);
        // Owned now: worn again so it is kept.
        wear(number);
    }

    /// <summary>A helmet colour tried on but not owned goes back to the last owned one worn (not always colour 1).</summary>
    private void TakeOffHelmetPreview()
    {
        if (!RiderMaterials.OwnsHelmet(GameObject.Game, H_Color)) Set_HelmetColor(RiderMaterials.For(GameObject.Game).SavedHelmet(GameObject.Game));
    }

    private void TakeOffSkinPreview()
    {
        if (!RiderMaterials.OwnsSkin(GameObject.Game, H_Skin)) Set_SkinBiker(RiderMaterials.For(GameObject.Game).SavedSkin(GameObject.Game));
    }

    private void ShowWornMarks()
    {
        for (var i = 0; i < RiderMaterials.Choices; i++)
        {
            SetShown(At(HelmetMarks, i), H_Color == i + 1);
            SetShown(At(SkinMarks, i), H_Skin == i + 1);
        }
    }

    private static T? Element<T>(IReadOnlyList<T?>? list, int index) where T : class =>
        list is not null && (uint)index < (uint)list.Count ? list[index] : null;
}
