using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;
using MotoFlip.Tests.Levels;

namespace MotoFlip.Tests.Gameplay;

/// <summary>
/// What the gameplay camera shows on the shipped levels, ridden by the autopilot in the gameplay
/// scene the command line starts: the landing of every jump is in the picture at the top of the
/// jump, and the bike moves smoothly across the screen at any frame rate.
/// </summary>
public sealed class ChaseCameraTests
{
    /// <summary>
    /// Every level on every bike (the rides of <see cref="LevelRideTests"/>, watched by a
    /// <see cref="LandingWatch"/>): at the top of each flight, the landing and the bike were in the picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRideTests.Rides), MemberType = typeof(LevelRideTests))]
    public async Task At_the_top_of_every_jump_the_landing_is_in_the_picture(int mode, int level, int bike)
    {
        var r = await LevelRides.Of(mode, level, bike);
        Assert.True(r.Finished, $"the ride did not reach the finish: {r.Story}");
        Assert.True(r.Camera.Jumps.Count >= 2, $"only {r.Camera.Jumps.Count} jumps seen");
        Assert.True(r.Camera.Misses.Count == 0, string.Join("; ", r.Camera.Misses));
    }

    /// <summary>
    /// The same rides, quarter-pipes and launch pads among them: at the top of each flight the
    /// bike and rider stand at least 40 pixels tall in a 1280×720 picture, big enough to see a
    /// flip. A camera that backs off until the whole flight fits makes them a speck of about 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRideTests.Rides), MemberType = typeof(LevelRideTests))]
    public async Task At_the_top_of_every_jump_the_bike_is_big_enough_to_see_the_flip(int mode, int level, int bike)
    {
        var r = await LevelRides.Of(mode, level, bike);
        Assert.True(r.Camera.Tops.Count >= 2, $"only {r.Camera.Tops.Count} tops seen");
        var smallest = r.Camera.Tops.MinBy(t => t.Pixels);
        Assert.True(smallest.Pixels >= 40f, $"the bike stood {smallest.Pixels:F0} px tall at the top near x = {smallest.X:F0}");
    }

    /// <summary>
    /// Flights the autopilot never flies, framed by the gameplay scene's own camera: straight up off
    /// a quarter-pipe and back down onto it, where the height alone sets how far back the camera
    /// goes (once 55 m, a speck), and a long jump whose landing the camera cannot hold at take-off
    /// without losing the bike, where it keeps the bike and stops at its limit. The bike and the
    /// top it will climb to are always in the picture; the landing too when the flight fits.
    /// </summary>
    [Theory]
    // bike x, y; velocity x, y; landing x, y; the furthest the camera may be; whether the landing fits too
    [InlineData(100f, 4f, 0.3f, 14f, 100.8f, 0.6f, 24f, true)]   // vertical air, rising off the lip
    [InlineData(100f, 14f, 0f, 0f, 100.2f, 0.6f, 22f, true)]     // vertical air at its top
    [InlineData(500f, 14.8f, 19f, 0f, 534f, 0f, 30f, true)]      // the top of a long quarter-pipe jump
    [InlineData(475f, 4f, 20f, 14f, 539f, 0f, 30f, false)]       // the take-off of that jump
    public void A_flight_is_framed_by_what_it_needs_and_never_loses_the_bike(float bx, float by, float vx, float vy, float lx, float ly, float furthest, bool landingFits)
    {
        using var ride = new ShippedRide(1, 0, 0);
        ride.Game.Step(HeadlessHost.FrameTime);
        var camera = Camera.Main!;
        var zoom = camera.GetComponent<ChaseZoom>()!;
        var (bike, velocity, landing) = (new Vector3(bx, by, 0f), new Vector3(vx, vy, 0f), new Vector3(lx, ly, 0f));
        var look = bike + new Vector3(3f, 0.6f, 0f);
        var (distance, aim) = zoom.Framing(bike, velocity, landing, look);

        Assert.InRange(distance, zoom.NearDistance, furthest);
        var rise = vy / 9.81f;
        var top = bike + velocity * rise + new Vector3(0f, -0.5f * 9.81f * rise * rise, 0f);
        var half = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance;
        var centre = look + aim;
        Vector2 Seen(Vector3 p) => new(0.5f + (p.X - centre.X) / (2f * half * camera.Aspect), 0.5f + (p.Y - centre.Y) / (2f * half));
        bool Inside(Vector2 v) => v.X is > 0.03f and < 0.97f && v.Y is > 0.03f and < 0.97f;
        Assert.True(Inside(Seen(bike)), $"the bike at {Seen(bike)}");
        Assert.True(Inside(Seen(top)), $"the top of the flight at {Seen(top)}");
        Assert.Equal(landingFits, Inside(Seen(landing)));
    }

    /// <summary>
    /// Riding the first Island level at 30, 60 and 144 frames a second, the bike as drawn moves
    /// across the picture smoothly. A camera or camera point that moved in whole physics steps
    /// (50 a second) against a bike drawn between them makes it judder: its step on screen then
    /// changes from frame to frame all the time, not only at a bump.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_bike_moves_smoothly_across_the_picture_at_any_frame_rate(int fps)
    {
        using var ride = new ShippedRide(1, 0, 0);
        var dt = 1.0 / fps;
        var seen = new List<Vector2>();
        var jerks = new List<float>();
        // Past the start gate, for as long as the run lasts or 20 s.
        while (ride.Riding && ride.Game.Time.Time < 20f)
        {
            ride.Game.Step(dt);
            var b = BikeController.Instance!;
            var at = Camera.Main!.WorldToViewportPoint(b.body.Transform.RenderMatrix.Translation);
            seen.Add(new Vector2(at.X, at.Y));
            if (seen.Count < 3 || ride.Game.Time.Time < 3f) continue;
            // Riding along on both wheels (a landing or a kick off a ramp changes course at once).
            if (!b.frontGround || !b.rearGround || b.body.IsKinematic || MathF.Abs(b.body.AngularVelocity.Z) > 0.5f) continue;
            // The change of the on-screen step per second squared, in picture widths: the same at any frame rate.
            jerks.Add((seen[^1] - 2f * seen[^2] + seen[^3]).Length() / (float)(dt * dt));
        }
        Assert.True(jerks.Count > 2 * fps, $"only {jerks.Count} frames of riding along");
        jerks.Sort();
        var typical = jerks[jerks.Count * 9 / 10];
        // Measured 0.6-1.1 here; a camera point set from the last physics step instead gives 30-660.
        Assert.True(typical < 3f, $"nine frames in ten the bike's step on screen changes by up to {typical:F2} picture widths per second squared");
    }
}

/// <summary>
/// Watches a ride frame by frame: at the top of every flight of more than half a second it keeps
/// the camera's view; when the bike comes down, the point it came down on is projected through
/// that view. It must have been in the picture, inside a small margin, and the bike with it.
/// At each top it also keeps how tall the bike and rider stand in a 720-pixel picture.
/// </summary>
internal sealed class LandingWatch
{
    public List<string> Jumps { get; } = [];
    public List<string> Misses { get; } = [];
    public List<(float X, float Pixels)> Tops { get; } = [];

    /// <summary>The bike and rider's height standing, metres, taken from their meshes on the first frame.</summary>
    private float _standing;

    private bool _airborne;
    private float _leftGround, _lastRise;
    private Matrix4x4? _top;
    private Vector3 _topAt;

    public void Frame(Game game)
    {
        var b = BikeController.Instance;
        var camera = Camera.Main;
        if (b is null || camera is null) return;
        if (_standing == 0f) _standing = Standing(b);
        var inAir = !b.frontGround && !b.rearGround && !b.body.IsKinematic;
        var now = game.Time.Time;
        if (inAir && !_airborne) (_leftGround, _top) = (now, null);
        if (inAir && _lastRise > 0f && b.body.Velocity.Y <= 0f && _top is null)
        {
            _top = camera.ViewMatrix * camera.ProjectionMatrix(camera.Aspect);
            _topAt = b.body.Position;
            var seen = camera.WorldToViewportPoint(_topAt);
            if (!Inside(seen)) Misses.Add($"the bike itself out of the picture at the top near x = {_topAt.X:F0}: {seen.X:F2}, {seen.Y:F2}");
            // A metre upright at the bike, in picture heights, times its standing height and 720 pixels.
            var metre = camera.WorldToViewportPoint(_topAt + new Vector3(0f, 0.5f, 0f)).Y - camera.WorldToViewportPoint(_topAt - new Vector3(0f, 0.5f, 0f)).Y;
            Tops.Add((_topAt.X, metre * _standing * 720f));
        }
        if (!inAir && _airborne && _top is { } view && now - _leftGround > 0.5f)
        {
            var landing = (b.rearGround ? b.rearWheel : b.frontWheel).Position - new Vector3(0f, 0.4f, 0f);
            var clip = Vector4.Transform(new Vector4(landing, 1f), view);
            var seen = new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, clip.W);
            var line = $"from the top near x = {_topAt.X:F0} (y {_topAt.Y:F1}) to x = {landing.X:F0}: seen at {seen.X:F2}, {seen.Y:F2}";
            Jumps.Add(line);
            if (!Inside(seen)) Misses.Add("landing out of the picture " + line);
        }
        _airborne = inAir;
        _lastRise = b.body.Velocity.Y;
    }

    private static float Standing(BikeController b)
    {
        var bounds = Bounds.Empty;
        foreach (var r in b.GameObject.GetComponentsInChildren<MeshRenderer>()) bounds = bounds.Encapsulate(r.WorldBounds);
        return bounds.IsEmpty ? 0f : bounds.Max.Y - bounds.Min.Y;
    }

    private static bool Inside(Vector3 viewport) => viewport.Z > 0f && viewport.X is > 0.03f and < 0.97f && viewport.Y is > 0.03f and < 0.97f;
}
