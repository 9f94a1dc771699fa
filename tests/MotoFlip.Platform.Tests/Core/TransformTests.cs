/*
 * Checks Transform's conversions between Euler angles and quaternions, its parent and child
 * coordinates, and LookAt. Angles are in degrees. The conversion tests call static methods and
 * need no game, while those that create a GameObject first start a GameRunner with an empty scene.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// x stays well away from 90 and 270, where y and z turn about the same axis and could not be
    /// read back separately.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 0, 0, 215 }, { 0, 90, 0 }, { 30, 45, 60 }, { 350, 10, 320 }, { 10, 200, 359 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_as_set_in_0_to_360(float x, float y, float z)
    {
        var back = Transform.EulerFromQuaternion(Transform.QuaternionFromEuler(x, y, z));
        var again = Transform.QuaternionFromEuler(back);
        var original = Transform.QuaternionFromEuler(x, y, z);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(again, original)) > 0.99999f);
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // z 90 turns +x to +y; then y 90 turns +y to itself: +x ends at +y.
        var q = Transform.QuaternionFromEuler(0, 90, 90);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(v, Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void World_and_local_values_follow_the_parent_and_survive_reparenting()
    {
        using var run = new GameRunner();
        run.Start(_ => { });
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The parent's 90 degrees about z turn the local (1, 0, 0) into (0, 1, 0), and adding its
        // position gives (10, 1, 0).
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(10, 1, 0)) < 1e-5f);

        var world = child.Transform.Position;
        // World values are kept by default here, so the turn inherited from the parent becomes the
        // child's own 90 degrees.
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(child.Transform.Position, world) < 1e-5f);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var run = new GameRunner();
        run.Start(_ => { });
        var cam = new GameObject("Cam");
        cam.Transform.Position = new Vector3(0, 5, 10);
        cam.Transform.LookAt(Vector3.Zero);
        var expected = Vector3.Normalize(-cam.Transform.Position);
        Assert.True(Vector3.Distance(cam.Transform.Forward, expected) < 1e-5f);
        // The forward direction leaves the roll open; this rules out a camera that is upside down.
        Assert.True(cam.Transform.Up.Y > 0);
    }
}
