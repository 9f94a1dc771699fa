using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

/// <summary>A value picked evenly between two bounds for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);
    internal float Sample(GameRandom r) => Min == Max ? Min : r.Range(Min, Max);
}

/// <summary>Colour stops over a particle's life (0 = born, 1 = gone); colours between stops blend.</summary>
public sealed class ColorGradient
{
    private readonly (float T, Color C)[] _stops;

    public ColorGradient(params (float t, Color color)[] stops)
    {
        ArgumentNullException.ThrowIfNull(stops);
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        _stops = [.. stops.OrderBy(s => s.t)];
    }

    public Color Evaluate(float t)
    {
        var s = _stops;
        if (t <= s[0].T) return s[0].C;
        for (var i = 1; i < s.Length; i++)
        {
            if (t <= s[i].T)
            {
                var span = s[i].T - s[i - 1].T;
                return Color.Lerp(s[i - 1].C, s[i].C, span <= 0 ? 1 : (t - s[i - 1].T) / span);
            }
        }
        return s[^1].C;
    }
}

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds after Play.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum EmitterShape
{
    /// <summary>From the emitter's position along <see cref="ParticleSettings.Direction"/>, spread by the cone angle.</summary>
    Cone,
    /// <summary>From anywhere inside a sphere, outwards.</summary>
    Sphere,
    /// <summary>From anywhere inside a box, along the direction.</summary>
    Box,
}

public enum ParticleRenderMode
{
    /// <summary>Square quads facing the camera, turned by each particle's rotation.</summary>
    Billboard,
    /// <summary>Quads stretched along the motion (flames, sparks).</summary>
    Stretched,
    /// <summary>Facing the camera but flipping over as they spin, like paper (confetti).</summary>
    Tumbling,
}

public enum SimulationSpace
{
    /// <summary>Particles stay where they were let out while the emitter moves on (dust trails).</summary>
    World,
    /// <summary>Particles move with the emitter.</summary>
    Local,
}

/// <summary>How a <see cref="ParticleSystem"/> lets particles out and how they move, grow and fade.</summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one cycle; a non-looping system stops emitting after it.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;

    public MinMax Lifetime { get; set; } = new(1f, 1f);
    public MinMax Speed { get; set; } = new(5f, 5f);
    public MinMax Size { get; set; } = new(1f, 1f);
    /// <summary>Starting rotation in degrees.</summary>
    public MinMax Rotation { get; set; } = new(0f, 0f);
    /// <summary>Spin in degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = new(0f, 0f);

    /// <summary>Each particle starts with a colour between these two...</summary>
    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;
    /// <summary>...or, when set, one of these, picked at random.</summary>
    public IReadOnlyList<Color>? Palette { get; set; }
    /// <summary>Multiplies the start colour over the life (fading alpha to 0 at the end is usual).</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier at birth and at death; linear between.</summary>
    public float SizeAtStart { get; set; } = 1f;
    public float SizeAtEnd { get; set; } = 1f;

    /// <summary>Times world gravity (9.81 m/s² down); negative rises.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Constant acceleration in world space (a breeze, the lift of hot gas).</summary>
    public Vector3 Acceleration { get; set; }
    /// <summary>Velocity lost per second, as a share (air drag).</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per metre the emitter travels (trails).</summary>
    public float RateOverDistance { get; set; }
    public IReadOnlyList<ParticleBurst> Bursts
    {
        get => _bursts;
        set => _bursts = value is null ? [] : [.. value.OrderBy(b => b.Time)];
    }

    private ParticleBurst[] _bursts = [];

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    /// <summary>Direction of emission in the emitter's own space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the cone's base or of the sphere.</summary>
    public float Radius { get; set; } = 0.1f;
    public Vector3 BoxSize { get; set; } = Vector3.One;

    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    public int MaxParticles { get; set; } = 200;
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Stretched mode: extra length per metre per second of speed.</summary>
    public float StretchFactor { get; set; } = 0.05f;
    /// <summary>Share of the emitter's own velocity that new particles take along.</summary>
    public float InheritVelocity { get; set; }
}

/// <summary>The materials particle presets draw with (shared, like all materials).</summary>
public static class ParticleMaterials
{
    private static readonly Lazy<Texture> Dot = new(() => ProceduralTextures.SoftDot(64, 0.15f));

    private static readonly Lazy<Material> AlphaMaterial = new(() => new Material(Shader.Particles, "Particles (soft)") { MainTexture = Dot.Value, Blend = BlendMode.Transparent });
    private static readonly Lazy<Material> AddMaterial = new(() => new Material(Shader.Particles, "Particles (glow)") { MainTexture = Dot.Value, Blend = BlendMode.Additive });
    private static readonly Lazy<Material> PieceMaterial = new(() => new Material(Shader.Particles, "Particles (pieces)") { MainTexture = Texture.White, Blend = BlendMode.Transparent });

    /// <summary>Soft round puffs, alpha-blended (dust, smoke, spray).</summary>
    public static Material Soft => AlphaMaterial.Value;
    /// <summary>Soft round glows that add light (flame, sparks, fire).</summary>
    public static Material Glow => AddMaterial.Value;
    /// <summary>Solid little squares (confetti, chips).</summary>
    public static Material Pieces => PieceMaterial.Value;
}
