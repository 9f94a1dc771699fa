using System.Reflection;
using MotoFlip.Platform.Core;

namespace MotoFlip.Bike;

/// <summary>
/// How the front-wheel sensor reaches the track pieces a volume carries (the material swap
/// "M_Change", the prop "AnimateObj", the exploding piece "TrackExplosion"): by the component's
/// class name and the operation's name, looked up once per class. The sensor needs only those
/// names, so the bike does not depend on the track's code. A volume that lacks the piece its tag
/// promises is a level fault: it is logged once and skipped.
/// </summary>
internal static class TrackCalls
{
    private static readonly Dictionary<(Type, string), MemberInfo?> Members = [];

    /// <summary>Calls the parameterless operation <paramref name="method"/> of the volume's component of class <paramref name="component"/>.</summary>
    public static void Send(GameObject volume, string component, string method)
    {
        var target = Find(volume, component);
        if (target is null)
        {
            Missing(volume, component);
            return;
        }
        if (Member(target.GetType(), method) is MethodInfo m) m.Invoke(target, null);
        else volume.Game.Log.Warn($"'{volume.Name}' ({volume.Tag}): {component} has no operation {method}.");
    }

    /// <summary>The value of the field or property <paramref name="name"/> of the volume's component of class <paramref name="component"/>.</summary>
    public static T? Read<T>(GameObject volume, string component, string name) where T : class
    {
        var target = Find(volume, component);
        if (target is null)
        {
            Missing(volume, component);
            return null;
        }
        return Member(target.GetType(), name) switch
        {
            FieldInfo f => f.GetValue(target) as T,
            PropertyInfo p => p.GetValue(target) as T,
            _ => null,
        };
    }

    private static Component? Find(GameObject volume, string component)
    {
        foreach (var c in volume.Components)
            if (c.GetType().Name == component && !c.IsDestroyed) return c;
        return null;
    }

    private static MemberInfo? Member(Type type, string name)
    {
        lock (Members)
        {
            if (Members.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = (MemberInfo?)type.GetMethod(name, flags, null, Type.EmptyTypes, null)
                ?? (MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags);
            Members[(type, name)] = m;
            return m;
        }
    }

    private static void Missing(GameObject volume, string component) =>
        volume.Game.Log.Warn($"'{volume.Name}' is tagged \"{volume.Tag}\" but carries no {component}; the front wheel's visit does nothing there.");
}
