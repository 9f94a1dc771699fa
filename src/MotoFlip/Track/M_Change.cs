using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Track;

/// <summary>
/// The look of a checkpoint or of a material-swap ("container") volume. A checkpoint with
/// <see cref="CheckPoint"/> set drives one of the two markers on the run's progress bar: half a
/// second after the first frame it places the marker at its share of the route, and when the
/// front wheel passes it tips its visible part over and turns the marker green. A "container"
/// volume shows <see cref="ChangeM"/> on <see cref="obj"/> while the front wheel is inside.
/// </summary>
public sealed class M_Change : Component
{
    private static readonly Vector4 Passed = new(0f, 1f, 0f, 1f);

    /// <summary>The visible part that changes: its renderer's material is swapped, at a checkpoint it tips over.</summary>
    public GameObject? obj;

    /// <summary>The normal material of <see cref="obj"/>.</summary>
    public Material? MainM;

    /// <summary>The material of <see cref="obj"/> while the front wheel is inside the volume.</summary>
    public Material? ChangeM;

    /// <summary>This is one of the level's progress checkpoints, with a marker on the bar.</summary>
    public bool CheckPoint;

    /// <summary>Set: this checkpoint owns the second marker; clear: the first.</summary>
    public bool CP1;

    public Transform? _PlayerTransform;
    public Transform? _FinishTransform;

    protected override void Start() => Invoke(nameof(Check), 0.5f);

    /// <summary>
    /// Places this checkpoint's marker: the bar runs from the bike to the finish (the finish's
    /// full position against the bike's on the ground, less the last three metres), the marker
    /// sits at the horizontal distance from the bike to here.
    /// </summary>
    public void Check()
    {
        if (!CheckPoint) return;
        _FinishTransform = GameObject.FindWithTag(Tags.Finish)?.Transform;
        _PlayerTransform = BikeController.Instance?.body?.Transform;
        var run = GamePlay.instance;
        if (_FinishTransform is null || _PlayerTransform is null || run is null)
        {
            GameObject.Game.Log.Warn($"Checkpoint '{Name}': no {(_FinishTransform is null ? "finish" : _PlayerTransform is null ? "bike" : "run")} to place its marker against.");
            return;
        }
        var slider = CP1 ? run.SliderDistance1 : run.SliderDistance0;
        if (slider is null)
        {
            GameObject.Game.Log.Warn($"Checkpoint '{Name}': the run has no marker {(CP1 ? 1 : 0)}.");
            return;
        }
        var bike = Flat(_PlayerTransform.Position);
        slider.MaxValue = MathF.Round(Vector3.Distance(_FinishTransform.Position, bike)) - 3f;
        slider.Value = MathF.Round(Vector3.Distance(Flat(Transform.Position), bike));
    }

    /// <summary>The front wheel entered the "container" volume.</summary>
    public void ApplyNewMaterial()
    {
        SetLook(true);
        if (CheckPoint) MarkPassed();
    }

    /// <summary>A wheel left the "container" volume.</summary>
    public void ChangBackMaterial() => SetLook(false);

    /// <summary>The front wheel entered the "CP" volume: the visible part tips to 90° about z.</summary>
    public void CheckpointAnim()
    {
        if (obj is not null) obj.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        if (CheckPoint) MarkPassed();
    }

    private void MarkPassed()
    {
        var run = GamePlay.instance;
        var image = run is null ? null : CP1 ? run.SlideImage1 : run.SlideImage0;
        if (image is not null) image.Color = Passed;
    }

    private void SetLook(bool changed)
    {
        var material = changed ? ChangeM : MainM;
        var renderer = obj?.GetComponent<MeshRenderer>();
        if (renderer is not null && material is not null) renderer.Material = material;
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);
}
