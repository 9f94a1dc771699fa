using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Menu;

/// <summary>An icon and its label are laid out as one row that grows with the text: the row must stay inside its button.</summary>
public sealed class ButtonFitTests
{
    public static TheoryData<string> Screens => ["main", "garage", "rider", "helmet colour", "suit"];

    private static void Open(MainMenu m, string screen)
    {
        if (screen == "main") return;
        m.OpenGarage();
        if (screen == "garage") return;
        m.OpenBikerSkinPanel();
        if (screen == "helmet colour") m.OpenHelmetSetting();
        if (screen == "suit") m.OpenBikerSetting();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_icon_and_label_sits_inside_its_button(string screen)
    {
        using var rig = new MenuRig();
        Open(rig.Menu, screen);
        rig.Runner.Frames(2);
        var ui = UiSystem.For(rig.Game);
        ui.Layout();

        var checkedAny = false;
        foreach (var b in rig.Game.Scenes.Active.FindByName("MenuCanvas")!.GetComponentsInChildren<Button>())
        {
            if (b.Transform.Find("Content")?.GameObject.GetComponent<UiRect>() is not { } row) continue;
            var box = b.GetComponent<UiRect>()!.ScreenRect;
            var content = row.ScreenRect;
            checkedAny = true;
            Assert.True(content.Left >= box.Left - 0.5f && content.Right <= box.Right + 0.5f,
                $"{screen}: {b.GameObject.Name}'s icon and label span {content.Left:0}..{content.Right:0}, the button {box.Left:0}..{box.Right:0}");
        }
        Assert.True(checkedAny, $"{screen}: no button with an icon and a label is up");
    }
}
