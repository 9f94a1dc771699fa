using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

public enum ShaderPropertyType { Color, Texture, Float }

/// <summary>A named property a shader reads, with its value on a fresh material.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Color DefaultColor = default, float DefaultFloat = 0f);

internal enum ShaderKind { Lit, Unlit, Particles, Sky, Water }

/// <summary>
/// How a material is drawn, and which properties it has. The set is fixed: lit surfaces, unlit
/// surfaces, particles, water and the sky. A property name a shader does not have is refused
/// with one log line per material and name.
/// </summary>
public sealed class Shader
{
    private Shader(string name, ShaderKind kind, BlendMode blend, params ShaderProperty[] properties)
    {
        Name = name;
        Kind = kind;
        DefaultBlend = blend;
        Properties = properties;
    }

    public string Name { get; }
    internal ShaderKind Kind { get; }
    public BlendMode DefaultBlend { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }

    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    /// <summary>Sun, sky and ground light, fog, texture, vertex colours; "_EmissionColor" glows, "_Glossiness" 0..1 adds a highlight.</summary>
    public static readonly Shader Lit = new("Lit", ShaderKind.Lit, BlendMode.Opaque,
        new(ColorProperty, ShaderPropertyType.Color, Color.White),
        new(MainTexProperty, ShaderPropertyType.Texture),
        new("_EmissionColor", ShaderPropertyType.Color, Color.Black),
        new("_Glossiness", ShaderPropertyType.Float, DefaultFloat: 0.2f));

    /// <summary>Colour and texture as they are, with fog (signs, glowing neon, the sun's halo).</summary>
    public static readonly Shader Unlit = new("Unlit", ShaderKind.Unlit, BlendMode.Opaque,
        new(ColorProperty, ShaderPropertyType.Color, Color.White),
        new(MainTexProperty, ShaderPropertyType.Texture));

    /// <summary>Camera-facing particles: texture times particle colour times "_Color".</summary>
    public static readonly Shader Particles = new("Particles", ShaderKind.Particles, BlendMode.Transparent,
        new(ColorProperty, ShaderPropertyType.Color, Color.White),
        new(MainTexProperty, ShaderPropertyType.Texture));

    /// <summary>A translucent surface with gentle waves, sky reflection at grazing angles and sun glints.</summary>
    public static readonly Shader Water = new("Water", ShaderKind.Water, BlendMode.Transparent,
        new(ColorProperty, ShaderPropertyType.Color, new Color(0.102f, 0.639f, 0.784f, 0.7f)),
        new(MainTexProperty, ShaderPropertyType.Texture),
        new("_FoamColor", ShaderPropertyType.Color, new Color(0.498f, 0.859f, 0.918f)),
        new("_WaveHeight", ShaderPropertyType.Float, DefaultFloat: 0.08f),
        new("_WaveSpeed", ShaderPropertyType.Float, DefaultFloat: 1f),
        new("_Glossiness", ShaderPropertyType.Float, DefaultFloat: 0.8f));

    /// <summary>
    /// The backdrop: a vertical gradient from "_HorizonColor" to "_ZenithColor" ("_GroundColor"
    /// below the horizon), a sun disc of "_SunSize" degrees towards the scene's sun, and drifting
    /// clouds ("_CloudCover" 0 for none to 1 overcast).
    /// </summary>
    public static readonly Shader Sky = new("Sky", ShaderKind.Sky, BlendMode.Opaque,
        new("_HorizonColor", ShaderPropertyType.Color, Color.FromHex("#5BC0F8")),
        new("_ZenithColor", ShaderPropertyType.Color, Color.FromHex("#1E6FD9")),
        new("_GroundColor", ShaderPropertyType.Color, Color.FromHex("#9FD8F0")),
        new("_SunColor", ShaderPropertyType.Color, new Color(1f, 0.96f, 0.85f)),
        new("_SunSize", ShaderPropertyType.Float, DefaultFloat: 3f),
        new("_CloudColor", ShaderPropertyType.Color, Color.White),
        new("_CloudCover", ShaderPropertyType.Float, DefaultFloat: 0.35f),
        new("_CloudSpeed", ShaderPropertyType.Float, DefaultFloat: 0.01f));

    internal int IndexOf(string name)
    {
        for (var i = 0; i < Properties.Count; i++)
            if (Properties[i].Name == name) return i;
        return -1;
    }

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    public override string ToString() => Name;
}

public enum BlendMode
{
    /// <summary>Solid; writes depth.</summary>
    Opaque,
    /// <summary>Alpha-blended, drawn after the solids from back to front (water, smoke).</summary>
    Transparent,
    /// <summary>Adds light (flames, sparks, glows).</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a shader and its named properties. A material is shared: every renderer
/// that uses it changes with it (recolouring one shared paint by setting "_Color" recolours everything
/// painted with it, and so does a new "_MainTex"). A property the shader lacks is
/// reported once in the log and otherwise ignored; reading one gives the type's empty value.
/// </summary>
public sealed class Material
{
    private static int _nextId;

    private readonly Color[] _colors;
    private readonly Texture?[] _textures;
    private readonly float[] _floats;
    private HashSet<string>? _reported;
    private BlendMode _blend;
    private bool _doubleSided;
    private Vector2 _textureScale = Vector2.One;
    private Vector2 _textureOffset;

    public Material(Shader shader, string name = "Material")
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        var n = shader.Properties.Count;
        _colors = new Color[n];
        _textures = new Texture?[n];
        _floats = new float[n];
        for (var i = 0; i < n; i++)
        {
            _colors[i] = shader.Properties[i].DefaultColor;
            _floats[i] = shader.Properties[i].DefaultFloat;
        }
        _blend = shader.DefaultBlend;
    }

    /// <summary>A copy with the same shader and property values (an own material to recolour alone).</summary>
    public Material(Material source, string? name = null)
        : this((source ?? throw new ArgumentNullException(nameof(source))).Shader, name ?? source.Name + " (copy)")
    {
        source._colors.CopyTo(_colors, 0);
        source._textures.CopyTo(_textures, 0);
        source._floats.CopyTo(_floats, 0);
        _blend = source._blend;
        _doubleSided = source._doubleSided;
        _textureScale = source._textureScale;
        _textureOffset = source._textureOffset;
    }

    /// <summary>A lit material of one colour, optionally textured.</summary>
    public static Material CreateLit(string name, Color color, Texture? texture = null)
    {
        var m = new Material(Shader.Lit, name) { Color = color };
        if (texture is not null) m.MainTexture = texture;
        return m;
    }

    public string Name { get; set; }
    public Shader Shader { get; }
    internal int Id { get; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    internal object? Gpu;

    public BlendMode Blend
    {
        get => _blend;
        set { _blend = value; Version++; }
    }

    /// <summary>Both faces drawn (leaves, flags, thin sheets); the back is lit as the front.</summary>
    public bool DoubleSided
    {
        get => _doubleSided;
        set { _doubleSided = value; Version++; }
    }

    /// <summary>Repeats of the main texture across the texture coordinates (tiling).</summary>
    public Vector2 TextureScale
    {
        get => _textureScale;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) { _textureScale = value; Version++; } }
    }

    public Vector2 TextureOffset
    {
        get => _textureOffset;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) { _textureOffset = value; Version++; } }
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(Shader.ColorProperty);
        set => SetColor(Shader.ColorProperty, value);
    }

    /// <summary>"_MainTex"; null means plain white.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(Shader.MainTexProperty);
        set => SetTexture(Shader.MainTexProperty, value);
    }

    public bool HasProperty(string name) => name is not null && Shader.IndexOf(name) >= 0;

    public void SetColor(string name, Color color)
    {
        var i = Find(name, ShaderPropertyType.Color);
        if (i < 0) return;
        if (!color.IsFinite)
        {
            Report(name + "=nan", $"Material '{Name}': colour '{name}' set to a value that is not a number; kept {_colors[i]}.");
            return;
        }
        _colors[i] = color;
        Version++;
    }

    public Color GetColor(string name)
    {
        var i = Find(name, ShaderPropertyType.Color);
        return i < 0 ? default : _colors[i];
    }

    public void SetTexture(string name, Texture? texture)
    {
        var i = Find(name, ShaderPropertyType.Texture);
        if (i < 0) return;
        _textures[i] = texture;
        Version++;
    }

    public Texture? GetTexture(string name)
    {
        var i = Find(name, ShaderPropertyType.Texture);
        return i < 0 ? null : _textures[i];
    }

    public void SetFloat(string name, float value)
    {
        var i = Find(name, ShaderPropertyType.Float);
        if (i < 0) return;
        if (!float.IsFinite(value))
        {
            Report(name + "=nan", $"Material '{Name}': '{name}' set to a value that is not a number; kept {_floats[i]}.");
            return;
        }
        _floats[i] = value;
        Version++;
    }

    public float GetFloat(string name)
    {
        var i = Find(name, ShaderPropertyType.Float);
        return i < 0 ? 0f : _floats[i];
    }

    // Quiet look-ups for the draw layer: a missing property is not the game's mistake there.
    internal Color GetColorFast(string name)
    {
        var i = Shader.IndexOf(name);
        return i >= 0 ? _colors[i] : Color.White;
    }

    internal float GetFloatFast(string name)
    {
        var i = Shader.IndexOf(name);
        return i >= 0 ? _floats[i] : 0f;
    }

    internal Texture? GetTextureFast(string name)
    {
        var i = Shader.IndexOf(name);
        return i >= 0 ? _textures[i] : null;
    }

    private int Find(string name, ShaderPropertyType type)
    {
        if (name is null)
        {
            Report("(null)", $"Material '{Name}' was asked for a property without a name.");
            return -1;
        }
        var i = Shader.IndexOf(name);
        if (i < 0)
        {
            Report(name, $"Material '{Name}' ({Shader.Name}) has no property '{name}'; the call is ignored.");
            return -1;
        }
        if (Shader.Properties[i].Type != type)
        {
            Report(name + "/" + type, $"Material '{Name}': '{name}' is a {Shader.Properties[i].Type.ToString().ToLowerInvariant()} property, not a {type.ToString().ToLowerInvariant()}; the call is ignored.");
            return -1;
        }
        return i;
    }

    private void Report(string key, string message)
    {
        lock (_colors)
        {
            _reported ??= [];
            if (!_reported.Add(key)) return;
        }
        Game.CurrentOrNull?.Log.Warn(message);
    }

    public override string ToString() => $"{Name} ({Shader.Name})";
}
