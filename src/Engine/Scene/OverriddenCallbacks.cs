/*
 * Of answers from a cache shared by all threads; on a miss, Read combines one flag for each
 * callback that Overrides finds declared below Component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Bascule.Engine.Scene;

/// <summary>Which per-frame callbacks a component type overrides, read once per type.</summary>
internal static class OverriddenCallbacks
{
    /// <summary>
    /// Each value is its own bit, so a type overriding Start and Update gives 1 | 2 = 3.
    /// </summary>
    [Flags]
    public enum Kinds
    {
        None = 0,
        Start = 1,
        Update = 2,
        FixedUpdate = 4,
        LateUpdate = 8,
    }

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, Kinds> Cache = new();

    public static Kinds Of(Type type) => Cache.GetOrAdd(type, static t => Read(t));

    private static Kinds Read(Type type) =>
        (Overrides(type, nameof(Component.Start)) ? Kinds.Start : Kinds.None)
        | (Overrides(type, nameof(Component.Update)) ? Kinds.Update : Kinds.None)
        | (Overrides(type, nameof(Component.FixedUpdate)) ? Kinds.FixedUpdate : Kinds.None)
        | (Overrides(type, nameof(Component.LateUpdate)) ? Kinds.LateUpdate : Kinds.None);

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component, whose own empty virtual methods would otherwise make every type
        // match.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, Declared, Type.EmptyTypes);
            // A method hiding the callback with "new" has itself as base definition, so it does
            // not count and the climb goes on.
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }
        return false;
    }
}
