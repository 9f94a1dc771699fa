using System.Numerics;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Physics;

/// <summary>Conversions between the game's vectors and Jitter's, and the small checks the layer repeats.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(in JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>A usable rotation: finite and not the zero quaternion.</summary>
    public static bool IsRotation(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f;

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float AtLeast(float v) => MathF.Max(v, ShapeFactory.MinSize);
    public static Vector3 AtLeast(Vector3 v) => Vector3.Max(v, new Vector3(ShapeFactory.MinSize));

    /// <summary>One key for an unordered pair of ids.</summary>
    public static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Per-step damping that reproduces the usual game-engine drag, v ← v / (1 + dt·drag):
    /// Jitter multiplies the velocity by (1 − damping) each step.
    /// </summary>
    public static float Damping(float drag) => 1f - 1f / (1f + GameTime.FixedStep * drag);

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-9f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
    }
}

/// <summary>
/// How the layer turns bad input away: in a strict game (tests) it throws, so the fault shows at
/// its source; otherwise the value is refused with an error in the log naming the object, and the
/// game goes on.
/// </summary>
internal static class PhysicsErrors
{
    public static void Refuse(Component c, string what)
    {
        var message = $"{c.GetType().Name} on '{c.GameObject?.Name ?? "?"}': {what}.";
        var game = c.GameObject?.Game;
        if (game is null || game.Strict) throw new ArgumentException(message);
        game.Log.Error(message);
    }

    /// <summary>Logged once per component until its settings change (a fault found while building the world).</summary>
    public static void Report(Component c, ref bool reported, string what)
    {
        if (reported) return;
        reported = true;
        c.GameObject.Game.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': {what}.");
    }

    public static bool CheckFinite(Component c, Vector3 v, string what)
    {
        if (PhysicsMath.IsFinite(v)) return true;
        Refuse(c, $"{what} must be finite, got {v}");
        return false;
    }

    public static bool CheckSize(Component c, float v, string what, float kept)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        Refuse(c, $"{what} must be zero or more, got {v}; kept {kept}");
        return false;
    }
}
