/*
 * Send walks a scene object's components and asks ReceiverOf for a delegate keyed by each one's
 * runtime type and the method name. On a miss, Find picks the method by reflection and Compile
 * wraps it in a delegate that casts and calls. The dictionary takes no lock, so calls on one
 * dispatcher must not overlap across threads.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Bascule.Engine.Scene;

/// <summary>
/// Delivers named notifications to components. The method is looked up once per type and name and compiled
/// into a delegate, so a delivery costs a dictionary look-up and a call.
/// </summary>
internal sealed class MessageDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly Dictionary<(Type, string), Action<Component, object?>?> _receivers = new();

    public void Send(SceneObject target, string methodName, object? argument)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed)
                ReceiverOf(component.GetType(), methodName)?.Invoke(component, argument);
        }
    }

    private Action<Component, object?>? ReceiverOf(Type type, string name)
    {
        // A null result is stored too, so a type without such a method is searched only once.
        if (!_receivers.TryGetValue((type, name), out var receiver))
            _receivers[(type, name)] = receiver = Compile(type, Find(type, name));
        return receiver;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        // Climbing one declared level at a time reaches private methods of base types, which
        // reflection on the derived type leaves out, and lets the most derived match win.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length <= 1 && !method.IsGenericMethodDefinition)
                    return method;
            }
        }
        return null;
    }

    /// <summary>(component, argument) => ((T)component).Method() or .Method((P)argument); a null argument gives a value parameter its default.</summary>
    private static Action<Component, object?>? Compile(Type type, MethodInfo? method)
    {
        if (method is null)
            return null;
        var component = Expression.Parameter(typeof(Component), "component");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(component, type);
        var parameters = method.GetParameters();
        Expression call;
        if (parameters.Length == 0)
            call = Expression.Call(instance, method);
        else
        {
            var parameterType = parameters[0].ParameterType;
            // Unboxing null would throw, hence the test: an int parameter receives 0. Unboxing
            // needs the exact type, so a boxed int sent to a long parameter throws
            // InvalidCastException.
            Expression value = parameterType.IsValueType
                ? Expression.Condition(Expression.Equal(argument, Expression.Constant(null)), Expression.Default(parameterType), Expression.Convert(argument, parameterType))
                : Expression.Convert(argument, parameterType);
            call = Expression.Call(instance, method, value);
        }
        // The delegate returns void, so a receiver's return value is dropped.
        return Expression.Lambda<Action<Component, object?>>(call, component, argument).Compile();
    }
}
