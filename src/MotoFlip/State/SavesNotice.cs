using MotoFlip.Platform.Core;
using MotoFlip.Scenes;

namespace MotoFlip.State;

/// <summary>
/// Tells the player, once per run of the game, when the data folder refuses writes: the game
/// plays on with its keys in memory, and without this a player would lose coins and progress at
/// the next start without ever being told. Any menu screen adds it (<see cref="AddTo"/>).
/// </summary>
public sealed class SavesNotice : Component
{
    public const string Message = "Progress is not being saved: the game's data folder cannot be written.";

    public Notice? Panel;

    /// <summary>Adds the notice (hidden) to a menu's canvas.</summary>
    public static SavesNotice AddTo(GameObject canvas, float width = 900)
    {
        var notice = canvas.AddComponent<SavesNotice>();
        notice.Panel = Notice.Build(canvas, "SavesNotice", width);
        return notice;
    }

    protected override void Start()
    {
        var game = GameObject.Game;
        if (game.Prefs.IsSaving || Panel is null) return;
        var shown = game.Services.GetOrAdd(() => new ShownOnce());
        if (shown.Done) return;
        shown.Done = true;
        Panel.Show(Message, 8f);
    }

    private sealed class ShownOnce
    {
        public bool Done;
    }
}
