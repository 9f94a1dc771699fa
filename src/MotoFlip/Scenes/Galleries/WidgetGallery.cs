using System.Collections;
using MotoFlip.Platform.Core;

namespace MotoFlip.Scenes.Galleries;

/// <summary>Check scene: every UI widget, idle and pressed.</summary>
public static class WidgetGallery
{
    public const string Name = "WidgetGallery";

    public static IEnumerable Build(Scene scene)
    {
        yield return PlaceholderScene.Build(scene, Name);
    }
}
