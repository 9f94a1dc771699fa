/*
 * Runs SetBiker in a headless game and checks its timed sequence: a request closes the static
 * flag, the animator comes on about a second later, and within the next half second the parameter
 * is set and the model takes the seat's pose. Make builds the scene, and each test disposes the
 * runner it gets back. The flag is shared by all models, so a request on one also blocks the
 * others until some model starts.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Tests.Bike;

public sealed class SetBikerTests
{
    /// <summary>
    /// The scene is built inside the start callback, so the null! locals are filled there before
    /// the tuple is returned.
    /// </summary>
    private static (GameRunner Run, SetBiker Model, Animator Animator, Transform Seat) Make()
    {
        var run = new GameRunner();
        SetBiker model = null!;
        Animator animator = null!;
        Transform seat = null!;
        run.Start(_ =>
        {
            seat = new GameObject("Seat").Transform;
            // Position, rotation and scale all differ from the defaults, so a model that was never
            // seated cannot match them.
            seat.Position = new Vector3(2f, 1f, 0.5f);
            seat.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            seat.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            var rider = new GameObject("Rider model");
            animator = rider.AddComponent<Animator>();
            animator.Controller = new AnimatorController().AddBool(SetBiker.FlagParameter, null, null);
            // Off from the beginning, so that a later Enabled can only come from the model's own
            // sequence.
            animator.Enabled = false;
            model = rider.AddComponent<SetBiker>();
            model.refr = seat;
        });
        // The first frame lets the model start, which opens the flag for requests.
        run.Frames(1);
        return (run, model, animator, seat);
    }

    [Fact]
    public void A_request_waits_then_starts_the_animator_and_then_seats_the_model()
    {
        var (run, model, animator, seat) = Make();
        using var _ = run;
        Assert.False(animator.GetBool(SetBiker.FlagParameter), "waiting: the parameter starts false");

        model.Call();
        model.Call(); // a second request is not served
        Assert.False(SetBiker.flag);
        // The checks at 0.9 s and 1.1 s bracket the moment the animator is switched on; the one at
        // 1.6 s comes after the seating.
        run.Seconds(0.9);
        Assert.False(animator.Enabled);
        run.Seconds(0.2);
        Assert.True(animator.Enabled);
        Assert.False(animator.GetBool(SetBiker.FlagParameter));
        Assert.False(model.IsInvoking(nameof(SetBiker.Bike_Set)), "one sequence only");

        run.Seconds(0.5);
        Assert.True(animator.GetBool(SetBiker.FlagParameter));
        Assert.True(Vector3.Distance(seat.Position, model.Transform.Position) < 1e-4f);
        // A dot product near 1 means the two rotations are the same within rounding.
        Assert.True(Quaternion.Dot(seat.Rotation, model.Transform.Rotation) > 0.9999f);
        Assert.Equal(seat.LocalScale, model.Transform.LocalScale);
    }

    [Fact]
    public void Switched_on_again_after_a_served_request_the_model_is_seated_at_once()
    {
        var (run, model, animator, _) = Make();
        using var __ = run;
        model.Call();
        run.Seconds(1.6);
        // Cleared by hand, so the last assertion proves that switching the object on set it again,
        // with no frame run in between.
        animator.SetBool(SetBiker.FlagParameter, false);
        model.GameObject.SetActive(false);
        model.GameObject.SetActive(true);
        Assert.True(animator.GetBool(SetBiker.FlagParameter));
    }

    [Fact]
    public void One_served_request_blocks_every_model_until_a_model_starts_again()
    {
        var (run, model, _, _) = Make();
        using var __ = run;
        var other = new GameObject("Other model").AddComponent<SetBiker>();
        other.refr = model.refr;
        // Disabled before any frame runs, because its start would open the flag and hide the
        // blocking.
        other.Enabled = false; // not started yet
        model.Call();
        other.Call();
        Assert.True(model.IsInvoking(nameof(SetBiker.Bike_Set)));
        Assert.False(other.IsInvoking(nameof(SetBiker.Bike_Set)), "the second model's request was blocked");

        other.Enabled = true; // its first frame opens requests again
        run.Frames(1);
        Assert.True(SetBiker.flag);
    }
}
