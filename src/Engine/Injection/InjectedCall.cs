/*
 * Turns a reflected method or constructor into a call whose arguments are looked up by type at the
 * moment of invocation. Either factory reads the parameter types once and creates the matching
 * invoker, so the reflection work is not repeated per call. Invoke then asks its resolve callback
 * for one value per parameter, in declaration order, and hands them to whichever invoker is set.
 */
using System.Reflection;

namespace Bascule.Engine.Injection;

/// <summary>A constructor or marked method with its parameter types, invoked without building an argument array for up to four arguments.</summary>
internal sealed class InjectedCall
{
    /// <summary>
    /// Exactly one of these two is non-null, because each Of overload passes null for the other;
    /// the null-forgiving calls in Invoke depend on it.
    /// </summary>
    private readonly MethodInvoker? _method;
    private readonly ConstructorInvoker? _constructor;

    private InjectedCall(Type[] parameters, MethodInvoker? method, ConstructorInvoker? constructor)
    {
        Parameters = parameters;
        _method = method;
        _constructor = constructor;
    }

    public Type[] Parameters { get; }

    public static InjectedCall Of(MethodInfo method) => new(TypesOf(method), MethodInvoker.Create(method), null);

    public static InjectedCall Of(ConstructorInfo constructor) => new(TypesOf(constructor), null, ConstructorInvoker.Create(constructor));

    /// <summary>Calls it on <paramref name="target"/> (null for a constructor) with the values <paramref name="resolve"/> gives for each parameter.</summary>
    public object? Invoke(object? target, Func<Type, object> resolve)
    {
        var p = Parameters;
        switch (p.Length)
        {
            case 0:
                return _constructor is not null ? _constructor.Invoke() : _method!.Invoke(target);
            case 1:
            {
                // Arguments are resolved before the call, so if resolve throws, the target has not
                // been run.
                var a = resolve(p[0]);
                return _constructor is not null ? _constructor.Invoke(a) : _method!.Invoke(target, a);
            }
            case 2:
            {
                var a = resolve(p[0]);
                var b = resolve(p[1]);
                return _constructor is not null ? _constructor.Invoke(a, b) : _method!.Invoke(target, a, b);
            }
            case 3:
            {
                var a = resolve(p[0]);
                var b = resolve(p[1]);
                var c = resolve(p[2]);
                return _constructor is not null ? _constructor.Invoke(a, b, c) : _method!.Invoke(target, a, b, c);
            }
            case 4:
            {
                var a = resolve(p[0]);
                var b = resolve(p[1]);
                var c = resolve(p[2]);
                var d = resolve(p[3]);
                return _constructor is not null ? _constructor.Invoke(a, b, c, d) : _method!.Invoke(target, a, b, c, d);
            }
            default:
            {
                // Five or more parameters take this path, which allocates an array on each call; a
                // method with five parameters fills values[0] to values[4] in order.
                var values = new object?[p.Length];
                for (var i = 0; i < p.Length; i++)
                    values[i] = resolve(p[i]);
                return _constructor is not null ? _constructor.Invoke(values) : _method!.Invoke(target, values);
            }
        }
    }

    private static Type[] TypesOf(MethodBase method) => Array.ConvertAll(method.GetParameters(), static p => p.ParameterType);
}
