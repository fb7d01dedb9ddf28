using System.Reflection;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// The component types that content may name, looked up by full type name ("Game.BridgeHelper") in the
/// engine's assembly and the assemblies given, in that order; the first assembly that has the name wins.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly List<Assembly> _assemblies = new() { typeof(Component).Assembly };
    private readonly Dictionary<string, Type?> _found = new(StringComparer.Ordinal);

    public ComponentTypeRegistry(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            if (!_assemblies.Contains(assembly))
                _assemblies.Add(assembly);
        }
    }

    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>The component type (abstract ones included) of that full name, or null.</summary>
    public Type? Find(string fullName)
    {
        if (_found.TryGetValue(fullName, out var cached))
            return cached;
        Type? match = null;
        foreach (var assembly in _assemblies)
        {
            var type = TryGetType(assembly, fullName);
            if (type is not null && typeof(Component).IsAssignableFrom(type))
            {
                match = type;
                break;
            }
        }
        return _found[fullName] = match;
    }

    private static Type? TryGetType(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false);
        }
        catch (ArgumentException)
        {
            // A malformed name names nothing.
            return null;
        }
    }
}
