using System.Collections;
using MotoFlip.Platform.Core;

namespace MotoFlip.Levels;

/// <summary>
/// The levels of a mode in a gameplay scene, by level index. A level is built (inactive) the first
/// time it is asked for, so a run holds the meshes of the one level it rides rather than of all
/// of them (each level's ground, sea and scenery is several megabytes). A broken file stays a null.
/// Fixtures fill it with ready-made levels instead (<see cref="Add"/>, or a collection expression).
/// </summary>
public sealed class LevelSlots : IReadOnlyList<GameObject?>
{
    private readonly List<GameObject?> _levels = [];
    private readonly List<bool> _made = [];
    private readonly Func<int, GameObject?>? _build;

    public LevelSlots() { }

    public LevelSlots(int count, Func<int, GameObject?> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _build = build;
        for (var i = 0; i < count; i++)
        {
            _levels.Add(null);
            _made.Add(false);
        }
    }

    public void Add(GameObject? level)
    {
        _levels.Add(level);
        _made.Add(true);
    }

    public int Count => _levels.Count;

    /// <summary>Whether level <paramref name="index"/> has been built (or tried and found broken).</summary>
    public bool IsBuilt(int index) => _made[index];

    public GameObject? this[int index]
    {
        get
        {
            if (!_made[index])
            {
                _made[index] = true;
                _levels[index] = _build!(index);
            }
            return _levels[index];
        }
    }

    public IEnumerator<GameObject?> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
