using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;

// STAND-IN for the garage until the garage's own files land (MainMenu.Garage.cs, MainMenu.Rider.cs,
// Scenes/Menu/GarageSet.cs). Whoever merges those deletes this whole file: everything here has a
// real counterpart there with the same names. What the rest of the menu relies on:
//   - GarageSet.Build(MainMenu menu, GameObject canvas): makes the garage's set and its panel under
//     the menu's canvas, sets menu.GaragePannel (hidden) and the garage's own fields;
//   - OpenGarage(), CloseGarage(), BikeSelect(): the garage's handlers (main panel's Garage button,
//     the garage's back and select buttons);
//   - GarageBack(): what Esc / the pad's B does while the garage panel is up.
// The menu's camera is menu.MainCamera; its menu move is the MenuCameraAnimation on it.

namespace MotoFlip.Scenes.Menu
{
    /// <summary>Stand-in garage: a panel with the selected bike's label, a back and a ride button.</summary>
    public static class GarageSet
    {
        public static void Build(MotoFlip.Menu.MainMenu menu, GameObject canvas)
        {
            var layer = Ui.Backdrop(canvas, "GaragePannel").GameObject;
            layer.GetComponent<Image>()!.Color = new Vector4(0.03f, 0.03f, 0.09f, 0.55f);
            layer.SetActive(false);
            var box = Ui.Panel(layer, "Panel", Place.Center(520, 300), "Garage");
            Ui.Label(box, "BikeName", "Dirt bike", Place.At(Anchor.Top, 0, 96, 400, 36), UiTheme.BodySize, Anchor.Center, bold: true);
            Ui.Button(box, "GarageBackButton", "Back", ButtonStyle.Dark, menu.CloseGarage, Place.At(Anchor.BottomLeft, 40, 32, 180, 64));
            Ui.Button(box, "RideButton", "Ride", ButtonStyle.Primary, menu.BikeSelect, Place.At(Anchor.BottomRight, 40, 32, 220, 64), UiIcon.Play);
            menu.GaragePannel = layer;
        }
    }
}

namespace MotoFlip.Menu
{
    public sealed partial class MainMenu
    {
        /// <summary>Stand-in: the main panel's Garage button.</summary>
        public void OpenGarage()
        {
            MainPannel?.SetActive(false);
            MainEnv?.SetActive(false);
            GaragePannel?.SetActive(true);
        }

        /// <summary>Stand-in: back from the garage to the main panel.</summary>
        public void CloseGarage()
        {
            MainPannel?.SetActive(true);
            MainEnv?.SetActive(true);
            GaragePannel?.SetActive(false);
        }

        /// <summary>Stand-in: the garage's select button; the free bike, then on to the mode panel.</summary>
        public void BikeSelect()
        {
            Prefs.SetInt(Keys.Bike, 0);
            if (Bike_SelIn is not null) Bike_SelIn.Text = SelectedBikeText(Prefs.GetInt(Keys.Bike));
            ModePannel?.SetActive(true);
            GaragePannel?.SetActive(false);
        }

        partial void GarageBack() => CloseGarage();
    }
}
