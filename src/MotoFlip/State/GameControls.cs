using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.State;

/// <summary>
/// The game's actions with their default keys and pad buttons, the riding controls following
/// the player's bindings, the engine and effects volumes and the mute key. Made once per game,
/// on first use: at start-up, or by whichever scene first needs it (tests build scenes alone).
/// </summary>
public sealed class GameControls
{
    private readonly Game _game;

    private GameControls(Game game)
    {
        _game = game;
        Bindings = ActionBindings.For(game);
        Bindings.Define(Actions.Throttle, "Throttle", Key.Right, Key.D, GamepadButton.RightTrigger, GamepadButton.DpadRight);
        Bindings.Define(Actions.Brake, "Brake", Key.Left, Key.A, GamepadButton.LeftTrigger, GamepadButton.DpadLeft);
        Bindings.Define(Actions.LeanBack, "Lean back", Key.Up, Key.W, GamepadButton.DpadUp);
        Bindings.Define(Actions.LeanForward, "Lean forward", Key.Down, Key.S, GamepadButton.DpadDown);
        Bindings.Define(Actions.Boost, "Boost", Key.LeftShift, Key.RightShift, GamepadButton.West);
        Bindings.Define(Actions.Jump, "Jump", Key.Space, pad: GamepadButton.South);
        Bindings.Define(Actions.Pause, "Pause", Key.P, pad: GamepadButton.Start);
        Bindings.Define(Actions.Restart, "Restart", Key.R, pad: GamepadButton.Back);
        Bindings.Define(Actions.Mute, "Mute", Key.M);
        Bindings.ReportUnknown();
        ControlAxes.For(game).FollowActions(Bindings, Actions.Throttle, Actions.Brake, Actions.LeanBack, Actions.LeanForward);

        var audio = AudioSystem.Of(game);
        audio.SetChannelVolume(SoundChannels.Engine, Saved(Keys.EngineVolume));
        audio.SetChannelVolume(SoundChannels.Effects, Saved(Keys.EffectsVolume));
        audio.Muted = game.Prefs.GetInt(Keys.Muted) == 1;
        game.InputPolled += g =>
        {
            if (Bindings.Pressed(Actions.Mute)) ToggleMute();
        };
    }

    public static GameControls Of(Game game) => game.Services.Get<GameControls>() ?? Make(game);

    // Apart, because a lambda that captures the game makes its closure on entry to the method that holds it.
    private static GameControls Make(Game game) => game.Services.GetOrAdd(game, static g => new GameControls(g));

    public ActionBindings Bindings { get; }

    public bool Muted => AudioSystem.Of(_game).Muted;

    public void ToggleMute()
    {
        var audio = AudioSystem.Of(_game);
        audio.Muted = !audio.Muted;
        _game.Prefs.SetInt(Keys.Muted, audio.Muted ? 1 : 0);
        _game.Log.Info(audio.Muted ? "Sound muted." : "Sound on.");
    }

    public float EngineVolume => AudioSystem.Of(_game).GetChannelVolume(SoundChannels.Engine);
    public float EffectsVolume => AudioSystem.Of(_game).GetChannelVolume(SoundChannels.Effects);

    /// <summary>A channel's slider moved: the mixer follows at once (the key is written by <see cref="SaveVolumes"/>).</summary>
    public void SetChannel(int channel, float value) => AudioSystem.Of(_game).SetChannelVolume(channel, value);

    public void SaveVolumes()
    {
        _game.Prefs.SetFloat(Keys.EngineVolume, EngineVolume);
        _game.Prefs.SetFloat(Keys.EffectsVolume, EffectsVolume);
    }

    /// <summary>A channel's saved volume; a game that never set one plays it at full volume.</summary>
    private float Saved(string key) => _game.Prefs.Floats.TryGetValue(key, out var v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
