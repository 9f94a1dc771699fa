using System.Collections;
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;
using MotoFlip.State;

namespace MotoFlip.Scenes;

/// <summary>The splash: the game's name, the load percentage and its bar, and the ad service (which stays for the whole run).</summary>
public static class SplashScene
{
    public const int Parts = 1;

    public static IEnumerable Build(Scene scene)
    {
        var root = new GameObject("Splash");
        var splash = root.AddComponent<GameSplash>();
        var text = new GameObject("LoadingText");
        text.Transform.SetParent(root.Transform, false);
        splash.loading_Text = text.AddComponent<Label>();
        var bar = new GameObject("LoadingBar");
        bar.Transform.SetParent(root.Transform, false);
        splash.LoadingBar = bar.AddComponent<Image>();
        splash.LoadingBar.FillAmount = 0;
        AdServiceObject.Build();
        yield break;
    }
}
