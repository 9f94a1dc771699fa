/*
 * Tests three small timed components, Disable, OnOff and Rotate, each alone in an otherwise empty
 * run. Time moves only through Seconds and Frames, so a delay is pinned down by looking shortly
 * before and shortly after it is due.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Track;

namespace MotoFlip.Tests.Track;

public sealed class SimplePropTests
{
    /// <summary>
    /// A timmer of 0 does not hide the object at once: it stands for a delay of 0.8 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8)]
    [InlineData(2.5f, 2.5)]
    public void Disable_hides_its_object_after_its_delay_each_time_it_is_shown(float timmer, double after)
    {
        using var run = new GameRunner();
        Disable d = null!;
        run.Start(_ =>
        {
            d = new GameObject("Banner").AddComponent<Disable>();
            d.timmer = timmer;
        });
        run.Seconds(after - 0.05);
        Assert.True(d.GameObject.ActiveSelf);
        run.Seconds(0.1);
        Assert.False(d.GameObject.ActiveSelf);

        d.GameObject.SetActive(true);
        run.Seconds(after / 2);
        d.GameObject.SetActive(false);
        d.GameObject.SetActive(true); // shown again before the first delay ran out: the first call due wins
        // With 2.5 s this looks 2.55 s after the first showing. The second showing came at 1.25 s
        // and its own call is due only at 3.75 s, so the object can be hidden here only by the
        // first.
        run.Seconds(after / 2 + 0.05);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnOff_hides_its_target_after_its_time()
    {
        using var run = new GameRunner();
        GameObject target = null!;
        run.Start(_ =>
        {
            target = new GameObject("Hint");
            var o = new GameObject("Trigger").AddComponent<OnOff>();
            o.obj = target;
            o.time = 1f;
        });
        run.Seconds(0.9);
        Assert.True(target.ActiveSelf);
        run.Seconds(0.2);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void Rotate_turns_100_degrees_a_second_about_y_keeping_its_other_angles()
    {
        using var run = new GameRunner();
        Rotate r = null!;
        run.Start(_ =>
        {
            r = new GameObject("Fan").AddComponent<Rotate>();
            r.Transform.EulerAngles = new Vector3(20, 10, 30);
        });
        run.Frames(1);
        var startY = r.angle.Y;
        run.Frames(60 * 5);
        Assert.Equal(startY + 500f, r.angle.Y, 2); // accumulates past 360 without wrapping
        Assert.Equal(20f, r.Transform.EulerAngles.X, 2);
        Assert.Equal(30f, r.Transform.EulerAngles.Z, 2);
        // The transform's angle does wrap: a start of 10 ends at 510 and reads 150.
        Assert.Equal(Transform.Wrap360(startY + 500f), r.Transform.EulerAngles.Y, 1);
    }
}
