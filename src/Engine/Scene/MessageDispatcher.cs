using System.Reflection;

namespace Bascule.Engine.Scene;

/// <summary>Delivers named notifications to components, looking each method up once per type and name.</summary>
internal sealed class MessageDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    private readonly object?[] _one = new object?[1];

    public void Send(SceneObject target, string methodName, object? argument)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
                continue;
            var method = Lookup(component.GetType(), methodName);
            if (method is null)
                continue;
            if (method.GetParameters().Length == 0)
                method.Invoke(component, null);
            else
            {
                _one[0] = argument;
                method.Invoke(component, _one);
            }
        }
    }

    private MethodInfo? Lookup(Type type, string name)
    {
        if (_methods.TryGetValue((type, name), out var cached))
            return cached;
        MethodInfo? found = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length <= 1 && !method.IsGenericMethodDefinition)
                {
                    found = method;
                    break;
                }
            }
        }
        _methods[(type, name)] = found;
        return found;
    }
}
