using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Scenery;

namespace MotoFlip.Levels;

/// <summary>
/// Sits on a level's root object: what the level is (its file, theme, start and finish) for the
/// scene that shows it. Switching the level on gives the scene its theme's sun, ambient light and
/// fog at the level's time of day (the sky is the run's to set, from its own list, and the run
/// puts the level's own sky over it).
/// </summary>
public sealed class LevelInfo : Component
{
    public LevelFile Level { get; internal set; } = null!;

    /// <summary>"island", "desert" or "arena".</summary>
    public string Theme => Level.Theme;

    /// <summary>Where the bike stands at the start: on the track, at the middle of the riding line.</summary>
    public Vector3 StartPoint { get; internal set; }

    /// <summary>The finish object (tagged "Finish").</summary>
    public GameObject Finish { get; internal set; } = null!;

    /// <summary>The built object of each piece, by the piece's id.</summary>
    public IReadOnlyDictionary<string, GameObject> Pieces => _pieces;

    internal readonly Dictionary<string, GameObject> _pieces = new(StringComparer.Ordinal);

    /// <summary>The level's own sky (its time of day), or null when it is ridden under its theme's sky.</summary>
    public Material? OwnSky => Level.Sky.Length == 0 ? null : LevelTheme.Sky(Theme, Level.Sky);

    protected override void OnEnable() => LevelTheme.ApplyLight(GameObject.Scene.GetOrAddSystem<SceneEnvironment>(), Theme, Level.Sky);

    /// <summary>From the start to the finish along x, metres.</summary>
    public float Length => Finish.Transform.Position.X - StartPoint.X;
}
