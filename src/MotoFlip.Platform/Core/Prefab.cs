using System.Numerics;

namespace MotoFlip.Platform.Core;

/// <summary>
/// A template: a builder that makes a fresh copy of an object hierarchy. The copy is built whole
/// with lifecycle held back, placed, and only then brought to life (creation hooks in hierarchy
/// order, then switch-on hooks; first-frame hooks next frame).
/// </summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Game game, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? game.Scenes.SceneForNewObjects;
        scene.SuspendCount++;
        GameObject root;
        try
        {
            root = game.Scenes.WithBuildScene(scene, build);
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            scene.SuspendCount--;
        }
        if (!scene.Building && root.ActiveInHierarchy) game.Lifecycle.Activate(root);
        return root;
    }

    /// <summary>Builds a copy without placing it (for scene builders, which activate the scene as a whole).</summary>
    public GameObject Build(Game game)
    {
        var scene = game.Scenes.SceneForNewObjects;
        scene.SuspendCount++;
        try
        {
            return build();
        }
        finally
        {
            scene.SuspendCount--;
        }
    }

    public override string ToString() => Name;
}
