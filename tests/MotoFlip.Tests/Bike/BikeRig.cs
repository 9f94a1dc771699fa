using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.UI;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Tests.Bike;

/// <summary>
/// A small test track built from physics boxes tagged "Ground" (flats, slopes, ramps, gaps and
/// tagged trigger volumes), a run controller with its boost gauge and nitro control, a chase
/// camera and one real bike with its rider, in a headless game with the fixed 1/60 s clock.
/// </summary>
internal sealed class BikeRig : IDisposable
{
    public const float TrackDepth = 6f;

    private BikeRig(GameRunner run) => Run = run;

    public GameRunner Run { get; }
    public Game Game => Run.Game;
    public BikeController Bike { get; private set; } = null!;
    public GamePlay Play { get; private set; } = null!;
    public SmoothFollow Cam { get; private set; } = null!;
    public GameObject BikeRoot { get; private set; } = null!;

    /// <summary>
    /// Builds the track with <paramref name="track"/>, puts bike <paramref name="bike"/> at
    /// <paramref name="start"/> (on the ground there) and runs one frame so everything has started.
    /// </summary>
    public static BikeRig Start(Action<Track> track, int bike = 0, Vector2? start = null, bool strict = true, bool withBike = true, float rollDegrees = 0f)
    {
        var run = new GameRunner(new GameSettings { Strict = strict, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        var rig = new BikeRig(run);
        run.Start(_ =>
        {
            track(new Track());
            var ui = new GameObject("HUD");
            var nitro = new GameObject("NitroButton");
            nitro.Transform.SetParent(ui.Transform, false);
            nitro.AddComponent<Image>();
            var gauge = new GameObject("BoostFillSlider");
            gauge.Transform.SetParent(ui.Transform, false);
            var slider = gauge.AddComponent<Slider>();
            slider.MinValue = 0f;
            slider.MaxValue = 2f;
            var play = new GameObject("GamePlay").AddComponent<GamePlay>();
            play.NitroButton = nitro;
            play.BoostFillSlider = slider;
            // The progress bar's two checkpoint markers.
            play.SliderDistance0 = new GameObject("SliderDistance0").AddComponent<Slider>();
            play.SliderDistance1 = new GameObject("SliderDistance1").AddComponent<Slider>();
            play.SlideImage0 = new GameObject("SlideImage0").AddComponent<Image>();
            play.SlideImage1 = new GameObject("SlideImage1").AddComponent<Image>();
            foreach (var part in new Component[] { play.SliderDistance0, play.SliderDistance1, play.SlideImage0, play.SlideImage1 })
                part.Transform.SetParent(ui.Transform, false);
            // A run locks the nitro control at its start and unlocks it when its recharge bar has
            // drained. Here the bar stands still and the control is opened once the run is set up
            // (below), so the bike's own rules, and what a test does to the control, are all a
            // test sees.
            play.speedTim = 0f;
            rig.Play = play;

            var cam = new GameObject("Main Camera");
            cam.Transform.Position = new Vector3(0f, 5f, 10f);
            cam.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            rig.Cam = cam.AddComponent<SmoothFollow>();

            if (withBike)
            {
                var at = start ?? new Vector2(0f, 0f);
                rig.BikeRoot = Bikes.Build(Bikes.Make(bike));
                rig.BikeRoot.Transform.SetPositionAndRotation(new Vector3(at, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180f));
                rig.Bike = rig.BikeRoot.GetComponent<BikeController>()!;
                rig.Cam.target = rig.Bike.CamPoint;
            }
        });
        run.Frames(1);
        if (rig.Play.NitroButton.GetComponent<Image>() is { } nitroImage) nitroImage.RaycastTarget = true;
        return rig;
    }

    /// <summary>A flat track from x = -40 to 400 at height 0.</summary>
    public static BikeRig Flat(int bike = 0, bool strict = true) => Start(t => t.Flat(-40f, 400f, 0f), bike, strict: strict);

    public void Seconds(double seconds) => Run.Seconds(seconds);
    public void Frames(int count) => Run.Frames(count);

    public void Hold(Key key, bool held = true) => Game.Input.SetKey(key, held);

    public void Throttle(bool held = true) => Hold(Key.Right, held);
    public void Brake(bool held = true) => Hold(Key.Left, held);
    public void LeanBack(bool held = true) => Hold(Key.Up, held);
    public void LeanForward(bool held = true) => Hold(Key.Down, held);

    public void ReleaseAll() => Game.Input.ReleaseAllKeys();

    /// <summary>Presses a key the way a keyboard does, as the next frame polls its input (so the frame sees it go down).</summary>
    public void PressAtNextFrame(Key key)
    {
        _presses ??= new Presses();
        if (!Game.InputSources.Contains(_presses)) Game.InputSources.Add(_presses);
        _presses.Pending.Add(key);
    }

    private Presses? _presses;

    private sealed class Presses : IInputSource
    {
        public readonly List<Key> Pending = [];

        public void Poll(InputState state, GameTime time)
        {
            foreach (var k in Pending) state.SetKey(k, true);
            Pending.Clear();
        }
    }

    /// <summary>The bike's pitch in degrees, in (-180, 180]: positive is nose up.</summary>
    public float Pitch
    {
        get
        {
            var p = Bike.Pitch;
            return p > 180f ? p - 360f : p;
        }
    }

    public float Speed => Bike.body.Velocity.X;

    public IEnumerable<Rigidbody> BikeBodies => [Bike.body, Bike.frontFork, Bike.rearFork, Bike.frontWheel, Bike.rearWheel];

    public IEnumerable<Rigidbody> RiderBodies =>
        BikeRoot.GetComponentsInChildren<Rigidbody>(includeInactive: true).Where(rb => rb.GameObject.Layer == GameLayers.Ragdoll && rb.GetComponent<SensorMount>() is null);

    public bool LogHas(string text) => Game.Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Run.Dispose();

    /// <summary>Builds track pieces in the scene being built: every solid piece is tagged "Ground".</summary>
    internal sealed class Track
    {
        private int _count;

        /// <summary>Level ground from <paramref name="x0"/> to <paramref name="x1"/> with its top at <paramref name="y"/>.</summary>
        public GameObject Flat(float x0, float x1, float y) => Slope(x0, y, x1, y);

        /// <summary>A straight piece of ground whose top runs from (x0, y0) to (x1, y1), a metre thick.</summary>
        public GameObject Slope(float x0, float y0, float x1, float y1, float thickness = 1f)
        {
            var a = new Vector2(x0, y0);
            var b = new Vector2(x1, y1);
            var d = b - a;
            var length = d.Length();
            var angle = MathF.Atan2(d.Y, d.X);
            var normal = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            var centre = (a + b) * 0.5f - normal * (thickness * 0.5f);
            var go = new GameObject("Ground" + _count++) { Tag = Tags.Ground, Layer = PhysicsLayers.Ground };
            go.Transform.Position = new Vector3(centre, 0f);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            go.AddComponent<BoxCollider>().Size = new Vector3(length, thickness, TrackDepth);
            return go;
        }

        /// <summary>
        /// One continuous piece of ground through <paramref name="top"/> (x growing), as a level's
        /// ground strip is: a single mesh, so a wheel rolls over its bends without catching on
        /// seams. Its ends drop in a wall to below the surface.
        /// </summary>
        public GameObject Profile(params Vector2[] top)
        {
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            const float z = TrackDepth * 0.5f;
            foreach (var p in top)
            {
                vertices.Add(new Vector3(p, -z));
                vertices.Add(new Vector3(p, z));
            }
            for (var i = 0; i + 1 < top.Length; i++)
            {
                var a = 2 * i;
                indices.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
            }
            foreach (var end in new[] { 0, top.Length - 1 })
            {
                var b = vertices.Count;
                var p = top[end];
                vertices.Add(new Vector3(p, -z));
                vertices.Add(new Vector3(p, z));
                vertices.Add(new Vector3(p.X, p.Y - 6f, -z));
                vertices.Add(new Vector3(p.X, p.Y - 6f, z));
                indices.AddRange([b, b + 1, b + 3, b, b + 3, b + 2]);
            }
            var go = new GameObject("Ground strip " + _count++) { Tag = Tags.Ground, Layer = PhysicsLayers.Ground };
            go.AddComponent<MeshCollider>().SetMesh(vertices, indices);
            return go;
        }

        /// <summary>A tagged trigger volume centred at (x, y).</summary>
        public GameObject Volume(string tag, float x, float y, float width = 1f, float height = 4f)
        {
            var go = new GameObject(tag + " volume " + _count++) { Tag = tag, Layer = PhysicsLayers.Trigger };
            go.Transform.Position = new Vector3(x, y, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(width, height, TrackDepth);
            box.IsTrigger = true;
            return go;
        }
    }
}
