namespace MotoFlip.Platform.Core;

/// <summary>
/// For the benchmarks: sums the bytes the frame allocates, by stage of the frame and by component
/// hook, so an allocation on the riding path can be traced to its source. Switched on by setting
/// <see cref="Game.AllocationProbe"/>; costs a null check per stage when off.
/// </summary>
internal sealed class AllocationProbe
{
    private readonly Dictionary<(Type, HookKind), long> _hooks = [];
    private readonly Dictionary<string, long> _stages = [];
    private long _mark;

    /// <summary>Bytes allocated by each component type's hooks.</summary>
    public IReadOnlyDictionary<(Type Type, HookKind Hook), long> Hooks => _hooks;

    /// <summary>Bytes allocated in each stage of the frame (hooks included).</summary>
    public IReadOnlyDictionary<string, long> Stages => _stages;

    /// <summary>Ends the stage named (null: none, start counting).</summary>
    public void Mark(string? stage)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var bytes = now - _mark;
        if (stage is not null && bytes > 0) _stages[stage] = _stages.GetValueOrDefault(stage) + bytes;
        // What the dictionary itself allocated is left out of the next stage.
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Add(Type type, HookKind hook, long bytes) =>
        _hooks[(type, hook)] = _hooks.GetValueOrDefault((type, hook)) + bytes;
}
