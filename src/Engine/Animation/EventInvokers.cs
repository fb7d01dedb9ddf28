using System.Linq.Expressions;
using System.Reflection;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Animation;

/// <summary>
/// Calls the parameterless instance method of a given name on a component, through a delegate compiled once
/// per component type and method name. Public and non-public methods of the type and its bases count.
/// </summary>
internal sealed class EventInvokers
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private readonly Dictionary<(Type, string), Action<Component>?> _invokers = new();

    /// <summary>The call of <paramref name="method"/> on components of <paramref name="type"/>, or null when it has none.</summary>
    public Action<Component>? Find(Type type, string method)
    {
        if (_invokers.TryGetValue((type, method), out var cached))
            return cached;
        var found = Lookup(type, method);
        Action<Component>? invoker = null;
        if (found is not null)
        {
            var component = Expression.Parameter(typeof(Component), "component");
            var call = Expression.Call(Expression.Convert(component, type), found);
            invoker = Expression.Lambda<Action<Component>>(call, component).Compile();
        }
        return _invokers[(type, method)] = invoker;
    }

    /// <summary>Whether any live component of <paramref name="target"/> has the method.</summary>
    public bool AnyReceiver(SceneObject target, string method)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed && Find(components[i].GetType(), method) is not null)
                return true;
        }
        return false;
    }

    /// <summary>Calls the method on every live component of <paramref name="target"/> that has it, in component order.</summary>
    public void Send(SceneObject target, string method)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && Find(component.GetType(), method) is { } invoke)
                invoke(component);
        }
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Instance))
            {
                if (method.Name == name && method.GetParameters().Length == 0 && !method.IsGenericMethodDefinition)
                    return method;
            }
        }
        return null;
    }
}
