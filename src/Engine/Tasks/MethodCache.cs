/*
 * Looks up an instance method by type and name through reflection and remembers the answer, misses
 * included, so each pair is normally searched once. FrameTasks uses Find for timed calls, and
 * InvokeRoutine builds on it to create a routine's iterator.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace MurmurManor.Engine.Tasks;

/// <summary>Finds methods by name for tasks and timed calls started by name.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        // Climbs one class at a time because reflection on a derived type leaves out the private
        // methods of its bases; the most derived match wins.
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(x => x.Name == key.Item2 && x.GetParameters().Length <= 1);
            if (m != null) return m;
        }
        return null;
    });

    public static IEnumerator? InvokeRoutine(object target, string name, object? argument)
    {
        var m = Find(target.GetType(), name);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        // A parameterless method is called without the argument.
        var args = m.GetParameters().Length == 1 ? new[] { argument } : null;
        return (IEnumerator?)m.Invoke(target, args);
    }
}
