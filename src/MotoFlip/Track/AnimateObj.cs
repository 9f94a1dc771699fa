using MotoFlip.Platform.Core;
using MotoFlip.Platform.Packages;

namespace MotoFlip.Track;

/// <summary>
/// Sits on a tagged volume of the track. On an "anim" volume it plays the prepared tween of
/// <see cref="AnimObj"/> when the front wheel arrives (nothing when it names none); on a
/// "BikePath" volume its <see cref="pathContainer"/> is the path the bike is carried along.
/// </summary>
public sealed class AnimateObj : Component
{
    /// <summary>The object whose tween is played; may be empty.</summary>
    public GameObject? AnimObj;

    /// <summary>The path of a scripted ride started by this volume.</summary>
    public WaypointPath? pathContainer;

    public void OnAnimation()
    {
        if (AnimObj is null) return;
        var player = AnimObj.GetComponent<TweenPlayer>();
        if (player is not null)
        {
            player.Play();
            return;
        }
        var tween = AnimObj.GetComponent<TweenAnimation>();
        if (tween is not null) tween.Play();
        else GameObject.Game.Log.Warn($"'{Name}' has no tween on '{AnimObj.Name}' to play.");
    }
}
