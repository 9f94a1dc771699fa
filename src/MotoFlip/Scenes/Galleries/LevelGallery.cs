using System.Collections;
using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Scenery;

namespace MotoFlip.Scenes.Galleries;

/// <summary>
/// Check scene for the levels: every shipped level is built (inactive, as a gameplay scene keeps
/// them) and one is shown, with a camera that rides along the track at a rider's pace from the
/// chase camera's point of view. Keys: 1 / 2 pick the island or the desert level, Right and Left
/// ride faster or back, Space stops, PageDown skips 60 m ahead, '.' and ',' step 10 m, Home goes back to the start,
/// O shows the whole level from afar, End goes to the finish and F fires its celebration.
/// </summary>
public static class LevelGallery
{
    public const string Name = "LevelGallery";

    public static IEnumerable Build(Scene scene)
    {
        var env = scene.GetOrAddSystem<SceneEnvironment>();
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 900f;
        cameraObject.AddComponent<AudioListener>();
        yield return null;

        var levels = new List<GameObject>();
        foreach (var file in LevelLibrary.Island.Concat(LevelLibrary.Desert))
        {
            var root = LevelLibrary.TryBuild(file);
            if (root is not null) levels.Add(root);
            yield return null;
        }
        var tour = cameraObject.AddComponent<LevelTour>();
        tour.Levels = levels;
        tour.Environment = env;
    }
}

/// <summary>Rides the gallery's camera along the shown level and switches levels on key presses.</summary>
public sealed class LevelTour : Component
{
    public List<GameObject> Levels = [];
    public SceneEnvironment Environment = null!;

    private int _shown = -1;
    private float _x;
    private float _speed = 9f;
    private bool _overview;
    private float _height;
    private TrackSurface? _surface;

    protected override void Awake() => Show(0);

    private LevelInfo? Info => _shown >= 0 && _shown < Levels.Count ? Levels[_shown].GetComponent<LevelInfo>() : null;

    private void Show(int index)
    {
        if (index < 0 || index >= Levels.Count || index == _shown) return;
        if (_shown >= 0) Levels[_shown].SetActive(false);
        _shown = index;
        var level = Levels[index];
        level.SetActive(true);
        var info = level.GetComponent<LevelInfo>()!;
        Environment.Skybox = LevelTheme.Sky(info.Theme);
        // A little behind the start, so the first seconds show the start gate and the first stretch.
        _x = info.StartPoint.X - 12f;
        _height = info.StartPoint.Y;
        _surface = new TrackSurface(info.Level.Pieces);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.D1)) Show(0);
        if (Input.GetKeyDown(Key.D2)) Show(1);
        if (Input.GetKeyDown(Key.Space)) _speed = 0f;
        if (Input.GetKeyDown(Key.O))
        {
            // From afar the haze would hide the whole level: the overview looks through it.
            _overview = !_overview;
            Environment.Fog = !_overview;
        }
        if (Input.GetKey(Key.Right)) _speed = MathF.Min(40f, _speed + 20f * Time.DeltaTime);
        if (Input.GetKey(Key.Left)) _speed = MathF.Max(-40f, _speed - 20f * Time.DeltaTime);
        var info = Info;
        if (info is null) return;
        if (Input.GetKeyDown(Key.PageDown)) _x += 60f;
        if (Input.GetKeyDown(Key.Period)) _x += 10f;
        if (Input.GetKeyDown(Key.Comma)) _x -= 10f;
        if (Input.GetKeyDown(Key.Home)) _x = info.StartPoint.X - 4f;
        if (Input.GetKeyDown(Key.End)) _x = info.Finish.Transform.Position.X + 2f;
        if (Input.GetKeyDown(Key.F) && GameObject.FindWithTag(Tags.Particle) is { Transform.ChildCount: > 0 } party)
        {
            var celebration = party.Transform.GetChild(0).GameObject;
            celebration.SetActive(false);
            celebration.SetActive(true);
        }
        var end = info.Finish.Transform.Position.X + 25f;
        _x = Math.Clamp(_x + _speed * Time.DeltaTime, info.StartPoint.X - 30f, end);

        if (_overview)
        {
            var mid = (info.StartPoint.X + end) * 0.5f;
            Transform.Position = new Vector3(mid, 25f + info.Length * 0.28f, 60f + info.Length * 0.45f);
            Transform.LookAt(new Vector3(mid, -2f, -10f));
            return;
        }
        // Where a rider would be: on the track, or over a gap at the height it was last seen.
        var ground = _surface?.HeightAt(_x + 3f);
        if (ground is { } g) _height += (g - _height) * Math.Clamp(3f * Time.DeltaTime, 0f, 1f);
        Transform.Position = new Vector3(_x, _height + 4.2f, 11.5f);
        Transform.LookAt(new Vector3(_x + 2.5f, _height + 1.3f, 0f));
    }
}
