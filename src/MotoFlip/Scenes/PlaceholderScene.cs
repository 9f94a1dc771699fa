/*
 * Builds lazily as an iterator: nothing exists until the caller steps it, the first step making
 * the canvas root and the second the title under it, with the given name as its text.
 */
using System.Collections;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes;

/// <summary>A scene that is not built yet: it shows its own name.</summary>
public static class PlaceholderScene
{
    public const int Parts = 4;

    public static IEnumerable Build(Scene scene, string name)
    {
        var root = new GameObject(name + " (placeholder)");
        root.AddComponent<Canvas>();
        yield return null;
        var title = new GameObject("Title");
        title.Transform.SetParent(root.Transform, false);
        var label = title.AddComponent<Label>();
        label.Text = name;
        label.FontSize = 64;
        yield return null;
    }
}
