using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Track;

/// <summary>
/// The look of a checkpoint being passed: once its flag has been tipped up (by
/// <see cref="M_Change.CheckpointAnim"/>), the arch and the flag turn from the waiting colour to
/// the passed one and a burst of confetti goes off. It only watches; the checkpoint's behaviour
/// is all in <see cref="M_Change"/>.
/// </summary>
public sealed class CheckpointLights : Component
{
    public M_Change? change;

    /// <summary>The arch's renderers, recoloured with <see cref="Passed"/>.</summary>
    public List<MeshRenderer> Arch { get; } = [];

    public Material? Passed;

    /// <summary>Shown once when the checkpoint is passed (a confetti burst); may be empty.</summary>
    public GameObject? Burst;

    private bool _lit;

    protected override void LateUpdate()
    {
        if (_lit || change?.obj is not { } flag) return;
        // Passed means the flag stands at 90 degrees about z, the pose the checkpoint gives it.
        var z = flag.Transform.EulerAngles.Z;
        if (MathF.Abs(z - 90f) > 0.5f || MathF.Abs(Vector3.Dot(flag.Transform.Right, Vector3.UnitY) - 1f) > 1e-3f) return;
        _lit = true;
        if (Passed is not null)
            foreach (var r in Arch) r.Material = Passed;
        var flagRenderer = flag.GetComponent<MeshRenderer>();
        if (flagRenderer is not null && change.ChangeM is not null) flagRenderer.Material = change.ChangeM;
        Burst?.SetActive(true);
    }
}
