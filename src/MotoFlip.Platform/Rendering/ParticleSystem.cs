/*
 * Simulates one emitter's particles on the CPU and turns them into camera-facing quads. Update
 * passes the frame time to Simulate, which ages and moves the particles already out before it
 * fires bursts and spawns by rate and distance; Spawn is the one place that fills a slot. Live
 * particles occupy the first _count slots of a fixed-capacity array, so the methods share that
 * pair and must keep it dense. BuildQuads then reads those slots and writes the Draw arrays,
 * without advancing the simulation.
 */
using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// Lets out particles from its object and moves them every frame (scaled time, so they freeze
/// with the game). <see cref="Play"/> starts emitting, <see cref="Stop"/> stops emitting (the
/// particles out already live on), <see cref="IsPlaying"/> tells which. The emitter follows its
/// transform: move the object and new particles come out there. Each system draws its randomness
/// from its own stream, seeded from the game's seed and the order systems were created in, so a
/// seeded run looks the same every time and particles never disturb the game's own random draws.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Position and Velocity are in world space or in the emitter's own space, depending on the
    /// Space setting, so code that reads them must check it. Rotation is in degrees, Age and
    /// Lifetime in seconds.
    /// </summary>
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float AngularVelocity;
        public Color StartColor;
    }

    private ParticleSettings _settings = new();
    private Particle[] _particles = new Particle[200];
    private int _count;
    private GameRandom _random = new(1);
    /// <summary>
    /// Outlasts _emitting for a one-shot effect: it stays true until the last particle dies, and
    /// Play does nothing in that time.
    /// </summary>
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _cycleTime;
    /// <summary>
    /// Fraction of a particle still owed by RateOverTime, kept between steps so low rates are not
    /// rounded away. At 28 per second and 60 steps per second each step adds about 0.47, so the
    /// first particle comes on the third step.
    /// </summary>
    private float _emitCarry;
    private float _distanceCarry;
    private int _nextBurst;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private Vector3 _emitterVelocity;

    internal RenderWorld? World;
    internal int WorldIndex = -1;
    /// <summary>
    /// Box around the particle centres as of the last aging pass, in the same space as their
    /// positions; DrawBounds turns it into a padded world box.
    /// </summary>
    internal Bounds SimBounds = Bounds.Empty;
    internal float MaxSize;

    // Vertex data for drawing, filled by the frame preparation; reused from frame to frame.
    internal Vector3[] DrawPositions = [];
    internal Vector2[] DrawUvs = [];
    internal Color32[] DrawColors = [];
    internal int DrawQuads;
    internal object? Gpu;

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            // Null is replaced by default settings, so the other methods read _settings without a
            // check. The array is resized here and in Awake, so changing MaxParticles on settings
            // already assigned has no effect by itself.
            _settings = value ?? new ParticleSettings();
            EnsureCapacity();
        }
    }

    /// <summary>What the particles are drawn with; null takes the soft puff material.</summary>
    public Material? Material { get; set; }

    /// <summary>Starts playing when the object becomes active (as designers expect of effects).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Emitting, or particles still in the air.</summary>
    public bool IsAlive => _emitting || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds since the last Play.</summary>
    public float Time => _time;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    internal Material EffectiveMaterial => Material ?? ParticleMaterials.Soft;

    /// <summary>Sets the seed of this system's random stream (tests and replays).</summary>
    public void Reseed(int seed) => _random.Reseed(seed);

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _distanceCarry = 0f;
        _nextBurst = 0;
        // Makes the next step take the current position as its start; otherwise a move made since
        // the last step would count as travel and yield a streak of distance particles and a false
        // velocity.
        _hasLastPosition = false;
    }

    /// <summary>Stops emitting; <paramref name="clear"/> also removes the particles already out.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        _count = 0;
        SimBounds = Bounds.Empty;
    }

    /// <summary>Lets out <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // Particles let out here inherit the emitter velocity measured by the last Simulate step,
        // and those beyond the free slots are dropped by Spawn.
        var m = Transform.LocalToWorld;
        var pos = m.Translation;
        for (var i = 0; i < count; i++) Spawn(m, pos, 0f);
    }

    protected internal override void Awake()
    {
        var game = GameObject.Game;
        var world = RenderWorld.Of(game);
        // The world's running number gives systems under one game seed different streams, so the
        // order of Awake calls decides which stream a system gets. Overflow is meant to wrap,
        // hence unchecked.
        _random = new GameRandom(unchecked(game.Settings.Seed * 7919 + world.NextParticleSeed()));
        EnsureCapacity();
    }

    protected internal override void OnEnable()
    {
        World = RenderWorld.Of(GameObject.Game);
        World.AddParticles(this);
        if (PlayOnAwake)
        {
            // Play returns at once when already playing, for instance if it was called before the
            // object was enabled; lowering the flag forces a full restart from time zero.
            _playing = false;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        World?.RemoveParticles(this);
        World = null;
        Stop(clear: true);
    }

    /// <summary>
    /// Core.Time is spelled out because the Time property of this class would hide the type.
    /// </summary>
    protected internal override void Update() => Simulate(Core.Time.DeltaTime);

    /// <summary>One step of the simulation (the frame hook calls it with the scaled frame time).</summary>
    internal void Simulate(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps; a
        // frozen game stops here, before the division by dt below.
        if (!(dt > 0f)) return;
        var s = _settings;
        var m = Transform.LocalToWorld;
        var pos = m.Translation;
        if (!_hasLastPosition)
        {
            _lastEmitterPosition = pos;
            _hasLastPosition = true;
        }
        _emitterVelocity = (pos - _lastEmitterPosition) / dt;

        // Runs before spawning, so dead particles free their slots for new ones and a newborn is
        // not aged a whole step at once.
        Age(dt);

        if (_emitting)
        {
            var cycle = Math.Max(0.01f, s.Duration);
            var before = _time;
            _time += dt;
            _cycleTime += dt;
            var emitTime = dt;
            if (!s.Looping && _time >= cycle)
            {
                // Only the part of the step that lies inside the cycle emits. With a Duration of
                // 0.2 and 0.19 s already gone, a 0.016 s step counts as 0.01 s.
                emitTime = Math.Max(0f, cycle - before);
                _emitting = false;
            }
            // For a one-shot the limit is the cycle's end, so a burst timed after Duration does
            // not go off even when the step overshoots.
            FireBursts(m, pos, s.Looping ? _cycleTime : Math.Min(_cycleTime, cycle));
            // A loop, because a long frame can cross several cycles: 2.5 s with a 1 s cycle wraps
            // twice and leaves 0.5 s. Bursts of the old cycle were fired above, before the index
            // goes back to zero.
            while (s.Looping && _cycleTime >= cycle)
            {
                _cycleTime -= cycle;
                _nextBurst = 0;
                FireBursts(m, pos, _cycleTime);
            }

            _emitCarry += Math.Max(0f, s.RateOverTime) * emitTime;
            _distanceCarry += Math.Max(0f, s.RateOverDistance) * Vector3.Distance(pos, _lastEmitterPosition);
            var n = (int)_emitCarry + (int)_distanceCarry;
            _emitCarry -= (int)_emitCarry;
            _distanceCarry -= (int)_distanceCarry;
            for (var i = 0; i < n; i++)
            {
                // Spread the frame's particles along the emitter's path and through the frame's time,
                // so a fast emitter leaves a trail instead of clumps.
                var f = (i + 1f) / n;
                var p = Vector3.Lerp(_lastEmitterPosition, pos, f);
                // A particle let out earlier in the step has already lived the rest of it. With n
                // = 2 the first starts halfway along the path with half of dt behind it, the
                // second at the end with none.
                Spawn(m, p, (1f - f) * dt);
            }
        }
        // A finished one-shot effect stops playing once its last particle is gone.
        if (!_emitting && _playing && _count == 0) _playing = false;

        // Must come last: the velocity, the distance travelled and the spawn path above all
        // measure from the previous position.
        _lastEmitterPosition = pos;
    }

    private void FireBursts(in Matrix4x4 m, Vector3 pos, float upTo)
    {
        var bursts = _settings.Bursts;
        // Relies on the Bursts setter sorting by time. The index lives on between steps, so a
        // burst fires once per cycle.
        while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= upTo)
        {
            for (var i = 0; i < bursts[_nextBurst].Count; i++) Spawn(m, pos, 0f);
            _nextBurst++;
        }
    }

    private void Age(float dt)
    {
        var s = _settings;
        var gravity = new Vector3(0, -9.81f * s.GravityModifier, 0) + s.Acceleration;
        // A linear share per step, clamped so that strong drag or a long step halts the particle
        // instead of reversing it: drag 3 with dt 0.1 keeps 0.7 of the velocity, and dt 0.5 keeps
        // none.
        var drag = Math.Clamp(1f - s.Drag * dt, 0f, 1f);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var maxSize = 0f;
        // Size runs linearly between the two multipliers, so the larger one bounds it over the
        // whole life.
        var sizeScale = Math.Max(s.SizeAtStart, s.SizeAtEnd);
        // The index advances only past survivors, so a particle moved in from the end is itself
        // aged in this pass. Slot order therefore changes as particles die.
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the array dense: the last particle takes this slot.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            maxSize = MathF.Max(maxSize, p.Size * sizeScale);
            i++;
        }
        SimBounds = _count == 0 ? Bounds.Empty : new Bounds(min, max);
        MaxSize = maxSize;
    }

    private void Spawn(in Matrix4x4 emitter, Vector3 worldPosition, float preAge)
    {
        var s = _settings;
        // A full array drops the particle silently, before any random number is drawn.
        if (_count >= _particles.Length) return;
        var r = _random;
        var dir = s.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Direction) : Vector3.UnitY;
        Vector3 offset;
        Vector3 velocityDir;
        switch (s.Shape)
        {
            case EmitterShape.Sphere:
                velocityDir = RandomUnit(r);
                // The cube root spreads particles evenly through the volume instead of crowding
                // the centre: a draw of 0.125 lands at half the radius, which encloses an eighth
                // of the sphere.
                offset = velocityDir * (s.Radius * MathF.Cbrt(r.Value));
                break;
            case EmitterShape.Box:
                offset = new Vector3((r.Value - 0.5f) * s.BoxSize.X, (r.Value - 0.5f) * s.BoxSize.Y, (r.Value - 0.5f) * s.BoxSize.Z);
                velocityDir = dir;
                break;
            default:
                velocityDir = InCone(r, dir, s.ConeAngle);
                var disc = InDisc(r, dir) * s.Radius;
                offset = disc;
                break;
        }
        var speed = s.Speed.Sample(r);
        // The slot may hold a dead particle's data, so every field has to be written below; a
        // field added to Particle needs its line here too.
        ref var p = ref _particles[_count++];
        var worldOffset = Vector3.TransformNormal(offset, emitter);
        var worldDir = Vector3.TransformNormal(velocityDir, emitter);
        // Normalizing removes the emitter's scale from the speed, while the spawn offset keeps it.
        worldDir = worldDir.LengthSquared() > 1e-12f ? Vector3.Normalize(worldDir) : Vector3.UnitY;
        if (s.Space == SimulationSpace.World)
        {
            p.Position = worldPosition + worldOffset;
            p.Velocity = worldDir * speed + _emitterVelocity * s.InheritVelocity;
        }
        else
        {
            p.Position = offset;
            p.Velocity = velocityDir * speed;
        }
        p.Age = 0f;
        // The floor keeps Age / Lifetime in BuildQuads from dividing by zero.
        p.Lifetime = Math.Max(0.01f, s.Lifetime.Sample(r));
        p.Size = Math.Max(0f, s.Size.Sample(r));
        p.Rotation = s.Rotation.Sample(r);
        p.AngularVelocity = s.AngularVelocity.Sample(r);
        p.StartColor = s.Palette is { Count: > 0 } pal ? pal[r.Range(0, pal.Count)] : Color.Lerp(s.StartColorA, s.StartColorB, r.Value);
        if (preAge > 0f)
        {
            // Capped just short of the lifetime so that a long frame cannot create a particle that
            // is already dead.
            p.Age = Math.Min(preAge, p.Lifetime * 0.99f);
            p.Position += p.Velocity * p.Age;
        }
    }

    private void EnsureCapacity()
    {
        var cap = Math.Clamp(_settings.MaxParticles, 1, 10000);
        if (_particles.Length == cap) return;
        Array.Resize(ref _particles, cap);
        // Shrinking cuts off the particles in the last slots, and the count has to follow or it
        // would reach past the array.
        _count = Math.Min(_count, cap);
    }

    private static Vector3 RandomUnit(GameRandom r)
    {
        // An even height and an even angle together give directions spread evenly over the sphere,
        // with no crowding at the poles.
        var z = r.Range(-1f, 1f);
        var a = r.Range(0f, 2f * MathF.PI);
        var s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private static (Vector3 u, Vector3 v) Basis(Vector3 dir)
    {
        // Expects a unit dir. The helper axis switches to X when dir is nearly vertical, since a
        // cross product with a parallel vector is zero and could not be normalized.
        var u = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        u = Vector3.Normalize(u);
        return (u, Vector3.Cross(dir, u));
    }

    private static Vector3 InCone(GameRandom r, Vector3 dir, float halfAngleDegrees)
    {
        var half = Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f;
        if (half <= 0f) return dir;
        // Even over the cap of the sphere the cone cuts out.
        var cosMin = MathF.Cos(half);
        // z is the cosine of the angle off dir, drawn evenly between cosMin and 1. For a
        // half-angle of 60 degrees cosMin is 0.5, so a draw of 0.5 gives 0.75, about 41 degrees
        // off.
        var z = 1f - r.Value * (1f - cosMin);
        var a = r.Range(0f, 2f * MathF.PI);
        var s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var (u, v) = Basis(dir);
        return dir * z + u * (s * MathF.Cos(a)) + v * (s * MathF.Sin(a));
    }

    private static Vector3 InDisc(GameRandom r, Vector3 dir)
    {
        var (u, v) = Basis(dir);
        var a = r.Range(0f, 2f * MathF.PI);
        // The square root keeps the density even over the disc: a draw of 0.25 gives half the
        // radius, which holds a quarter of the area.
        var d = MathF.Sqrt(r.Value);
        return (u * MathF.Cos(a) + v * MathF.Sin(a)) * d;
    }

    /// <summary>
    /// Fills the quads to draw (camera-facing), reusing the arrays. Returns the number of quads.
    /// Called by the frame preparation, never by the game.
    /// </summary>
    internal int BuildQuads(Vector3 cameraPosition, Vector3 cameraRight, Vector3 cameraUp)
    {
        var s = _settings;
        // Sized by capacity, not by the live count, so the arrays are not reallocated as particles
        // come and go. The texture corners never change and are written only on allocation.
        var needed = _particles.Length * 4;
        if (DrawPositions.Length < needed)
        {
            DrawPositions = new Vector3[needed];
            DrawUvs = new Vector2[needed];
            DrawColors = new Color32[needed];
            for (var q = 0; q < _particles.Length; q++)
            {
                DrawUvs[q * 4] = new Vector2(0, 1);
                DrawUvs[q * 4 + 1] = new Vector2(1, 1);
                DrawUvs[q * 4 + 2] = new Vector2(1, 0);
                DrawUvs[q * 4 + 3] = new Vector2(0, 0);
            }
        }
        var local = s.Space == SimulationSpace.Local;
        var m = local ? Transform.RenderMatrix : Matrix4x4.Identity;
        var gradient = s.ColorOverLifetime;
        var forward = Vector3.Cross(cameraUp, cameraRight);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            // Half the side, because the corners are laid out from the centre: size 0.4 growing
            // from 1 to 2 is 0.3 at mid-life.
            var size = p.Size * (s.SizeAtStart + (s.SizeAtEnd - s.SizeAtStart) * t) * 0.5f;
            var c = gradient is null ? p.StartColor : p.StartColor * gradient.Evaluate(t);
            var center = local ? Vector3.Transform(p.Position, m) : p.Position;
            Vector3 ax, ay;
            switch (s.RenderMode)
            {
                case ParticleRenderMode.Stretched:
                {
                    var vel = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
                    var toCam = cameraPosition - center;
                    // Removes the motion towards or away from the camera, leaving what is seen on
                    // screen. When almost nothing is left there is no direction to stretch along,
                    // and a plain square is drawn.
                    var along = vel - toCam * (Vector3.Dot(vel, toCam) / Math.Max(1e-6f, toCam.LengthSquared()));
                    var speed = along.Length();
                    if (speed < 1e-4f)
                    {
                        ax = cameraRight * size;
                        ay = cameraUp * size;
                    }
                    else
                    {
                        var dir = along / speed;
                        // A particle right at the camera has no usable direction to it, so the
                        // view axis stands in.
                        var side = Vector3.Normalize(Vector3.Cross(dir, toCam.LengthSquared() > 1e-8f ? toCam : forward));
                        ax = side * size;
                        ay = dir * (size + vel.Length() * s.StretchFactor);
                    }
                    break;
                }
                default:
                {
                    var rad = p.Rotation * (MathF.PI / 180f);
                    var cs = MathF.Cos(rad);
                    var sn = MathF.Sin(rad);
                    var w = size;
                    // Narrows the width to between a quarter and the full size to suggest a sheet
                    // turning over. The lifetime serves as a per-particle phase, so pieces with
                    // different lifetimes flip out of step.
                    if (s.RenderMode == ParticleRenderMode.Tumbling) w *= 0.25f + 0.75f * MathF.Abs(MathF.Cos(rad * 1.7f + p.Lifetime * 10f));
                    ax = (cameraRight * cs + cameraUp * sn) * w;
                    ay = (cameraUp * cs - cameraRight * sn) * size;
                    break;
                }
            }
            var k = i * 4;
            // The corner order must match the texture corners set above, starting at (0, 1).
            DrawPositions[k] = center - ax - ay;
            DrawPositions[k + 1] = center + ax - ay;
            DrawPositions[k + 2] = center + ax + ay;
            DrawPositions[k + 3] = center - ax + ay;
            Color32 c32 = c;
            DrawColors[k] = c32;
            DrawColors[k + 1] = c32;
            DrawColors[k + 2] = c32;
            DrawColors[k + 3] = c32;
        }
        DrawQuads = _count;
        return _count;
    }

    /// <summary>Where the particles are, in world space, grown by their size (empty when none are out).</summary>
    internal Bounds DrawBounds
    {
        get
        {
            if (_count == 0) return Bounds.Empty;
            var b = SimBounds;
            if (_settings.Space == SimulationSpace.Local) b = b.Transformed(Transform.RenderMatrix);
            // Added after the transform, so the padding is in world units. MaxSize is a full side,
            // while the corner of a square quad lies only about 0.71 of a side from its centre.
            var pad = new Vector3(MaxSize + 0.5f);
            return new Bounds(b.Min - pad, b.Max + pad);
        }
    }
}
