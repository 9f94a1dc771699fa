/*
 * Runs a headless game for the physics tests and builds the bodies they use. A test creates a
 * PhysicsKit, builds a scene through Start, advances it with Steps and reads the results from the
 * bodies, World or the log. The static builders make their objects in the running scene, so tests
 * call them inside the callback given to Start. ContactRecorder turns contact hooks into lines of
 * text that tests can compare as a list.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

/// <summary>
/// A headless game whose frames are exactly one physics step long (0.02 s), so a test can count
/// steps, plus builders for the few bodies the physics tests need.
/// </summary>
internal sealed class PhysicsKit : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsKit(bool strict = true)
    {
        // The log is kept in memory because LogHas searches it there.
        Runner = new GameRunner(new GameSettings { Strict = strict, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
    }

    public GameRunner Runner { get; }
    public Game Game => Runner.Game;
    /// <summary>
    /// Looked up afresh from the active scene on each read, so it can be used only after Start has
    /// made a scene.
    /// </summary>
    public PhysicsWorld World => PhysicsWorld.Of(Game.Scenes.Active)!;

    public Scene Start(Action<Scene> build) => Runner.Start(build);

    /// <summary>Runs frames of one physics step each.</summary>
    public void Steps(int count) => Runner.Frames(count, Step);

    public bool LogHas(string text) => Game.Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public static GameObject Ground(string name = "Ground", float top = 0f, float size = 40f)
    {
        var g = new GameObject(name) { Layer = PhysicsLayers.Ground };
        // The box is 1 m thick, so its centre goes half a metre below the wanted surface. It gets
        // no Rigidbody and so stays put.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>
    /// The position is the ball's centre: at the default radius, y = 0.5 rests exactly on a ground
    /// whose top is 0.
    /// </summary>
    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A body floating in empty space: no gravity, no drag.</summary>
    public static Rigidbody Floating(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var rb = Ball(name, position, radius, mass);
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        return rb;
    }

    public void Dispose() => Runner.Dispose();
}

/// <summary>Writes every contact hook it gets into a shared list, as "receiver: hook other".</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Give several recorders the same list to test the order between receivers; without that each
    /// one writes to its own.
    /// </summary>
    public List<string> Log { get; set; } = [];
    /// <summary>
    /// Normal and point are those of the latest enter, as told to this side of the contact; exits
    /// and triggers leave them unchanged.
    /// </summary>
    public Vector3 LastNormal { get; private set; }
    public Vector3 LastPoint { get; private set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastNormal = collision.Normal;
        LastPoint = collision.Point;
        Log.Add($"{Name}: enter {collision.Collider.Name}");
    }

    protected internal override void OnCollisionExit(Collision collision) => Log.Add($"{Name}: exit {collision.Collider.Name}");
    /// <summary>
    /// Trigger lines contain the plain words too: "trigger-enter Gate" also matches a search for
    /// "enter Gate", so tests looking for solid contacts must exclude "trigger".
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Log.Add($"{Name}: trigger-enter {other.Name}");
    protected internal override void OnTriggerExit(Collider other) => Log.Add($"{Name}: trigger-exit {other.Name}");
}
