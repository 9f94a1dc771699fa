namespace MotoFlip.Platform.Physics;

/// <summary>
/// The game's physics layers by name. An object's <see cref="Core.GameObject.Layer"/> is one of
/// these indices; which layers collide is set per scene with
/// <see cref="Physics.IgnoreLayerCollision"/>.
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
    /// <summary>The bike's colliders.</summary>
    public const int Motorcycle = 6;
    /// <summary>The rider's ragdoll parts.</summary>
    public const int Ragdoll = 7;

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
        names[Motorcycle] = "Motorcycle";
        names[Ragdoll] = "Ragdoll";
        return names;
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
