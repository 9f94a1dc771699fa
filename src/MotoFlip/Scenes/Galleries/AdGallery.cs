using System.Collections;
using MotoFlip.Platform.Core;

namespace MotoFlip.Scenes.Galleries;

/// <summary>Check scene: the simulated ads: banners at every position, full-screen ads, the countdown panel.</summary>
public static class AdGallery
{
    public const string Name = "AdGallery";

    public static IEnumerable Build(Scene scene)
    {
        yield return PlaceholderScene.Build(scene, Name);
    }
}
