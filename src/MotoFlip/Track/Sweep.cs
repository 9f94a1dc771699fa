using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Track;

/// <summary>
/// Turns a wind turbine's blades (its sails) about the depth axis through its object (the hub),
/// so they sweep across the riding line: the lowest blade moves against the rider, towards -x. The turn runs on
/// the level's clock, a steady Period seconds a turn from the moment the level starts, so a
/// rider who watches the sails can tell when the gap under the hub comes round. The object is a
/// kinematic body with the sails' colliders under it; the turn is written to the transform each
/// physics step and the body follows it.
/// </summary>
public sealed class Sweep : Component
{
    /// <summary>Seconds a whole turn takes.</summary>
    public float Period = 9f;
    /// <summary>How many sails, evenly spaced.</summary>
    public int Sails = 2;
    /// <summary>Hub to the inner edge of a sail, and to its tip, metres.</summary>
    public float Root = 0.9f, Reach = 4f;
    /// <summary>A sail's width across its arm, metres.</summary>
    public float SailWidth = 1f;

    /// <summary>Seconds the sails have been turning.</summary>
    public float Clock { get; private set; }

    /// <summary>Where the hub is, in the world.</summary>
    public Vector3 Hub => Transform.Position;

    /// <summary>Degrees the first sail stands from straight down, <paramref name="ahead"/> seconds from now (it falls as the sails turn).</summary>
    public float AngleIn(float ahead) => -360f * (Clock + ahead) / Period;

    /// <summary>The direction from the hub along sail <paramref name="sail"/>, <paramref name="ahead"/> seconds from now.</summary>
    public Vector2 SailIn(int sail, float ahead)
    {
        var a = (AngleIn(ahead) + sail * 360f / Sails) * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    protected override void Start() => Turn();

    protected override void FixedUpdate()
    {
        Clock += Time.FixedDeltaTime;
        Turn();
    }

    private void Turn() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleIn(0f) * (MathF.PI / 180f));
}
