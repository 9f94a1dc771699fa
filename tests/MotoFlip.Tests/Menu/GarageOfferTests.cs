using MotoFlip.Menu;
using MotoFlip.Scenes;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Tests.Menu;

public sealed class GarageOfferTests
{
    /// <summary>Coins a player has after finishing the first <paramref name="levels"/> levels in order, flips left out.</summary>
    private static int Earned(IReadOnlyList<int> rewards, int levels) => rewards.Take(levels).Sum();

    [Fact]
    public void Bike_2_is_affordable_after_a_third_of_the_island_levels_and_bike_3_after_two_thirds()
    {
        var rewards = GameplayScene.LevelRewards;
        var n = rewards.Length;
        var bike1 = GarageOffer.Bike1Price(rewards);
        var bike2 = GarageOffer.Bike2Price(rewards);
        var third = GarageOffer.Third(n, 1);
        var twoThirds = GarageOffer.Third(n, 2);

        Assert.True(Earned(rewards, third) >= bike1, "a third of the levels pays for bike 2");
        Assert.True(Earned(rewards, third - 1) < bike1, "but not a level sooner");
        // Buying bike 2 the moment it is affordable still leaves bike 3 in reach at two thirds.
        Assert.True(Earned(rewards, twoThirds) - bike1 >= bike2);
        Assert.True(Earned(rewards, twoThirds - 1) - bike1 < bike2);
        Assert.True(bike2 > bike1);
    }

    [Theory]
    [InlineData(new[] { 50, 75, 100, 125, 150, 175, 200, 250, 300, 400 }, 225, 650)]
    [InlineData(new[] { 100, 100, 100 }, 100, 100)]
    [InlineData(new int[0], 25, 25)] // a scene with no reward table still asks something
    public void Prices_come_from_the_reward_table_rounded_down_to_25(int[] rewards, int bike1, int bike2)
    {
        Assert.Equal(bike1, GarageOffer.Bike1Price(rewards));
        Assert.Equal(bike2, GarageOffer.Bike2Price(rewards));
    }

    [Fact]
    public void Stat_bars_follow_the_bikes_real_settings()
    {
        var stats = Enumerable.Range(0, Bikes.Count).Select(i => BikeStats.Of(Bikes.Make(i))).ToArray();
        for (var i = 0; i < Bikes.Count; i++)
        {
            var make = Bikes.Make(i);
            Assert.Equal(make.Speed * make.WheelRadius * 3.6f, stats[i].TopSpeedKmh, 3);
            var bars = BikeStats.Bars(i);
            Assert.Equal(stats[i].TopSpeedKmh / stats.Max(s => s.TopSpeedKmh), bars.Speed, 4);
            Assert.Equal(stats[i].FlipRate / stats.Max(s => s.FlipRate), bars.Flip, 4);
        }
        // The look's promise: the stunt bike is the fastest, the free dirt bike the most nimble.
        Assert.Equal(1f, BikeStats.Bars(2).Speed, 4);
        Assert.Equal(1f, BikeStats.Bars(0).Flip, 4);
    }
}
