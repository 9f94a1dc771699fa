using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// Ready effects to put on an object: dust kicked up from the ground, an exhaust flame,
/// confetti, an explosion and the splash of a fall into water. Each
/// returns fresh settings (change them freely); <see cref="Add(GameObject, ParticleSettings, Material)"/>
/// puts a system with them on an object. Directions are in the emitter's own space.
/// </summary>
public static class ParticlePresets
{
    /// <summary>Sandy puffs kicked up behind and above the emitter; world space, so they hang in the air behind a moving emitter.</summary>
    public static ParticleSettings Dust(Color? tint = null)
    {
        var c = tint ?? Color.FromHex("#DDBF88");
        return new ParticleSettings
        {
            Looping = true,
            Duration = 1f,
            Lifetime = new(0.6f, 1.2f),
            Speed = new(0.8f, 2.4f),
            Size = new(0.45f, 0.8f),
            SizeAtStart = 0.6f,
            SizeAtEnd = 2.8f,
            Rotation = new(0f, 360f),
            AngularVelocity = new(-60f, 60f),
            StartColorA = c.WithAlpha(0.75f),
            StartColorB = Color.Lerp(c, Color.White, 0.25f).WithAlpha(0.6f),
            ColorOverLifetime = new((0f, Color.White.WithAlpha(0f)), (0.12f, Color.White), (0.6f, Color.White.WithAlpha(0.55f)), (1f, Color.White.WithAlpha(0f))),
            GravityModifier = -0.02f,
            Drag = 1.6f,
            RateOverTime = 28f,
            RateOverDistance = 1.5f,
            Shape = EmitterShape.Cone,
            Direction = new Vector3(-0.6f, 1f, 0f),
            ConeAngle = 35f,
            Radius = 0.15f,
            MaxParticles = 120,
        };
    }

    /// <summary>A hot jet along the emitter's direction (set it to point out of the exhaust), drawn additively and stretched by speed.</summary>
    public static ParticleSettings Flame(Vector3? direction = null) => new()
    {
        Looping = true,
        Duration = 1f,
        Lifetime = new(0.12f, 0.26f),
        Speed = new(6f, 9f),
        Size = new(0.22f, 0.34f),
        SizeAtStart = 1f,
        SizeAtEnd = 0.25f,
        StartColorA = new Color(1f, 0.9f, 0.6f, 0.75f),
        StartColorB = new Color(0.55f, 0.75f, 1f, 0.7f),
        ColorOverLifetime = new((0f, Color.White), (0.3f, new Color(1f, 0.55f, 0.12f)), (0.75f, new Color(0.85f, 0.15f, 0.03f, 0.6f)), (1f, new Color(0.4f, 0.05f, 0f, 0f))),
        Drag = 2f,
        RateOverTime = 110f,
        Shape = EmitterShape.Cone,
        Direction = direction ?? new Vector3(-1f, 0f, 0f),
        ConeAngle = 7f,
        Radius = 0.04f,
        MaxParticles = 80,
        RenderMode = ParticleRenderMode.Stretched,
        StretchFactor = 0.04f,
        InheritVelocity = 0.6f,
    };

    /// <summary>A celebration: a burst of paper squares in the party colours, then a short shower; tumbles down and fades.</summary>
    public static ParticleSettings Confetti() => new()
    {
        Looping = false,
        Duration = 1.6f,
        Lifetime = new(2.6f, 4f),
        Speed = new(7f, 13f),
        Size = new(0.14f, 0.22f),
        Rotation = new(0f, 360f),
        AngularVelocity = new(-540f, 540f),
        Palette = [Color.FromHex("#FF3D7F"), Color.FromHex("#FFD23F"), Color.FromHex("#2ECC71"), Color.FromHex("#00E5FF"), Color.FromHex("#FF7A00"), Color.FromHex("#1E6FD9"), Color.White],
        ColorOverLifetime = new((0f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f))),
        GravityModifier = 0.3f,
        Drag = 1.4f,
        RateOverTime = 45f,
        Bursts = [new ParticleBurst(0f, 140)],
        Shape = EmitterShape.Cone,
        Direction = Vector3.UnitY,
        ConeAngle = 32f,
        Radius = 0.4f,
        MaxParticles = 320,
        RenderMode = ParticleRenderMode.Tumbling,
    };

    /// <summary>The fireball of an explosion: one burst of glowing puffs flung outward that cool from yellow to red.</summary>
    public static ParticleSettings ExplosionFire() => new()
    {
        Looping = false,
        Duration = 0.2f,
        Lifetime = new(0.35f, 0.8f),
        Speed = new(2f, 9f),
        Size = new(0.8f, 1.6f),
        SizeAtStart = 0.6f,
        SizeAtEnd = 1.8f,
        Rotation = new(0f, 360f),
        StartColorA = new Color(1f, 0.75f, 0.35f, 0.65f),
        StartColorB = new Color(1f, 0.45f, 0.1f, 0.6f),
        ColorOverLifetime = new((0f, Color.White), (0.35f, new Color(1f, 0.4f, 0.08f)), (1f, new Color(0.5f, 0.05f, 0f, 0f))),
        GravityModifier = -0.15f,
        Drag = 3f,
        RateOverTime = 0f,
        Bursts = [new ParticleBurst(0f, 45)],
        Shape = EmitterShape.Sphere,
        Radius = 0.6f,
        MaxParticles = 60,
    };

    /// <summary>The smoke that rolls up after the fireball.</summary>
    public static ParticleSettings ExplosionSmoke() => new()
    {
        Looping = false,
        Duration = 0.6f,
        Lifetime = new(1.4f, 2.6f),
        Speed = new(1f, 4f),
        Size = new(1.2f, 2.2f),
        SizeAtStart = 0.5f,
        SizeAtEnd = 2.4f,
        Rotation = new(0f, 360f),
        AngularVelocity = new(-30f, 30f),
        StartColorA = new Color(0.25f, 0.24f, 0.24f, 0.7f),
        StartColorB = new Color(0.45f, 0.43f, 0.42f, 0.6f),
        ColorOverLifetime = new((0f, Color.White.WithAlpha(0f)), (0.1f, Color.White), (1f, Color.White.WithAlpha(0f))),
        GravityModifier = -0.12f,
        Drag = 1.5f,
        RateOverTime = 25f,
        Bursts = [new ParticleBurst(0.05f, 18)],
        Shape = EmitterShape.Sphere,
        Radius = 0.8f,
        MaxParticles = 60,
    };

    /// <summary>Hot chips flung far, falling under gravity (drawn stretched).</summary>
    public static ParticleSettings ExplosionSparks() => new()
    {
        Looping = false,
        Duration = 0.1f,
        Lifetime = new(0.5f, 1.1f),
        Speed = new(8f, 16f),
        Size = new(0.08f, 0.14f),
        StartColorA = new Color(1f, 0.7f, 0.3f, 0.8f),
        StartColorB = new Color(1f, 0.45f, 0.1f, 0.8f),
        ColorOverLifetime = new((0f, Color.White), (1f, new Color(1f, 0.3f, 0f, 0f))),
        GravityModifier = 1f,
        Drag = 0.6f,
        RateOverTime = 0f,
        Bursts = [new ParticleBurst(0f, 40)],
        Shape = EmitterShape.Sphere,
        Radius = 0.3f,
        MaxParticles = 40,
        RenderMode = ParticleRenderMode.Stretched,
        StretchFactor = 0.03f,
    };

    /// <summary>White water thrown up in a ring when something lands in the sea.</summary>
    public static ParticleSettings Splash() => new()
    {
        Looping = false,
        Duration = 0.3f,
        Lifetime = new(0.6f, 1.1f),
        Speed = new(3f, 7f),
        Size = new(0.3f, 0.6f),
        SizeAtEnd = 1.6f,
        StartColorA = new Color(0.9f, 0.97f, 1f, 0.85f),
        StartColorB = Color.FromHex("#7FDBEA").WithAlpha(0.8f),
        ColorOverLifetime = new((0f, Color.White), (1f, Color.White.WithAlpha(0f))),
        GravityModifier = 1f,
        Drag = 0.5f,
        RateOverTime = 0f,
        Bursts = [new ParticleBurst(0f, 50)],
        Shape = EmitterShape.Cone,
        ConeAngle = 40f,
        Radius = 0.6f,
        MaxParticles = 60,
    };

    /// <summary>Puts a particle system with <paramref name="settings"/> on <paramref name="host"/>.</summary>
    public static ParticleSystem Add(GameObject host, ParticleSettings settings, Material? material = null, bool playOnAwake = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        var ps = host.AddComponent<ParticleSystem>();
        ps.Settings = settings;
        ps.Material = material;
        ps.PlayOnAwake = playOnAwake;
        return ps;
    }

    /// <summary>
    /// An explosion as three child effects of <paramref name="parent"/> (fire, smoke, sparks) that go
    /// off whenever the parent is shown (an exploding track piece shows its explosion child).
    /// Returns the object that holds them.
    /// </summary>
    public static GameObject AddExplosion(Transform parent, string name = "Explosion")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new GameObject(name);
        root.Transform.SetParent(parent, false);
        Add(Child(root, "Smoke"), ExplosionSmoke(), ParticleMaterials.Soft);
        Add(Child(root, "Fire"), ExplosionFire(), ParticleMaterials.Glow);
        Add(Child(root, "Sparks"), ExplosionSparks(), ParticleMaterials.Glow);
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        return g;
    }
}
