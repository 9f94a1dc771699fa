using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Menu;

public enum LevelState { Locked, Next, Done }

/// <summary>
/// A level button's look: children 0, 1 and 2 are its lock, next and done markers. A locked button
/// cannot be pressed; the next and done ones can.
/// </summary>
public static class LevelButtons
{
    public const int LockMarker = 0, NextMarker = 1, DoneMarker = 2;

    public static void Apply(GameObject? button, LevelState state)
    {
        if (button is null) return;
        if (button.GetComponent<Button>() is { } b) b.Interactable = state != LevelState.Locked;
        Marker(button, LockMarker)?.SetActive(state == LevelState.Locked);
        Marker(button, NextMarker)?.SetActive(state == LevelState.Next);
        Marker(button, DoneMarker)?.SetActive(state == LevelState.Done);
    }

    /// <summary>The marker at a child position, or null when the button has fewer children.</summary>
    public static GameObject? Marker(GameObject? button, int position) =>
        button is not null && position < button.Transform.ChildCount ? button.Transform.GetChild(position).GameObject : null;

    /// <summary>The state a button shows now (from its markers), for tests and the records panel.</summary>
    public static LevelState StateOf(GameObject button) =>
        Marker(button, DoneMarker)?.ActiveSelf == true ? LevelState.Done :
        Marker(button, NextMarker)?.ActiveSelf == true ? LevelState.Next : LevelState.Locked;
}
