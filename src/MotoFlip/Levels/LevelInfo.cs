using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Levels;

/// <summary>
/// Sits on a level's root object: what the level is (its file, theme, start and finish) for the
/// scene that shows it.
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

    /// <summary>From the start to the finish along x, metres.</summary>
    public float Length => Finish.Transform.Position.X - StartPoint.X;
}
