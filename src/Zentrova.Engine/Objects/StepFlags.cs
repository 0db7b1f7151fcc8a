/*
 * Finds by reflection which step methods of Behaviour a type overrides and caches the answer per
 * type as combined bits; GazeRaycaster, overriding just Update, gets 1.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zentrova.Engine.Objects;

/// <summary>Which per-frame steps a behaviour type overrides, so the loops skip the rest.</summary>
[Flags]
internal enum StepFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class StepFlagsCache
{
    private static readonly ConcurrentDictionary<Type, StepFlags> Cache = new();

    public static StepFlags For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var flags = StepFlags.None;
        if (Overrides(t, "Update")) flags |= StepFlags.Update;
        if (Overrides(t, "LateUpdate")) flags |= StepFlags.LateUpdate;
        if (Overrides(t, "FixedUpdate")) flags |= StepFlags.FixedUpdate;
        return flags;
    });

    /// <summary>
    /// GetBaseDefinition traces an override back to its first declaration, so an unrelated method
    /// of the same name does not count, nor does one inherited unchanged from Behaviour.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
