using MotoFlip.Platform.Core;

namespace MotoFlip.Gameplay;

/// <summary>A run whose level file is missing or broken: the player is told and taken back, nothing is played.</summary>
public sealed partial class GamePlay
{
    public const string LevelErrorText = "This level could not be loaded";

    /// <summary>The panel that says the level could not be loaded, with the way back to the menu.</summary>
    public GameObject? LevelErrorPannel;

    // Set-up found no level to show: the run does not start.
    private bool _noLevel;

    /// <summary>Whether set-up found no level to ride (its file is missing or broken).</summary>
    public bool LevelMissing => _noLevel;

    /// <summary>
    /// Instead of the riding screen over a bike falling through empty space: no bike, no riding
    /// controls, no finish or failure (so nothing is paid, counted or unlocked), and the panel
    /// with its button home.
    /// </summary>
    private void ShowLevelError()
    {
        FailFlag = false;
        CompleteFlag = false;
        S_flag = false;
        PlayPannel?.SetActive(false);
        LevelErrorPannel?.SetActive(true);
    }
}
