using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Gameplay;

/// <summary>Sound and sky.</summary>
public sealed partial class GamePlay
{
    /// <summary>The round trigger's sound, once.</summary>
    public void RoundSound() => PlayOnce(Round_Sound);

    /// <summary>The checkpoint chime, once.</summary>
    public void PlayCheckAudio() => PlayOnce(Cp);

    private void PlayOnce(AudioClip? clip)
    {
        if (Source.IsAlive()) Source!.PlayOneShot(clip);
    }

    /// <summary>
    /// The master volume from the menu's slider. Until the menu has seeded it on the first run
    /// ("start" still 0, as when a gameplay scene is opened straight from the command line) the
    /// stored 0 means "never set", not "silent", and the game plays at full volume.
    /// </summary>
    private static void ApplyVolume() =>
        AudioListener.Volume = Prefs.GetInt(Keys.Start) == 1 ? Prefs.GetFloat(Keys.Volume) : 1f;

    private void SetSky(int index)
    {
        var sky = index >= 0 && index < SkyBox.Count ? SkyBox[index] : null;
        if (sky is null)
        {
            Log.Warn($"Run set-up: the scene has no sky {index}; the sky stays as it is.");
            return;
        }
        RenderSettings.Skybox = sky;
    }
}
