/*
 * Finds by reflection which per-frame hooks a component type overrides and caches the answer per
 * type, so later calls skip the reflection. A type overriding EveryFrame and LateFrame yields 2 |
 * 4 = 6.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace MurmurManor.Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, so the engine only walks the ones that do work.</summary>
[Flags]
internal enum HookFlags
{
    None = 0,
    Start = 1,
    Update = 2,
    Late = 4,
}

internal static class HookFlagsCache
{
    private static readonly ConcurrentDictionary<Type, HookFlags> Cache = new();

    public static HookFlags Compute(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var flags = HookFlags.None;
        if (Overrides(t, "BeforeFirstFrame")) flags |= HookFlags.Start;
        if (Overrides(t, "EveryFrame")) flags |= HookFlags.Update;
        if (Overrides(t, "LateFrame")) flags |= HookFlags.Late;
        return flags;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The method must trace back to Behaviour's virtual, so one that merely hides the name
        // does not count, nor does the inherited base version.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
