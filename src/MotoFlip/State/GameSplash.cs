using System.Collections;
using System.Globalization;
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;

namespace MotoFlip.State;

/// <summary>
/// The splash scene's loader: after 6 seconds it loads the menu (build index 1) in the background
/// and shows the progress as a whole percentage and on the bar until the menu takes over. At 5
/// seconds it asks the ad service for the app-open ad.
/// </summary>
public sealed class GameSplash : Component
{
    public Label loading_Text = null!;
    public Image? LoadingBar;

    private AsyncOperation? _operation;

    /// <summary>The app-open ad's heading on the very first start.</summary>
    public const string FirstStartGreeting = "Welcome to MotoFlip";

    protected override void Start() => StartCoroutine(loading());

    private IEnumerator loading()
    {
        yield return Wait.Seconds(5f);
        // The menu marks the first start done ("start"); until then there is nobody to welcome back.
        if (GameObject.Game.Services.Get<AdScreen>() is { } screen && GameObject.Game.Prefs.GetInt(Keys.Start) != 1) screen.AppOpenGreeting = FirstStartGreeting;
        AdsManager.Live?.Showadmobinsplash();
        yield return Wait.Seconds(1f);
        _operation = SceneFlow.LoadAsync(1);
        while (true)
        {
            if (_operation.IsDone || _operation.Cancelled) yield break;
            var percent = (int)(_operation.Progress * 100f);
            loading_Text.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
            if (LoadingBar is not null) LoadingBar.FillAmount = _operation.Progress;
            yield return null;
        }
    }
}
