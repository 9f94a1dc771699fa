using MotoFlip.Bike;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Menu;

/// <summary>
/// What the garage asks and what it shows. The bike prices follow the Island levels' reward
/// table: bike 2 costs what the first third of the levels pay, bike 3 what the second third pays,
/// so a player who finishes the levels in order (and buys bike 2 as soon as it is affordable)
/// can have bike 2 after about a third of them and bike 3 after about two thirds. Prices are
/// rounded down to 25 coins; flip bonuses only bring the day sooner.
/// </summary>
public static class GarageOffer
{
    /// <summary>Every helmet colour but the free one.</summary>
    public const int HelmetPrice = 200;
    /// <summary>Every rider skin but the free one.</summary>
    public const int SkinPrice = 500;

    /// <summary>The price of bike 2 (showroom index 1): the reward of the first third of the levels.</summary>
    public static int Bike1Price(IReadOnlyList<int> rewards) => RoundDown(Sum(rewards, 0, Third(rewards.Count, 1)));

    /// <summary>The price of bike 3 (showroom index 2): the reward of the second third of the levels.</summary>
    public static int Bike2Price(IReadOnlyList<int> rewards) =>
        RoundDown(Sum(rewards, Third(rewards.Count, 1), Third(rewards.Count, 2)));

    /// <summary>How many levels make <paramref name="thirds"/> thirds of <paramref name="count"/>, rounded to the nearest.</summary>
    public static int Third(int count, int thirds) => (int)Math.Round(count * thirds / 3.0, MidpointRounding.AwayFromZero);

    private static int Sum(IReadOnlyList<int> rewards, int from, int to)
    {
        var sum = 0;
        for (var i = from; i < to && i < rewards.Count; i++) sum += Math.Max(0, rewards[i]);
        return sum;
    }

    private static int RoundDown(int coins) => Math.Max(25, coins / 25 * 25);
}

/// <summary>
/// A bike's figures for its showroom panel, worked out from the very settings it is ridden with:
/// top speed from the wheel speed limit and the wheel size; pull-away from the drive the
/// controller puts on both wheels against the whole bike's weight with its rider; flip rate from
/// the lean torque against the frame's pitch inertia.
/// </summary>
public readonly record struct BikeStats(float TopSpeedKmh, float PullAwayG, float FlipRate)
{
    public const float Gravity = 9.81f;

    public static BikeStats Of(BikeMake make)
    {
        // Both wheels are driven: the front with the wheel speed limit as torque, the rear with its share.
        var driveTorque = make.Speed * (1f + BikeController.RearShareGrounded);
        var pull = driveTorque / make.WheelRadius / make.Mass / Gravity;
        var flip = make.Lean * BikeController.LeanTorqueFactor / make.FrameInertia.Z;
        return new BikeStats(make.TopSpeed * 3.6f, pull, flip);
    }

    /// <summary>The figures of bike <paramref name="index"/> as shares of the best of the three (the best fills its bar).</summary>
    public static (float Speed, float Pull, float Flip) Bars(int index)
    {
        var own = Of(Bikes.Make(index));
        float speed = 0f, pull = 0f, flip = 0f;
        for (var i = 0; i < Bikes.Count; i++)
        {
            var s = Of(Bikes.Make(i));
            speed = MathF.Max(speed, s.TopSpeedKmh);
            pull = MathF.Max(pull, s.PullAwayG);
            flip = MathF.Max(flip, s.FlipRate);
        }
        return (own.TopSpeedKmh / speed, own.PullAwayG / pull, own.FlipRate / flip);
    }
}
