using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

public sealed class SpinningSphereTests
{
    /// <summary>
    /// A wheel rolling at 14 m/s over a ground mesh of one-metre stretches. Each stretch turns up
    /// by <paramref name="bendDegrees"/> more than the last, so the surface is a smooth curve
    /// that never throws the wheel: it should leave the last stretch no faster upwards than the
    /// slope carries it, whatever the seams between the stretches.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.4f)]
    public void A_wheel_spinning_over_the_seams_of_a_mesh_is_not_kicked_up(float bendDegrees)
    {
        using var kit = new PhysicsKit();
        Rigidbody wheel = null!;
        var slope = 0f;
        kit.Start(_ =>
        {
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            var points = new List<Vector2> { new(-10, 0) };
            float y = 0, angle = 0;
            for (var i = 0; i <= 20; i++)
            {
                points.Add(new Vector2(i, y));
                angle += bendDegrees;
                y += MathF.Tan(angle * MathF.PI / 180f);
            }
            slope = MathF.Tan((angle - bendDegrees) * MathF.PI / 180f);
            foreach (var p in points)
            {
                vertices.Add(new Vector3(p.X, p.Y, -2.5f));
                vertices.Add(new Vector3(p.X, p.Y, 2.5f));
            }
            for (var i = 0; i + 1 < points.Count; i++) indices.AddRange([2 * i, 2 * i + 1, 2 * i + 2, 2 * i + 1, 2 * i + 3, 2 * i + 2]);
            new GameObject("Ground").AddComponent<MeshCollider>().SetMesh(vertices, indices);

            var o = new GameObject("Wheel");
            o.Transform.Position = new Vector3(-8, 0.4f, 0);
            o.AddComponent<SphereCollider>().Radius = 0.4f;
            wheel = o.AddComponent<Rigidbody>();
            wheel.Constraints = RigidbodyConstraints.FreezePositionZ;
            wheel.MaxAngularVelocity = 100f;
        });
        kit.Steps(1);
        wheel.Velocity = new Vector3(14, 0, 0);
        wheel.AngularVelocity = new Vector3(0, 0, -14f / 0.4f);
        var fastestUp = 0f;
        while (wheel.Transform.Position.X < 19)
        {
            kit.Steps(1);
            fastestUp = MathF.Max(fastestUp, wheel.Velocity.Y);
        }
        Assert.InRange(fastestUp, 0f, 14f * slope + 0.1f);
    }
}
