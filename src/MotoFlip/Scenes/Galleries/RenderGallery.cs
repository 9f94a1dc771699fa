using System.Collections;
using MotoFlip.Platform.Core;

namespace MotoFlip.Scenes.Galleries;

/// <summary>Check scene: a lit 3D test scene: sky, fog, particles, materials.</summary>
public static class RenderGallery
{
    public const string Name = "RenderGallery";

    public static IEnumerable Build(Scene scene)
    {
        yield return PlaceholderScene.Build(scene, Name);
    }
}
