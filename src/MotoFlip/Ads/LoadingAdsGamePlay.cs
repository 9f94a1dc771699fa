using MotoFlip.Platform.Core;

namespace MotoFlip.Ads;

/// <summary>Marks the loading panel of a gameplay scene. Showing or hiding it asks for no ad.</summary>
public sealed class LoadingAdsGamePlay : Component
{
}
