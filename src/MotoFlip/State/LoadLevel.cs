using MotoFlip.Platform.Core;
using MotoFlip.Scenes;

namespace MotoFlip.State;

/// <summary>Bound to a control: loads the mode-3 scene at once, with no loading panel or advertisement.</summary>
public sealed class LoadLevel : Component
{
    public void OnRestart() => SceneFlow.Load(SceneList.GamePlay3);
}
