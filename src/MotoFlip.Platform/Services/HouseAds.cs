namespace MotoFlip.Platform.Services;

/// <summary>
/// The house ads both simulated networks serve, in turn, the art that paints their pictures and
/// the reward a rewarded ad pays. No ad ever comes from outside: the game hands in its own at
/// start-up (<see cref="Use"/>); until then a plain card stands in, so a bare platform still
/// shows something a test can close.
/// </summary>
public sealed class HouseAds
{
    private static readonly AdCreative Placeholder = new("House Ads", "Your Ad Here", "A house ad of this app", "OPEN", 0);

    public IReadOnlyList<AdCreative> All { get; private set; } = [Placeholder];
    public IAdArt Art { get; private set; } = PlainAdArt.Instance;
    /// <summary>What a rewarded ad pays when watched to its end.</summary>
    public AdReward Reward { get; private set; } = new("reward", 1);

    /// <summary>Serve <paramref name="creatives"/> (at least one), painted by <paramref name="art"/>.</summary>
    public void Use(IReadOnlyList<AdCreative> creatives, IAdArt art, AdReward? reward = null)
    {
        ArgumentNullException.ThrowIfNull(creatives);
        ArgumentNullException.ThrowIfNull(art);
        if (creatives.Count == 0) throw new ArgumentException("House ads need at least one creative.", nameof(creatives));
        All = creatives;
        Art = art;
        if (reward is not null) Reward = reward;
    }

    /// <summary>The creative after <paramref name="turn"/>, which moves on by one.</summary>
    internal AdCreative Next(ref int turn) => All[turn++ % All.Count];
}

/// <summary>
/// Paints the pictures of house ads: a square app icon and a picture filling a rectangle. The
/// frame around them (card, badge, headline, button, countdown) is the ad screen's.
/// </summary>
public interface IAdArt
{
    void Icon(AdDrawList list, AdRect r, AdCreative creative);

    /// <summary>The picture, clipped to <paramref name="r"/>; <paramref name="detail"/> below 1 leaves out the small things.</summary>
    void Picture(AdDrawList list, AdRect r, AdCreative creative, float detail);
}

/// <summary>The stand-in art: a soft blue gradient.</summary>
internal sealed class PlainAdArt : IAdArt
{
    public static readonly PlainAdArt Instance = new();

    private static readonly AdColor Top = AdColor.Hex(0x3A3D5C), Bottom = AdColor.Hex(0x8D99AE);

    public void Icon(AdDrawList list, AdRect r, AdCreative creative) => list.Gradient(r, r.Width * 0.22f, Top, Bottom);

    public void Picture(AdDrawList list, AdRect r, AdCreative creative, float detail) => list.Gradient(r, 0, Top, Bottom);
}
