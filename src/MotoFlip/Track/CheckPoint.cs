using MotoFlip.Platform.Core;

namespace MotoFlip.Track;

/// <summary>Marks a checkpoint object in a level; it has no behaviour of its own.</summary>
public sealed class CheckPoint : Component;
