namespace MotoFlip.Platform.Physics;

/// <summary>
/// The physics layers: 32 numbered layers, the first six named here and the rest free for the
/// game, which names its own with <see cref="SetName"/> at start-up. An object's
/// <see cref="Core.GameObject.Layer"/> is one of these indices; which layers collide is set per
/// scene with <see cref="Physics.IgnoreLayerCollision"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;

    public const int Default = 0;
    /// <summary>Rays ignore this layer unless asked for it by mask.</summary>
    public const int IgnoreRaycast = 1;
    public const int Water = 2;
    public const int UI = 3;
    public const int Ground = 4;
    public const int Trigger = 5;
    /// <summary>The first layer a game may name for itself.</summary>
    public const int FirstFree = 6;

    private static readonly string[] Names = Build();

    private static string[] Build()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Ground] = "Ground";
        names[Trigger] = "Trigger";
        return names;
    }

    private static readonly Lock NamesLock = new();

    /// <summary>
    /// Names one of the free layers (the names are shared by every game in the process). Naming a
    /// layer again with the same name does nothing; another name for a named layer, or a name
    /// another layer holds, is a mistake in the caller and throws.
    /// </summary>
    public static void SetName(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layer is < FirstFree or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers {FirstFree} to {Count - 1} are free to name.");
        lock (NamesLock)
        {
            if (Names[layer] == name) return;
            if (Names[layer].Length > 0) throw new InvalidOperationException($"Layer {layer} is already named '{Names[layer]}'.");
            if (Array.IndexOf(Names, name) is var other and >= 0) throw new InvalidOperationException($"Layer {other} is already named '{name}'.");
            Names[layer] = name;
        }
    }

    /// <summary>The index of a named layer, or -1 when there is no such layer.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer, or "" for an unnamed or invalid index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>A mask of the named layers. An unknown name is a mistake in the caller and throws.</summary>
    public static int Mask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No physics layer is named '{name}'.", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }
}
